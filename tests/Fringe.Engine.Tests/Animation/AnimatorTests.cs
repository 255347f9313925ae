/*
 * Checks the animator by building a tiny rig, stepping a test world by known time steps and
 * comparing bone positions, rotations and blend-shape weights with hand-computed values. Rig
 * builds the object tree and Ramp a linear clip, so an expected pose is mostly elapsed time
 * divided by clip length. The tests go from playing one state through cross-fades, masked gestures
 * and layers to root motion. A TestWorld has to exist before Rig is called, because game objects
 * are created in the current world.
 */
using System.Numerics;
using Fringe.Engine.Animation;
using Fringe.Engine.Core;

namespace Fringe.Engine.Tests.AnimationTests;

public class AnimatorTests
{
    /// <summary>
    /// Records the blend-shape weights the animator writes. Names other than "smile" and "frown"
    /// give -1, the usual not-found index.
    /// </summary>
    private sealed class Shapes : Behaviour, IBlendShapeWeights
    {
        public readonly float[] Weights = new float[2];
        public int BlendShapeCount => 2;
        public int GetBlendShapeIndex(string name) => name == "smile" ? 0 : name == "frown" ? 1 : -1;
        public float GetBlendShapeWeight(int index) => Weights[index];
        public void SetBlendShapeWeight(int index, float weight) => Weights[index] = weight;
    }

    /// <summary>
    /// Hands the animator's root motion to the parent object. The animator's object must have a
    /// parent by the time this is called.
    /// </summary>
    private sealed class MoveParent : Behaviour, IRootMotionReceiver
    {
        public void OnAnimatorMove(Animator animator)
        {
            Transform parent = Transform.Parent!;
            // Rotation is assigned as a whole while position is accumulated, because RootRotation
            // is a full orientation and DeltaPosition just a change.
            parent.Rotation = animator.RootRotation;
            parent.Position += animator.DeltaPosition;
        }
    }

    /// <summary>A model root with "arm" and "leg" under "hips", and a face with blend shapes.</summary>
    private static (Animator anim, Transform arm, Transform leg, Shapes face) Rig(AnimatorController? ctl = null)
    {
        // The object names matter: clips address bones by path below the animator's object, such
        // as "hips/arm", and the bones rest at local zero.
        var root = new GameObject("model");
        var hips = new GameObject("hips", root.Transform);
        var arm = new GameObject("arm", hips.Transform);
        var leg = new GameObject("leg", hips.Transform);
        var face = new GameObject("face", root.Transform).AddComponent<Shapes>();
        var anim = root.AddComponent<Animator>(a => a.Controller = ctl);
        return (anim, arm.Transform, leg.Transform, face);
    }

