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
}
