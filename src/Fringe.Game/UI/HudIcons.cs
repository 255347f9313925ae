using System.Numerics;
using Fringe.Engine.UI;
using Fringe.Game.Tools;

namespace Fringe.Game.UI;

/// <summary>The HUD's own pictures, drawn from distance shapes (white, tinted by their images).</summary>
public static class HudIcons
{
    private const int S = 128;

    public static Sprite Heart => SpriteFactory.FromDistance("hud-heart", S, S, p =>
    {
        // Two circles and a point below them.
        float a = Sdf.Circle(p, new Vector2(0.33f * S, 0.38f * S), 0.2f * S);
        float b = Sdf.Circle(p, new Vector2(0.67f * S, 0.38f * S), 0.2f * S);
        Vector2[] tip = [new(0.15f * S, 0.46f * S), new(0.85f * S, 0.46f * S), new(0.5f * S, 0.88f * S)];
        return MathF.Min(MathF.Min(a, b), Sdf.Polygon(p, tip) - 0.5f);
    });

    /// <summary>A round face with a smile (up) or a frown.</summary>
    public static Sprite Face(bool happy) => SpriteFactory.FromDistance(happy ? "hud-face-happy" : "hud-face-sad", S, S, p =>
    {
        float head = Sdf.Ring(p, new Vector2(0.5f * S, 0.5f * S), 0.42f * S, 0.05f * S);
        float eyes = MathF.Min(Sdf.Circle(p, new Vector2(0.36f * S, 0.4f * S), 0.06f * S), Sdf.Circle(p, new Vector2(0.64f * S, 0.4f * S), 0.06f * S));
        // The mouth: part of a ring, below its centre for a smile, above for a frown.
        Vector2 c = happy ? new Vector2(0.5f * S, 0.5f * S) : new Vector2(0.5f * S, 0.9f * S);
        float arc = Sdf.Ring(p, c, 0.22f * S, 0.045f * S);
        float keep = happy ? 0.6f * S - p.Y : p.Y - 0.8f * S;
        float mouth = MathF.Max(arc, keep);
        return MathF.Min(head, MathF.Min(eyes, mouth));
    });

    /// <summary>A fingertip: a dot in a ring, the hint's touch.</summary>
    public static Sprite Touch => SpriteFactory.FromDistance("hud-touch", S, S, p => MathF.Min(
        Sdf.Circle(p, new Vector2(0.5f * S, 0.5f * S), 0.2f * S),
        Sdf.Ring(p, new Vector2(0.5f * S, 0.5f * S), 0.38f * S, 0.04f * S)));

    /// <summary>An arrow pointing right.</summary>
    public static Sprite Arrow => SpriteFactory.FromDistance("hud-arrow", S, S / 2, p =>
    {
        float shaft = Sdf.Capsule(p, new Vector2(0.1f * S, 0.25f * S), new Vector2(0.7f * S, 0.25f * S), 0.06f * S);
        Vector2[] head = [new(0.62f * S, 0.04f * S), new(0.95f * S, 0.25f * S), new(0.62f * S, 0.46f * S)];
        return MathF.Min(shaft, Sdf.Polygon(p, head) - 0.5f);
    });

    /// <summary>The speech bubble's tail: a triangle pointing down and left.</summary>
    public static Sprite BubbleTail => SpriteFactory.FromDistance("hud-bubble-tail", 64, 64, p =>
    {
        Vector2[] t = [new(8f, 0f), new(60f, 0f), new(0f, 62f)];
        return Sdf.Polygon(p, t) - 0.5f;
    });

    /// <summary>A phone with buzz lines beside it: the vibration switch.</summary>
    public static Sprite Vibrate => SpriteFactory.FromDistance("hud-vibrate", S, S, p =>
    {
        float phone = MathF.Abs(Sdf.RoundedBox(p, new Vector2(0.5f * S, 0.5f * S), new Vector2(0.16f * S, 0.3f * S), 0.06f * S) + 0.03f * S) - 0.03f * S;
        float left = Sdf.Capsule(p, new Vector2(0.2f * S, 0.36f * S), new Vector2(0.2f * S, 0.64f * S), 0.035f * S);
        float right = Sdf.Capsule(p, new Vector2(0.8f * S, 0.36f * S), new Vector2(0.8f * S, 0.64f * S), 0.035f * S);
        float far = MathF.Min(Sdf.Capsule(p, new Vector2(0.08f * S, 0.42f * S), new Vector2(0.08f * S, 0.58f * S), 0.03f * S),
            Sdf.Capsule(p, new Vector2(0.92f * S, 0.42f * S), new Vector2(0.92f * S, 0.58f * S), 0.03f * S));
        return MathF.Min(phone, MathF.Min(MathF.Min(left, right), far));
    });

    /// <summary>An arrow curling back to the left: undo.</summary>
    public static Sprite Undo => SpriteFactory.FromDistance("hud-undo", S, S, p =>
    {
        // The upper half of a ring, and an arrow head at its left end pointing down.
        float arc = MathF.Max(Sdf.Ring(p, new Vector2(0.55f * S, 0.62f * S), 0.28f * S, 0.06f * S), p.Y - 0.62f * S);
        Vector2[] head = [new(0.1f * S, 0.56f * S), new(0.44f * S, 0.56f * S), new(0.27f * S, 0.82f * S)];
        return MathF.Min(arc, Sdf.Polygon(p, head) - 0.5f);
    });

    /// <summary>A built-in picture for a tool whose catalogue icon cannot be found.</summary>
    public static Sprite ToolFallback(Tool tool) => SpriteFactory.Icon(tool switch
    {
        Tool.Cut or Tool.Remove => IconShape.Scissors,
        Tool.Grow => IconShape.Plus,
        Tool.Drier => IconShape.Dryer,
        Tool.Hand or Tool.Straighten or Tool.Clump or Tool.Curl or Tool.Braid => IconShape.Comb,
        Tool.Razor => IconShape.Razor,
        Tool.ShavingCream or Tool.Color or Tool.BlendShape => IconShape.Brush,
        _ => IconShape.Clippers,
    });
}
