using System.Numerics;
using Fringe.Engine.UI;
using Fringe.Game.Tools;

namespace Fringe.Game.Content;

/// <summary>
/// The tool bar's icons, drawn by code from signed distance shapes: one picture per tool, filled or
/// as a line drawing of the same shape (the catalogue's icon and outlined icon). White on
/// transparent so the tool bar can tint them; <see cref="Size"/> pixels square, the UI's toggle size.
/// Resource names are "Icons/tool-{name}" and "Icons/tool-{name}-outline".
/// </summary>
public static class ToolIcons
{
    public const int Size = 128;
    public const string OutlineSuffix = "-outline";

    /// <summary>The name part of a tool's icon resource ("shaving-cream" for ShavingCream).</summary>
    public static string Slug(Tool tool) => tool switch
    {
        Tool.ShavingCream => "shaving-cream",
        Tool.BlendShape => "blend-shape",
        _ => tool.ToString().ToLowerInvariant(),
    };

    public static string ResourceName(Tool tool, bool outlined) => "Icons/tool-" + Slug(tool) + (outlined ? OutlineSuffix : "");

    /// <summary>The tool of an icon resource name, or null.</summary>
    public static bool TryParse(string name, out Tool tool, out bool outlined)
    {
        tool = Tool.None;
        outlined = false;
        const string prefix = "Icons/tool-";
        if (!name.StartsWith(prefix, StringComparison.Ordinal)) return false;
        string slug = name[prefix.Length..];
        if (slug.EndsWith(OutlineSuffix, StringComparison.Ordinal))
        {
            outlined = true;
            slug = slug[..^OutlineSuffix.Length];
        }
        foreach (Tool t in Enum.GetValues<Tool>())
            if (Slug(t) == slug) { tool = t; return true; }
        return false;
    }

    /// <summary>Draws a tool's icon into a new sprite.</summary>
    public static Sprite Draw(Tool tool, bool outlined, int size = Size) => Draw(tool, outlined, size, skipBlocks: true);

