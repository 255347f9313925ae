using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Input;
using Fringe.Engine.Mathematics;
using Fringe.Engine.Physics;
using Fringe.Framework.Events;

namespace Fringe.Game.Cameras;

/// <summary>
/// While the screen is pressed, moves a follow target toward the point of the head under the
/// finger and turns it to face that surface, along the finger's dominant direction only; on
/// release it eases back to where it started. The camera rides on the follow target once cutting
/// starts.
/// </summary>
public sealed class RaycastCamera : Behaviour
{
    public Camera? targetCamera;
    public int raycastLayers = GamePhysics.DefaultRaycastLayers;
    public Transform? followTarget;
    /// <summary>Follow speed, per second of game time.</summary>
    public float damping = 5f;
    /// <summary>Added to the pointer's screen position before the ray is cast.</summary>
    public Vector3 offset;
    public readonly RaycastHit[] results = new RaycastHit[5];

    private Vector3 _originPosition;
    private Vector3 _originRotation;
    private Vector2 _delta;
    private Vector3 _targetPosition;
    private Vector3 _targetForward;
    private readonly Action<GameObject?> _onReadyToCut;

    public RaycastCamera() => _onReadyToCut = _ => { if (targetCamera != null && followTarget != null) targetCamera.Transform.SetParent(followTarget); };

    public Vector3 TargetPosition => _targetPosition;

    protected override void Awake()
    {
        if (followTarget == null) return;
        _originPosition = followTarget.Position;
        _originRotation = followTarget.Forward;
        _targetPosition = _originPosition;
        _targetForward = _originRotation;
    }

    protected override void OnEnable() => EventDispatcher.Instance.Subscribe("ready-to-cut", _onReadyToCut);

    protected override void OnDisable()
    {
        if (!EventDispatcher.IsShuttingDown) EventDispatcher.Instance.Unsubscribe("ready-to-cut", _onReadyToCut);
    }

    /// <summary>The finger's latest movement (wired to the per-frame screen delta).</summary>
    public void OnDelta(Vector2 delta) => _delta = delta;

    protected override void LateUpdate()
    {
        if (followTarget == null) return;
        if (GameInput.PointerHeld && targetCamera != null)
        {
            Vector2 d = MathF.Abs(_delta.X) > MathF.Abs(_delta.Y) ? new Vector2(_delta.X, 0f) : new Vector2(0f, _delta.Y);
            Ray ray = targetCamera.ScreenPointToRay(new Vector3(GameInput.PointerPosition, 0f) + offset);
            int n = GamePhysics.RaycastNonAlloc(ray, results, 100f, raycastLayers);
            if (n > 0)
            {
                ref RaycastHit hit = ref results[0];
                Vector3 current = followTarget.Position;
                _targetPosition = new Vector3(d.X != 0f ? hit.Point.X : current.X, d.Y != 0f ? hit.Point.Y : current.Y, hit.Point.Z);
                _targetForward = -hit.Normal;
            }
        }
        else if (GameInput.PointerReleased)
        {
            _targetPosition = _originPosition;
            _targetForward = _originRotation;
        }
        float f = MathX.Clamp01(damping * Time.DeltaTime);
        followTarget.Position = Vector3.Lerp(followTarget.Position, _targetPosition, f);
        Vector3 forward = followTarget.Forward;
        Vector3 next = forward + (_targetForward - forward) * f;
        if (next.LengthSquared() > 1e-10f) followTarget.Forward = next;
    }
}
