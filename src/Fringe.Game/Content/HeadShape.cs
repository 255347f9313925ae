using System.Numerics;
using Fringe.Engine.Graphics;

namespace Fringe.Game.Content;

/// <summary>
/// The head as a function from a direction to a surface point, so the skin, scalp, beard, brows and
/// cap all sit on one shape. The shape is sculpted as a signed distance field: skull, jaw, chin,
/// cheeks, brow ridge, nose, lips and ears are ellipsoids and round cones joined by smooth unions,
/// so each grows out of the face instead of sitting on it; a direction's surface point is where the
/// ray from the centre through that direction's point of the plain ellipsoid leaves the field. Directions are unit vectors in the head's ellipsoid space
/// (x right, y up, z forward: the face); "yaw" is the angle around y from the face, "elevation" the
/// angle above the horizontal, both in degrees.
/// </summary>
internal sealed class HeadShape
{
    private readonly float _jawWidth, _chin, _cheeks, _nose, _ears;
    private readonly Vector3 _r;
    // The lips are placed on the face without them (see the constructor), so they start off.
    private bool _lips;
    private Vector3 _mouthBase;

    public HeadShape(ClientDescriptor d, Vector3 center)
    {
        Center = center;
        // Height and depth are drawn out from the average, so clients tell apart by their outline.
        // The width is not: the scalp's even rings narrow over the ears on a narrow head.
        Radii = new Vector3(0.102f * d.HeadWidth, 0.135f * Spread(d.HeadHeight), 0.117f * Spread(d.HeadDepth));
        _r = Radii;
        _jawWidth = Math.Clamp(d.JawWidth, 0.5f, 1f);
        _chin = Math.Clamp(d.ChinLength, 0f, 1f);
        _cheeks = Math.Clamp(d.CheekFullness, 0f, 1f);
        _nose = Math.Clamp(d.NoseSize, 0.6f, 1.5f);
        _ears = Math.Clamp(d.EarSize, 0.6f, 1.5f);
        MouthDirection = FromAngles(0f, -33f);
        _mouthBase = Surface(MouthDirection) - Center;
        _lips = true;
        MouthPoint = Surface(MouthDirection);
        // The jaw hinges just below and in front of the ears.
        Hinge = center + new Vector3(0f, -0.034f * d.HeadHeight, -0.014f * d.HeadDepth);
    }

    public Vector3 Center { get; }
    public Vector3 Radii { get; }
    public Vector3 MouthDirection { get; }
    public Vector3 MouthPoint { get; }
    public Vector3 Hinge { get; }

    /// <summary>How much further from 1 a client's proportion is drawn than written.</summary>
    public const float Exaggeration = 2f;

    /// <summary>A proportion drawn out from the average by <see cref="Exaggeration"/>, kept within reason.</summary>
    public static float Spread(float proportion) => Math.Clamp(1f + (proportion - 1f) * Exaggeration, 0.7f, 1.4f);

    public static Vector3 FromAngles(float yawDeg, float elevationDeg)
    {
        float yaw = yawDeg * (MathF.PI / 180f), el = elevationDeg * (MathF.PI / 180f);
        return new Vector3(MathF.Cos(el) * MathF.Sin(yaw), MathF.Sin(el), MathF.Cos(el) * MathF.Cos(yaw));
    }

    public static float Yaw(Vector3 d) => MathF.Atan2(d.X, d.Z) * (180f / MathF.PI);

    public static float Elevation(Vector3 d) => MathF.Asin(Math.Clamp(d.Y / d.Length(), -1f, 1f)) * (180f / MathF.PI);

