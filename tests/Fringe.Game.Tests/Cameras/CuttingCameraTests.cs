/*
 * Drives the camera controllers with simulated pointer input and frame steps, then reads back
 * angles, positions and targets. TouchRig and RaycastRig build the common scenes and need a
 * TestWorld to exist first. A press and the move after it are stepped as separate frames, so a
 * controller sees the finger go down before it sees it travel. Tool changes and the ready-to-cut
 * signal arrive through the event classes, as a controller would receive them in play.
 */
using System.Numerics;
using Fringe.Engine.Cameras;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Physics;
using Fringe.Framework.Events;
using Fringe.Game.Cameras;
using Fringe.Game.Core;
using Fringe.Game.Tests.Level;
using Fringe.Game.Tools;

namespace Fringe.Game.Tests.Cameras;

public class CuttingCameraTests
{
    // Yaw -60..60, pitch -20..40, default (10, 5); screen 540 x 960.
    private static (TouchCameraController C, PitchYawRotator R) TouchRig(Transform? follow = null, Transform? look = null)
    {
        // The rotator is configured inside the AddComponent callback and built before the
        // controller that refers to it. DefaultRotation is ordered pitch then yaw, so (10, 5)
        // rests at pitch 10 and yaw 5.
        var pivot = new GameObject("Pivot");
        PitchYawRotator r = pivot.AddComponent<PitchYawRotator>(x =>
        {
            x.YawMin = -60f; x.YawMax = 60f; x.PitchMin = -20f; x.PitchMax = 40f;
            x.DefaultRotation = new Vector2(10f, 5f);
        });
        TouchCameraController c = new GameObject("Touch Camera").AddComponent<TouchCameraController>(x =>
        {
            x.pitchYaw = r;
            x.followTarget = follow;
            x.cameraLookPoint = look;
        });
        return (c, r);
    }

    /// <summary>
    /// Position maps linearly onto the ranges, with yaw reversed: x = 0 gives 60, 270 gives 0 and
    /// 540 gives -60. Pitch rises with y, so 480 of 960 is halfway between -20 and 40, which is 10.
    /// </summary>
    [Theory]
    [InlineData(270f, 0f, 0f, -20f)]    // centre: middle of the yaw range; bottom edge: pitch minimum
    [InlineData(0f, 960f, 60f, 40f)]    // left edge: yaw maximum; top: pitch maximum
    [InlineData(540f, 480f, -60f, 10f)] // right edge: yaw minimum
    [InlineData(-100f, 2000f, 60f, 40f)] // off screen clamps
    public void AFingerPositionPicksTheYawAndPitch(float x, float y, float yaw, float pitch)
    {
        using var t = new TestWorld();
        var (_, r) = TouchRig();
        // All rows start from the same press, yet the angles match the final position, so the
        // mapping depends on where the finger is and not on how far it was dragged.
        t.PointerDown(new Vector2(100f, 100f));
        t.Step();
        t.MovePointer(new Vector2(x, y));
        t.Step();
        Assert.Equal(yaw, r.Yaw, 3);
        Assert.Equal(pitch, r.Pitch, 3);
    }

    [Theory]
    [InlineData(Tool.BlendShape)]
    [InlineData(Tool.Braid)]
    public void TheShapeAndBraidToolsKeepTheFingerAndTheViewStaysPut(Tool tool)
    {
        using var t = new TestWorld();
        var (_, r) = TouchRig();
        EventManager.Instance!.RaiseEvent(EventManager.Events.OnToolChanged, (int)tool, "Tool");
        r.Yaw = 30f;
        t.PointerDown(new Vector2(0f, 0f));
        t.Step();
        // With a tool that lets the finger steer, this position would turn the yaw to -60.
        t.MovePointer(new Vector2(540f, 960f));
        t.Step(10);
        Assert.Equal(30f, r.Yaw, 3); // neither turned by the finger nor sprung back while it is down
        // The tool changes while the finger is still down, and steering resumes with the next
        // move, without a new press: x = 270 is the middle of the range, yaw 0.
        EventManager.Instance!.RaiseEvent(EventManager.Events.OnToolChanged, (int)Tool.Cut, "Tool");
        t.MovePointer(new Vector2(270f, 0f));
        t.Step();
        Assert.Equal(0f, r.Yaw, 3);
    }

    [Fact]
    public void ReleasingSpringsBackToTheDefaultExponentiallyInRealTime()
    {
        using var t = new TestWorld(timeStep: 0.02f);
        var follow = new GameObject("Follow").Transform;
        follow.LocalPosition = new Vector3(1f, 0f, 0f);
        var (c, r) = TouchRig(follow);
        // Moved after the rig was built, so the position to return to is the one held at
        // construction, x = 1, and not the current 3.
        follow.LocalPosition = new Vector3(3f, 0f, 0f);
        t.PointerDown(new Vector2(0f, 960f));
        t.Step(2);
        Assert.Equal(60f, r.Yaw, 3);
        t.PointerUp();
        Time.TimeScale = 0f; // real time drives the return
        t.Step(); // the lift is seen; no return yet that frame
        float yaw = r.Yaw;
        t.Step();
        // One frame closes the fraction restoreSpeed x 0.02 of the remaining distance to the
        // default yaw of 5, so the steps shrink as the view nears rest.
        float f = c.restoreSpeed * 0.02f;
        Assert.Equal(yaw + (5f - yaw) * f, r.Yaw, 3);
        Assert.True(follow.LocalPosition.X < 3f);
        t.Step(200);
        Assert.Equal(5f, r.Yaw, 2);
        Assert.Equal(10f, r.Pitch, 2);
        Assert.Equal(1f, follow.LocalPosition.X, 3);
    }

