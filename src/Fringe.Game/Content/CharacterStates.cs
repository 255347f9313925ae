using System.Numerics;
using Fringe.Engine.Animation;
using Fringe.Engine.Mathematics;

namespace Fringe.Game.Content;

/// <summary>
/// The seated client's animation controller, the resource "CharacterState": "Idle" (default, gentle
/// breathing and a slow look around), and the reactions "Pleased" and "Unhappy", each returning to
/// "Idle" when done. The client's rest pose is already seated, so nothing here moves the legs.
/// </summary>
public static class CharacterStates
{
    public const string ResourceName = "CharacterState";
    public const string Idle = "Idle";
    public const string Pleased = "Pleased";
    public const string Unhappy = "Unhappy";

    private const int Samples = 24;

    public static AnimatorController Build()
    {
        var ctl = new AnimatorController(ResourceName);
        AnimatorLayer layer = ctl.AddLayer("Base Layer");
        layer.AddState(Idle, SeatedIdle());
        layer.AddState(Pleased, Nod()).To(Idle, exitTime: 1f, duration: 0.25f);
        layer.AddState(Unhappy, Shake()).To(Idle, exitTime: 1f, duration: 0.3f);
        layer.DefaultState = Idle;
        return ctl;
    }

    /// <summary>Breathing and a slow, small look around; head and neck only move a few degrees so
    /// strand hair and tools stay where the player expects them.</summary>
    public static AnimationClip SeatedIdle(float seconds = 4f)
    {
        var c = new AnimationClip(Idle, seconds, loop: true);
        Rotate(c, ClientBones.Spine1Index, u => new Vector3(-1.2f * Wave(u), 0f, 0f));
        Rotate(c, ClientBones.NeckIndex, u => new Vector3(1.2f * Wave(u), 0f, 0f));
        Rotate(c, ClientBones.HeadIndex, u => new Vector3(0.8f * Wave(u, 2f), 2.5f * Wave(u), 0f));
        return c;
    }

    private static AnimationClip Nod(float seconds = 1.2f)
    {
        var c = new AnimationClip(Pleased, seconds, loop: false);
        Rotate(c, ClientBones.HeadIndex, u => new Vector3(10f * MathF.Max(0f, Wave(u, 2f)) * Env(u), 0f, 4f * Wave(u) * Env(u)));
        Rotate(c, ClientBones.Spine2Index, u => new Vector3(-4f * Env(u), 0f, 0f));
        return c;
    }

    private static AnimationClip Shake(float seconds = 1.6f)
    {
        var c = new AnimationClip(Unhappy, seconds, loop: false);
        Rotate(c, ClientBones.HeadIndex, u => new Vector3(6f * Env(u), 18f * Wave(u, 2f) * Env(u), 0f));
        Rotate(c, ClientBones.Spine1Index, u => new Vector3(6f * Env(u), 0f, 0f));
        return c;
    }

    private static float Wave(float u, float cycles = 1f) => MathF.Sin(MathF.Tau * cycles * u);
    private static float Env(float u) => MathF.Sin(MathF.PI * u);

    private static void Rotate(AnimationClip clip, int bone, Func<float, Vector3> euler)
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
        clip.Track(ClientBones.PathOf(bone), relative: true).Rotation = new RotationCurve(times, values);
    }
}
