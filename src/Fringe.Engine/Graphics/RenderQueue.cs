namespace Fringe.Engine.Graphics;

/// <summary>Draw order groups: lower first. Queues from <see cref="Transparent"/> - 500 up are drawn
/// back to front after the opaque ones.</summary>
public static class RenderQueue
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;
    public const int Transparent = 3000;
    public const int Overlay = 4000;

    /// <summary>Queues at or above this are sorted back to front.</summary>
    public const int FirstBlended = 2500;
}
