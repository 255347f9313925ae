/*
 * Measures the active children, then resizes the row and places them left to right about its
 * centre. LateUpdate tries this each frame but stops after measuring when nothing relevant
 * changed, while a direct call to Arrange forces the layout by default.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.UI;

namespace Fringe.Game.UI;

/// <summary>Lays its active children out side by side, centred, and sizes itself (plus padding) around them.</summary>
public sealed class CentredRow : Behaviour
{
    public float spacing = 20f;
    public float padding = 24f;
    /// <summary>Narrowest the row gets, so a single icon still sits on a pill.</summary>
    public float minWidth;

    /// <summary>
    /// No real count is -1, so the first pass lays out even an empty row.
    /// </summary>
    private int _lastActive = -1;
    private float _lastWidth = -1f;

    protected override void LateUpdate() => Arrange(force: false);

    public void Arrange(bool force = true)
    {
        RectTransform? self = GameObject.GetComponent<RectTransform>();
        if (self == null) return;
        IReadOnlyList<Transform> children = Transform.Children;
        int active = 0;
        float width = 0f;
        for (int i = 0; i < children.Count; i++)
        {
            if (!children[i].GameObject.ActiveSelf) continue;
            RectTransform? c = children[i].GameObject.GetComponent<RectTransform>();
            if (c == null) continue;
            width += c.SizeDelta.X;
            active++;
        }
        // Three children 60 wide with spacing 20 give 220; padding 24 makes the row 268, and their
        // centres fall at -80, 0 and 80.
        width += Math.Max(0, active - 1) * spacing;
        // A new order, padding or minWidth alone changes neither value and needs a forced call.
        if (!force && active == _lastActive && width == _lastWidth) return;
        _lastActive = active;
        _lastWidth = width;
        self.SizeDelta = new Vector2(MathF.Max(minWidth, width + padding * 2f), self.SizeDelta.Y);
        float x = -width * 0.5f;
        for (int i = 0; i < children.Count; i++)
        {
            if (!children[i].GameObject.ActiveSelf) continue;
            RectTransform? c = children[i].GameObject.GetComponent<RectTransform>();
            if (c == null) continue;
            c.AnchorMin = c.AnchorMax = new Vector2(0.5f, 0.5f);
            c.Pivot = new Vector2(0.5f, 0.5f);
            c.AnchoredPosition = new Vector2(x + c.SizeDelta.X * 0.5f, 0f);
            x += c.SizeDelta.X + spacing;
        }
    }
}
