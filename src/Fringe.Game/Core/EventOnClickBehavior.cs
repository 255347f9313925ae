using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Physics;

namespace Fringe.Game.Core;

/// <summary>Hands the object to the game's one click handler when the pointer presses on its collider.</summary>
public sealed class EventOnClickBehavior : Behaviour
{
#pragma warning disable IDE1006 // a name the scenes share
    /// <summary>The one handler for the whole game (kept by the world); none: clicks do nothing.</summary>
    public static Action<GameObject>? handler
    {
        get => World.Current?.GetService<ClickHandler>().Handler;
        set => World.Require().GetService<ClickHandler>().Handler = value;
    }
#pragma warning restore IDE1006

    /// <summary>Where the handler lives, so each world has its own.</summary>
    public sealed class ClickHandler : IWorldService
    {
        public Action<GameObject>? Handler { get; set; }
        public void Attach(World world) { }
    }

    protected override void Update()
    {
        World w = GameObject.World;
        if (handler == null || !w.Input.PointerPressed || Camera.Main is not { } cam) return;
        Collider? collider = GameObject.GetComponent<Collider>();
        if (collider == null || !collider.Raycast(cam.ScreenPointToRay(w.Input.PointerPosition), out _)) return;
        handler(GameObject);
    }
}
