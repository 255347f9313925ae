/*
 * Runs the ready-made humanoid controller and reaction clips on a skeleton built from the standard
 * bone table. BuildRig creates the bones and attaches the animator, then the tests set the "walk"
 * and "sit" bools, run the world long enough for the fades to finish, and check state names,
 * travelled distance and hip height. Reactions are played as masked gestures over the seated pose.
 */
using System.Numerics;
using Fringe.Engine.Animation;
using Fringe.Engine.Core;

namespace Fringe.Engine.Tests.AnimationTests;

public class HumanoidClipsTests
{
    private static Animator BuildRig()
    {
        var root = new GameObject("model");
        var bones = new Dictionary<string, Transform>();
        // Relies on the table listing a parent before its children; otherwise the lookup of the
        // parent would throw.
        foreach ((string bone, string? parent) in HumanoidBones.Hierarchy)
        {
            var go = new GameObject(bone, parent == null ? root.Transform : bones[parent]);
            bones[bone] = go.Transform;
        }
        // Only these two offsets are set, because the height checks use them: hips at 0.9
        // standing, and a lower-leg offset of 0.42.
        bones[HumanoidBones.Hips].LocalPosition = new Vector3(0, 0.9f, 0);
        bones[HumanoidBones.LeftLeg].LocalPosition = new Vector3(0, -0.42f, 0);
        return root.AddComponent<Animator>(a => a.Controller = HumanoidClips.CharacterController());
    }

    [Fact]
    public void Character_controller_walks_sits_and_stands_on_the_standard_rig()
    {
        using var t = new TestWorld(timeStep: 0.05f);
        Animator anim = BuildRig();
        Transform hips = anim.Skeleton.Find(HumanoidBones.Hips)!;
        // The bare name also works as a path because the hips sit directly below the animator's
        // object.
        Assert.Same(hips, anim.Skeleton.FindByPath(HumanoidBones.Hips));

        t.Step(4);
        Assert.Equal("Idle", anim.GetCurrentStateInfo(0).Name);
        anim.SetBool("walk", true);
        anim.ApplyRootMotion = true;
        t.RunFor(2f);
        Assert.Equal("Walk", anim.GetCurrentStateInfo(0).Name);
        Assert.InRange(anim.Transform.Position.Z, 1.8f, 2.6f); // about 1.2 m/s after the fade in

        anim.SetBool("walk", false);
        anim.SetBool("sit", true);
        t.RunFor(2.5f);
        Assert.Equal("Sitting", anim.GetCurrentStateInfo(0).Name);
        // Sitting lowers the hips to 0.48, the standing height less the leg offset set in
        // BuildRig.
        Assert.Equal(0.9f - 0.42f, hips.LocalPosition.Y, 2);

        anim.SetBool("sit", false);
        t.RunFor(2f);
        Assert.Equal("Idle", anim.GetCurrentStateInfo(0).Name);
        Assert.Equal(0.9f, hips.LocalPosition.Y, 1);
    }

    [Fact]
    public void Reactions_play_as_upper_body_gestures_and_leave_the_legs_alone()
    {
        using var t = new TestWorld(timeStep: 0.05f);
        Animator anim = BuildRig();
        Transform leftArm = anim.Skeleton.Find(HumanoidBones.LeftArm)!, leftUpLeg = anim.Skeleton.Find(HumanoidBones.LeftUpLeg)!;
        anim.SetBool("sit", true);
        t.RunFor(2.5f);
        // Taken after the sit transition has settled, so any later change would come from the
        // gesture.
        Quaternion seatedLeg = leftUpLeg.LocalRotation;
        BoneMask upper = BoneMask.WithChildren(anim.Transform, HumanoidBones.UpperBody);
        Assert.False(upper.Includes(HumanoidBones.LeftUpLeg));

        anim.PlayGesture(HumanoidClips.Pleased(), upper);
        t.RunFor(0.7f);
        // The dot product is the cosine of half the angle between the two, so below 0.95 means a
        // turn of more than about 36 degrees.
        Assert.True(Quaternion.Dot(leftArm.LocalRotation, Quaternion.Identity) < 0.95f, "arm raised");
        // Abs is needed because q and -q are the same rotation; 0.999 allows about 5 degrees of
        // drift.
        Assert.True(MathF.Abs(Quaternion.Dot(leftUpLeg.LocalRotation, seatedLeg)) > 0.999f, "legs stay seated");
        t.RunFor(1f);
        Assert.False(anim.IsPlayingGesture);
        anim.PlayGesture(HumanoidClips.Unhappy(), upper);
        t.RunFor(2f);
        Assert.False(anim.IsPlayingGesture);
    }
}
