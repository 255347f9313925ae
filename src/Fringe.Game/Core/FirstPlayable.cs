using Fringe.Engine.Core;
using Fringe.Framework.Events;
using Fringe.Game.Level;

namespace Fringe.Game.Core;

/// <summary>
/// Measures how long the game took from launch to the first frame the player can cut in: the
/// frame drawn after the first level's "ready-to-cut". Reported once, on standard error.
/// </summary>
public sealed class FirstPlayable
{
    private readonly World _world;
    private readonly Func<double> _sinceLaunch;
    private readonly Action<string> _report;
    private readonly Action<GameObject?> _onReady;
    private readonly Action _onPresent;
    private bool _ready;

    /// <summary>Seconds from launch to the first playable frame, once it was drawn.</summary>
    public double? Seconds { get; private set; }

    private FirstPlayable(World world, Func<double> sinceLaunch, Action<string> report)
    {
        _world = world;
        _sinceLaunch = sinceLaunch;
        _report = report;
        _onReady = _ => _ready = true;
        _onPresent = OnPresent;
        EventDispatcher.Instance.Subscribe(LevelManager.ReadyToCut, _onReady);
        world.AddPhase(LoopPhase.Present, _onPresent);
    }

    /// <summary>Starts watching <paramref name="world"/>; <paramref name="sinceLaunch"/> gives the seconds since the process began.</summary>
    public static FirstPlayable Watch(World world, Func<double> sinceLaunch, Action<string> report) => new(world, sinceLaunch, report);

    /// <summary>Seconds since this process started.</summary>
    public static double SinceProcessStart()
        => (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalSeconds;

    private void OnPresent()
    {
        if (!_ready) return;
        Seconds = _sinceLaunch();
        _report(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"first playable frame after {Seconds:0.00} s"));
        _world.RemovePhase(LoopPhase.Present, _onPresent);
        if (!EventDispatcher.IsShuttingDown) EventDispatcher.Instance.Unsubscribe(LevelManager.ReadyToCut, _onReady);
    }
}
