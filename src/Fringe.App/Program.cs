using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Platform;

namespace Fringe.App;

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
        PlatformHost? host = null;
        GraphicsDevice? device = null;
        try
        {
            host = PlatformHost.Create(new HostOptions { Width = options.Width, Height = options.Height, Offscreen = options.Headless });
            device = new GraphicsDevice(host);
            return Run(options, host);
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
            device?.Dispose();
            host?.Dispose();
        }
    }

    /// <summary>Opens the world on an existing host and runs the chosen (or first) scene.</summary>
    internal static int Run(AppOptions options, PlatformHost host)
    {
        using var world = new World(DataFolder.Resolve(options.DataDir));
        RegisterScenes(world);
        world.GetService<Fringe.Game.Core.AutoplaySettings>().Enabled = options.Autoplay;
        string? scene = options.Scene ?? FirstScene(world);
        if (scene == null || !world.HasScene(scene))
        {
            Log.Error($"There is no scene named '{scene}'. Known scenes: {string.Join(", ", world.SceneNames)}.");
            return 2;
        }
        Log.Info($"Fringe: {Fringe.Game.Level.LevelsData.TotalLevels} levels and {Fringe.Game.Level.LevelsData.Tools.Count} tools in the catalogue; starting scene '{scene}'.");
        world.LoadScene(scene);
        var loop = new HostLoop(host, world);
        if (options.Headless || options.Screenshot != null) loop.FixedFrameTime = 1f / 60f;
        loop.Run(options.Frames, options.Screenshot);
        if (options.Screenshot != null && world.GetService<RenderSystem>().LastScreenshotPath == null) return 1;
        return 0;
    }

    internal static void RegisterScenes(World world)
    {
        ShowcaseScene.Register(world);
        Fringe.Game.Scenes.GameScenes.RegisterAll(world);
    }

    private static string? FirstScene(World world)
    {
        foreach (string s in world.SceneNames) return s;
        return null;
    }
}
