namespace Fringe.Engine.Platform;

/// <summary>How the platform host opens its window or offscreen surface.</summary>
public sealed class HostOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public string Title { get; set; } = "Fringe";

    /// <summary>Window size in screen units (pixels on a density-1 display).</summary>
    public int Width { get; set; } = DefaultWidth;

    public int Height { get; set; } = DefaultHeight;

    /// <summary>Where the window's top-left corner goes on the desktop; null lets the system choose.</summary>
    public int? X { get; set; }

    public int? Y { get; set; }

    /// <summary>Use SDL's offscreen video driver (EGL): no window system needed.</summary>
    public bool Offscreen { get; set; }

    public bool VSync { get; set; } = true;

    public bool Fullscreen { get; set; }

    public bool Resizable { get; set; } = true;

    public bool HighPixelDensity { get; set; } = true;

    /// <summary>Ask for a debug context and log the driver's messages.</summary>
    public bool DebugContext { get; set; }

    /// <summary>Parses "WxH" (for example "540x960").</summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        if (string.IsNullOrEmpty(text)) return false;
        int x = text.IndexOfAny(['x', 'X']);
        if (x <= 0 || x == text.Length - 1) return false;
        return int.TryParse(text.AsSpan(0, x), System.Globalization.NumberStyles.None, null, out width)
            && int.TryParse(text.AsSpan(x + 1), System.Globalization.NumberStyles.None, null, out height)
            && width > 0 && height > 0 && width <= 16384 && height <= 16384;
    }
}
