using System.Numerics;

namespace Fringe.Engine.Core;

/// <summary>
/// A world for tests and tools: fixed time step, injected pointer, captured log, a fresh temporary
/// data folder and seeded randomness. Exceptions in hooks are rethrown so tests see them.
/// </summary>
public sealed class TestWorld : IDisposable
{
    private readonly bool _ownsDataPath;

    public TestWorld(float timeStep = 1f / 60f, int seed = 1, string? contentRoot = null, string? dataPath = null,
        bool throwOnException = true)
    {
        TimeStep = timeStep;
        _ownsDataPath = dataPath == null;
        dataPath ??= Path.Combine(Path.GetTempPath(), "fringe-test-" + Guid.NewGuid().ToString("N"));
        Log = new LogCapture();
        Core.Log.ConsoleEnabled = false;
        World = new World(dataPath, contentRoot, seed) { ThrowOnException = throwOnException };
        // Frames take exactly their step: nothing a test sees hangs on how busy the machine is.
        World.FrameClock = () => World.Time.UnscaledTimeD;
    }

    public World World { get; }
    public LogCapture Log { get; }
    public float TimeStep { get; set; }
    public string DataPath => World.DataPath;

    /// <summary>Runs <paramref name="frames"/> frames of <see cref="TimeStep"/> each.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(TimeStep);
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void RunFor(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / TimeStep - 1e-4f);
        Step(Math.Max(frames, 0));
    }

    public void SetPointer(Vector2 screenPosition, bool held) => World.Input.SetPointer(screenPosition, held);
    public void PointerDown(Vector2 screenPosition) => SetPointer(screenPosition, true);
    public void PointerUp() => World.Input.SetPointer(World.Input.PointerPosition, false);
    public void MovePointer(Vector2 screenPosition) => World.Input.MovePointer(screenPosition);

    public void Dispose()
    {
        World.Dispose();
        Log.Dispose();
        Core.Log.ConsoleEnabled = true;
        // The screen is process-wide; what this world's host or render pass set must not leak into the next test.
        Screen.Reset();
        if (!_ownsDataPath) return;
        try { Directory.Delete(DataPath, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
