using System.Numerics;
using Fringe.Engine.Graphics;

namespace Fringe.Game.Content;

/// <summary>
/// The head as a function from a direction to a surface point, so the skin, scalp, beard, brows and
/// cap all sit on one shape. Directions are unit vectors in the head's ellipsoid space (x right, y up,
/// z forward: the face); "yaw" is the angle around y from the face, "elevation" the angle above the
/// horizontal, both in degrees.
/// </summary>
internal sealed class HeadShape
{
    private readonly float _jawWidth, _chin, _cheeks;

    public HeadShape(ClientDescriptor d, Vector3 center)
    {
        Center = center;
        Radii = new Vector3(0.102f * d.HeadWidth, 0.135f * d.HeadHeight, 0.117f * d.HeadDepth);
        _jawWidth = Math.Clamp(d.JawWidth, 0.5f, 1f);
        _chin = Math.Clamp(d.ChinLength, 0f, 1f);
        _cheeks = Math.Clamp(d.CheekFullness, 0f, 1f);
        MouthDirection = FromAngles(0f, -33f);
        MouthPoint = Surface(MouthDirection);
        // The jaw hinges just below and in front of the ears.
        Hinge = center + new Vector3(0f, -0.034f * d.HeadHeight, -0.014f * d.HeadDepth);
    }

    public Vector3 Center { get; }
    public Vector3 Radii { get; }
    public Vector3 MouthDirection { get; }
    public Vector3 MouthPoint { get; }
    public Vector3 Hinge { get; }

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
        d = Vector3.Normalize(d);
        Vector3 q = d * Radii;
        float lower = Curves.SmoothStep(0.15f, -0.95f, d.Y);
        // Narrower towards the jaw; the back of the lower head tucks in towards the neck.
        q.X *= 1f + (_jawWidth - 1f) * lower;
        q.Z *= 1f - 0.12f * lower * Curves.SmoothStep(0.2f, -0.8f, d.Z);
        // Chin: a little lower and forward.
        float chin = MathF.Exp(-(d.X / 0.32f) * (d.X / 0.32f)) * Curves.SmoothStep(-0.45f, -0.9f, d.Y) * Curves.SmoothStep(0.1f, 0.8f, d.Z);
        q.Y -= chin * (0.004f + 0.012f * _chin);
        q.Z += chin * (0.004f + 0.008f * _chin);
        // The back of the skull rounds out.
        q.Z -= 0.010f * Curves.SmoothStep(0.1f, -0.9f, d.Z) * Curves.SmoothStep(-0.5f, 0.4f, d.Y);
        // Soft cheeks.
        for (int s = -1; s <= 1; s += 2)
        {
            Vector3 c = Vector3.Normalize(new Vector3(s * 0.6f, -0.32f, 0.72f));
            float w = MathF.Exp(-Vector3.DistanceSquared(d, c) / 0.06f);
            q.X += s * w * (0.002f + 0.008f * _cheeks);
            q.Z += w * 0.004f * _cheeks;
        }
        // A slightly flatter face plane reads better from the front.
        q.Z -= 0.006f * Curves.SmoothStep(0.75f, 1f, d.Z);
        return Center + q;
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
