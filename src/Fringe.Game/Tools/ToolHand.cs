using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Input;

namespace Fringe.Game.Tools;

/// <summary>
/// The motion of a tool's model in the hand while it works the hair: clippers buzz, scissors
/// snip, brushes stroke. It moves the model about its resting local pose; where the tool is and
/// how it leans is the <see cref="HairTool"/>'s (or the shape tool's) business.
/// </summary>
public sealed class ToolHand : Behaviour
{
    public enum Motion { Buzz, Snip, Stroke, Still }

    public Motion motion = Motion.Stroke;
    /// <summary>The model's local pose at rest, about which it moves.</summary>
    public Vector3 restPosition;
    public Quaternion restRotation = Quaternion.Identity;

    private float _time;

    protected override void LateUpdate()
    {
        HairToolManager? m = HairToolManager.Instance;
        bool working = m != null && GameInput.PointerHeld && m.HitHair;
        _time += Time.UnscaledDeltaTime;
        Vector3 jitter = Vector3.Zero;
        Quaternion wobble = Quaternion.Identity;
        if (working)
        {
            switch (motion)
            {
                case Motion.Buzz:
                    jitter = new Vector3(MathF.Sin(_time * 190f), MathF.Sin(_time * 230f), 0f) * 0.0012f;
                    break;
                case Motion.Snip:
                    wobble = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.25f * MathF.Sin(_time * 12f));
                    break;
                case Motion.Stroke:
                    wobble = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.2f * MathF.Sin(_time * 9f));
                    break;
            }
        }
        Transform.LocalPosition = restPosition + jitter;
        Transform.LocalRotation = wobble * restRotation;
    }
}
