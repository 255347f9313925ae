using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;

namespace Fringe.Engine.UI;

/// <summary>
/// Base of everything the UI pass draws. <see cref="color"/> is the element's own colour; a
/// control tints it further through its colour transition without touching it. Graphics with
/// <see cref="raycastTarget"/> take the pointer, even when fully transparent.
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.White;
    public bool raycastTarget = true;

    private RectTransform? _rect;

    /// <summary>Multiplied into <see cref="color"/> by a control's colour transition.</summary>
    internal Color StateTint = Color.White;

    public RectTransform RectTransform => _rect ??= GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>The colour the element is drawn with, before canvas-group opacity.</summary>
    public Color EffectiveColor => color * StateTint;

    protected internal override void Awake() => _ = RectTransform;

    /// <summary>Sets the alpha, keeping red, green and blue.</summary>
    public void SetAlpha(float alpha) => color = color with { A = alpha };

    /// <summary>Appends the element's triangles.</summary>
    protected internal abstract void OnPopulate(UIDrawList list, in UIDrawContext context);

    /// <summary>The packed colour for this draw, with the inherited opacity applied.</summary>
    protected uint PackedColor(in UIDrawContext context)
    {
        Color c = EffectiveColor;
        return UIVertex.Pack(c with { A = c.A * context.Alpha });
    }

    /// <summary>Whether a point in the element's own space takes the pointer; the rect by default.</summary>
    public virtual bool HitTest(System.Numerics.Vector2 local) => RectTransform.Rect.Contains(local);
}