    /// <summary>With <paramref name="skipBlocks"/>, blocks of pixels that lie wholly inside or outside
    /// the shape are filled from one distance at their middle: the shapes' distances change no faster
    /// than the point they are taken at (unions, cuts and outlines of exact or under-estimated
    /// distances), so no pixel of such a block is partly covered. The reward screen's large picture
    /// is drawn in a few milliseconds instead of tens.</summary>
    internal static Sprite Draw(Tool tool, bool outlined, int size, bool skipBlocks)
    {
        size = Math.Clamp(size, 16, 512);
        Func<Vector2, float> shape = ShapeOf(tool);
        // Distances are in icon units (the icon is 1 across): one pixel is 1/size.
        float px = 1f / size, line = 0.055f;
        var pixels = new PixelBuffer(size, size);
        byte[] rgba = pixels.Pixels;
        float Distance(Vector2 p)
        {
            float d = shape(p);
            return outlined ? MathF.Abs(d + line * 0.5f) - line * 0.5f : d;
        }
        const int block = 8;
        // From a block's middle to its farthest pixel middle, and the half pixel a coverage ramp spans.
        float reach = (block * 0.5f * MathF.Sqrt(2f) + 0.5f) * px;
        for (int by = 0; by < size; by += block)
        for (int bx = 0; bx < size; bx += block)
        {
            int x1 = Math.Min(bx + block, size), y1 = Math.Min(by + block, size);
            float whole = -1f;
            if (skipBlocks)
            {
                float d = Distance(new Vector2((bx + x1) * 0.5f * px, (by + y1) * 0.5f * px));
                if (d >= reach) whole = 0f;
                else if (d <= -reach) whole = 1f;
            }
            for (int y = by; y < y1; y++)
            for (int x = bx; x < x1; x++)
            {
                float cov = whole >= 0f ? whole : Math.Clamp(0.5f - Distance(new Vector2((x + 0.5f) * px, (y + 0.5f) * px)) / px, 0f, 1f);
                int i = (y * size + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = (byte)(cov * 255f + 0.5f);
            }
        }
        pixels.MarkDirty(0, size);
        return new Sprite(pixels, name: ResourceName(tool, outlined));
    }

    /// <summary>Share of an icon's pixels that are at least half covered (tests and checks).</summary>
    public static float Coverage(Sprite s)
    {
        if (s.Texture is not PixelBuffer b) return 0f;
        int on = 0;
        for (int i = 3; i < b.Pixels.Length; i += 4) if (b.Pixels[i] >= 128) on++;
        return on / (float)(b.Width * b.Height);
    }

    // ------------------------------------------------------------------ shapes (unit square, y down)

    private static Func<Vector2, float> ShapeOf(Tool tool) => tool switch
    {
        Tool.Cut => Scissors,
        Tool.Grow => Sprout,
        Tool.Drier => Dryer,
        Tool.Straighten => FlatIron,
        Tool.Remove => Clippers,
        Tool.Hand => Hand,
        Tool.Curl => Curler,
        Tool.Clump => Tie,
        Tool.Color => ColourBrush,
        Tool.BlendShape => MoustacheShape,
        Tool.ShavingCream => Foam,
        Tool.Razor => Razor,
        Tool.Braid => Plait,
        _ => NoTool,
    };

    private static Vector2 V(float x, float y) => new(x, y);
    private static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;
    private static float Ring(Vector2 p, Vector2 c, float r, float t) => MathF.Abs(Circle(p, c, r)) - t;
    private static float Union(float a, float b) => MathF.Min(a, b);
    private static float Cut(float a, float b) => MathF.Max(a, -b);

    private static float Box(Vector2 p, Vector2 c, Vector2 half, float radius)
    {
        radius = MathF.Min(radius, MathF.Min(half.X, half.Y));
        Vector2 q = Vector2.Abs(p - c) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    private static float Capsule(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        Vector2 pa = p - a, ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(Vector2.Dot(ba, ba), 1e-9f), 0f, 1f);
        return (pa - ba * h).Length() - r;
    }

    /// <summary>An ellipse (approximate distance, good for soft shapes).</summary>
    private static float Ellipse(Vector2 p, Vector2 c, Vector2 r)
    {
        Vector2 q = (p - c) / r;
        float k = q.Length();
        return (k - 1f) * MathF.Min(r.X, r.Y);
    }

    private static float NoTool(Vector2 p) => Union(Ring(p, V(0.5f, 0.5f), 0.32f, 0.05f), Capsule(p, V(0.28f, 0.72f), V(0.72f, 0.28f), 0.05f));

    private static float Scissors(Vector2 p) => Union(Union(
            Ring(p, V(0.3f, 0.76f), 0.11f, 0.04f), Ring(p, V(0.7f, 0.76f), 0.11f, 0.04f)),
        Union(Capsule(p, V(0.37f, 0.65f), V(0.66f, 0.1f), 0.045f), Capsule(p, V(0.63f, 0.65f), V(0.34f, 0.1f), 0.045f)));

    private static float Sprout(Vector2 p)
    {
        // Three strands growing up from a base line, the middle one tallest, and an arrow head.
        float d = Capsule(p, V(0.2f, 0.86f), V(0.8f, 0.86f), 0.04f);
        d = Union(d, Capsule(p, V(0.5f, 0.84f), V(0.5f, 0.26f), 0.045f));
        d = Union(d, Capsule(p, V(0.5f, 0.16f), V(0.35f, 0.33f), 0.045f));
        d = Union(d, Capsule(p, V(0.5f, 0.16f), V(0.65f, 0.33f), 0.045f));
        d = Union(d, Capsule(p, V(0.3f, 0.84f), V(0.24f, 0.5f), 0.04f));
        d = Union(d, Capsule(p, V(0.7f, 0.84f), V(0.76f, 0.5f), 0.04f));
        return d;
    }

    private static float Dryer(Vector2 p)
    {
        float body = Box(p, V(0.46f, 0.36f), V(0.32f, 0.16f), 0.15f);
        float nozzle = Box(p, V(0.84f, 0.36f), V(0.07f, 0.11f), 0.03f);
        float handle = Capsule(p, V(0.38f, 0.46f), V(0.3f, 0.88f), 0.075f);
        float d = Union(Union(body, nozzle), handle);
        d = Cut(d, Circle(p, V(0.32f, 0.36f), 0.065f));
        // Air lines in front of the nozzle are part of the picture only when they fit.
        return d;
    }

    private static float FlatIron(Vector2 p)
    {
        float a = Capsule(p, V(0.2f, 0.82f), V(0.78f, 0.2f), 0.06f);
        float b = Capsule(p, V(0.3f, 0.9f), V(0.86f, 0.3f), 0.06f);
        float hinge = Circle(p, V(0.24f, 0.88f), 0.08f);
        return Union(Union(a, b), hinge);
    }

    private static float Clippers(Vector2 p)
    {
        float d = Box(p, V(0.5f, 0.6f), V(0.2f, 0.3f), 0.12f);
        d = Union(d, Box(p, V(0.5f, 0.22f), V(0.25f, 0.06f), 0.02f));
        for (int i = 0; i < 5; i++)
        {
            float x = 0.3f + i * 0.1f;
            d = Union(d, Capsule(p, V(x, 0.08f), V(x, 0.17f), 0.024f));
        }
        return Cut(d, Circle(p, V(0.5f, 0.55f), 0.06f));
    }

    // Read for every pixel: made once.
    private static readonly float[] FingerX = [0.35f, 0.45f, 0.55f, 0.65f], FingerTop = [0.3f, 0.18f, 0.2f, 0.3f];

    private static float Hand(Vector2 p)
    {
        float d = Box(p, V(0.5f, 0.66f), V(0.2f, 0.2f), 0.12f);
        for (int i = 0; i < 4; i++) d = Union(d, Capsule(p, V(FingerX[i], 0.6f), V(FingerX[i], FingerTop[i]), 0.045f));
        d = Union(d, Capsule(p, V(0.34f, 0.72f), V(0.16f, 0.5f), 0.05f));
        return d;
    }

    private static float Curler(Vector2 p)
    {
        // A rod with a spiral of hair around it and a handle.
        float d = Capsule(p, V(0.5f, 0.1f), V(0.5f, 0.62f), 0.05f);
        d = Union(d, Box(p, V(0.5f, 0.8f), V(0.08f, 0.14f), 0.05f));
        for (int i = 0; i < 4; i++)
        {
            float y = 0.18f + i * 0.12f;
            d = Union(d, Capsule(p, V(0.33f, y + 0.05f), V(0.67f, y - 0.02f), 0.03f));
        }
        return d;
    }

    private static float Tie(Vector2 p)
    {
        // Three strands that meet in a hair tie and fall as one.
        float d = Capsule(p, V(0.22f, 0.1f), V(0.47f, 0.48f), 0.04f);
        d = Union(d, Capsule(p, V(0.5f, 0.08f), V(0.5f, 0.48f), 0.04f));
        d = Union(d, Capsule(p, V(0.78f, 0.1f), V(0.53f, 0.48f), 0.04f));
        d = Union(d, Box(p, V(0.5f, 0.54f), V(0.11f, 0.06f), 0.04f));
        d = Union(d, Capsule(p, V(0.5f, 0.6f), V(0.5f, 0.9f), 0.07f));
        return d;
    }

    private static float ColourBrush(Vector2 p)
    {
        float handle = Capsule(p, V(0.78f, 0.14f), V(0.5f, 0.5f), 0.05f);
        float ferrule = Capsule(p, V(0.5f, 0.5f), V(0.42f, 0.6f), 0.075f);
        float bristles = Ellipse(p, V(0.33f, 0.72f), V(0.13f, 0.16f));
        float drop = Union(Circle(p, V(0.74f, 0.76f), 0.09f), Capsule(p, V(0.74f, 0.58f), V(0.74f, 0.72f), 0.03f));
        return Union(Union(handle, ferrule), Union(bristles, drop));
    }

    private static float MoustacheShape(Vector2 p)
    {
        // Two curled halves meeting under the nose.
        float d = float.MaxValue;
        for (int s = -1; s <= 1; s += 2)
        {
            float x0 = 0.5f + s * 0.02f;
            d = Union(d, Ellipse(p, V(0.5f + s * 0.16f, 0.56f), V(0.17f, 0.09f)));
            d = Union(d, Capsule(p, V(0.5f + s * 0.3f, 0.58f), V(0.5f + s * 0.4f, 0.44f), 0.045f));
            d = Union(d, Circle(p, V(0.5f + s * 0.37f, 0.38f), 0.05f));
            d = Cut(d, Circle(p, V(x0, 0.74f), 0.06f));
        }
        return d;
    }

    private static float Foam(Vector2 p)
    {
        float can = Box(p, V(0.5f, 0.68f), V(0.17f, 0.24f), 0.05f);
        float cap = Box(p, V(0.5f, 0.38f), V(0.1f, 0.06f), 0.02f);
        float cloud = Union(Union(Circle(p, V(0.36f, 0.2f), 0.1f), Circle(p, V(0.52f, 0.15f), 0.12f)), Circle(p, V(0.68f, 0.22f), 0.09f));
        return Union(Union(can, cap), cloud);
    }

    private static float Razor(Vector2 p)
    {
        float head = Cut(Box(p, V(0.5f, 0.2f), V(0.36f, 0.1f), 0.05f), Box(p, V(0.5f, 0.2f), V(0.28f, 0.02f), 0.01f));
        float handle = Capsule(p, V(0.5f, 0.32f), V(0.5f, 0.84f), 0.06f);
        return Union(Union(head, handle), Circle(p, V(0.5f, 0.88f), 0.075f));
    }

    private static float Plait(Vector2 p)
    {
        float d = float.MaxValue;
        for (int i = 0; i < 5; i++)
        {
            float y = 0.14f + i * 0.14f;
            float s = i % 2 == 0 ? 1f : -1f;
            d = Union(d, Capsule(p, V(0.5f - 0.12f * s, y - 0.05f), V(0.5f + 0.12f * s, y + 0.05f), 0.07f));
        }
        return Union(d, Capsule(p, V(0.5f, 0.8f), V(0.5f, 0.92f), 0.05f));
    }
}
