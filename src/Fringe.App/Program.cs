/*
 * Turns a command line into a run of the game and an exit code. Main rejects bad input while there
 * is still no window, then opens the host and the graphics device and passes control to Run, which
 * builds the world, picks a scene and drives the frame loop. Run's exit code travels back through
 * Main, whose finally block closes the device and the host after the world is disposed. The
 * smaller methods settle single questions for those two, such as which window to open or whether
 * the data folder can be written.
 */
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Input;
using Fringe.Engine.Platform;
using Fringe.Game.Core;
using Fringe.Game.Scenes;

namespace Fringe.App;

/// <summary>
/// Exit codes: 0 for a finished run, the help or a complete content report; 1 when the platform,
/// OpenGL, the screenshot or the content fails; 2 for a command line, script, folder or scene that
/// cannot be used; CrashLog.ExitCode when the frame loop throws.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var options = AppOptions.Parse(args, out string? error);
        if (options == null)
        {
            Console.Error.WriteLine("Fringe: " + error);
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(AppOptions.Usage);
            Console.WriteLine(AppOptions.OptionsHelp);
            Console.WriteLine(SceneHelp());
            return 0;
        }
        Log.Verbose = options.Verbose;
        if (options.CheckContent) return CheckContent(options);
        InputScript? script = null;
        if (options.Input != null)
        {
            try
            {
                script = InputScript.Load(options.Input);
            }
            catch (InputScriptException e)
            {
                Console.Error.WriteLine("Fringe: input " + e.Message);
                return 2;
            }
        }
        // GetFullPath gives a bare file name its folder: "run.txt" started in /tmp checks /tmp.
        // The recording is written only after the loop ends, so a missing folder has to be caught
        // here, before anything is played.
        if (options.Record != null && Path.GetDirectoryName(Path.GetFullPath(options.Record)) is { } folder && !Directory.Exists(folder))
        {
            Console.Error.WriteLine($"Fringe: --record: folder '{folder}' does not exist");
            return 2;
        }
        string dataPath = DataFolder.Resolve(options.DataDir);
        if (DataFolderProblem(dataPath) is { } problem)
        {
            Console.Error.WriteLine($"Fringe: the data folder '{dataPath}' cannot be used: {problem}");
            return 2;
        }
        // Declared outside the try so the finally block can dispose whatever was opened, and so
        // the handler below reads the host as it is at the moment of failure: null until Create
        // returns, which is reported as "not started".
        PlatformHost? host = null;
        GraphicsDevice? device = null;
        // Another thread's failure ends the process; its report still lands beside the saves.
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception x)
                CrashLog.Report(dataPath, host?.Renderer ?? "not started", x, "the game could not save (the error came from another thread)");
        };
        try
        {
            host = PlatformHost.Create(WindowOptions(options, dataPath));
            device = new GraphicsDevice(host);
            return Run(options, host, script);
        }
        catch (OpenGLUnavailableException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("(" + e.Detail + ")");
            return 1;
        }
        catch (PlatformException e)
        {
            Console.Error.WriteLine("Fringe could not start: " + e.Message);
            if (!options.Headless) Console.Error.WriteLine("Without a display, run it with --headless (and --screenshot FILE to see a frame).");
            return 1;
        }
        finally
        {
            // The device was built on the host, so it goes first. Either is null when its creation
            // threw.
            device?.Dispose();
            host?.Dispose();
        }
    }

    /// <summary>Opens the world on an existing host and runs the chosen (or first) scene.</summary>
    internal static int Run(AppOptions options, PlatformHost host, InputScript? script = null)
    {
        var startup = new StartupClock();
        startup.Note("the host and device are open");
        // Only a missing seed falls through to ClockSeed; a given one, even 0, is used as it is.
        using var world = new World(DataFolder.Resolve(options.DataDir), seed: options.Seed ?? ClockSeed());
        RegisterScenes(world);
        world.GetService<Fringe.Game.Hair.HairQuality>().Override = options.Quality;
        world.GetService<Fringe.Game.Hair.HairQuality>().UseTriangles = options.HairTriangles;
        GameStart.Boot(world);
        // In the Game scene this callback releases the startup clock: with WaitsForReady set
        // below, no frame counts as steady until Ready has been called.
        FirstPlayable.Watch(world, FirstPlayable.SinceProcessStart, line =>
        {
            startup.Ready();
            if (options.Verbose) Console.Error.WriteLine("Fringe: " + line);
        });
        GameSession session = world.GetService<GameSession>();
        session.Autoplay = options.Autoplay;
        session.LevelsToFinish = options.Levels;
        session.LevelFinished += r => Console.Out.WriteLine(r.ToString());
        session.RewardWasPaid += r => Console.Out.WriteLine(r.ToString());
        session.ShopReported += line => Console.Out.WriteLine(line);
        string? scene = options.Scene != null ? FindScene(world.SceneNames, options.Scene) : GameFlow.StartScene(world);
        if (scene == null || !world.HasScene(scene))
        {
            Log.Error($"There is no scene named '{options.Scene ?? scene}'. Known scenes: {string.Join(", ", SortedScenes(world.SceneNames))}.");
            return 2;
        }
        Log.Info($"Fringe: {Fringe.Game.Level.LevelsData.TotalLevels} levels and {Fringe.Game.Level.LevelsData.Tools.Count} tools in the catalogue; starting scene '{scene}'.");
        startup.WaitsForReady = scene == GameFlow.Game;
        startup.Note("the game has booted");
        world.LoadScene(scene);
        startup.Note($"scene '{scene}' is built");
        var loop = new HostLoop(host, world);
        // These runs get a fixed step of 1/60 s per frame, so 120 frames stand for two seconds of
        // game time however long they take to draw.
        if (options.Headless || options.Screenshot != null || options.Autoplay) loop.FixedFrameTime = 1f / 60f;
        // The clock is marked before the script acts, so the script's work is timed as part of the
        // frame about to start, not the one that just ended.
        loop.BeforeFrame = frame =>
        {
            startup.BeforeFrame(frame);
            script?.Apply(frame, world.Input);
        };
        if (options.Record != null) loop.Recorder = new InputRecorder();
        RenderSystem render = world.GetService<RenderSystem>();
        render.CheckGlErrorsEachFrame = options.Verbose;
        // Guard returns the loop's 0, or CrashLog.ExitCode after trying the save action and
        // writing the report. The renderer is passed as a function because it is asked for only
        // after a crash.
        int crashed = CrashLog.Guard(world.DataPath, () => host.Renderer, () =>
        {
            // The signal handlers last as long as the loop. An exception disposes them before
            // Guard's catch block saves, so a signal during that save has its default effect.
            using (StopSignals.CloseOn(loop)) loop.Run(options.Frames, options.Screenshot);
            return 0;
        }, save: () =>
        {
            // What closing the window does: the game saves on pause and focus loss.
            world.SetPaused(true);
            world.SetFocus(false);
        });
        // A crash skips what follows: the window is not remembered and the input recording is not
        // written.
        if (crashed != 0) return crashed;
        if (!options.WindowGiven) world.GetService<GameSettings>().RememberWindow();
        if (loop.Recorder != null && options.Record != null)
        {
            try
            {
                loop.Recorder.Save(options.Record);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Only logged: a recording that cannot be written does not change the exit code.
                Log.Error($"Fringe: input could not be recorded into '{options.Record}': {e.Message}");
            }
        }
        if (render.FramesWithGlErrors > 0)
        {
            Console.Error.WriteLine($"Fringe: the GL error state held an error after {render.FramesWithGlErrors} of {render.FramesRendered} frames");
            return 1;
        }
        if (options.Screenshot != null && render.LastScreenshotPath == null) return 1;
        return 0;
    }

    /// <summary>The window to open: the command line's size, else where the last run left it (size,
    /// position, fullscreen), else the default portrait window.</summary>
    internal static HostOptions WindowOptions(AppOptions options, string dataPath)
    {
        var o = new HostOptions { Width = options.Width, Height = options.Height, Offscreen = options.Headless };
        if (options.Headless || options.WindowGiven) return o;
        // Read straight from the settings file, since the window has to open before Run creates
        // the World.
        var stored = new SettingsStore(Path.Combine(dataPath, World.SettingsFileName));
        if (GameSettings.StoredWindow(stored) is { } w)
        {
            (o.Width, o.Height, o.X, o.Y) = (w.Width, w.Height, w.X, w.Y);
        }
        o.Fullscreen = stored.GetInt(GameSettings.FullscreenKey, 0) == 1;
        return o;
    }

    /// <summary>Prints the content report on standard output; 1 when anything is missing.</summary>
    internal static int CheckContent(AppOptions options)
    {
        using var world = new World(DataFolder.Resolve(options.DataDir));
        var report = Fringe.Game.Content.ContentCheck.Run(world.GetService<Fringe.Game.Content.LevelContent>());
        foreach (string line in report.Lines()) Console.WriteLine(line);
        return report.Ok ? 0 : 1;
    }

    /// <summary>The scene called <paramref name="name"/>, the exact name first, else the one name that
    /// differs only in case; null when there is none.</summary>
    internal static string? FindScene(IEnumerable<string> names, string name)
    {
        // A match that differs in case is held while the search goes on, since the exact name may
        // come later; if several differ only in case, the last one wins. "showcase" finds
        // "Showcase".
        string? found = null;
        foreach (string n in names)
        {
            if (n == name) return n;
            if (string.Equals(n, name, StringComparison.OrdinalIgnoreCase)) found = n;
        }
        return found;
    }

    private static IEnumerable<string> SortedScenes(IEnumerable<string> names) => names.Order(StringComparer.OrdinalIgnoreCase);

    /// <summary>The scene list under --help, wrapped to the width of the option lines.</summary>
    internal static string SceneHelp()
    {
        // The names come from static members, as --help runs before any world exists. Distinct
        // drops the showcase if the game's own list already has it.
        var names = SortedScenes(Fringe.Game.Scenes.GameScenes.Names().Append(ShowcaseScene.Name).Distinct()).ToList();
        var lines = new List<string> { "scenes for --scene (any case):" };
        for (int i = 0; i < names.Count; i++)
        {
            string item = names[i] + (i < names.Count - 1 ? "," : "");
            // Keeps lines within 100 characters: at length 95, "Game," would need 95 + 1 + 5 = 101
            // and moves on. The new line starts as one space and the next statement adds another,
            // giving an indent of two.
            if (lines[^1].Length + 1 + item.Length > 100) lines.Add(" ");
            lines[^1] += " " + item;
        }
        return string.Join(Environment.NewLine, lines);
    }

    internal static void RegisterScenes(World world)
    {
        ShowcaseScene.Register(world);
        Fringe.Game.Scenes.GameScenes.RegisterAll(world);
    }

    /// <summary>A different seed on every launch, so random choices do not repeat from run to run.</summary>
    internal static int ClockSeed() => unchecked((int)(DateTime.UtcNow.Ticks ^ (DateTime.UtcNow.Ticks >> 32)) ^ Environment.ProcessId);

    /// <summary>Why <paramref name="path"/> cannot hold the game's data (it is a file, a device, or
    /// cannot be created or written), or null when it can.</summary>
    internal static string? DataFolderProblem(string path)
    {
        if (File.Exists(path)) return "it is a file (or device), not a folder";
        try
        {
            Directory.CreateDirectory(path);
            string probe = Path.Combine(path, ".fringe-write-test");
            // A folder can exist and still refuse writes, so a real write is tried. A probe left
            // behind by an interrupted run is simply overwritten.
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return e is UnauthorizedAccessException ? "permission denied" : e.Message;
        }
    }
}