    /// <summary>The skin point in direction <paramref name="d"/> (need not be unit length).</summary>
    public Vector3 Surface(Vector3 d)
    {
        // Directions are in the ellipsoid's space: the ray runs to where the plain ellipsoid has
        // that direction's point, so everything placed by angle lands where it always did.
        d = Vector3.Normalize(Vector3.Normalize(d) * Radii);
        // From outside every part, trace inwards to the surface, then close in by halving.
        const float far = 0.32f;
        float t = far, outside = far, inside = 0f;
        for (int i = 0; i < 48; i++)
        {
            float f = Field(d * t);
            if (f < 0f)
            {
                inside = t;
                break;
            }
            outside = t;
            t -= MathF.Max(f * 0.9f, 0.0004f);
            if (t <= 0f)
            {
                inside = 0f;
                break;
            }
        }
        for (int i = 0; i < 14; i++)
        {
            float m = (outside + inside) * 0.5f;
            if (Field(d * m) < 0f) inside = m;
            else outside = m;
        }
        return Center + d * ((outside + inside) * 0.5f);
    }

    /// <summary>Signed distance (about metres, negative inside) of a point relative to the centre.</summary>
    private float Field(Vector3 p)
    {
        Vector3 r = _r;
        float hx = r.X / 0.102f, hy = r.Y / 0.135f, hz = r.Z / 0.117f;
        // Skull and the lower face, joined wide and soft; the jaw narrows with the jaw width.
        float f = Ellipsoid(p - new Vector3(0f, 0.012f * hy, -0.008f * hz), new Vector3(r.X, r.Y * 0.93f, r.Z * 0.96f));
        float jaw = Ellipsoid(p - new Vector3(0f, -0.05f * hy, 0f), new Vector3(r.X * (0.5f + 0.42f * _jawWidth), r.Y * 0.6f, r.Z * 0.8f));
        f = SmoothUnion(f, jaw, 0.04f);
        float chin = Ellipsoid(p - new Vector3(0f, -(0.1f + 0.014f * _chin) * hy, (0.066f + 0.01f * _chin) * hz), new Vector3(0.026f * hx, 0.02f * hy, 0.026f * hz));
        f = SmoothUnion(f, chin, 0.025f);
        // The back of the lower head tucks in towards the neck.
        f = SmoothSubtract(f, Ellipsoid(p - new Vector3(0f, -0.115f * hy, -0.1f * hz), new Vector3(0.09f * hx, 0.05f * hy, 0.05f * hz)), 0.03f);
        float cheekSize = 0.9f + 0.3f * _cheeks;
        for (int s = -1; s <= 1; s += 2)
        {
            float cheek = Ellipsoid(p - new Vector3(s * 0.05f * hx, -0.025f * hy, 0.066f * hz), new Vector3(0.032f, 0.03f, 0.032f) * cheekSize);
            f = SmoothUnion(f, cheek, 0.035f);
        }
        // The brow ridge, a soft shelf over the eyes that the brows sit on.
        float brow = Ellipsoid(p - new Vector3(0f, 0.017f * hy, 0.088f * hz), new Vector3(0.058f * hx, 0.012f, 0.024f));
        f = SmoothUnion(f, brow, 0.014f);
        // The nose: a bridge that widens to a round tip, with the wings of the nostrils beside it.
        float n = _nose;
        var tip = new Vector3(0f, -0.03f * hy, (0.117f + 0.014f * n) * hz);
        float nose = RoundCone(p, new Vector3(0f, 0.008f * hy, 0.1f * hz), tip, 0.006f, 0.01f * n);
        nose = SmoothUnion(nose, Sphere(p - tip, 0.012f * n), 0.006f);
        for (int s = -1; s <= 1; s += 2)
            nose = SmoothUnion(nose, Sphere(p - new Vector3(s * 0.012f * n, -0.032f * hy, 0.106f * hz), 0.0075f * n), 0.008f);
        f = SmoothUnion(f, nose, 0.01f);
        if (_lips)
        {
            // Round the mouth of the face without it, the soft rise the lips sit on.
            Vector3 m = _mouthBase;
            float muzzle = Ellipsoid(p - (m + new Vector3(0f, 0.003f, -0.021f)), new Vector3(0.03f, 0.02f, 0.025f));
            f = SmoothUnion(f, muzzle, 0.02f);
        }
        float e = _ears;
        for (int s = -1; s <= 1; s += 2)
        {
            // Kept below the hairline over the ear, so the scalp there stays a smooth, even shell.
            float ear = Ellipsoid(p - new Vector3(s * (r.X + 0.002f), -0.014f * hy, -0.012f * hz), new Vector3(0.011f, 0.028f, 0.02f) * e);
            f = SmoothUnion(f, ear, 0.004f);
        }
        return f;
    }

