/*
 * Checks two camera helpers by setting their axes directly and stepping a test world with a known
 * time step. The rotator must clamp pitch and yaw. The free-look rig must circle its target at the
 * height and radius of its orbit, wrap its heading and swing back once input stops.
 */
using System.Numerics;
using Fringe.Engine.Cameras;
using Fringe.Engine.Core;

namespace Fringe.Engine.Tests.Cameras;

public class OrbitRigTests
{
    [Theory]
    [InlineData(100f, 0f, 30f, 0f)]
    [InlineData(-100f, -100f, -30f, -60f)]
    [InlineData(10f, 20f, 10f, 20f)]
    public void TheRotatorKeepsPitchAndYawWithinItsLimits(float pitch, float yaw, float expectPitch, float expectYaw)
    {
        using var t = new TestWorld();
        PitchYawRotator r = new GameObject("Pivot").AddComponent<PitchYawRotator>();
        r.Pitch = pitch;
        r.Yaw = yaw;
        // Out-of-range values are set first and read back after a step, once the component has had
        // its update.
        t.Step();
        Assert.Equal(expectPitch, r.Pitch);
        Assert.Equal(expectYaw, r.Yaw);
    }

    [Fact]
    public void TheFreeLookRigOrbitsItsTargetAndRecentresAfterTheInputStops()
    {
        using var t = new TestWorld(timeStep: 0.05f);
        var target = new GameObject("Head").Transform;
        target.Position = new Vector3(0f, 1f, 0f);
        FreeLookRig rig = new GameObject("Rig").AddComponent<FreeLookRig>(r => r.Follow = target);
        rig.XAxis.InputAxisName = "";
        rig.HeadingRecentering.Enabled = true;
        rig.HeadingRecentering.WaitTime = 0.2f;
        rig.XAxis.InputAxisValue = 1f;
        t.Step(4);
        Assert.Equal(60f, rig.XAxis.Value, 3); // 300 degrees a second for 0.2 s
        Vector2 orbit = rig.OrbitAt(rig.YAxis.Value);
        // An orbit holds height in X and radius in Y. Taking off the target and the height leaves
        // the horizontal offset, whose length must be the radius.
        Vector3 flat = rig.Transform.Position - target.Position - Vector3.UnitY * orbit.X;
        Assert.Equal(orbit.Y, flat.Length(), 3);
        Assert.True(Vector3.Dot(rig.Transform.Forward, target.Position - rig.Transform.Position) > 0f); // looks at the head

        rig.XAxis.InputAxisValue = 0f;
        // 0.15 s without input is still inside the 0.2 s wait, so the heading must not move yet.
        t.Step(3);
        Assert.Equal(60f, rig.XAxis.Value, 3); // still waiting
        t.Step(60);
        Assert.InRange(rig.XAxis.Value, -0.5f, 0.5f);
    }

    [Fact]
    public void TheRigHeadingWrapsAndTheOrbitHeightFollowsTheYAxis()
    {
        using var t = new TestWorld(timeStep: 0.1f);
        FreeLookRig rig = new GameObject("Rig").AddComponent<FreeLookRig>(r => r.Follow = new GameObject("Head").Transform);
        rig.XAxis.InputAxisName = rig.YAxis.InputAxisName = "";
        rig.XAxis.Value = 170f;
        rig.XAxis.InputAxisValue = 1f;
        t.Step();
        // 170 + 300 * 0.1 = 200, which wraps to 200 - 360 = -160.
        Assert.Equal(-160f, rig.XAxis.Value, 3);
        Assert.Equal(rig.Orbits[0], rig.OrbitAt(0f));
        Assert.Equal(rig.Orbits[2], rig.OrbitAt(1f));
        // The middle orbit is met exactly at 0.5, and the outer two at the ends of the axis.
        Assert.Equal(rig.Orbits[1], rig.OrbitAt(0.5f));
    }
}
