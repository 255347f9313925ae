/*
 * Holds the registered colliders and bodies, answers ray and sphere queries straight from the live
 * lists, and moves bodies with an impulse-based contact solver. Attach hooks Simulate to the
 * fixed-step phase. Each step snapshots the colliders, runs StepBody on the active bodies that are
 * neither kinematic nor asleep, then compares the trigger pairs touching now with those of the
 * step before. The snapshot arrays and scratch lists are shared by these methods, so TakeSnapshot
 * must come first and the snapshot may be cleared only after UpdateTriggers.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;

namespace Fringe.Engine.Physics;

/// <summary>
/// The world's physics: the live colliders and bodies, ray and overlap queries, and the fixed step
/// that moves bodies and reports trigger contacts. Created on first use through
/// <c>world.GetService&lt;PhysicsWorld&gt;()</c>; the static <see cref="GamePhysics"/> reaches the current one.
/// </summary>
public sealed class PhysicsWorld : IWorldService
{
    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();

    // Per-step scratch, reused so steady steps allocate nothing.
    private Collider[] _snap = [];
    /// <summary>
    /// Runs parallel to _snap, as does _snapBody: index i means the same collider in all three, and
    /// only the first _snapCount entries count.
    /// </summary>
    private Bounds[] _snapBounds = [];
    private Rigidbody?[] _snapBody = [];
    private Rigidbody[] _bodySnap = [];
    /// <summary>
    /// Indices into _snap of the colliders bodies can rest on, rebuilt by TakeSnapshot.
    /// </summary>
    private readonly List<int> _statics = new();
    private readonly List<Probe> _probes = new();
    private readonly List<Contact> _contacts = new();
    /// <summary>
    /// The pairs touching after the last step, and the set being built now; UpdateTriggers swaps
    /// them. The lists keep the order of notification, the key sets give quick lookup.
    /// </summary>
    private List<(Collider A, Collider B)> _pairs = new(), _newPairs = new();
    private HashSet<long> _pairKeys = new(), _newPairKeys = new();
    private readonly List<ITriggerListener> _listeners = new();
    private readonly RaycastHit[] _one = new RaycastHit[1];

    /// <summary>
    /// One touching or nearly touching point. KN, KT1 and KT2 hold the velocity change per unit
    /// impulse along the normal and the two tangents; the Lambdas hold the total impulse applied so
    /// far along each.
    /// </summary>
    private struct Contact
    {
        public Vector3 R, Normal, T1, T2;
        public float Depth, Friction, Target, KN, KT1, KT2, LambdaN, LambdaT1, LambdaT2;
    }

    public Vector3 Gravity = new(0f, -9.81f, 0f);

    /// <summary>An endless plane bodies rest on (not seen by ray casts).</summary>
    public bool FloorEnabled = true;
    public float FloorHeight;
    public float FloorFriction = 0.6f;
    public float FloorBounciness;

    /// <summary>Whether queries report triggers unless told otherwise.</summary>
    public bool QueriesHitTriggers = true;

    /// <summary>Whether rays hit the back faces of mesh colliders.</summary>
    public bool QueriesHitBackfaces;

    public int SolverIterations = 8;

    /// <summary>Impacts slower than this (m/s) do not bounce, so resting bodies stay put.</summary>
    public float BounceThreshold = 1f;

    /// <summary>Seconds a body must stay below its sleep threshold before it sleeps.</summary>
    public float SleepDelay = 0.4f;

    /// <summary>Penetration left alone, and the share of the rest pushed out per step.</summary>
    public float Slop = 0.002f;
    public float PushOut = 0.2f;

    public IReadOnlyList<Collider> Colliders => _colliders;
    public IReadOnlyList<Rigidbody> Bodies => _bodies;

    /// <summary>Steps run so far.</summary>
    public long StepCount { get; private set; }

    public void Attach(World world)
    {
        world.AddPhase(LoopPhase.FixedStep, () => Simulate(world.Time.FixedDeltaTime));
    }

    /// <summary>
    /// A duplicate entry would make queries report the collider twice, hence the check.
    /// </summary>
    internal void Register(Collider c) { if (!_colliders.Contains(c)) _colliders.Add(c); }

    internal void Unregister(Collider c)
    {
        if (!_colliders.Remove(c)) return;
        // What rested on it must be free to fall.
        if (!c.IsTrigger)
            foreach (Rigidbody b in _bodies) b.WakeUp();
    }

    internal void Register(Rigidbody b) { if (!_bodies.Contains(b)) _bodies.Add(b); }
    internal void Unregister(Rigidbody b) => _bodies.Remove(b);

    // ------------------------------------------------------------------ queries

    /// <summary>Nearest hit along the ray, if any.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = GamePhysics.DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // With a one-element buffer, the span overload shrinks its limit to the best hit so far,
        // which leaves the nearest. The slot is then cleared so the field keeps no collider alive.
        int n = Raycast(ray, _one, maxDistance, layerMask, triggers);
        hit = n > 0 ? _one[0] : default;
        _one[0] = default;
        return n > 0;
    }

    /// <summary>
    /// Fills <paramref name="results"/> with up to its length hits, nearest first, one per collider,
    /// and returns how many. A ray starting inside a sphere, box or capsule does not hit it.
    /// </summary>
    public int Raycast(Ray ray, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = GamePhysics.DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // Written as a negated comparison so that NaN is turned away along with negative
        // distances.
        if (results.Length == 0 || !(maxDistance >= 0f)) return 0;
        bool hitTriggers = HitsTriggers(triggers);
        Vector3 o = ray.Origin, d = ray.Direction;
        int count = 0;
        for (int i = 0; i < _colliders.Count; i++)
        {
            Collider c = _colliders[i];
            if (!c.IsActiveAndEnabled || (c.IsTrigger && !hitTriggers) || !LayerMask.Contains(layerMask, c.GameObject.Layer)) continue;
            // Once the buffer is full, only something nearer than its farthest entry matters, so
            // that distance becomes the limit and more boxes are skipped before the shape test.
            float limit = count == results.Length ? MathF.Min(maxDistance, results[count - 1].Distance) : maxDistance;
            if (!c.Bounds.IntersectRay(o, d, out float enter) || enter > limit) continue;
            RaycastHit hit = default;
            if (!c.RaycastShape(o, d, limit, QueriesHitBackfaces, ref hit)) continue;
            hit.Collider = c;
            // Insert in distance order, dropping the farthest when full.
            int at = count < results.Length ? count++ : count - 1;
            // With room for two and hits at 3 and 7, a new hit at 5 starts at slot 1, stays there
            // because 3 is not greater, and replaces 7.
            while (at > 0 && results[at - 1].Distance > hit.Distance)
            {
                results[at] = results[at - 1];
                at--;
            }
            results[at] = hit;
        }
        return count;
    }

    /// <summary>Colliders overlapping a sphere, up to the buffer's length; returns how many.</summary>
    public int OverlapSphere(Vector3 center, float radius, Span<Collider?> results, int layerMask = LayerMask.Everything,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        bool hitTriggers = HitsTriggers(triggers);
        var sphere = ConvexShape.Sphere(center, radius);
        var box = new Bounds(center, new Vector3(2f * radius));
        int count = 0;
        // Results come in registration order, not by distance, and the search stops when the
        // buffer is full, so a full count may mean there are more.
        for (int i = 0; i < _colliders.Count && count < results.Length; i++)
        {
            Collider c = _colliders[i];
            if (!c.IsActiveAndEnabled || (c.IsTrigger && !hitTriggers) || !LayerMask.Contains(layerMask, c.GameObject.Layer)) continue;
            Bounds cb = c.Bounds;
            if (!cb.Intersects(box)) continue;
            if (ShapesOverlap(c, cb, sphere, box)) results[count++] = c;
        }
        return count;
    }

    private bool HitsTriggers(QueryTriggerInteraction q) => q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);

    /// <summary>
    /// Expects the boxes to have been compared already. Convex shapes go to the GJK test, meshes
    /// test themselves against the convex shape, and a collider that is neither counts as not
    /// overlapping.
    /// </summary>
    private static bool ShapesOverlap(Collider c, Bounds cb, in ConvexShape other, Bounds otherBounds)
    {
        if (c.TryGetConvex(out ConvexShape s)) return Gjk.Intersects(s, other);
        return c is MeshCollider m && m.OverlapsConvex(other, otherBounds);
    }

    /// <summary>
    /// Takes whichever side is convex as the probe, so a mesh paired with a convex shape is handled
    /// in either order.
    /// </summary>
    private static bool Overlap(Collider a, Bounds ab, Collider b, Bounds bb)
    {
        if (a.TryGetConvex(out ConvexShape sa)) return ShapesOverlap(b, bb, sa, ab);
        if (b.TryGetConvex(out ConvexShape sb)) return ShapesOverlap(a, ab, sb, bb);
        return true; // two meshes: their boxes overlap, which is as far as we look
    }

    // ------------------------------------------------------------------ stepping

    /// <summary>One fixed step of <paramref name="dt"/> seconds: bodies move, then triggers are checked.</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0f)) return;
        StepCount++;
        TakeSnapshot();
        int bodyCount = _bodies.Count;
        // Growing at least twofold keeps reallocations rare: 9 bodies with room for 8 gives 16.
        // Looping over a copy lets bodies register or unregister during the loop.
        if (_bodySnap.Length < bodyCount) _bodySnap = new Rigidbody[Math.Max(bodyCount, 2 * _bodySnap.Length)];
        _bodies.CopyTo(_bodySnap);
        for (int i = 0; i < bodyCount; i++)
        {
            Rigidbody b = _bodySnap[i];
            if (!b.IsActiveAndEnabled) continue;
            if (b.IsKinematic || b.IsSleeping)
            {
                // Dropped rather than kept, so pushes do not pile up and act all at once when the
                // body starts moving again.
                b.ForceAccum = b.TorqueAccum = Vector3.Zero;
                continue;
            }
            StepBody(b, dt);
        }
        Array.Clear(_bodySnap, 0, bodyCount);
        UpdateTriggers();
        // UpdateTriggers still reads the snapshot, so the references are released only now.
        Array.Clear(_snap, 0, _snap.Length);
        Array.Clear(_snapBody, 0, _snapBody.Length);
    }

    private int _snapCount;

    private void TakeSnapshot()
    {
        int n = _colliders.Count;
        if (_snap.Length < n)
        {
            int size = Math.Max(n, 2 * _snap.Length);
            _snap = new Collider[size];
            _snapBounds = new Bounds[size];
            _snapBody = new Rigidbody?[size];
        }
        _statics.Clear();
        for (int i = 0; i < n; i++)
        {
            Collider c = _colliders[i];
            _snap[i] = c;
            _snapBounds[i] = c.Bounds;
            Rigidbody? rb = c.AttachedRigidbody;
            _snapBody[i] = rb;
            // A sleeping body still counts as moving, so its colliders do not become obstacles;
            // those of a kinematic or disabled body do.
            bool moving = rb != null && rb.IsActiveAndEnabled && !rb.IsKinematic;
            if (!c.IsTrigger && !moving) _statics.Add(i);
        }
        _snapCount = n;
    }

    /// <summary>
    /// Updates velocity first, gathers contacts at the starting pose, corrects the velocity against
    /// them, and only then moves the body with the corrected velocity.
    /// </summary>
    private void StepBody(Rigidbody b, float dt)
    {
        Transform t = b.Transform;
        Vector3 pos = t.Position;
        Quaternion rot = t.Rotation;
        Vector3 com = t.TransformPoint(b.CenterOfMass);
        float invM = 1f / b.Mass;
        Vector3 invI = b.InverseInertiaLocal();

        // Gravity is an acceleration, so only the accumulated force is scaled by inverse mass.
        // From rest, default gravity over 0.02 s gives -0.1962 m/s.
        Vector3 v = b.RawVelocity + ((b.UseGravity ? Gravity : Vector3.Zero) + b.ForceAccum * invM) * dt;
        Vector3 w = b.RawAngularVelocity + Rigidbody.ApplyInverseInertia(b.TorqueAccum, rot, invI) * dt;
        b.ForceAccum = b.TorqueAccum = Vector3.Zero;
        // Dividing keeps the factor between 0 and 1 however large the drag: drag 1000 at 0.02 s
        // gives 1/21, where 1 - drag * dt would give -19 and reverse the motion.
        v *= 1f / (1f + MathF.Max(0f, b.Drag) * dt);
        w *= 1f / (1f + MathF.Max(0f, b.AngularDrag) * dt);

        // The body's shape as probe spheres.
        _probes.Clear();
        float friction = 0f, bounce = 0f;
        int shapes = 0;
        for (int i = 0; i < _snapCount; i++)
        {
            if (_snapBody[i] != b || _snap[i].IsTrigger || !_snap[i].IsActiveAndEnabled) continue;
            _snap[i].AddProbes(_probes);
            friction += _snap[i].Friction;
            bounce += _snap[i].Bounciness;
            shapes++;
        }
        // A body without solid shapes is treated as a single point at its centre of mass, so it
        // can still land on things.
        if (shapes == 0) { _probes.Add(new Probe(com, 0f)); friction = 0.6f; shapes = 1; }
        friction /= shapes;
        bounce /= shapes;

        // Covers the distance the body can travel this step plus a little, so surfaces it is about
        // to reach become contacts before it passes into them.
        float margin = v.Length() * dt + 0.01f;
        _contacts.Clear();
        for (int p = 0; p < _probes.Count; p++)
        {
            Probe probe = _probes[p];
            if (FloorEnabled)
            {
                // Positive when sunk in, negative for a gap: centre at 0.52 with radius 0.5 over a
                // floor at 0 gives -0.02.
                float depth = FloorHeight - (probe.Center.Y - probe.Radius);
                if (depth > -margin)
                    AddContact(probe.Center - Vector3.UnitY * probe.Radius, Vector3.UnitY, depth,
                        0.5f * (friction + FloorFriction), 0.5f * (bounce + FloorBounciness));
            }
            float reach = probe.Radius + margin;
            var box = new Bounds(probe.Center, new Vector3(2f * reach));
            for (int s = 0; s < _statics.Count; s++)
            {
                int si = _statics[s];
                Collider c = _snap[si];
                if (!_snapBounds[si].Intersects(box) || !c.IsActiveAndEnabled) continue;
                if (c.SphereContact(probe.Center, probe.Radius, margin, out Vector3 n, out float depth))
                    AddContact(probe.Center - n * probe.Radius, n, depth, 0.5f * (friction + c.Friction), 0.5f * (bounce + c.Bounciness));
            }
        }

        // Sequential impulses on the contacts.
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_contacts);
        // Works by reference on the list's own storage, so nothing may be added to _contacts while
        // the span is in use. This pass applies no impulses, so every contact sees the same
        // velocity before impact.
        for (int i = 0; i < span.Length; i++)
        {
            ref Contact c = ref span[i];
            c.R -= com;
            Vector3 vr = v + Vector3.Cross(w, c.R);
            float vn0 = Vector3.Dot(vr, c.Normal);
            c.KN = Effective(c.Normal, c.R, invM, invI, rot);
            Vector3 vt = vr - c.Normal * vn0;
            // The first tangent follows the sliding direction. Without sliding there is nothing to
            // normalize, so any perpendicular serves.
            c.T1 = vt.LengthSquared() > 1e-10f ? Vector3.Normalize(vt) : AnyPerpendicular(c.Normal);
            c.T2 = Vector3.Cross(c.Normal, c.T1);
            c.KT1 = Effective(c.T1, c.R, invM, invI, rot);
            c.KT2 = Effective(c.T2, c.R, invM, invI, rot);
            // With bounciness 0.5, an approach at 4 m/s gives a rebound of 2 m/s.
            float restitution = vn0 < -BounceThreshold ? -c.Target * vn0 : 0f; // Target held the bounciness
            // From here Target is the wanted normal speed. With defaults, 0.012 deep at 0.02 s
            // gives 0.2 * 0.01 / 0.02 = 0.1 m/s outward; the larger of push and rebound wins, so
            // they do not add up.
            if (c.Depth >= 0f)
                c.Target = MathF.Max(PushOut * MathF.Max(0f, c.Depth - Slop) / dt, restitution);
            else
            {
                // A gap of 0.02 at 0.02 s gives a target of -1 m/s, just enough to close it in
                // this step. Slower approaches get no impulse; only one that would cross the gap
                // may bounce.
                float gap = -c.Depth;
                bool reaches = -vn0 * dt > gap;
                c.Target = reaches && restitution > 0f ? restitution : -gap / dt;
            }
        }
        // Solving one contact disturbs the others through the shared v and w, so repeated passes
        // bring them towards agreement.
        for (int it = 0; it < SolverIterations; it++)
        {
            for (int i = 0; i < span.Length; i++)
            {
                ref Contact c = ref span[i];
                Vector3 vr = v + Vector3.Cross(w, c.R);
                float vn = Vector3.Dot(vr, c.Normal);
                float dl = (c.Target - vn) / c.KN;
                float old = c.LambdaN;
                // The clamp is on the running total, not the single change, so a later pass can
                // take back impulse but the contact never pulls. A total of 3 with a change of -5
                // becomes 0, and -3 is applied.
                c.LambdaN = MathF.Max(0f, old + dl);
                dl = c.LambdaN - old;
                Apply(c.Normal * dl, c.R, invM, invI, rot, ref v, ref w);

                // Friction is limited by the normal impulse gathered so far, separately on each
                // tangent.
                float maxF = c.Friction * c.LambdaN;
                vr = v + Vector3.Cross(w, c.R);
                float d1 = -Vector3.Dot(vr, c.T1) / c.KT1;
                old = c.LambdaT1;
                c.LambdaT1 = Math.Clamp(old + d1, -maxF, maxF);
                Apply(c.T1 * (c.LambdaT1 - old), c.R, invM, invI, rot, ref v, ref w);
                vr = v + Vector3.Cross(w, c.R);
                float d2 = -Vector3.Dot(vr, c.T2) / c.KT2;
                old = c.LambdaT2;
                c.LambdaT2 = Math.Clamp(old + d2, -maxF, maxF);
                Apply(c.T2 * (c.LambdaT2 - old), c.R, invM, invI, rot, ref v, ref w);
            }
        }

        float wl = w.Length();
        if (wl > b.MaxAngularVelocity) w *= b.MaxAngularVelocity / wl;

        // Integrate and write the pose back, keeping the centre of mass where it moved to.
        Vector3 offsetLocal = Vector3.Transform(com - pos, Quaternion.Inverse(rot));
        Vector3 newCom = com + v * dt;
        // A first-order rotation step: half the world angular velocity times dt, multiplied on the
        // left. The sum is no longer of unit length, so it is normalized.
        var spin = new Quaternion(w * (0.5f * dt), 0f);
        Quaternion newRot = Quaternion.Normalize(rot + spin * rot);
        t.SetPositionAndRotation(newCom - Vector3.Transform(offsetLocal, newRot), newRot);
        // The raw setters skip WakeUp, which would reset StillTime each step and keep the body
        // from falling asleep.
        b.RawVelocity = v;
        b.RawAngularVelocity = w;

        // Both speeds must stay low without a break; one faster step restarts the count.
        if (v.Length() < b.SleepThreshold && w.Length() < 2.5f * b.SleepThreshold)
        {
            b.StillTime += dt;
            if (b.StillTime >= SleepDelay) b.Sleep();
        }
        else b.StillTime = 0f;
    }

    /// <summary>
    /// The clamp keeps a rebound no faster than the impact. The Lambdas start at zero, so no
    /// impulse carries over from the previous step.
    /// </summary>
    private void AddContact(Vector3 point, Vector3 normal, float depth, float friction, float bounciness)
    {
        // R holds the world point until the solver makes it relative; Target holds the bounciness.
        _contacts.Add(new Contact { R = point, Normal = normal, Depth = depth, Friction = friction, Target = MathX.Clamp01(bounciness) });
    }

    /// <summary>
    /// Velocity change at r along n per unit impulse along n. When r is parallel to n there is no
    /// turning part, and a mass of 2 gives 0.5.
    /// </summary>
    private static float Effective(Vector3 n, Vector3 r, float invM, Vector3 invI, Quaternion rot)
    {
        Vector3 rn = Vector3.Cross(r, n);
        return invM + Vector3.Dot(rn, Rigidbody.ApplyInverseInertia(rn, rot, invI));
    }

    private static void Apply(Vector3 impulse, Vector3 r, float invM, Vector3 invI, Quaternion rot, ref Vector3 v, ref Vector3 w)
    {
        v += impulse * invM;
        w += Rigidbody.ApplyInverseInertia(Vector3.Cross(r, impulse), rot, invI);
    }

    private static Vector3 AnyPerpendicular(Vector3 n)
    {
        // Crossing with a nearly parallel axis would give almost zero, so Y is used when the unit
        // normal lies close to X.
        Vector3 other = MathF.Abs(n.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
        return Vector3.Normalize(Vector3.Cross(n, other));
    }

    // ------------------------------------------------------------------ triggers

    private static long Key(Collider a, Collider b)
    {
        // Sorting the ids makes the key the same in either order: 7 and 3 both ways give 3 in the
        // high half and 7 in the low. The uint cast stops a negative id from spreading into the
        // high half.
        int lo = Math.Min(a.Id, b.Id), hi = Math.Max(a.Id, b.Id);
        return ((long)lo << 32) | (uint)hi;
    }

    private void UpdateTriggers()
    {
        // Bodies moved: refresh the boxes.
        for (int i = 0; i < _snapCount; i++) _snapBounds[i] = _snap[i].Bounds;
        // A collider that was disabled or unregistered finds no place in the new set, so its old
        // pairs end with an exit.
        _newPairs.Clear();
        _newPairKeys.Clear();
        for (int i = 0; i < _snapCount; i++)
        {
            Collider t = _snap[i];
            if (!t.IsTrigger || !t.IsActiveAndEnabled) continue;
            for (int j = 0; j < _snapCount; j++)
            {
                if (i == j) continue;
                Collider c = _snap[j];
                // Two triggers would meet twice in this double loop, so the pair is taken only
                // from the lower index.
                if (!c.IsActiveAndEnabled || (c.IsTrigger && j < i)) continue;
                // Colliders on one object or one body do not trigger each other; the null check
                // keeps two bodiless colliders from counting as the same body.
                if (c.GameObject == t.GameObject || (_snapBody[i] != null && _snapBody[i] == _snapBody[j])) continue;
                if (!_snapBounds[i].Intersects(_snapBounds[j]) || !Overlap(t, _snapBounds[i], c, _snapBounds[j])) continue;
                if (_newPairKeys.Add(Key(t, c))) _newPairs.Add((t, c));
            }
        }
        // Exits first, then enters, each in the order found.
        foreach ((Collider a, Collider b) in _pairs)
            if (!_newPairKeys.Contains(Key(a, b))) Notify(a, b, enter: false);
        (List<(Collider, Collider)> oldPairs, HashSet<long> oldKeys) = (_pairs, _pairKeys);
        (_pairs, _pairKeys) = (_newPairs, _newPairKeys);
        (_newPairs, _newPairKeys) = (oldPairs, oldKeys);
        // After the swap _newPairKeys holds the previous step's keys, so a pair missing there has
        // just begun.
        for (int i = 0; i < _pairs.Count; i++)
        {
            (Collider a, Collider b) = _pairs[i];
            if (!_newPairKeys.Contains(Key(a, b))) Notify(a, b, enter: true);
        }
    }

    private void Notify(Collider a, Collider b, bool enter)
    {
        Send(a, b, enter);
        Send(b, a, enter);
    }

    private void Send(Collider self, Collider other, bool enter)
    {
        _listeners.Clear();
        GameObject go = self.GameObject;
        if (!go.IsDestroyed) go.GetComponents(_listeners);
        Rigidbody? rb = go.IsDestroyed ? null : self.AttachedRigidbody;
        // A listener beside the body also hears about colliders on child objects; the comparison
        // avoids collecting the same object twice.
        if (rb != null && rb.GameObject != go) rb.GameObject.GetComponents(_listeners);
        for (int i = 0; i < _listeners.Count; i++)
        {
            ITriggerListener l = _listeners[i];
            // An earlier listener in this loop may have destroyed this one. Exceptions are caught
            // per listener, so the rest are still told.
            if (l is Component { IsDestroyed: true }) continue;
            try
            {
                if (enter) l.OnTriggerEnter(other);
                else l.OnTriggerExit(other);
            }
            catch (Exception e) { go.World.ReportException(e, $"{l}.{(enter ? "OnTriggerEnter" : "OnTriggerExit")}"); }
        }
        _listeners.Clear();
    }
}
