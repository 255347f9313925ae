using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.UI;

namespace Fringe.Game.UI;

/// <summary>Keeps its width at a child's width plus padding on both sides.</summary>
public sealed class FitToChild : Behaviour
{
    public RectTransform? child;
    public float padding;

    protected override void LateUpdate()
    {
        RectTransform? self = GameObject.GetComponent<RectTransform>();
        if (self == null || child == null) return;
        float w = child.SizeDelta.X + padding * 2f;
        if (self.SizeDelta.X != w) self.SizeDelta = new Vector2(w, self.SizeDelta.Y);
    }
}
