using System.Numerics;

namespace Fringe.Engine.Animation;

/// <summary>
/// Procedural clips for <see cref="HumanoidBones"/> rigs (relative to the rest pose): idle
/// breathing, walk (with root motion), sit, sitting idle, stand up, and pleased and unhappy
/// reactions for gestures over the upper body. Angles in degrees; positive x turns lean forward.
/// </summary>
public static class HumanoidClips
{
    private const int Samples = 24;

    private static string P(string bone)
    {
        // Paths from the model root, so clips bind by path on the standard rig and by name elsewhere.
        var chain = new List<string>();
        for (string? b = bone; b != null; b = Parent(b)) chain.Add(b);
        chain.Reverse();
        return string.Join("/", chain);
    }

    private static string? Parent(string bone)
    {
        foreach ((string b, string? p) in HumanoidBones.Hierarchy)
            if (b == bone) return p;
        return null;
    }

    private static Quaternion Euler(float x, float y, float z) => Mathematics.Rotations.Euler(x, y, z);

    /// <summary>Samples f(t in [0, 1]) into a relative rotation track.</summary>
    private static void Rotate(AnimationClip clip, string bone, Func<float, Vector3> euler)
    {
        var times = new float[Samples + 1];
        var values = new Quaternion[Samples + 1];
        for (int i = 0; i <= Samples; i++)
        {
            float u = (float)i / Samples;
            times[i] = u * clip.Length;
            Vector3 e = euler(u);
            values[i] = Euler(e.X, e.Y, e.Z);
        }
        clip.Track(P(bone), relative: true).Rotation = new RotationCurve(times, values);
    }

    private static void Move(AnimationClip clip, string path, bool relative, Func<float, Vector3> pos)
    {
        var times = new float[Samples + 1];
        var values = new Vector3[Samples + 1];
        for (int i = 0; i <= Samples; i++)
        {
            float u = (float)i / Samples;
            times[i] = u * clip.Length;
            values[i] = pos(u);
        }
        clip.Track(path, relative).Position = new Vector3Curve(times, values);
    }

    private static float Wave(float u, float cycles = 1f) => MathF.Sin(2f * MathF.PI * cycles * u);
    private static float Ease(float u) => u * u * (3f - 2f * u);

    /// <summary>Slow breathing: chest rises, shoulders lift a little, head settles.</summary>
    public static AnimationClip Idle(float seconds = 3.2f)
    {
        var c = new AnimationClip("Idle", seconds, loop: true);
        Rotate(c, HumanoidBones.Spine1, u => new Vector3(-1.5f * Wave(u), 0, 0));
        Rotate(c, HumanoidBones.Spine2, u => new Vector3(-1.5f * Wave(u), 0, 0));
        Rotate(c, HumanoidBones.Neck, u => new Vector3(2f * Wave(u), 0, 0));
        Rotate(c, HumanoidBones.LeftArm, u => new Vector3(0, 0, -2f - 1f * Wave(u)));
        Rotate(c, HumanoidBones.RightArm, u => new Vector3(0, 0, 2f + 1f * Wave(u)));
        Move(c, P(HumanoidBones.Hips), true, u => new Vector3(0, 0.004f * Wave(u), 0));
        return c;
    }

    /// <summary>One stride cycle (two steps); the root moves forward at <paramref name="speed"/> m/s.</summary>
    public static AnimationClip Walk(float speed = 1.2f, float cycleSeconds = 1.1f)
    {
        var c = new AnimationClip("Walk", cycleSeconds, loop: true);
        Rotate(c, HumanoidBones.LeftUpLeg, u => new Vector3(-25f * Wave(u), 0, 0));
        Rotate(c, HumanoidBones.RightUpLeg, u => new Vector3(25f * Wave(u), 0, 0));
        // Knees bend while the leg swings through (forward half of its arc).
        Rotate(c, HumanoidBones.LeftLeg, u => new Vector3(30f * MathF.Max(0f, -Wave(u + 0.15f)) + 5f, 0, 0));
        Rotate(c, HumanoidBones.RightLeg, u => new Vector3(30f * MathF.Max(0f, Wave(u + 0.15f)) + 5f, 0, 0));
        Rotate(c, HumanoidBones.LeftArm, u => new Vector3(20f * Wave(u), 0, -3f));
        Rotate(c, HumanoidBones.RightArm, u => new Vector3(-20f * Wave(u), 0, 3f));
        Rotate(c, HumanoidBones.Spine, u => new Vector3(3f, 4f * Wave(u), 0));
        Move(c, P(HumanoidBones.Hips), true, u => new Vector3(0, 0.02f * MathF.Abs(Wave(u, 1f)) - 0.02f, 0));
        Move(c, "", false, u => new Vector3(0, 0, speed * cycleSeconds * u));
        return c;
    }

    /// <summary>From standing to seated: hips drop back by about a thigh, legs fold to right angles.</summary>
    public static AnimationClip Sit(float thighLength = 0.42f, float seconds = 1.2f)
        => SitMotion("Sit", thighLength, seconds, u => Ease(u));

    /// <summary>Seated to standing, the reverse of <see cref="Sit"/>.</summary>
    public static AnimationClip StandUp(float thighLength = 0.42f, float seconds = 1.1f)
        => SitMotion("StandUp", thighLength, seconds, u => 1f - Ease(u));

