using System.Numerics;
using Fringe.Engine.Animation;
using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;
using Fringe.Framework.Navigation;
using Fringe.Framework.Pooling;

namespace Fringe.Framework.Characters;

/// <summary>
/// A character that walks on the floor: it follows a path round the scene's blocked floor (a
/// <see cref="NavigationArea"/>, when there is one) at a steady pace, turns into its direction of
/// travel, and calls the arrival callback within the stop distance of the target, then turns to the
/// requested facing. Its model is the first child with an animator; walking sets the animator's
/// "walk" bool, sitting its "sit" bool. A change to a model of the worn one's family restyles the
/// worn model in place; any other comes from the object pool, and a replaced one goes back to it, so
/// a character that changes its look again and again builds nothing new.
/// </summary>
public sealed class WalkingCharacter : Behaviour, ICharacter
{
    /// <summary>Walking speed, metres per second of game time.</summary>
    public float speed = 1.4f;

    /// <summary>Turning speed, degrees per second of game time.</summary>
    public float turnSpeed = 480f;

    /// <summary>The player's own character.</summary>
    public bool isPlayer;

    /// <summary>Animation controller given to every model this character wears.</summary>
    public AnimatorController? controller;

    /// <summary>Steps aside from other walkers that are in the way.</summary>
    public bool avoidOthers = true;

    /// <summary>Body radius for stepping aside, metres.</summary>
    public float radius = 0.25f;

    public const string WalkParameter = "walk";
    public const string SitParameter = "sit";

    private readonly List<Vector3> _path = new();
    private int _pathIndex;
    private bool _moving;
    private Vector3 _target;
    private Vector3? _facing;
    private bool _turning;
    private Quaternion _turnGoal = Quaternion.Identity;
    private float _stopDistance;
    private Action? _onArrived;
    private GameObject? _model;
    private ObjectTemplate? _modelTemplate;
    private Animator? _animator;
    private NavigationArea? _area;
    private WalkingCharacters? _registry;

    public GameObject? Model => _model is { IsDestroyed: false } ? _model : null;

    /// <summary>The model's animator, or none.</summary>
    public Animator? Animator
    {
        get
        {
            if (_animator is { IsDestroyed: false }) return _animator;
            _animator = GameObject.GetComponentInChildren<Animator>(includeInactive: true);
            if (_animator != null) _model ??= _animator.GameObject;
            return _animator;
        }
    }

    public bool IsMoving => _moving;
    public Vector3 Target => _target;
    public bool IsPlayer => isPlayer;

    protected override void OnEnable()
    {
        _registry = GameObject.World.GetService<WalkingCharacters>();
        _registry.Add(this);
    }

    protected override void OnDisable()
    {
        _registry?.Remove(this);
        _moving = false;
        _turning = false;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (_moving) Walk(dt);
        else if (_turning) Turn(_turnGoal, dt, finishing: true);
    }

    // ------------------------------------------------------------------ ICharacter

    public void Stop(Action? onStopped = null)
    {
        _moving = false;
        _turning = false;
        _onArrived = null;
        SetBool(WalkParameter, false);
        onStopped?.Invoke();
    }

    public void MoveTo(Vector3 position, Vector3? facing, float stopDistance, Action? onArrived)
    {
        _target = position;
        _facing = facing;
        _stopDistance = MathF.Max(0.01f, stopDistance);
        _onArrived = onArrived;
        _turning = false;
        _pathIndex = 0;
        NavigationArea? area = Area();
        if (area != null) area.FindPath(Transform.Position, position, _path);
        else
        {
            _path.Clear();
            _path.Add(position);
        }
        _moving = true;
        SetBool(WalkParameter, true);
        // Already there: arrive on the next frame's update, like any other walk.
    }

    public GameObject? ChangeModel(ObjectTemplate model)
    {
        ArgumentNullException.ThrowIfNull(model);
        GameObject? old = Model ?? Animator?.GameObject;
        GameObject made;
        if (old != null && old != GameObject && _modelTemplate != null && model.Restyle(old, _modelTemplate))
            made = old;
        else
        {
            if (old != null && old != GameObject) PutAway(old, _modelTemplate != null);
            made = ObjectPool.Instance.Pick(model, Transform.Position, Transform.Rotation, Transform);
            made.Transform.LocalPosition = Vector3.Zero;
            made.Transform.LocalRotation = Quaternion.Identity;
            // A pooled instance may have been restyled to another look while worn: dress it as its own.
            model.Restyle(made, model);
        }
        _model = made;
        _modelTemplate = model;
        _animator = made.GetComponentInChildren<Animator>(includeInactive: true) ?? made.AddComponent<Animator>();
        // A reused model keeps its bindings and starts its controller afresh.
        if (controller != null && _animator.Controller != controller) _animator.Controller = controller;
        else _animator.Restart();
        if (_moving) SetBool(WalkParameter, true);
        return made;
    }

