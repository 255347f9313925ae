using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;

namespace Fringe.Game.Shop;

/// <summary>Keeps a world object at a fixed spot of the main camera's view (the wallet in the corner of the screen).</summary>
public sealed class ViewportAnchor : Behaviour
{
    /// <summary>Viewport point, 0 to 1 from the bottom left.</summary>
    public Vector2 viewport = new(0.12f, 0.93f);

    /// <summary>Distance in front of the camera, metres.</summary>
    public float depth = 3f;

    protected override void LateUpdate()
    {
        if (Camera.Main is not { } cam) return;
        Transform.Position = cam.ViewportToWorldPoint(new Vector3(viewport, depth));
        Transform.Rotation = cam.Transform.Rotation;
    }
}
