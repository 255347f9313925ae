using Fringe.Engine.Core;
using Fringe.Engine.UI;
using Fringe.Framework.Events;
using Fringe.Game.Scenes;

namespace Fringe.Game.Shop;

/// <summary>
/// Leaves the shop for the next haircut level: the shop is told it closes ("idle-schedule-to-close",
/// which saves the line), game speed goes back to normal, and the level loads behind a colour fade.
/// Quitting the game from the shop closes it the same way, so the line survives the restart.
/// </summary>
public sealed class ShopExit : Behaviour
{
    public Button? button;
    /// <summary>Scene the button loads.</summary>
    public string scene = GameFlow.Game;

    private readonly Action _press;
    private bool _closed;

    public ShopExit() => _press = Leave;

    /// <summary>The shop has been closed (left or quit).</summary>
    public bool Closed => _closed;

    protected override void Awake() => button?.onClick.AddListener(_press);

    public void Leave()
    {
        if (_closed) return;
        Close();
        if (GameObject.World.HasScene(scene)) SceneFade.Go(scene);
        else Log.Error($"shop: there is no scene '{scene}' to go to; the shop stays closed");
    }

    protected override void OnApplicationQuit() => Close();

    private void Close()
    {
        if (_closed) return;
        _closed = true;
        GameObject.World.Time.TimeScale = 1f;
        EventDispatcher.Instance.Raise(ShopEvents.IdleScheduleToClose, GameObject);
    }
}