    /// <summary>Moves x of "hips/arm" from 0 to 1 (and sets "smile" 0 to 100) over 2 seconds.</summary>
    private static AnimationClip Ramp(string name, string path = "hips/arm", bool loop = false, float to = 1f)
    {
        // Keys at 0 s and 2 s make the pose linear in time: at 0.5 s with to = 1, x is 0.25 and
        // "smile" is 25.
        var c = new AnimationClip(name, 2f, loop);
        c.Track(path).Position = new Vector3Curve([0f, 2f], [Vector3.Zero, new Vector3(to, 0, 0)]);
        c.BlendShapes.Add(new BlendShapeTrack("face", "smile", new FloatCurve([0f, 2f], [0f, 100f * to])));
        return c;
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 1f)] // held at the end of a clip that does not loop
    public void Play_at_a_normalised_time_poses_bones_and_blend_shapes_even_when_frozen(float normalized, float expected)
    {
        using var t = new TestWorld();
        var ctl = new AnimatorController();
        ctl.AddLayer("Base Layer").AddState("Default", Ramp("ramp"));
        var (anim, arm, _, face) = Rig(ctl);
        // With speed 0 the time can come just from the Play call, so a correct pose shows that
        // Play itself sets it.
        anim.Speed = 0f;

        Assert.True(anim.Play("Default", 0, normalized));
        t.Step();

        Assert.Equal(expected, arm.LocalPosition.X, 4);
        Assert.Equal(100f * expected, face.Weights[0], 2);
        // The reported time is not clamped with the pose: starting at 1.5 shows the end pose but
        // still reports 1.5.
        Assert.Equal(normalized, anim.GetCurrentStateInfo(0).NormalizedTime, 4);
        t.Step(10);
        Assert.Equal(expected, arm.LocalPosition.X, 4); // speed 0 freezes
    }

    [Fact]
    public void Looping_state_wraps_and_full_path_names_find_states()
    {
        using var t = new TestWorld(timeStep: 0.1f);
        var ctl = new AnimatorController();
        ctl.AddLayer("Base Layer").AddState("Loop", Ramp("loop", loop: true));
        var (anim, arm, _, _) = Rig(ctl);
        t.Step(25); // 2.5 s into a 2 s loop
        // 2.5 s wraps to 0.5 s, and 0.5 / 2 gives x = 0.25.
        Assert.Equal(0.25f, arm.LocalPosition.X, 3);
        AnimatorStateInfo info = anim.GetCurrentStateInfo(0);
        Assert.True(info.IsName("Base Layer.Loop"));
        Assert.True(anim.Play(info.FullPath, 0, 0.5f));
        // An unknown state returns false and leaves the current one playing, as the position check
        // below confirms.
        Assert.False(anim.Play("Missing"));
        t.Step();
        // Normalised 0.5 is 1.0 s; the step adds 0.1 s, so x = 1.1 / 2 = 0.55.
        Assert.Equal(0.55f, arm.LocalPosition.X, 3);
    }

    [Fact]
    public void Bool_transition_cross_fades_between_states()
    {
        using var t = new TestWorld(timeStep: 0.1f);
        var ctl = new AnimatorController();
        ctl.Bools["active"] = false;
        AnimatorLayer layer = ctl.AddLayer("Base Layer");
        // Single-key curves hold a constant pose, 0 in one clip and 1 in the other, so the arm's x
        // reads directly as the fade weight.
        var hold0 = new AnimationClip("zero", 1f, true);
        hold0.Track("hips/arm").Position = new Vector3Curve([0f], [Vector3.Zero]);
        var hold1 = new AnimationClip("one", 1f, true);
        hold1.Track("hips/arm").Position = new Vector3Curve([0f], [new Vector3(1, 0, 0)]);
        layer.AddState("Idle", hold0).To("Active", "active", true, duration: 0.4f);
        layer.AddState("Active", hold1).To("Idle", "active", false, duration: 0.4f);
        var (anim, arm, _, _) = Rig(ctl);

        t.Step(2);
        Assert.Equal(0f, arm.LocalPosition.X, 4);
        // The parameter is addressed by hash here, while the transitions were declared by name;
        // both must reach the same bool.
        anim.SetBool(Animator.StringToHash("active"), true);
        t.Step(2); // halfway through the fade
        Assert.True(anim.IsInTransition(0));
        Assert.Equal(0.5f, arm.LocalPosition.X, 3);
        // 0.5 s have passed since the switch, more than the 0.4 s fade, so the target has become
        // the current state.
        t.Step(3);
        Assert.False(anim.IsInTransition(0));
        Assert.Equal(1f, arm.LocalPosition.X, 4);
        Assert.Equal("Active", anim.GetCurrentStateInfo(0).Name);
    }

    [Fact]
    public void Gesture_moves_only_masked_bones_blends_in_and_back_out()
    {
        using var t = new TestWorld(timeStep: 0.1f);
        var (anim, arm, leg, _) = Rig();
        // The clip animates both arm and leg, so the leg staying still can be due to nothing but
        // the mask.
        var wave = new AnimationClip("wave", 1f, false);
        wave.Track("hips/arm").Rotation = new RotationCurve([0f], [Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f)]);
        wave.Track("hips/leg").Position = new Vector3Curve([0f], [new Vector3(0, -1, 0)]);
        // Set by hand on a channel the clip has no curve for, to show that a gesture leaves such
        // channels as they are.
        arm.LocalPosition = new Vector3(0.3f, 0, 0);
        anim.PlayGesture(wave, BoneMask.WithChildren(anim.Transform, "arm"), speed: 1f, blendIn: 0.2f, blendOut: 0.2f);

        t.Step(1); // 0.1 s: half blended in
        // 0.1 s of a 0.2 s blend-in gives weight 0.5, and half of the 1 radian turn is 0.5.
        Assert.Equal(0.5f, Angle(arm.LocalRotation), 2);
        t.Step(4); // 0.5 s: fully in
        Assert.Equal(1f, Angle(arm.LocalRotation), 3);
        Assert.Equal(Vector3.Zero, leg.LocalPosition); // outside the mask
        Assert.Equal(0.3f, arm.LocalPosition.X, 5);    // not animated by the clip
        Assert.True(anim.IsPlayingGesture);
        // Eleven steps make 1.1 s, just past the 1 s clip including its blend-out.
        t.Step(6); // past the end: back to rest
        Assert.False(anim.IsPlayingGesture);
        Assert.Equal(0f, Angle(arm.LocalRotation), 3);
    }

    /// <summary>
    /// Rotation angle in radians, from w = cos(angle / 2): a 1 radian turn has w of about 0.878 and
    /// gives 1 back. Abs makes q and -q, which are the same rotation, agree, and Clamp keeps a w
    /// rounded slightly above 1 from turning Acos into NaN.
    /// </summary>
    private static float Angle(Quaternion q) => 2f * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0f, 1f));

    [Fact]
    public void Upper_layer_overrides_within_its_mask_with_its_weight_and_resets()
    {
        using var t = new TestWorld(timeStep: 0.1f);
        var ctl = new AnimatorController();
        // The base layer pins both bones to zero, which gives the upper layer a known pose to
        // blend against.
        var still = new AnimationClip("still", 1f, true);
        still.Track("hips/arm").Position = new Vector3Curve([0f], [Vector3.Zero]);
        still.Track("hips/leg").Position = new Vector3Curve([0f], [Vector3.Zero]);
        ctl.AddLayer("Base Layer").AddState("Still", still);
        var (anim, arm, leg, _) = Rig(ctl);
        var up = new AnimationClip("up", 1f, true);
        up.Track("hips/arm").Position = new Vector3Curve([0f], [new Vector3(0, 2, 0)]);
        up.Track("hips/leg").Position = new Vector3Curve([0f], [new Vector3(0, 2, 0)]);

        // The controller defines layer 0 alone; layer 1 gets its clip here at run time. Transition
        // 0 applies the weight at once, so y = 0 + (2 - 0) * 0.5 = 1 after one step.
        anim.SetLayerClip(1, up, BoneMask.WithChildren(anim.Transform, "arm"), weight: 0.5f, transition: 0f);
        t.Step();
        Assert.Equal(1f, arm.LocalPosition.Y, 4);
        Assert.Equal(0f, leg.LocalPosition.Y, 4);
        anim.ResetLayer(1, 0.2f);
        // 0.3 s outlasts the 0.2 s reset, so the arm is back on the base layer's pose.
        t.Step(3);
        Assert.Equal(0f, arm.LocalPosition.Y, 4);
    }

    [Fact]
    public void Root_motion_moves_the_parent_when_a_receiver_asks_and_rebind_restores_the_rest_pose()
    {
        using var t = new TestWorld(timeStep: 0.1f);
        var ctl = new AnimatorController();
        var walk = new AnimationClip("walk", 1f, true);
        // 2 m per loop forward, a quarter turn per loop, arm swings.
        walk.Track("").Position = new Vector3Curve([0f, 1f], [Vector3.Zero, new Vector3(0, 0, 2)]);
        walk.Track("hips/arm").Position = new Vector3Curve([0f, 1f], [Vector3.Zero, new Vector3(1, 0, 0)]);
        ctl.AddLayer("Base Layer").AddState("Walk", walk);
        var character = new GameObject("character");
        var (anim, arm, _, _) = Rig(ctl);
        // Keeping local values puts the model at the parent's origin. The parent is needed before
        // root motion is turned on, since MoveParent writes to it.
        anim.Transform.SetParent(character.Transform, worldPositionStays: false);
        anim.GameObject.AddComponent<MoveParent>();

        t.Step(5); // root motion off: nothing moves
        Assert.Equal(Vector3.Zero, character.Transform.Position);

        anim.ApplyRootMotion = true;
        t.Step(15); // 1.5 s: across a loop boundary
        // 1.5 s at 2 m/s is 3 m. The clip's root position jumps from 2 back to 0 at each wrap, so
        // the delta must allow for the jump or the character would be pulled back.
        Assert.Equal(3f, character.Transform.Position.Z, 3);
        Assert.Equal(Vector3.Zero, anim.Transform.LocalPosition); // the model stays under its parent

        character.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // face +x
        t.Step(5);
        // Another 0.5 s gives 1 m, now along x: the motion follows the parent's new heading, not
        // the world z axis.
        Assert.Equal(1f, character.Transform.Position.X, 3);

        anim.ApplyRootMotion = false;
        anim.Rebind();
        // No step lies between Rebind and this check, so the rest pose has to be restored within
        // the call.
        Assert.Equal(Vector3.Zero, arm.LocalPosition);
        Assert.Equal(0f, anim.GetCurrentStateInfo(0).NormalizedTime);
    }
}
