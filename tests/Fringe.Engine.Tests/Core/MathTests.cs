/*
 * Checks the engine's rounding, rotation and easing helpers against results worked out by hand or
 * built from simpler rotations. Rotations are compared by angle or distance within a small
 * tolerance, because different routes to the same rotation differ in the last digits.
 */
using System.Numerics;
using Fringe.Engine.Mathematics;

namespace Fringe.Engine.Tests.Core;

public class MathTests
{
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    [InlineData(2.4f, 2)]
    public void RoundsHalvesToEven(float v, int expected) => Assert.Equal(expected, MathX.RoundToInt(v));

    [Fact]
    public void EulerAppliesZThenXThenY()
    {
        Quaternion q = Rotations.Euler(30, 40, 50);
        // A quaternion product applies its right-hand factor first, so this reads as Z by 50, then
        // X by 30, then Y by 40.
        Quaternion manual = Rotations.AngleAxis(40, Vector3.UnitY) * Rotations.AngleAxis(30, Vector3.UnitX) * Rotations.AngleAxis(50, Vector3.UnitZ);
        Assert.True(Rotations.Angle(q, manual) < 0.01f);
        Vector3 back = Rotations.ToEuler(q);
        Assert.True((back - new Vector3(30, 40, 50)).Length() < 0.01f, back.ToString());
        Assert.True((Vector3.Transform(Vector3.UnitZ, Rotations.Euler(0, 90, 0)) - Vector3.UnitX).Length() < 1e-5f);
    }

    [Fact]
    public void LookRotationAndClampedLerp()
    {
        Quaternion q = Rotations.LookRotation(new Vector3(1, 0, 1));
        Vector3 f = Vector3.Transform(Vector3.UnitZ, q);
        Assert.True((f - Vector3.Normalize(new Vector3(1, 0, 1))).Length() < 1e-5f);
        // A fraction of 2 would extrapolate to 20; the clamp holds it at the end value.
        Assert.Equal(10f, MathX.Lerp(0, 10, 2));
        Assert.Equal(3f, MathX.MoveTowards(0, 10, 3));
        float vel = 0;
        float x = 0;
        // 300 steps of 1/60 s are 5 s, far beyond the 0.2 s smoothing time. The velocity must be
        // carried from call to call by reference, and the upper bound of exactly 1 also rules out
        // settling above the target.
        for (int i = 0; i < 300; i++) x = MathX.SmoothDamp(x, 1, ref vel, 0.2f, 1f / 60f);
        Assert.InRange(x, 0.999f, 1f);
    }
}
