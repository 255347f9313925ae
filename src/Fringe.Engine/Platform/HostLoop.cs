using System.Diagnostics;
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Haptics;
using Fringe.Engine.Input;

namespace Fringe.Engine.Platform;

/// <summary>
/// Runs a world on a platform host: polls events into the world (input, focus, pause, quit,
/// size), steps one frame, and keeps a steady frame time with the target frame rate (or vsync).
/// F12 writes a screenshot into the user data folder; F11 switches fullscreen.
/// </summary>
public sealed class HostLoop : IPlatformEvents
{
    private readonly PlatformHost _host;
    private readonly World _world;
    private readonly RenderSystem _renderer;
    private readonly Stopwatch _clock = new();
    private bool _quit;
    // Set from a signal handler's thread; read by the loop between frames.
    private volatile bool _closeRequested;
    private readonly GamepadRumble? _rumble;

    public HostLoop(PlatformHost host, World world)
    {
        _host = host;
        _world = world;
        _renderer = world.GetService<RenderSystem>();
        _renderer.PresentToWindow = !host.IsOffscreen;
        // A window's haptics rumble a connected gamepad; headless runs keep the visual pulse.
        HapticsService haptics = world.GetService<HapticsService>();
        if (!host.IsOffscreen && haptics.Rumble == null) haptics.Rumble = _rumble = new GamepadRumble();
        world.GetService<WindowState>().Host = host;
        SyncScreen();
    }

    /// <summary>When set, every frame advances by this many seconds (deterministic runs, screenshots).</summary>
    public float? FixedFrameTime { get; set; }

    /// <summary>Longest frame time handed to the world, so a stall does not fast-forward the game.</summary>
    public float MaxFrameTime { get; set; } = 0.1f;

    public int FramesRun { get; private set; }

    /// <summary>Called after the platform's events and before each frame, with the 0-based frame
    /// number: scripted input goes in here.</summary>
    public Action<int>? BeforeFrame { get; set; }

    /// <summary>When set, receives the live pointer and key input with the frame it applies to.</summary>
    public InputRecorder? Recorder { get; set; }

    public string ScreenshotFolder => Path.Combine(_world.DataPath, "screenshots");

    /// <summary>Runs until the game quits or <paramref name="frames"/> frames have run (0: no limit);
    /// writes the last frame to <paramref name="screenshotPath"/> when given.</summary>
    public void Run(int frames = 0, string? screenshotPath = null)
    {
        _clock.Restart();
        double last = 0;
        double next = 0;
        while (!_quit && !_world.QuitRequested && _world.IsPlaying)
        {
            _host.PollEvents(this);
            if (_closeRequested && !_quit) OnQuitRequested();
            if (_quit || _world.QuitRequested) break;
            BeforeFrame?.Invoke(FramesRun);
            double now = _clock.Elapsed.TotalSeconds;
            float dt = FixedFrameTime ?? (float)Math.Min(now - last, MaxFrameTime);
            last = now;
            bool lastFrame = frames > 0 && FramesRun == frames - 1;
            if (lastFrame && screenshotPath != null) _renderer.RequestScreenshot(screenshotPath);
            _world.Step(dt);
            FramesRun++;
            if (lastFrame) break;
            next = Pace(next);
        }
        // A run that ends by itself (its frame count, or the game asking to quit) closes the app as
        // much as the window does: the world hears the same pause and focus loss, so it saves alike.
        if (!_quit && _world.IsPlaying) OnQuitRequested();
        _world.Quit();
        _rumble?.Dispose();
    }

    /// <summary>Sleeps until the next frame is due under the target frame rate. With vsync and no
    /// target, the swap already waits for the display.</summary>
    private double Pace(double next)
    {
        int target = _world.TargetFrameRate;
        if (target <= 0 && _host.VSync && !_host.IsOffscreen) return 0;
        if (target <= 0) target = _host.IsOffscreen ? 0 : 60;
        if (target <= 0) return 0;
        double period = 1.0 / target;
        double now = _clock.Elapsed.TotalSeconds;
        if (next <= 0 || now - next > period) next = now; // fell behind: start over instead of racing
        next += period;
        double wait = next - _clock.Elapsed.TotalSeconds;
        if (wait > 0.002) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.001));
        while (_clock.Elapsed.TotalSeconds < next) Thread.SpinWait(64);
        return next;
    }

    private void SyncScreen()
    {
        var (w, h) = _host.PixelSize;
        Screen.Width = w;
        Screen.Height = h;
        Screen.PixelDensity = _host.PixelDensity;
        Screen.Dpi = 96f * _host.DisplayScale;
    }

    /// <summary>
    /// Closing the window is where a phone would pause the app and take its focus away, so the
    /// world hears both (and saves what it saves then) before the loop ends; quitting saves nothing itself.
    /// </summary>
    public void OnQuitRequested()
    {
        _world.SetPaused(true);
        _world.SetFocus(false);
        _quit = true;
    }

    /// <summary>
    /// Asks the loop to close the game as the window's close button does (pause, focus loss, then
    /// the end of the loop), before its next frame. Safe from any thread: a stop signal's handler calls it.
    /// </summary>
    public void RequestClose() => _closeRequested = true;

    /// <summary>Whether <see cref="RequestClose"/> was called.</summary>
    public bool CloseRequested => _closeRequested;

    public void OnFocusChanged(bool focused) => _world.SetFocus(focused);

    public void OnPauseChanged(bool paused) => _world.SetPaused(paused);

    public void OnResized(int pixelWidth, int pixelHeight) => SyncScreen();

    public void OnKey(KeyCode key, bool down, bool repeat)
    {
        _world.Input.SetKey(key, down);
        if (down && !repeat) Recorder?.Key(FramesRun, key);
        if (key == KeyCode.F11 && down && !repeat)
        {
            WindowState window = _world.GetService<WindowState>();
            window.Fullscreen = !window.Fullscreen;
        }
        if (key == KeyCode.F12 && down && !repeat)
        {
            string name = "fringe-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture) + ".png";
            _renderer.RequestScreenshot(Path.Combine(ScreenshotFolder, name));
        }
    }

    public void OnMouseMove(float x, float y)
    {
        _world.Input.MovePointer(new Vector2(x, y));
        Recorder?.Move(FramesRun, new Vector2(x, y));
    }

    public void OnMouseButton(int button, bool down, float x, float y)
    {
        if (button != 0) return;
        _world.Input.SetPointer(new Vector2(x, y), down);
        Recorder?.Button(FramesRun, down, new Vector2(x, y));
    }

    public void OnMouseWheel(float delta) => _world.Input.AddScroll(delta);

    public void OnFinger(long fingerId, FingerPhase phase, float x, float y)
    {
        var p = new Vector2(x, y);
        switch (phase)
        {
            case FingerPhase.Down: _world.Input.TouchDown(fingerId, p); break;
            case FingerPhase.Move: _world.Input.TouchMove(fingerId, p); break;
            case FingerPhase.Up: _world.Input.TouchUp(fingerId, p); break;
            default: _world.Input.TouchUp(fingerId, p, canceled: true); break;
        }
    }
}
