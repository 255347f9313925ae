using System.Globalization;
using Fringe.Engine.Platform;

namespace Fringe.App;

/// <summary>The command line: --scene NAME, --window WxH, --screenshot FILE, --frames N,
/// --data-dir DIR, --headless, --input FILE, --record FILE, --check-content, --quality low|medium|high, --hair-triangles, --help, --autoplay, --levels N, --seed N, --verbose.</summary>
internal sealed class AppOptions
{
    public const string Usage =
        "usage: Fringe [--scene NAME] [--window WxH] [--screenshot FILE] [--frames N] [--data-dir DIR] [--headless] [--input FILE] [--record FILE] [--check-content] [--quality low|medium|high] [--hair-triangles] [--autoplay] [--levels N] [--seed N] [--verbose] [--help]";

    /// <summary>What each option does, printed under <see cref="Usage"/> by --help.</summary>
    public const string OptionsHelp = """
          --scene NAME       start in the scene NAME (any case, listed below) instead of the first one
          --window WxH       window size in pixels (default 540x960)
          --screenshot FILE  write the last frame to FILE (.png) and exit
          --frames N         run N frames, then exit (1 with --screenshot alone)
          --data-dir DIR     keep settings and saves in DIR instead of the user data folder
          --headless         draw offscreen, without a window
          --input FILE       replay pointer and key events from FILE (JSON Lines, one event a line)
          --record FILE      write the live pointer and key input into FILE in the same form
          --check-content    check every resource the level catalogue names, print the report and exit
          --quality LEVEL    hair quality low, medium or high for this run (default: the stored choice, else the best the device holds at 60 fps, 30 at 1080x1920)
          --hair-triangles   draw strand hair as GL triangles instead of with the compute rasteriser
          --autoplay         the game plays itself: a line per finished level, the shop's line at exit
          --levels N         with --autoplay: stop after N finished levels
          --seed N           fix the randomness (default: seeded from the clock)
          --verbose          print details on standard error too (such as the start-up times), and check the GL
                             error state after every frame (any error is reported and the exit code is 1)
          -h, --help         print this help and exit
        """;

    public string? Scene { get; private set; }
    public int Width { get; private set; } = HostOptions.DefaultWidth;
    public int Height { get; private set; } = HostOptions.DefaultHeight;
    /// <summary>The size came from --window: the stored window is neither used nor overwritten.</summary>
    public bool WindowGiven { get; private set; }
    public string? Screenshot { get; private set; }
    /// <summary>Frames to run before exiting; 0 runs until the window closes.</summary>
    public int Frames { get; private set; }
    public string? DataDir { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>Hair quality for this run, over the stored setting.</summary>
    public Fringe.Game.Hair.HairQualityLevel? Quality { get; private set; }
    /// <summary>Strand hair through the GL triangle path for this run.</summary>
    public bool HairTriangles { get; private set; }
    /// <summary>Levels play themselves.</summary>
    public bool Autoplay { get; private set; }
    /// <summary>Finished levels after which the run ends; 0 runs on.</summary>
    public int Levels { get; private set; }
    /// <summary>Read the GL error state after every frame and fail the run on any error.</summary>
    public bool Verbose { get; private set; }
    /// <summary>Seed of the world's randomness; none seeds it from the clock.</summary>
    public int? Seed { get; private set; }
    /// <summary>JSON Lines of pointer and key events to replay.</summary>
    public string? Input { get; private set; }
    /// <summary>Where live input is written in the same form.</summary>
    public string? Record { get; private set; }
    /// <summary>Print the usage and exit; the rest of the command line is not looked at.</summary>
    public bool Help { get; private set; }
    /// <summary>Validate every resource the level catalogue names, print the report and exit.</summary>
    public bool CheckContent { get; private set; }

    /// <summary>Parses <paramref name="args"/>; on a mistake returns null and says why in <paramref name="error"/>.</summary>
    public static AppOptions? Parse(string[] args, out string? error)
    {
        var o = new AppOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--scene":
                    o.Scene = Value();
                    if (string.IsNullOrWhiteSpace(o.Scene)) { error = "--scene needs a scene name"; return null; }
                    break;
                case "--window":
                {
                    string? v = Value();
                    if (v == null || !HostOptions.TryParseSize(v, out int w, out int h)) { error = $"--window needs a size like 540x960, not '{v}'"; return null; }
                    o.Width = w;
                    o.Height = h;
                    o.WindowGiven = true;
                    break;
                }
                case "--screenshot":
                    o.Screenshot = Value();
                    if (string.IsNullOrWhiteSpace(o.Screenshot)) { error = "--screenshot needs a file name"; return null; }
                    // Screenshots are PNG only: any other name would get PNG bytes under a false extension.
                    if (!Path.GetExtension(o.Screenshot).Equals(".png", StringComparison.OrdinalIgnoreCase))
                    {
                        error = $"--screenshot writes PNG images: give a name ending in .png, not '{o.Screenshot}'";
                        return null;
                    }
                    break;
                case "--frames":
                {
                    string? v = Value();
                    if (v == null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                    {
                        error = $"--frames needs a positive whole number, not '{v}'";
                        return null;
                    }
                    o.Frames = n;
                    break;
                }
                case "--data-dir":
                    o.DataDir = Value();
                    if (string.IsNullOrWhiteSpace(o.DataDir)) { error = "--data-dir needs a folder"; return null; }
                    break;
                case "--headless":
                    o.Headless = true;
                    break;
                case "--quality":
                {
                    string? v = Value();
                    if (!Fringe.Game.Hair.HairQuality.TryParse(v, out var level)) { error = $"--quality needs low, medium or high, not '{v}'"; return null; }
                    o.Quality = level;
                    break;
                }
                case "--hair-triangles":
                    o.HairTriangles = true;
                    break;
                case "--autoplay":
                    o.Autoplay = true;
                    break;
                case "--verbose":
                    o.Verbose = true;
                    break;
                case "--levels":
                {
                    string? v = Value();
                    if (v == null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                    {
                        error = $"--levels needs a positive whole number, not '{v}'";
                        return null;
                    }
                    o.Levels = n;
                    break;
                }
                case "--seed":
                {
                    string? v = i + 1 < args.Length ? args[++i] : null;
                    if (v == null || !int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
                    {
                        error = $"--seed needs a whole number, not '{v}'";
                        return null;
                    }
                    o.Seed = n;
                    break;
                }
                case "--input":
                    o.Input = Value();
                    if (string.IsNullOrWhiteSpace(o.Input)) { error = "--input needs a file of input events"; return null; }
                    break;
                case "--record":
                    o.Record = Value();
                    if (string.IsNullOrWhiteSpace(o.Record)) { error = "--record needs a file name"; return null; }
                    break;
                case "--check-content":
                    o.CheckContent = true;
                    break;
                case "--help" or "-h":
                    return new AppOptions { Help = true };
                default:
                    error = $"unknown option '{a}'";
                    return null;
            }
        }
        // Options that only mean something beside another one say so instead of being ignored.
        if (o.Levels > 0 && !o.Autoplay)
        {
            error = "--levels counts the levels the game plays by itself: add --autoplay";
            return null;
        }
        // A screenshot alone means: draw one frame and write it.
        if (o.Screenshot != null && o.Frames == 0) o.Frames = 1;
        return o;
    }
}
