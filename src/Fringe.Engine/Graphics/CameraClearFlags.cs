namespace Fringe.Engine.Graphics;

public enum CameraClearFlags
{
    /// <summary>Clear colour and depth.</summary>
    SolidColor,
    /// <summary>Keep the colour, clear depth (a camera drawn over another).</summary>
    Depth,
    Nothing,
}
