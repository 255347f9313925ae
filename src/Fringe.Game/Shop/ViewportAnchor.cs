using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.UI;

namespace Fringe.Game.Shop;

/// <summary>
/// Keeps a world object at a fixed spot of the main camera's view (the wallet in the corner of the
/// screen), or behind a UI element when <see cref="follow"/> is set, so what flies to the object
/// lands on the picture the player sees.
/// </summary>
public sealed class ViewportAnchor : Behaviour
{
    /// <summary>Viewport point, 0 to 1 from the bottom left.</summary>
    public Vector2 viewport = new(0.12f, 0.93f);

    /// <summary>Distance in front of the camera, metres.</summary>
    public float depth = 3f;

    /// <summary>When set, the object sits behind the middle of this element instead of at <see cref="viewport"/>.</summary>
    public RectTransform? follow;

    protected override void LateUpdate()
    {
        if (Camera.Main is not { } cam) return;
        if (follow is { IsDestroyed: false } f)
        {
            UIRect r = f.ScreenRect;
            Transform.Position = cam.ScreenToWorldPoint(new Vector3(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f, depth));
        }
        else Transform.Position = cam.ViewportToWorldPoint(new Vector3(viewport, depth));
        Transform.Rotation = cam.Transform.Rotation;
    }
}
