/*
 * Answers ray, contact, probe and inertia queries for a rotated, scaled box. World supplies the
 * centre, rotation and half sizes; the point and ray queries then turn their input into the box's
 * own unrotated frame, where it spans -half to half, and turn the result back. Nothing is cached,
 * so a change to Center, Size or the transform shows in the next call. Bounds and UnitInertia skip
 * World and start from Size.
 */
using System.Numerics;
using Fringe.Engine.Mathematics;

namespace Fringe.Engine.Physics;

/// <summary>A box of full size <see cref="Size"/> around <see cref="Center"/>, both local (scaled with the object).</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    /// <summary>World centre, orientation and half sizes (scale applied).</summary>
    private void World(out Vector3 c, out Quaternion rot, out Vector3 half)
    {
        c = Transform.TransformPoint(Center);
        rot = Transform.Rotation;
        // Abs keeps every half size at zero or above under a negative size or mirrored scale,
        // which the clamps from -half to half rely on. Size 2 at scale -3 gives half 3.
        half = Vector3.Abs(VectorX.Scale(Size * 0.5f, Transform.LossyScale));
    }

    public override Bounds Bounds
    {
        get
        {
            var local = new Bounds(Center, Vector3.Abs(Size));
            return local.Transformed(Transform.LocalToWorldMatrix);
        }
    }

    public override Vector3 ClosestPoint(Vector3 point)
    {
        World(out Vector3 c, out Quaternion rot, out Vector3 half);
        Vector3 local = Vector3.Transform(point - c, Quaternion.Inverse(rot));
        // The clamp leaves an inside point alone, so it comes back as itself apart from rounding.
        return c + Vector3.Transform(Vector3.Clamp(local, -half, half), rot);
    }

    internal override bool RaycastShape(Vector3 o, Vector3 d, float maxDistance, bool backfaces, ref RaycastHit hit)
    {
        World(out Vector3 c, out Quaternion rot, out Vector3 half);
        Quaternion inv = Quaternion.Inverse(rot);
        Vector3 lo = Vector3.Transform(o - c, inv), ld = Vector3.Transform(d, inv);
        // Rotation keeps lengths, so t found in the box frame also holds on the world ray and
        // compares directly with maxDistance.
        if (!Geometry.RayBox(lo, ld, -half, half, out float t, out Vector3 n) || t > maxDistance) return false;
        hit.Distance = t;
        hit.Point = o + d * t;
        hit.Normal = Vector3.Transform(n, rot);
        hit.TriangleIndex = -1;
        return true;
    }

    internal override bool TryGetConvex(out ConvexShape shape)
    {
        World(out Vector3 c, out Quaternion rot, out Vector3 half);
        shape = ConvexShape.Box(c, Vector3.Transform(new Vector3(half.X, 0, 0), rot),
            Vector3.Transform(new Vector3(0, half.Y, 0), rot), Vector3.Transform(new Vector3(0, 0, half.Z), rot));
        return true;
    }

    internal override bool SphereContact(Vector3 p, float r, float margin, out Vector3 normal, out float depth)
    {
        World(out Vector3 c, out Quaternion rot, out Vector3 half);
        Vector3 local = Vector3.Transform(p - c, Quaternion.Inverse(rot));
        Vector3 clamped = Vector3.Clamp(local, -half, half);
        Vector3 diff = local - clamped;
        float dist = diff.Length();
        // Centre outside the box: half 1, local (1.3, 0, 0) and r 0.5 give dist 0.3, depth 0.2 and
        // a normal along +X. With r 0.2 the depth is -0.1, reported only if margin exceeds 0.1.
        if (dist > 1e-7f)
        {
            depth = r - dist;
            normal = Vector3.Transform(diff / dist, rot);
            return depth > -margin;
        }
        // Centre inside: leave through the nearest face.
        Vector3 gap = half - Vector3.Abs(local);
        // Smallest gap wins, and ties go to the later axis. Half (1, 2, 3) with local (0.5, 0, 0)
        // gives gaps 0.5, 2, 3, so axis 0 and depth r + 0.5.
        int axis = gap.X < gap.Y ? (gap.X < gap.Z ? 0 : 2) : (gap.Y < gap.Z ? 1 : 2);
        Vector3 n = default;
        n[axis] = local[axis] >= 0f ? 1f : -1f;
        normal = Vector3.Transform(n, rot);
        depth = r + gap[axis];
        return true;
    }

    internal override void AddProbes(List<Probe> probes)
    {
        World(out Vector3 c, out Quaternion rot, out Vector3 half);
        // Corners carry resting contacts; face centres catch small obstacles under a face.
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i pick the signs, so i = 5 is (+X, -Y, +Z).
            var corner = new Vector3((i & 1) != 0 ? half.X : -half.X, (i & 2) != 0 ? half.Y : -half.Y, (i & 4) != 0 ? half.Z : -half.Z);
            probes.Add(new Probe(c + Vector3.Transform(corner, rot), 0f));
        }
        for (int axis = 0; axis < 3; axis++)
        {
            Vector3 f = default;
            f[axis] = half[axis];
            probes.Add(new Probe(c + Vector3.Transform(f, rot), 0f));
            probes.Add(new Probe(c - Vector3.Transform(f, rot), 0f));
        }
    }

    internal override Vector3 UnitInertia()
    {
        // Solid box formula on full sizes, not halves: a unit cube gives 1/6 on each axis. The
        // offset in Center plays no part.
        Vector3 s = Vector3.Abs(VectorX.Scale(Size, Transform.LossyScale));
        Vector3 sq = s * s;
        return new Vector3(sq.Y + sq.Z, sq.X + sq.Z, sq.X + sq.Y) * (1f / 12f);
    }
}
