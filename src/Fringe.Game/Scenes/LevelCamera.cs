using System.Numerics;
using Fringe.Engine.Cameras;
using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;
using Fringe.Engine.Tweening;
using Fringe.Game.Level;
using Fringe.Game.Tools;

namespace Fringe.Game.Scenes;

/// <summary>
/// The haircut camera: it opens on the salon and, when asked to settle, glides to a close view of
/// the client's head (plus the variant's camera offset) over <see cref="settleSeconds"/> of real time.
/// With a <see cref="pivot"/> (the orbit the finger turns), the pivot moves to the look point and
/// the camera glides in the pivot's space, so turning the view and the glide never fight.
/// </summary>
public sealed class LevelCamera : Behaviour
{
    public ClientCharacter? client;
    public float settleSeconds = 1f;
    /// <summary>From the head to the camera in the close view.</summary>
    public Vector3 closeOffset = new(0.1f, 0.06f, 0.72f);
    /// <summary>The camera's parent that orbits the look point; none for a fixed view.</summary>
    public Transform? pivot;
    /// <summary>The orbit's rotator: with the braid tool in hand the view swings round to the braid at the back.</summary>
    public PitchYawRotator? orbit;
    /// <summary>Yaw and pitch (degrees) of the view of the braid.</summary>
    public float braidYaw = 165f;
    public float braidPitch = 12f;

    private Vector2 _restRotation;
    private float _restYawMax, _restPitchMax;
    private bool _braidView;
    private HairToolManager? _tools;

    protected override void Start()
    {
        if (orbit != null)
        {
            _restRotation = orbit.DefaultRotation;
            _restYawMax = orbit.YawMax;
            _restPitchMax = orbit.PitchMax;
        }
        _tools = HairToolManager.Instance;
        _tools?.OnChangeTool.AddListener(OnToolChanged);
    }

    protected override void OnDestroy()
    {
        if (_tools is { IsDestroyed: false }) _tools.OnChangeTool.RemoveListener(OnToolChanged);
    }

    /// <summary>Where the close view looks.</summary>
    public Vector3 LookPoint => (client != null ? client.Head.Position : Vector3.Zero) + new Vector3(0f, 0.07f, 0f) + LevelsData.CurrentLevelVariant.cameraOffset;

    /// <summary>Starts the glide to the close view.</summary>
    public void Settle()
    {
        Vector3 look = LookPoint;
        Tween.Kill(Transform);
        if (pivot == null)
        {
            Glide(look + closeOffset, Rotations.LookRotation(-closeOffset, Vector3.UnitY), local: false);
            return;
        }
        Vector3 at = Transform.Position;
        Quaternion facing = Transform.Rotation;
        pivot.Position = look;
        Transform.Position = at;
        Transform.Rotation = facing;
        Glide(closeOffset, Rotations.LookRotation(-closeOffset, Vector3.UnitY), local: true);
    }

    // The orbit springs back to its rest rotation when no finger turns it, so moving the rest turns the view.
    private void OnToolChanged(Tool tool)
    {
        bool braid = tool == Tool.Braid;
        if (orbit == null || braid == _braidView) return;
        _braidView = braid;
        orbit.YawMax = braid ? MathF.Max(_restYawMax, braidYaw) : _restYawMax;
        orbit.PitchMax = braid ? MathF.Max(_restPitchMax, braidPitch) : _restPitchMax;
        orbit.DefaultRotation = braid ? new Vector2(braidPitch, braidYaw) : _restRotation;
    }

    private void Glide(Vector3 to, Quaternion rot, bool local)
    {
        if (settleSeconds <= 0f)
        {
            if (local)
            {
                Transform.LocalPosition = to;
                Transform.LocalRotation = rot;
            }
            else
            {
                Transform.Position = to;
                Transform.Rotation = rot;
            }
            return;
        }
        (local ? Transform.TweenLocalPosition(to, settleSeconds) : Transform.TweenPosition(to, settleSeconds)).SetEase(Ease.OutCubic).SetRealTime();
        (local ? Transform.TweenLocalRotation(rot, settleSeconds) : Transform.TweenRotation(rot, settleSeconds)).SetEase(Ease.OutCubic).SetRealTime();
    }
}