    private static AnimationClip SitMotion(string name, float thigh, float seconds, Func<float, float> amount)
    {
        var c = new AnimationClip(name, seconds, loop: false);
        Move(c, P(HumanoidBones.Hips), true, u => new Vector3(0, -thigh * amount(u), -0.1f * amount(u)));
        Rotate(c, HumanoidBones.LeftUpLeg, u => new Vector3(-90f * amount(u), 0, 0));
        Rotate(c, HumanoidBones.RightUpLeg, u => new Vector3(-90f * amount(u), 0, 0));
        Rotate(c, HumanoidBones.LeftLeg, u => new Vector3(90f * amount(u), 0, 0));
        Rotate(c, HumanoidBones.RightLeg, u => new Vector3(90f * amount(u), 0, 0));
        // Lean forward while the weight moves, upright at both ends.
        Rotate(c, HumanoidBones.Spine, u => new Vector3(25f * MathF.Sin(MathF.PI * u), 0, 0));
        return c;
    }

    /// <summary>Seated breathing (the end pose of <see cref="Sit"/>, gently moving).</summary>
    public static AnimationClip SitIdle(float thighLength = 0.42f, float seconds = 3.2f)
    {
        var c = new AnimationClip("SitIdle", seconds, loop: true);
        Move(c, P(HumanoidBones.Hips), true, _ => new Vector3(0, -thighLength, -0.1f));
        Rotate(c, HumanoidBones.LeftUpLeg, _ => new Vector3(-90f, 0, 0));
        Rotate(c, HumanoidBones.RightUpLeg, _ => new Vector3(-90f, 0, 0));
        Rotate(c, HumanoidBones.LeftLeg, _ => new Vector3(90f, 0, 0));
        Rotate(c, HumanoidBones.RightLeg, _ => new Vector3(90f, 0, 0));
        Rotate(c, HumanoidBones.Spine1, u => new Vector3(-1.5f * Wave(u), 0, 0));
        Rotate(c, HumanoidBones.Neck, u => new Vector3(2f * Wave(u), 0, 0));
        return c;
    }

    /// <summary>A happy bounce: arms lift out, chest opens, two quick nods.</summary>
    public static AnimationClip Pleased(float seconds = 1.4f)
    {
        var c = new AnimationClip("Pleased", seconds, loop: false);
        Func<float, float> up = u => MathF.Sin(MathF.PI * u);
        Rotate(c, HumanoidBones.LeftArm, u => new Vector3(-20f * up(u), 0, -70f * up(u)));
        Rotate(c, HumanoidBones.RightArm, u => new Vector3(-20f * up(u), 0, 70f * up(u)));
        Rotate(c, HumanoidBones.LeftForeArm, u => new Vector3(-40f * up(u), 0, 0));
        Rotate(c, HumanoidBones.RightForeArm, u => new Vector3(-40f * up(u), 0, 0));
        Rotate(c, HumanoidBones.Spine2, u => new Vector3(-8f * up(u), 0, 0));
        Rotate(c, HumanoidBones.Head, u => new Vector3(12f * MathF.Max(0f, Wave(u, 2f)) * up(u), 0, 0));
        return c;
    }

    /// <summary>A slump and a slow head shake.</summary>
    public static AnimationClip Unhappy(float seconds = 1.8f)
    {
        var c = new AnimationClip("Unhappy", seconds, loop: false);
        Func<float, float> env = u => MathF.Sin(MathF.PI * u);
        Rotate(c, HumanoidBones.Spine1, u => new Vector3(10f * env(u), 0, 0));
        Rotate(c, HumanoidBones.LeftShoulder, u => new Vector3(0, 0, 8f * env(u)));
        Rotate(c, HumanoidBones.RightShoulder, u => new Vector3(0, 0, -8f * env(u)));
        Rotate(c, HumanoidBones.Neck, u => new Vector3(12f * env(u), 0, 0));
        Rotate(c, HumanoidBones.Head, u => new Vector3(0, 25f * Wave(u, 2f) * env(u), 0));
        return c;
    }

    /// <summary>
    /// A controller for walking characters: "Idle" (default), "Walk" while bool "walk", "Sit" when
    /// bool "sit" then "Sitting", and "StandUp" back to "Idle" when "sit" clears.
    /// </summary>
    public static AnimatorController CharacterController(float thighLength = 0.42f)
    {
        var ctl = new AnimatorController("Character");
        ctl.Bools["walk"] = false;
        ctl.Bools["sit"] = false;
        AnimatorLayer layer = ctl.AddLayer("Base Layer");
        layer.AddState("Idle", Idle()).To("Walk", "walk", true, 0.2f).To("Sit", "sit", true, 0.2f);
        layer.AddState("Walk", Walk()).To("Idle", "walk", false, 0.2f);
        layer.AddState("Sit", Sit(thighLength)).To("Sitting", exitTime: 1f, duration: 0.1f);
        layer.AddState("Sitting", SitIdle(thighLength)).To("StandUp", "sit", false, 0.1f);
        layer.AddState("StandUp", StandUp(thighLength)).To("Idle", exitTime: 1f, duration: 0.2f);
        return ctl;
    }
}
