using System.Numerics;
using Fringe.Engine.Core;

namespace Fringe.Engine.UI;

/// <summary>
/// A screen-space root for user-interface elements. Layout happens in reference units (a portrait
/// 1080 x 1920 by default) scaled to the window; the canvas's own rect covers the whole screen.
/// Canvases with a higher <see cref="sortOrder"/> draw on top and get the pointer first.
/// </summary>
public sealed class Canvas : Behaviour
{
    public static readonly Vector2 DefaultReferenceResolution = new(1080f, 1920f);

    public Vector2 referenceResolution = DefaultReferenceResolution;
    public CanvasMatch match = CanvasMatch.Auto;
    public int sortOrder;

    private RectTransform? _rect;

    public RectTransform RectTransform => _rect ??= GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>Screen pixels per layout unit for the current window size.</summary>
    public float ScaleFactor => ComputeScale(new Vector2(Screen.Width, Screen.Height), referenceResolution, match);

    /// <summary>The canvas size in layout units: one side equals the reference, the other follows the window.</summary>
    public Vector2 Size
    {
        get
        {
            float s = ScaleFactor;
            return new Vector2(Screen.Width / s, Screen.Height / s);
        }
    }

    public static float ComputeScale(Vector2 screen, Vector2 reference, CanvasMatch match)
    {
        if (screen.X <= 0 || screen.Y <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        float byWidth = screen.X / reference.X, byHeight = screen.Y / reference.Y;
        return match switch
        {
            CanvasMatch.Width => byWidth,
            CanvasMatch.Height => byHeight,
            _ => MathF.Min(byWidth, byHeight),
        };
    }

    protected internal override void Awake() => _ = RectTransform;

    protected internal override void OnEnable() => GameObject.World.GetService<UISystem>().AddCanvas(this);

    protected internal override void OnDisable()
    {
        if (GameObject.World.TryGetService(out UISystem? ui)) ui!.RemoveCanvas(this);
    }

    /// <summary>Runs layout groups and size fitters on every canvas now, as the frame does before input and drawing.</summary>
    public static void ForceUpdateCanvases() => World.Require().GetService<UISystem>().UpdateLayout();
}
