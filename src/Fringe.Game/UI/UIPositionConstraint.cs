using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.UI;

namespace Fringe.Game.UI;

/// <summary>Keeps a screen element over a point of the world (a bar beside the client's jaw), with an offset in canvas units.</summary>
public sealed class UIPositionConstraint : Behaviour
{
    public Transform? source;
    /// <summary>0: stays where it is, 1: follows the source fully.</summary>
    public float weight = 1f;
    public Vector2 offset;
    /// <summary>The camera that sees the source; the main camera when unset.</summary>
    public Camera? viewCamera;

    protected override void LateUpdate()
    {
        Camera? cam = viewCamera ?? Camera.Main;
        RectTransform? self = GameObject.GetComponent<RectTransform>();
        if (source == null || source.IsDestroyed || cam == null || self?.ParentRect is not { } parent || weight <= 0f) return;
        Vector3 screen = cam.WorldToScreenPoint(source.Position);
        if (screen.Z <= 0f || !parent.ScreenPointToLocal(new Vector2(screen.X, screen.Y), out Vector2 local)) return;
        // Anchored at the parent's lower-left corner, where its own space starts at Rect.Min.
        self.AnchorMin = self.AnchorMax = Vector2.Zero;
        self.AnchoredPosition = Vector2.Lerp(self.AnchoredPosition, local - parent.Rect.Min + offset, Math.Clamp(weight, 0f, 1f));
    }
}