    [Fact]
    public void EveryReadyToCutShiftsTheLookPointByTheLevelsOffsetAfterTheDelay()
    {
        // A single variant supplies the offset that the controller adds to the look point: 0.1 up
        // and 0.2 back.
        using var cat = Catalogue.FromJson("""
            { "levelsData": [ { "variants": [ { "cameraOffset": { "X": 0, "Y": 0.1, "Z": -0.2 }, "steps": [ { "tool": "Cut" } ] } ] } ],
              "tools": [ { "tool": "Cut", "UnlockedByDefault": true } ] }
            """);
        TestWorld t = cat.World;
        var look = new GameObject("Look").Transform;
        TouchRig(look: look);
        EventDispatcher.Instance.Raise("ready-to-cut");
        // Nothing has moved after 0.4 s and the shift is complete by 0.6 s, so the delay lies
        // between the two.
        t.RunFor(0.4f);
        Assert.Equal(Vector3.Zero, look.LocalPosition);
        t.RunFor(0.2f);
        Assert.Equal(0.1f, look.LocalPosition.Y, 4);
        EventDispatcher.Instance.Raise("ready-to-cut");
        t.RunFor(0.6f);
        // Offsets add up over repeated signals: twice (0, 0.1, -0.2) gives (0, 0.2, -0.4).
        Assert.Equal(new Vector3(0f, 0.2f, -0.4f), look.LocalPosition);
    }

    [Fact]
    public void ADisabledTouchCameraStopsListeningForReadyToCutForGood()
    {
        using var t = new TestWorld();
        var (c, _) = TouchRig(look: new GameObject("Look").Transform);
        // The count is taken while the controller is subscribed. One fewer after disabling and
        // enabling again shows that enabling does not subscribe it a second time.
        int before = EventDispatcher.Instance.SubscriberCount("ready-to-cut");
        c.Enabled = false;
        c.Enabled = true;
        Assert.Equal(before - 1, EventDispatcher.Instance.SubscriberCount("ready-to-cut"));
    }

