using Fringe.Engine.Core;
using Fringe.Framework.Saving;
using Fringe.Framework.Variables;

namespace Fringe.Game.Core;

/// <summary>
/// The one place the player's progress is written. Stored settings are written as they change, so
/// whatever changes settings and profile together (a purchase, a design won) commits here right
/// after, and the two stores never tell different stories. Every profile write carries the wall
/// clock, which earnings while away are counted from. Closing the game settles what is in flight
/// (cash on its way to the wallet, a pay not collected yet) into the profile before it is written.
/// </summary>
public sealed class SavePoint : IWorldService
{
    /// <summary>Global variable holding the wall clock (Unix seconds) of the last profile write.</summary>
    public const string LastSeenVariable = "last-seen";

    private World? _world;
    private SaveLoadManager? _saves;

    public static SavePoint Current => World.Require().GetService<SavePoint>();

    /// <summary>The wall clock; tests put in their own.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Raised when the game closes (or is paused), before the profile is written: pay in what is in flight.</summary>
    public event Action? Settling;

    public void Attach(World world)
    {
        _world = world;
        _saves = world.GetService<SaveLoadManager>();
        _saves.Saving += Stamp;
    }

    /// <summary>Unix seconds now, by the wall clock.</summary>
    public double Now => Clock.GetUtcNow().ToUnixTimeMilliseconds() / 1000.0;

    /// <summary>The wall clock of the last profile write, as loaded with the profile; none before the first.</summary>
    public double? LastSeen
    {
        get
        {
            double t = Globals?.GetNumber(LastSeenVariable) ?? 0;
            return t > 0 && double.IsFinite(t) ? t : null;
        }
    }

    /// <summary>Writes the profile now; false when the game is already shutting down or the write failed.</summary>
    public bool Commit()
    {
        if (_world is not { IsPlaying: true, IsQuitting: false } || _saves == null || SaveLoadManager.IsShuttingDown) return false;
        return _saves.Save(_saves.ActiveProfile);
    }

    /// <summary>The game closes or goes to the background: settle what is in flight, then <see cref="Commit"/>.</summary>
    public bool Close()
    {
        if (_world is not { IsPlaying: true, IsQuitting: false }) return false;
        Settling?.Invoke();
        return Commit();
    }

    private GlobalVariables? Globals => _world?.GetService<GlobalVariables>();

    private void Stamp(int profile)
    {
        GlobalVariables? globals = Globals;
        if (globals == null) return;
        if (!globals.Has(LastSeenVariable)) globals.Define(LastSeenVariable, VariableType.Number, 0.0);
        globals.SetNumber(LastSeenVariable, Now);
    }
}
