/*
 * Adds clamped interpolation, stepping, damping, angles and projection to the System.Numerics
 * vectors. The functions keep no state; SmoothDamp hands its velocity back through the caller's
 * variable. Lengths too small to divide by get a defined result, such as a fallback, zero or the
 * target itself.
 */
using System.Numerics;

namespace Fringe.Engine.Mathematics;

/// <summary>Vector helpers over System.Numerics.</summary>
public static class VectorX
{
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, MathX.Clamp01(t));
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => Vector2.Lerp(a, b, MathX.Clamp01(t));

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        Vector3 d = target - current;
        float len = d.Length();
        // Returning the target itself makes arrival exact, without rounding error from the
        // division.
        if (len <= maxDistance || len == 0f) return target;
        return current + d / len * maxDistance;
    }

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        float vx = velocity.X, vy = velocity.Y, vz = velocity.Z;
        // Each axis is damped separately with no speed limit, so one axis can snap to its target
        // while the others still move.
        var r = new Vector3(
            MathX.SmoothDamp(current.X, target.X, ref vx, smoothTime, deltaTime),
            MathX.SmoothDamp(current.Y, target.Y, ref vy, smoothTime, deltaTime),
            MathX.SmoothDamp(current.Z, target.Z, ref vz, smoothTime, deltaTime));
        velocity = new Vector3(vx, vy, vz);
        return r;
    }

    public static Vector3 NormalizeSafe(Vector3 v, Vector3 fallback = default)
    {
        float len = v.Length();
        // The fallback is the zero vector unless given, so callers that need a direction must pass
        // one.
        return len > 1e-8f ? v / len : fallback;
    }

    public static Vector3 ClampMagnitude(Vector3 v, float max)
    {
        float len = v.Length();
        return len > max && len > 0f ? v / len * max : v;
    }

    /// <summary>Unsigned angle in degrees.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denom < 1e-15f) return 0f;
        // Rounding can push the cosine slightly past 1, where Acos returns NaN.
        float dot = Math.Clamp(Vector3.Dot(from, to) / denom, -1f, 1f);
        return MathF.Acos(dot) * MathX.Rad2Deg;
    }

    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float a = Angle(from, to);
        // Positive means counter-clockwise seen from the tip of the axis: +z to +x about +y is 90,
        // the reverse -90.
        return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0f ? -a : a;
    }

    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        float sq = onNormal.LengthSquared();
        // Dividing by the squared length lets the normal have any length: (3, 4, 0) onto (2, 0, 0)
        // gives (3, 0, 0). A near-zero normal gives zero, so ProjectOnPlane then returns its
        // input.
        return sq < 1e-15f ? Vector3.Zero : onNormal * (Vector3.Dot(v, onNormal) / sq);
    }

    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal) => v - Project(v, planeNormal);

    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);

    /// <summary>
    /// W is dropped, not divided by.
    /// </summary>
    public static Vector3 Xyz(this Vector4 v) => new(v.X, v.Y, v.Z);
}
