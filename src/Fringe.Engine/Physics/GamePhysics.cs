/*
 * Static shortcuts to the physics service of the current world. Current looks the service up on
 * each use, so no world is held here and a change of world takes effect on the next call. The
 * settings read and write that service directly, and the queries pass their arguments on to it.
 * Ray queries skip one layer by default, while the sphere overlap covers all of them.
 */
using System.Numerics;
using Fringe.Engine.Core;

namespace Fringe.Engine.Physics;

/// <summary>Queries and settings of the current world (not called Physics because the namespace is)'s <see cref="PhysicsWorld"/>.</summary>
public static class GamePhysics
{
    /// <summary>
    /// A mask with bit 2 set (value 4), not a layer index, so it can be combined or inverted as a
    /// mask.
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << 2;

    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;

    public const int AllLayers = LayerMask.Everything;

    public static PhysicsWorld Current => World.Require().GetService<PhysicsWorld>();

    public static Vector3 Gravity { get => Current.Gravity; set => Current.Gravity = value; }

    public static bool QueriesHitTriggers { get => Current.QueriesHitTriggers; set => Current.QueriesHitTriggers = value; }

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Current.Raycast(ray, out hit, maxDistance, layerMask, triggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Current.Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// Takes no trigger argument, so the default of PhysicsWorld.Raycast applies.
    /// </summary>
    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => Current.Raycast(ray, out _, maxDistance, layerMask);

    /// <summary>Up to results.Length hits into the caller's buffer, nearest first, one per collider; returns the count.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // AsSpan turns a null array into an empty span, so without this check a null buffer would
        // pass as one with no room.
        ArgumentNullException.ThrowIfNull(results);
        return Current.Raycast(ray, results.AsSpan(), maxDistance, layerMask, triggers);
    }

    /// <summary>
    /// A span lets the caller fill part of a larger array; read only as many entries as the
    /// returned count.
    /// </summary>
    public static int Raycast(Ray ray, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Current.Raycast(ray, results, maxDistance, layerMask, triggers);

    /// <summary>Every hit along the ray, nearest first (allocates; prefer the buffer form every frame).</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // Held in a local so that the buffer size and the query come from the same world.
        PhysicsWorld w = Current;
        // With one hit per collider, the collider count bounds the result and no hit is cut off.
        // With 40 colliders and 3 hits, 40 slots are trimmed to 3.
        var buffer = new RaycastHit[Math.Max(1, w.Colliders.Count)];
        int n = w.Raycast(ray, buffer, maxDistance, layerMask, triggers);
        // No hits gives an empty array, not null.
        Array.Resize(ref buffer, n);
        return buffer;
    }

    /// <summary>
    /// The default mask is AllLayers, so unlike the ray methods this also finds colliders on the
    /// layer that rays ignore.
    /// </summary>
    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider?[] results, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        return Current.OverlapSphere(center, radius, results.AsSpan(), layerMask, triggers);
    }
}
