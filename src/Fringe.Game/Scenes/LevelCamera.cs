using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;
using Fringe.Engine.Tweening;
using Fringe.Game.Level;

namespace Fringe.Game.Scenes;

/// <summary>
/// The haircut camera: it opens on the salon and, when asked to settle, glides to a close view of
/// the client's head (plus the variant's camera offset) over <see cref="settleSeconds"/> of real time.
/// </summary>
public sealed class LevelCamera : Behaviour
{
    public ClientCharacter? client;
    public float settleSeconds = 1f;
    /// <summary>From the head to the camera in the close view.</summary>
    public Vector3 closeOffset = new(0.1f, 0.06f, 0.72f);

    /// <summary>Where the close view looks.</summary>
    public Vector3 LookPoint => (client != null ? client.Head.Position : Vector3.Zero) + new Vector3(0f, 0.07f, 0f) + LevelsData.CurrentLevelVariant.cameraOffset;

    /// <summary>Starts the glide to the close view.</summary>
    public void Settle()
    {
        Vector3 look = LookPoint;
        Vector3 to = look + closeOffset;
        Quaternion rot = Rotations.LookRotation(look - to, Vector3.UnitY);
        Tween.Kill(Transform);
        if (settleSeconds <= 0f)
        {
            Transform.Position = to;
            Transform.Rotation = rot;
            return;
        }
        Transform.TweenPosition(to, settleSeconds).SetEase(Ease.OutCubic).SetRealTime();
        Transform.TweenRotation(rot, settleSeconds).SetEase(Ease.OutCubic).SetRealTime();
    }
}
