using System.Numerics;
using Fringe.Engine.Animation;
using Fringe.Engine.Mathematics;

namespace Fringe.Game.Content;

/// <summary>Extra clips for the shop's people on the <see cref="HumanoidBones"/> rig (relative to the standing rest pose).</summary>
public static class ShopClips
{
    private const int Samples = 24;

    /// <summary>The bones from the spine up, for clips played over walking or sitting.</summary>
    public static BoneMask UpperBody { get; } = new(HumanoidBones.Hierarchy
        .Select(b => b.Bone)
        .Where(b => b != HumanoidBones.Hips && !b.Contains("Leg", StringComparison.Ordinal) && !b.Contains("Foot", StringComparison.Ordinal)
                    && !b.Contains("Toe", StringComparison.Ordinal)));

    private static string Path(string bone)
    {
        var chain = new List<string>();
        for (string? b = bone; b != null; b = HumanoidBones.Hierarchy.First(h => h.Bone == b).Parent) chain.Add(b);
        chain.Reverse();
        return string.Join("/", chain);
    }

    private static void Rotate(AnimationClip clip, string bone, Func<float, Vector3> euler)
    {
        var times = new float[Samples + 1];
        var values = new Quaternion[Samples + 1];
        for (int i = 0; i <= Samples; i++)
        {
            float u = (float)i / Samples;
            times[i] = u * clip.Length;
            Vector3 e = euler(u);
            values[i] = Rotations.Euler(e.X, e.Y, e.Z);
        }
        clip.Track(Path(bone), relative: true).Rotation = new RotationCurve(times, values);
    }

    private static float Wave(float u, float cycles) => MathF.Sin(2f * MathF.PI * cycles * u);

    /// <summary>A barber at work: scissors snipping in the right hand, a comb in the left, the head tilting to look.</summary>
    public static AnimationClip Snip(float seconds = 1.6f)
    {
        var c = new AnimationClip("Snip", seconds, loop: true);
        Rotate(c, HumanoidBones.RightArm, u => new Vector3(-70f + 6f * Wave(u, 1f), 0f, 28f));
        Rotate(c, HumanoidBones.RightForeArm, u => new Vector3(-55f + 10f * Wave(u, 4f), 0f, 0f));
        Rotate(c, HumanoidBones.RightHand, u => new Vector3(0f, 0f, 18f * Wave(u, 8f)));
        Rotate(c, HumanoidBones.LeftArm, u => new Vector3(-55f + 8f * Wave(u + 0.25f, 1f), 0f, -22f));
        Rotate(c, HumanoidBones.LeftForeArm, u => new Vector3(-50f, 0f, 0f));
        Rotate(c, HumanoidBones.Spine1, u => new Vector3(8f, 5f * Wave(u, 1f), 0f));
        Rotate(c, HumanoidBones.Head, u => new Vector3(10f, 0f, 8f * Wave(u, 0.5f)));
        return c;
    }

    /// <summary>Furniture coming into service: a quick swell and settle of each named child of the station, the second a beat later.</summary>
    public static AnimationClip Ready(string[] pieces, float seconds = 0.55f)
    {
        var c = new AnimationClip("Ready", seconds, loop: false);
        for (int i = 0; i < pieces.Length; i++)
        {
            float lag = i * 0.08f * seconds, span = seconds - 0.08f * seconds * (pieces.Length - 1);
            float[] swell = [lag + 0.24f * span, lag + 0.52f * span, lag + 0.8f * span, seconds];
            Vector3[] sizes = [new(1.16f), new(0.95f), new(1.03f), Vector3.One];
            // The first piece starts at once; a later one holds still until its beat.
            float[] times = lag > 0f ? [0f, lag, .. swell] : [0f, .. swell];
            Vector3[] scales = lag > 0f ? [Vector3.One, Vector3.One, .. sizes] : [Vector3.One, .. sizes];
            c.Track(pieces[i]).Scale = new Vector3Curve(times, scales);
        }
        return c;
    }

    /// <summary>A station's controller: at rest, and "Ready", which plays once over <paramref name="pieces"/> and rests again.</summary>
    public static AnimatorController Furniture(params string[] pieces)
    {
        var controller = new AnimatorController("Furniture");
        AnimatorLayer layer = controller.AddLayer("Base");
        layer.AddState("Rest", null);
        layer.AddState("Ready", Ready(pieces)).To("Rest", duration: 0f, exitTime: 1f);
        return controller;
    }
}
