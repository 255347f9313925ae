using System.Diagnostics;
using Fringe.Engine.Core;

namespace Fringe.App;

/// <summary>
/// Times a launch from the moment the process started: when the first frame was drawn, and when the
/// player could first act, which is the first of <see cref="SteadyFrames"/> frames in a row that each
/// took under <see cref="PlayableFrameSeconds"/> (until then the game is still compiling shaders and
/// preparing hair, and input would lag). In a level the count starts only once the game says the
/// player may cut (<see cref="Ready"/>). Both go to the log as one line (shown with --verbose).
/// </summary>
internal sealed class StartupClock
{
    public const int SteadyFrames = 5;
    public const double PlayableFrameSeconds = 0.1;

    private readonly DateTime _processStart;
    private double _lastMark;
    private int _steady;
    private double _steadyFrom;
    private bool _ready;
    private bool _readyWhenLastMarked;

    public StartupClock()
    {
        using var self = Process.GetCurrentProcess();
        _processStart = self.StartTime.ToUniversalTime();
    }

    /// <summary>Whether play waits for <see cref="Ready"/> (a level's "ready to cut") besides steady frames.</summary>
    public bool WaitsForReady { get; set; }

    /// <summary>The game lets the player act from now on.</summary>
    public void Ready() => _ready = true;

    /// <summary>Seconds from the process start to the end of the first frame; null before it.</summary>
    public double? FirstFrame { get; private set; }

    /// <summary>Seconds from the process start to the start of the first playable frame; null before it.</summary>
    public double? FirstPlayable { get; private set; }

    private double Now => (DateTime.UtcNow - _processStart).TotalSeconds;

    /// <summary>Logs how long the process took to reach <paramref name="stage"/>.</summary>
    public void Note(string stage) => Log.Info($"start-up: {stage} at {Now * 1e3:F0} ms");

    /// <summary>Called before frame <paramref name="frame"/> runs, so the time since the last call is the previous frame's.</summary>
    public void BeforeFrame(int frame) => Mark(frame, Now);

    /// <summary>The frame clock on its own (tests feed it times).</summary>
    internal void Mark(int frame, double now)
    {
        if (frame > 0 && FirstPlayable == null)
        {
            FirstFrame ??= now;
            if (frame > 1 && now - _lastMark < PlayableFrameSeconds && (_readyWhenLastMarked || !WaitsForReady))
            {
                if (_steady++ == 0) _steadyFrom = _lastMark;
                if (_steady == SteadyFrames)
                {
                    FirstPlayable = _steadyFrom;
                    Log.Info($"start-up: first frame {FirstFrame.Value * 1e3:F0} ms, first playable frame {FirstPlayable.Value * 1e3:F0} ms after the process started");
                }
            }
            else _steady = 0;
        }
        _lastMark = now;
        // A frame counts only when the game was ready as it began.
        _readyWhenLastMarked = _ready;
    }
}
