using System.Numerics;

namespace Fringe.Engine.UI;

/// <summary>What a graphic needs to emit its triangles: its rect, where that lands on screen and the inherited opacity.</summary>
public readonly struct UIDrawContext
{
    public UIDrawContext(UIRect rect, Matrix3x2 toScreen, float alpha, float canvasScale)
    {
        Rect = rect;
        ToScreen = toScreen;
        Alpha = alpha;
        CanvasScale = canvasScale;
    }

    /// <summary>The element's rect in its own space (the pivot is the origin).</summary>
    public UIRect Rect { get; }
    public Matrix3x2 ToScreen { get; }
    /// <summary>Product of the canvas groups' alpha above (and on) the element.</summary>
    public float Alpha { get; }
    public float CanvasScale { get; }

    /// <summary>Screen pixels per layout unit along x at this element (canvas scale times the element's own scaling).</summary>
    public float PixelScale => new Vector2(ToScreen.M11, ToScreen.M12).Length();

    /// <summary>True when the element is neither turned nor mirrored, so text can snap to whole pixels.</summary>
    public bool IsAxisAligned => MathF.Abs(ToScreen.M12) < 1e-5f && MathF.Abs(ToScreen.M21) < 1e-5f && ToScreen.M11 > 0 && ToScreen.M22 > 0;

    public Vector2 Map(Vector2 local) => Vector2.Transform(local, ToScreen);
}
