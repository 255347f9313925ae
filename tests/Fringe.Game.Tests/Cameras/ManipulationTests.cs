/*
 * Exercises the components that move or turn objects: dragging within limits, orbiting a target,
 * spinning on a tap and passing on root motion. Tests place objects in a TestWorld, press and move
 * the pointer, and step frames so the components can react. Where a component works through the
 * main camera, MainCamera must have created it before the first step.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Physics;
using Fringe.Game.Cameras;

namespace Fringe.Game.Tests.Cameras;

public class ManipulationTests
{
    /// <summary>
    /// The tag marks it as the main camera; neither MouseFollowing nor ObjectRotationController is
    /// handed a camera by these tests.
    /// </summary>
    private static Camera MainCamera()
    {
        var go = new GameObject("cam") { Tag = Camera.MainCameraTag };
        return go.AddComponent<Camera>(c => c.FieldOfView = 60f);
    }

    [Theory]
    [InlineData(LimitMovement.ZAxis, -5000f, 0f, 0f, 1f, 0f, 0f)]  // far left: x stops at its minimum 0
    [InlineData(LimitMovement.XAxis, 0f, 5000f, -0.5f, 2f, -0.5f, 2f)] // z stays within [-minimum, maximum]
    public void DraggingKeepsInsideTheLimitsAndReleasingEasesBack(LimitMovement axis, float dx, float dy, float zMin, float zMax, float lo, float hi)
    {
        using var t = new TestWorld();
        Camera cam = MainCamera();
        if (axis == LimitMovement.XAxis) cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f);
        var go = new GameObject("dragged");
        go.Transform.Position = axis == LimitMovement.ZAxis ? new Vector3(0.5f, 0.5f, 5f) : new Vector3(5f, 0.5f, 0.5f);
        Vector3 start = go.Transform.Position;
        MouseFollowing f = go.AddComponent<MouseFollowing>(m =>
        {
            m.LimiMovementtAxis = axis;
            m.IsUseLimitInScenePosition = true;
            m.LimitXMin = 0f; m.LimitXMax = 1f;
            m.LimitYMin = 0f; m.LimitYMax = 1f;
            m.LimitZMin = zMin; m.LimitZMax = zMax;
        });
        t.Step();
        // The press lands on the object's own projected position, so the drag begins on the
        // object; dx and dy are then offsets in pixels from there.
        Vector3 s = cam.WorldToScreenPoint(start);
        t.PointerDown(new Vector2(s.X, s.Y));
        t.Step();
        t.MovePointer(new Vector2(s.X + dx, s.Y + dy));
        // The pointer jumps in one go, and the second that follows gives the object time to travel
        // to its limit before it is measured.
        t.RunFor(1f);
        Vector3 p = go.Transform.Position;
        if (axis == LimitMovement.ZAxis)
        {
            Assert.Equal(0f, p.X, 3);
            Assert.Equal(5f, p.Z, 3);
        }
        else
        {
            Assert.InRange(p.Z, lo - 1e-3f, hi + 1e-3f);
            Assert.Equal(5f, p.X, 3);
        }
        Assert.Equal(5f, f.PosValue); // taken from the scene position on the locked axis
        t.PointerUp();
        t.RunFor(1f);
        // The object returns to where it was before the drag, not to the nearest point inside the
        // limits.
        Assert.True(Vector3.Distance(start, go.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void AnOrbitsPitchStaysInItsRangeAndAStillPressKeepsTheView()
    {
        using var t = new TestWorld();
        var target = new GameObject("target").Transform;
        var orbit = new GameObject("orbit").AddComponent<MoveAroundObject>(m => { m.target = target; m.smoothTime = 0.01f; });
        t.Step();
        t.PointerDown(new Vector2(270, 100));
        t.Step();
        t.MovePointer(new Vector2(270, 900));
        t.Step(3);
        // An 800 pixel drag overshoots the pitch range, so the angle stops at its upper bound of
        // 40.
        Assert.Equal(40f, orbit.rotationX, 3);
        // The first half second lets the smoothing settle. The finger stays down without moving
        // during the second, and a quaternion dot product near 1 means that the orientation has
        // not drifted.
        t.RunFor(0.5f);
        Quaternion view = orbit.Transform.Rotation;
        t.RunFor(0.5f);
        Assert.True(Quaternion.Dot(view, orbit.Transform.Rotation) > 0.99999f);
    }

    [Fact]
    public void ASecondTapRestartsTheSpin()
    {
        using var t = new TestWorld(timeStep: 0.05f);
        Camera cam = MainCamera();
        var wheel = new GameObject("wheel");
        wheel.Transform.Position = new Vector3(0, 0, 5);
        wheel.AddComponent<BoxCollider>();
        ObjectRotationController spin = wheel.AddComponent<ObjectRotationController>(r => { r.target = wheel.Transform; r.mult = 1f; });
        var centre = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f);
        t.PointerDown(centre);
        t.Step();
        Assert.Equal(5f, spin.rot, 3); // 6 less this frame's 20 x 0.05
        t.PointerUp();
        t.Step();
        t.PointerDown(centre);
        t.Step();
        // Speed falls by 20 x 0.05 = 1 a frame, so without a restart it would be below 5 by now; 5
        // again means that the tap set it back to 6.
        Assert.Equal(5f, spin.rot, 3);
        t.PointerUp();
        t.RunFor(0.5f);
        // Ten frames could take off 10, more than the 5 left, so the exact 0 shows that the speed
        // stops there and does not turn negative.
        Assert.Equal(0f, spin.rot);
    }

    [Fact]
    public void StoppingRootMotionWithoutAnAnimatorOnlyClearsRunning()
    {
        using var t = new TestWorld();
        var parent = new GameObject("character");
        var model = new GameObject("model", parent.Transform);
        MoveRootMotionParent mover = model.AddComponent<MoveRootMotionParent>();
        mover.Run();
        Assert.True(mover.Running);
        mover.Stop();
        Assert.False(mover.Running);
        // With no Animator there is no root motion to pass on, so the parent must still be at the
        // origin after a frame.
        t.Step();
        Assert.Equal(Vector3.Zero, parent.Transform.Position);
    }
}
