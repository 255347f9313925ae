using System.Numerics;
using Fringe.Engine.Core;

namespace Fringe.Engine.Physics;

/// <summary>
/// Moves its object under gravity and pushes, resting on fixed colliders (any non-trigger collider
/// without a moving body) and the physics world's floor. Its shape is the non-trigger colliders on
/// its object and children. Bodies do not collide with each other. Stepped in the fixed step.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private PhysicsWorld? _physics;
    private Vector3 _velocity, _angularVelocity;
    private bool _kinematic;
    private float _mass = 1f;

    internal Vector3 ForceAccum, TorqueAccum;
    internal float StillTime;

    public float Mass
    {
        get => _mass;
        set => _mass = float.IsFinite(value) && value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "mass must be above 0");
    }

    /// <summary>Linear damping per second.</summary>
    public float Drag;

    /// <summary>Angular damping per second.</summary>
    public float AngularDrag = 0.05f;

    public bool UseGravity = true;

    /// <summary>Radians per second, so a tumbling clipping cannot spin without bound.</summary>
    public float MaxAngularVelocity = 50f;

    /// <summary>Below this speed (m/s, and 2.5x in rad/s) for <see cref="PhysicsWorld.SleepDelay"/>, the body sleeps.</summary>
    public float SleepThreshold = 0.05f;

    /// <summary>Local point the body turns about.</summary>
    public Vector3 CenterOfMass;

    /// <summary>A kinematic body is moved by code only; for others it is a fixed obstacle.</summary>
    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            if (_kinematic == value) return;
            _kinematic = value;
            if (!value) WakeUp();
        }
    }

    public bool IsSleeping { get; private set; }

    public Vector3 Velocity
    {
        get => _velocity;
        set { _velocity = value; if (value != Vector3.Zero) WakeUp(); }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => _angularVelocity;
        set { _angularVelocity = value; if (value != Vector3.Zero) WakeUp(); }
    }

    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }
    public Quaternion Rotation { get => Transform.Rotation; set => Transform.Rotation = value; }
    public Vector3 WorldCenterOfMass => Transform.TransformPoint(CenterOfMass);

    internal Vector3 RawVelocity { get => _velocity; set => _velocity = value; }
    internal Vector3 RawAngularVelocity { get => _angularVelocity; set => _angularVelocity = value; }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: ForceAccum += force; break;
            case ForceMode.Acceleration: ForceAccum += force * _mass; break;
            case ForceMode.Impulse: _velocity += force / _mass; break;
            case ForceMode.VelocityChange: _velocity += force; break;
        }
        WakeUp();
    }

    /// <summary>A push at a world point also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - WorldCenterOfMass, force), mode);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: TorqueAccum += torque; break;
            case ForceMode.Acceleration: TorqueAccum += ApplyInertia(torque); break;
            case ForceMode.Impulse: _angularVelocity += ApplyInverseInertia(torque); break;
            case ForceMode.VelocityChange: _angularVelocity += torque; break;
        }
        WakeUp();
    }

    /// <summary>
    /// A blast at <paramref name="center"/>: the push falls off linearly to nothing at
    /// <paramref name="radius"/> (0: no falloff, no limit) and points from the centre lowered by
    /// <paramref name="upwardsModifier"/> to the body, so a positive modifier lifts. A body sitting
    /// on the centre itself is pushed straight up.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 center, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        Vector3 com = WorldCenterOfMass;
        float dist = Vector3.Distance(com, center);
        if (radius > 0f && dist > radius) return;
        float falloff = radius > 0f ? 1f - dist / radius : 1f;
        Vector3 dir = com - (center - Vector3.UnitY * upwardsModifier);
        float len = dir.Length();
        dir = len > 1e-6f ? dir / len : Vector3.UnitY;
        AddForce(dir * (force * falloff), mode);
    }

    public void Sleep()
    {
        IsSleeping = true;
        _velocity = _angularVelocity = Vector3.Zero;
        ForceAccum = TorqueAccum = Vector3.Zero;
        StillTime = 0f;
    }

    public void WakeUp()
    {
        IsSleeping = false;
        StillTime = 0f;
    }

    /// <summary>Moves the body (kinematic or not) to a world position.</summary>
    public void MovePosition(Vector3 position)
    {
        Transform.Position = position;
        WakeUp();
    }

    public void MoveRotation(Quaternion rotation)
    {
        Transform.Rotation = rotation;
        WakeUp();
    }

    // Inertia of the first collider's shape (a small sphere without one), in the body's axes.
    internal Vector3 InverseInertiaLocal()
    {
        Collider? c = GetComponentInChildren<Collider>();
        Vector3 unit = c != null && !c.IsTrigger ? c.UnitInertia() : new Vector3(0.004f);
        Vector3 i = Vector3.Max(unit * _mass, new Vector3(1e-6f));
        return Vector3.One / i;
    }

    internal Vector3 ApplyInverseInertia(Vector3 w) => ApplyInverseInertia(w, Transform.Rotation, InverseInertiaLocal());

    private Vector3 ApplyInertia(Vector3 w)
    {
        Quaternion r = Transform.Rotation;
        Vector3 local = Vector3.Transform(w, Quaternion.Inverse(r)) / InverseInertiaLocal();
        return Vector3.Transform(local, r);
    }

    internal static Vector3 ApplyInverseInertia(Vector3 w, Quaternion rot, Vector3 invLocal)
    {
        Vector3 local = Vector3.Transform(w, Quaternion.Inverse(rot)) * invLocal;
        return Vector3.Transform(local, rot);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected internal override void OnEnable()
    {
        _physics = GameObject.World.GetService<PhysicsWorld>();
        _physics.Register(this);
    }

    protected internal override void OnDisable() => _physics?.Unregister(this);
}
