using System.Collections;
using Fringe.Engine.Core;
using Fringe.Framework.Actions;

namespace Fringe.Game.Screens;

/// <summary>A step of a level's finishing list: runs the screens after the level and waits until the player is through them.</summary>
public sealed class LevelEndScreensAction : GameAction
{
    public LevelEndScreens? screens;

    private bool _done;

    public override bool InstantExecute(GameObject? target, GameAction[] actions, int index) => screens == null || screens.IsDestroyed;

    public override IEnumerator Execute(GameObject? target, GameAction[] actions, int index)
    {
        _done = false;
        screens!.Run(() => _done = true);
        while (!_done) yield return null;
    }

    public override void Stop() => screens?.steps?.Stop();
}