    private static (RaycastCamera C, Transform Follow) RaycastRig()
    {
        // The wall is 0.2 thick and centred on z = 5, so a ray from the camera at the origin meets
        // it at z = 4.9. The follow target starts at z = 1 facing along X, at right angles to the
        // wall, which makes any turn towards it measurable.
        var wall = new GameObject("Wall");
        wall.Transform.Position = new Vector3(0f, 0f, 5f);
        wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(2f, 2f, 0.2f));
        Camera cam = new GameObject("Cam").AddComponent<Camera>();
        var follow = new GameObject("Follow").Transform;
        follow.Position = new Vector3(0f, 0f, 1f);
        follow.Forward = Vector3.UnitX;
        RaycastCamera rc = new GameObject("Raycast Camera").AddComponent<RaycastCamera>(x =>
        {
            x.targetCamera = cam;
            x.followTarget = follow;
        });
        return (rc, follow);
    }

    [Fact]
    public void RaycastCameraFollowsTheHitOnTheDominantAxisKeepsItsTargetOffTheHeadAndEasesBack()
    {
        using var t = new TestWorld();
        var (rc, follow) = RaycastRig();
        // The larger component of the delta picks the axis that follows the hit; here 10 beats 2,
        // so x moves and y stays at the follow target's 0.
        rc.OnDelta(new Vector2(10f, 2f)); // x dominates
        t.PointerDown(new Vector2(400f, 600f));
        t.Step();
        Vector3 target = rc.TargetPosition;
        Assert.Equal(4.9f, target.Z, 3);         // the wall's near face
        Assert.NotEqual(0f, target.X);           // x follows the hit
        Assert.Equal(0f, target.Y, 4);           // y keeps the follow target's own
        t.Step(60);
        Assert.Equal(Vector3.UnitZ, Vector3.Normalize(follow.Forward), new Vec3Comparer(0.05f)); // faces the wall

        t.MovePointer(new Vector2(5f, 5f)); // off the wall: nothing hit
        t.Step();
        // A ray that hits nothing leaves the last target in place instead of resetting it; the
        // reset comes with the release below.
        Assert.Equal(target, rc.TargetPosition);

        t.PointerUp();
        t.Step();
        // The target jumps to the rest position in the frame of the release, while the follow
        // transform needs further frames to ease there and to turn back to its first heading.
        Assert.Equal(new Vector3(0f, 0f, 1f), rc.TargetPosition);
        t.Step(200);
        Assert.Equal(0f, Vector3.Distance(follow.Position, new Vector3(0f, 0f, 1f)), 3);
        Assert.Equal(Vector3.UnitX, Vector3.Normalize(follow.Forward), new Vec3Comparer(0.05f));
    }

    [Fact]
    public void FreeLookControllerFeedsTheRigOnlyWhilePressedAndLetsItRecentreOtherwise()
    {
        using var t = new TestWorld();
        var go = new GameObject("Rig");
        FreeLookRig rig = go.AddComponent<FreeLookRig>();
        go.AddComponent<FreeLookCameraController>();
        Assert.Equal("", rig.XAxis.InputAxisName);
        Assert.Equal("", rig.YAxis.InputAxisName);

        t.PointerDown(new Vector2(100f, 100f));
        t.Step();
        t.MovePointer(new Vector2(150f, 80f));
        t.Step();
        // The move of (50, -20) pixels becomes (5, -2), a factor of 0.1 on both axes.
        Assert.Equal(5f, rig.XAxis.InputAxisValue, 4); // 50 px x the axis sensitivity
        Assert.Equal(-2f, rig.YAxis.InputAxisValue, 4);
        // Recentring has to be off during a drag, or it would pull against the finger; the release
        // zeroes the input and turns it on again.
        Assert.False(rig.HeadingRecentering.Enabled || rig.YAxisRecentering.Enabled);

        t.PointerUp();
        t.Step();
        Assert.Equal(0f, rig.XAxis.InputAxisValue);
        Assert.True(rig.HeadingRecentering.Enabled && rig.YAxisRecentering.Enabled);
    }

    [Fact]
    public void SphericalCamOrbitsWhileDraggedAndComesBackWhenReleased()
    {
        using var t = new TestWorld();
        var centre = new GameObject("Head");
        Camera cam = new GameObject("Cam").AddComponent<Camera>();
        // The distance of 2 from the head at the origin is the orbit radius, which the drag must
        // preserve while it changes the direction.
        cam.Transform.Position = new Vector3(0f, 0f, -2f);
        cam.GameObject.AddComponent<SphericalCam>(s => { s.cameraObj = cam; s.myGameObj = centre; });
        t.PointerDown(new Vector2(100f, 100f));
        t.Step();
        t.MovePointer(new Vector2(200f, 100f));
        t.Step();
        Assert.Equal(2f, cam.Transform.Position.Length(), 3); // stays on the sphere
        Assert.True(MathF.Abs(cam.Transform.Position.X) > 0.1f);
        t.PointerUp();
        t.Step(120);
        Assert.Equal(0f, Vector3.Distance(cam.Transform.Position, new Vector3(0f, 0f, -2f)), 2);
    }

    [Fact]
    public void TheLevelsViewSwingsRoundToTheBraidWhileTheBraidToolIsInHandAndBackAfter()
    {
        using Catalogue c = Catalogue.WithVariants(1);
        TestWorld t = c.World;
        HairToolManager tools = new GameObject("Tools").AddComponent<HairToolManager>();
        var (touch, orbit) = TouchRig();
        var cam = new GameObject("Main Camera", orbit.Transform).AddComponent<Fringe.Game.Scenes.LevelCamera>(l => l.orbit = orbit);
        t.Step();
        tools.SwitchTool(Tool.Braid);
        // Checked without a step in between: the new rest rotation is in place as soon as
        // SwitchTool returns, and the view itself takes the following frames to reach it.
        Assert.Equal(new Vector2(cam.braidPitch, cam.braidYaw), orbit.DefaultRotation);
        t.RunFor(2f); // no finger: the view springs to its rest, now at the back
        Assert.Equal(cam.braidYaw, orbit.Yaw, 0);
        Assert.Equal(cam.braidPitch, orbit.Pitch, 0);
        tools.SwitchTool(Tool.Cut);
        t.RunFor(2f);
        // The limits are compared along with the angles, since leaving the braid view must also
        // bring back the rig's own maxima of 60 and 40.
        Assert.Equal((5f, 10f, 60f, 40f), (orbit.Yaw, orbit.Pitch, orbit.YawMax, orbit.PitchMax), new TupleTolerance(0.05f));
    }

    /// <summary>
    /// Compares component by component, so one angle outside the tolerance fails the whole tuple.
    /// The hash is constant because values that count as equal must share a hash, and nearby floats
    /// would otherwise differ.
    /// </summary>
    private sealed class TupleTolerance(float tolerance) : IEqualityComparer<(float, float, float, float)>
    {
        public bool Equals((float, float, float, float) a, (float, float, float, float) b) =>
            MathF.Abs(a.Item1 - b.Item1) <= tolerance && MathF.Abs(a.Item2 - b.Item2) <= tolerance
            && MathF.Abs(a.Item3 - b.Item3) <= tolerance && MathF.Abs(a.Item4 - b.Item4) <= tolerance;
        public int GetHashCode((float, float, float, float) v) => 0;
    }

    /// <summary>
    /// Tolerance is the distance between the two points, not a limit per component; the constant
    /// hash keeps nearly equal vectors consistent with Equals.
    /// </summary>
    private sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}