    // An ellipsoid's distance, close to exact near its surface (which is all the tracing needs).
    private static float Ellipsoid(Vector3 p, Vector3 r)
    {
        float k0 = (p / r).Length();
        float k1 = (p / (r * r)).Length();
        return k1 > 1e-9f ? k0 * (k0 - 1f) / k1 : -MathF.Min(r.X, MathF.Min(r.Y, r.Z));
    }

    private static float Sphere(Vector3 p, float r) => p.Length() - r;

    // A cone from a ball of radius ra at a to one of rb at b.
    private static float RoundCone(Vector3 p, Vector3 a, Vector3 b, float ra, float rb)
    {
        Vector3 ab = b - a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector3.Distance(p, a + ab * t) - (ra + (rb - ra) * t);
    }

    private static float SmoothUnion(float a, float b, float k)
    {
        float h = Math.Clamp(0.5f + 0.5f * (b - a) / k, 0f, 1f);
        return b + (a - b) * h - k * h * (1f - h);
    }

    private static float SmoothSubtract(float a, float b, float k)
    {
        float h = Math.Clamp(0.5f - 0.5f * (a + b) / k, 0f, 1f);
        return a + (-b - a) * h + k * h * (1f - h);
    }

    /// <summary>Outward unit normal of the skin in direction <paramref name="d"/>.</summary>
    public Vector3 Normal(Vector3 d)
    {
        d = Vector3.Normalize(d);
        Vector3 t1 = Vector3.Normalize(Vector3.Cross(MathF.Abs(d.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, d));
        Vector3 t2 = Vector3.Cross(d, t1);
        const float e = 1e-3f;
        Vector3 du = Surface(d + t1 * e) - Surface(d - t1 * e);
        Vector3 dv = Surface(d + t2 * e) - Surface(d - t2 * e);
        Vector3 n = Vector3.Normalize(Vector3.Cross(du, dv));
        return Vector3.Dot(n, Surface(d) - Center) < 0f ? -n : n;
    }

    /// <summary>A point <paramref name="lift"/> metres above the skin in direction <paramref name="d"/>.</summary>
    public Vector3 Lifted(Vector3 d, float lift) => Surface(d) + Normal(d) * lift;

    /// <summary>
    /// Skin weights of a point of the head: the head bone, with the jaw bone taking the chin, the
    /// lower lip and the jaw line below a line from the mouth back to the hinge.
    /// </summary>
    public BoneWeight Weight(Vector3 p)
    {
        float w = JawWeight(p);
        if (w <= 0.001f) return new BoneWeight(ClientBones.HeadIndex, 1f);
        if (w >= 0.999f) return new BoneWeight(ClientBones.JawIndex, 1f);
        return new BoneWeight(ClientBones.JawIndex, w, ClientBones.HeadIndex, 1f - w);
    }

    public float JawWeight(Vector3 p)
    {
        float mouthY = MouthPoint.Y, mouthZ = MouthPoint.Z - 0.02f;
        float along = Curves.SmoothStep(Hinge.Z, mouthZ, p.Z);
        float line = Hinge.Y + (mouthY - Hinge.Y) * along;
        float below = Curves.SmoothStep(line + 0.0015f, line - 0.007f, p.Y);
        float front = Curves.SmoothStep(Hinge.Z - 0.03f, Hinge.Z + 0.012f, p.Z);
        return below * front;
    }
}
