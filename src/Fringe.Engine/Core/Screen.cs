namespace Fringe.Engine.Core;

/// <summary>Size of the drawable area in pixels and its density. The host keeps it current.</summary>
public static class Screen
{
    public static int Width { get; set; } = 540;
    public static int Height { get; set; } = 960;
    /// <summary>Dots per inch of the display; 96 when unknown.</summary>
    public static float Dpi { get; set; } = 96f;
    /// <summary>Pixels per window coordinate on high-density displays.</summary>
    public static float PixelDensity { get; set; } = 1f;

    /// <summary>Back to the portrait defaults a world starts with before any host reports its size.</summary>
    internal static void Reset()
    {
        Width = 540;
        Height = 960;
        Dpi = 96f;
        PixelDensity = 1f;
    }
}
