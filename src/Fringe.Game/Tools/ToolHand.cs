using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Input;
using Fringe.Engine.Mathematics;

namespace Fringe.Game.Tools;

/// <summary>
/// Holds a tool's model at the brush: it glides to the tool manager's brush position while the
/// finger works the hair, with its handle toward the camera, and rests a little away when idle.
/// While active it moves as the tool does: clippers buzz, scissors snip, brushes stroke.
/// </summary>
public sealed class ToolHand : Behaviour
{
    public enum Motion { Buzz, Snip, Stroke, Still }

    public Motion motion = Motion.Stroke;
    /// <summary>How fast the model follows the brush (fraction of the way per second of real time).</summary>
    public float follow = 18f;
    /// <summary>Where the model rests, relative to the head, while the finger is up.</summary>
    public Vector3 restOffset = new(0.14f, 0.05f, 0.12f);
    /// <summary>The client whose head the model rests beside.</summary>
    public Level.ClientCharacter? client;

    private float _time;
    private bool _placed;

    protected override void LateUpdate()
    {
        HairToolManager? m = HairToolManager.Instance;
        Camera? cam = Camera.Main;
        if (m == null || cam == null) return;
        bool working = GameInput.PointerHeld && m.HitHair && m.IsReady;
        Vector3 target = working ? m.ToolPosition : (client != null ? client.Head.Position : m.ToolPosition) + restOffset;
        float k = _placed ? MathX.Clamp01(Time.UnscaledDeltaTime * follow) : 1f;
        _placed = true;
        Vector3 pos = Vector3.Lerp(Transform.Position, target, k);
        _time += Time.UnscaledDeltaTime;
        Vector3 toCam = Vector3.Normalize(cam.Transform.Position - pos);
        // Handle up and toward the viewer, tip on the hair.
        Quaternion face = Rotations.LookRotation(-toCam, Vector3.UnitY);
        Quaternion wobble = Quaternion.Identity;
        if (working)
        {
            switch (motion)
            {
                case Motion.Buzz:
                    pos += new Vector3(MathF.Sin(_time * 190f), MathF.Sin(_time * 230f), 0f) * 0.0012f;
                    break;
                case Motion.Snip:
                    wobble = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.25f * MathF.Sin(_time * 12f));
                    break;
                case Motion.Stroke:
                    wobble = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.2f * MathF.Sin(_time * 9f));
                    break;
            }
        }
        Transform.Position = pos;
        Transform.Rotation = face * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.5f) * wobble;
    }
}
