/*
 * Builds, compares and interpolates quaternions, taking angles in degrees except in EulerRadians.
 * Euler and ToEuler convert both ways, while LookRotation and FromToRotation derive a rotation
 * from directions. Direction inputs pass through VectorX.NormalizeSafe, so a zero vector falls
 * back to a fixed axis instead of producing NaN. RotateTowards measures with Angle and then
 * interpolates by the allowed fraction.
 */
using System.Numerics;

namespace Fringe.Engine.Mathematics;

/// <summary>
/// Rotation helpers. Euler angles are applied z first, then x, then y (roll, pitch, yaw), so that
/// (0, 90, 0) turns +z (forward) into +x (right).
/// </summary>
public static class Rotations
{
    /// <summary>
    /// CreateFromYawPitchRoll takes yaw, pitch, roll, hence the y, x, z argument order.
    /// </summary>
    public static Quaternion Euler(float xDeg, float yDeg, float zDeg)
        => Quaternion.CreateFromYawPitchRoll(yDeg * MathX.Deg2Rad, xDeg * MathX.Deg2Rad, zDeg * MathX.Deg2Rad);

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    public static Quaternion EulerRadians(Vector3 radians)
        => Quaternion.CreateFromYawPitchRoll(radians.Y, radians.X, radians.Z);

    /// <summary>Euler angles in degrees, each in [0, 360), inverse of <see cref="Euler(Vector3)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix elements for R = Ry * Rx * Rz applied to column vectors.
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        // Within about 0.8 degrees of straight up or down, yaw and roll turn about nearly the same
        // axis and cannot be told apart. Roll is set to 0 and yaw takes the combined turn:
        // Euler(90, 30, 10) comes back as about (90, 20, 0).
        if (MathF.Abs(sinX) >= 0.9999f)
        {
            x = MathF.CopySign(MathF.PI / 2f, sinX);
            y = MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            z = 0f;
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.X * q.Z + q.W * q.Y), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.X * q.Y + q.W * q.Z), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap(x * MathX.Rad2Deg), Wrap(y * MathX.Rad2Deg), Wrap(z * MathX.Rad2Deg));
    }

    private static float Wrap(float deg)
    {
        // The remainder keeps the sign of its input, so -90 stays -90 here and becomes 270 on the
        // next step.
        deg %= 360f;
        if (deg < 0f) deg += 360f;
        // Rounding noise just below zero would otherwise show as almost 360.
        if (deg >= 359.9995f) deg = 0f;
        return deg;
    }

    public static Quaternion AngleAxis(float degrees, Vector3 axis)
        => Quaternion.CreateFromAxisAngle(VectorX.NormalizeSafe(axis, Vector3.UnitY), degrees * MathX.Deg2Rad);

    /// <summary>Rotation whose +z looks along <paramref name="forward"/> with +y as close to <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        Vector3 z = VectorX.NormalizeSafe(forward, Vector3.UnitZ);
        Vector3 x = Vector3.Cross(up, z);
        // The cross product vanishes when up is zero or parallel to forward. World y then stands
        // in, or x if forward is itself nearly vertical.
        if (x.LengthSquared() < 1e-10f)
            x = Vector3.Cross(MathF.Abs(z.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, z);
        x = Vector3.Normalize(x);
        Vector3 y = Vector3.Cross(z, x);
        // The axes go in as rows because System.Numerics transforms row vectors.
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0f,
            y.X, y.Y, y.Z, 0f,
            z.X, z.Y, z.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        Vector3 a = VectorX.NormalizeSafe(from, Vector3.UnitZ), b = VectorX.NormalizeSafe(to, Vector3.UnitZ);
        float d = Vector3.Dot(a, b);
        if (d > 0.999999f) return Quaternion.Identity;
        // For opposite directions the cross product and 1 + d both approach zero, so a half turn
        // about some perpendicular axis is used; the second cross covers a lying along x.
        if (d < -0.999999f)
        {
            Vector3 axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        Vector3 c = Vector3.Cross(a, b);
        // The parts equal sin and cos of the half angle, both times 2cos(half angle), which
        // normalizing removes.
        return Quaternion.Normalize(new Quaternion(c, 1f + d));
    }

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // q and -q are the same rotation, hence the absolute value; the cap at 1 keeps Acos from
        // returning NaN.
        float d = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return 2f * MathF.Acos(d) * MathX.Rad2Deg;
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle <= maxDegrees || angle == 0f) return to;
        // With 90 degrees to go and 30 allowed, the fraction is 1/3.
        return Quaternion.Slerp(from, to, maxDegrees / angle);
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, MathX.Clamp01(t));

    public static Vector3 Rotate(this Quaternion q, Vector3 v) => Vector3.Transform(v, q);
}
