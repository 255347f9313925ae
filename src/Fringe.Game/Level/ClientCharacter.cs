using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Framework.Characters;
using Fringe.Framework.Pooling;

namespace Fringe.Game.Level;

/// <summary>
/// The client in the salon chair: the haircut scene's player character. Its visible model is its
/// one child; the client stays seated, so walking places it at once.
/// </summary>
public sealed class ClientCharacter : Behaviour, ICharacter
{
    /// <summary>The current model (the character's child), or none.</summary>
    public GameObject? model;

    /// <summary>The animation set-up last applied by <see cref="ResetAnimationController"/>.</summary>
    public CharacterState? State { get; private set; }

    public bool IsPlayer => true;

    /// <summary>The model's head bone (the character itself when the model has none).</summary>
    public Transform Head
    {
        get
        {
            if (model is { IsDestroyed: false } m && (_head == null || _head.IsDestroyed || _headOf != m))
            {
                _headOf = m;
                _head = m.Transform.FindDeep(Fringe.Game.Content.ClientBones.Head);
            }
            return _head is { IsDestroyed: false } h ? h : Transform;
        }
    }

    private Transform? _head;
    private GameObject? _headOf;

    public void Stop(Action? onStopped = null) => onStopped?.Invoke();

    public void MoveTo(Vector3 position, Vector3? facing, float stopDistance, Action? onArrived)
    {
        Transform.Position = position;
        if (facing is { } f && f.LengthSquared() > 1e-8f) Transform.Rotation = Fringe.Engine.Mathematics.Rotations.LookRotation(f, Vector3.UnitY);
        onArrived?.Invoke();
    }

    public GameObject? ChangeModel(ObjectTemplate template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (model is { IsDestroyed: false } old)
        {
            old.SetActive(false);
            GameObject.Destroy(old);
        }
        model = template.Instantiate(Transform);
        model.Transform.LocalPosition = Vector3.Zero;
        model.Transform.LocalRotation = Quaternion.Identity;
        return model;
    }

    /// <summary>Puts the character's animation back to the authored start (none: nothing changes).</summary>
    public void ResetAnimationController(CharacterState? state)
    {
        if (state != null) State = state;
    }
}
