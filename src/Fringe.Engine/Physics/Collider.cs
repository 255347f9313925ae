using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;

namespace Fringe.Engine.Physics;

/// <summary>
/// A shape that rays hit, bodies rest on and triggers notice. Registered with the world's
/// <see cref="PhysicsWorld"/> while active and enabled. Its render layer decides which ray masks see it.
/// </summary>
public abstract class Collider : Behaviour
{
    private static int _nextId;
    private PhysicsWorld? _physics;

    internal readonly int Id = Interlocked.Increment(ref _nextId);

    /// <summary>A trigger reports contacts and is never pushed against or rested on.</summary>
    public bool IsTrigger;

    /// <summary>0 keeps no bounce, 1 keeps all of it (averaged with the other surface).</summary>
    public float Bounciness;

    /// <summary>Coulomb friction coefficient (averaged with the other surface).</summary>
    public float Friction = 0.6f;

    /// <summary>The nearest rigid body on this object or above it, if any.</summary>
    public Rigidbody? AttachedRigidbody => GameObject.GetComponentInParent<Rigidbody>();

    /// <summary>World-space box around the shape.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>This collider alone against a ray (triggers included).</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        bool backfaces = _physics?.QueriesHitBackfaces ?? false;
        if (!RaycastShape(ray.Origin, ray.Direction, maxDistance, backfaces, ref hit)) return false;
        hit.Collider = this;
        return true;
    }

    /// <summary>The point of the shape nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public abstract Vector3 ClosestPoint(Vector3 point);

    /// <summary>Fills distance, point, normal (and mesh data) when the ray enters the shape within maxDistance.</summary>
    internal abstract bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, bool backfaces, ref RaycastHit hit);

    /// <summary>The shape as one convex piece; false for meshes.</summary>
    internal abstract bool TryGetConvex(out ConvexShape shape);

    /// <summary>
    /// Contact of a sphere (p, r) with this shape as a fixed obstacle: normal out of the shape and
    /// depth (negative when apart). False when farther apart than <paramref name="margin"/>.
    /// </summary>
    internal abstract bool SphereContact(Vector3 p, float r, float margin, out Vector3 normal, out float depth);

    /// <summary>Spheres that stand for the shape when it belongs to a moving body.</summary>
    internal abstract void AddProbes(List<Probe> probes);

    /// <summary>Diagonal inertia for a unit mass, in the body's axes.</summary>
    internal abstract Vector3 UnitInertia();

    protected internal override void OnEnable()
    {
        _physics = GameObject.World.GetService<PhysicsWorld>();
        _physics.Register(this);
    }

    protected internal override void OnDisable()
    {
        _physics?.Unregister(this);
    }

    internal static float MaxAbs(Vector3 v) => Geometry.MaxAbs(v);

    internal static Vector3 AbsScale(Transform t) => Vector3.Abs(t.LossyScale);

    internal static bool SphereVsPointContact(Vector3 p, float r, Vector3 c, float rc, float margin, out Vector3 normal, out float depth)
    {
        Vector3 d = p - c;
        float dist = d.Length();
        depth = rc + r - dist;
        normal = dist > 1e-7f ? d / dist : Vector3.UnitY;
        return depth > -margin;
    }
}