    private static void PutAway(GameObject go, bool pooled)
    {
        // Out of the way at once (the hierarchy is searched again right away): a pooled model waits
        // inactive for its next wearer, any other is gone at the end of the frame.
        go.SetActive(false);
        go.Transform.SetParent(null, worldPositionStays: false);
        if (!pooled) GameObject.Destroy(go);
    }

    /// <summary>Starts the model's animation afresh from the controller's default state.</summary>
    public void ResetAnimation()
    {
        Animator? a = Animator;
        if (a == null) return;
        if (controller != null) a.Controller = controller;
        else a.Rebind();
        a.SetBool(WalkParameter, _moving);
    }

    public void SetSitting(bool sitting) => SetBool(SitParameter, sitting);

    public void PlayGesture(AnimationClip clip, BoneMask? mask = null, float gestureSpeed = 1f, float blendIn = 0.15f, float blendOut = 0.15f)
        => Animator?.PlayGesture(clip, mask, gestureSpeed, blendIn, blendOut);

    /// <summary>Turns (over the next frames) to look along <paramref name="forward"/>.</summary>
    public void FaceTowards(Vector3 forward)
    {
        forward.Y = 0f;
        if (forward.LengthSquared() < 1e-8f) return;
        _turnGoal = Rotations.LookRotation(Vector3.Normalize(forward));
        _turning = !_moving;
    }

    // ------------------------------------------------------------------ walking

    private void Walk(float dt)
    {
        Vector3 pos = Transform.Position;
        Vector3 flatToTarget = _target - pos;
        flatToTarget.Y = 0f;
        if (flatToTarget.Length() <= _stopDistance)
        {
            Arrive();
            return;
        }
        if (_pathIndex >= _path.Count) _pathIndex = _path.Count - 1;
        Vector3 waypoint = _pathIndex >= 0 ? _path[_pathIndex] : _target;
        Vector3 toWay = waypoint - pos;
        toWay.Y = 0f;
        float distWay = toWay.Length();
        while (distWay < 0.05f && _pathIndex < _path.Count - 1)
        {
            _pathIndex++;
            waypoint = _path[_pathIndex];
            toWay = waypoint - pos;
            toWay.Y = 0f;
            distWay = toWay.Length();
        }
        if (distWay < 1e-5f)
        {
            Arrive();
            return;
        }
        Vector3 dir = toWay / distWay;
        if (avoidOthers && _registry != null) dir = Avoid(pos, dir);
        float step = MathF.Min(speed * dt, distWay);
        Vector3 next = pos + dir * step;
        next.Y = pos.Y + (waypoint.Y - pos.Y) * MathX.Clamp01(step / MathF.Max(distWay, 1e-5f));
        Transform.Position = next;
        Turn(Rotations.LookRotation(dir), dt, finishing: false);
    }

    // Steer round another walker standing in the way: a sideways push that grows as it comes closer.
    private Vector3 Avoid(Vector3 pos, Vector3 dir)
    {
        Vector3 side = Vector3.Zero;
        IReadOnlyList<WalkingCharacter> all = _registry!.All;
        for (int i = 0; i < all.Count; i++)
        {
            WalkingCharacter o = all[i];
            if (o == this) continue;
            Vector3 d = o.Transform.Position - pos;
            d.Y = 0f;
            float ahead = Vector3.Dot(d, dir);
            float reach = radius + o.radius + 0.15f;
            if (ahead <= 0f || ahead > reach * 2f) continue;
            Vector3 lateral = d - dir * ahead;
            float off = lateral.Length();
            if (off > reach) continue;
            Vector3 away = off > 1e-4f ? -lateral / off : new Vector3(dir.Z, 0f, -dir.X);
            side += away * (1f - off / reach) * (1f - ahead / (reach * 2f));
        }
        if (side.LengthSquared() < 1e-8f) return dir;
        Vector3 steered = dir + side * 1.5f;
        steered.Y = 0f;
        return steered.LengthSquared() < 1e-8f ? dir : Vector3.Normalize(steered);
    }

    private void Arrive()
    {
        _moving = false;
        SetBool(WalkParameter, false);
        if (_facing is { } f) FaceTowards(f);
        Action? done = _onArrived;
        _onArrived = null;
        done?.Invoke();
    }

    private void Turn(Quaternion goal, float dt, bool finishing)
    {
        Quaternion now = Transform.Rotation;
        Quaternion next = Rotations.RotateTowards(now, goal, turnSpeed * dt);
        Transform.Rotation = next;
        if (finishing && Rotations.Angle(next, goal) < 0.5f) _turning = false;
    }

    private void SetBool(string name, bool value) => Animator?.SetBool(name, value);

    private NavigationArea? Area()
    {
        if (_area is { IsDestroyed: false }) return _area;
        _area = GameObject.World.FindAnyObjectByType<NavigationArea>();
        return _area;
    }
}
