using System.Numerics;
using Fringe.Engine.Graphics;

namespace Fringe.Game.Content;

/// <summary>
/// The meshes strand hair grows on (scalp, beard, brows) and the cap, all lying just above the skin
/// of the head shape. The hair engine anchors every hair record to one triangle and spreads records
/// by triangle area, so these meshes are built from evenly sized triangles.
/// </summary>
internal static class HairHostMeshes
{
    /// <summary>Rings of the scalp disc: about 6 × rings² triangles.</summary>
    public const int ScalpRings = 26;

    // Hairline elevation (degrees) by |yaw| (degrees from the face): forehead, temples, the
    // sideburns in front of the ears, over the ears, then down to the nape.
    private static readonly (float Yaw, float Elevation)[] Hairline =
    [
        (0f, 50f), (25f, 47f), (45f, 38f), (60f, 28f), (71f, 17f), (77f, 5f), (81f, -4f), (86f, -4f),
        (91f, 12f), (97f, 16f), (115f, 14f), (135f, 0f), (155f, -18f), (180f, -28f),
    ];

    private static readonly (float Yaw, float Elevation)[] BeardTop =
        [(0f, -23f), (12f, -24f), (25f, -25f), (40f, -20f), (55f, -13f), (70f, -8f), (84f, -6f)];

    private static readonly (float Yaw, float Elevation)[] BeardBottom =
        [(0f, -66f), (30f, -64f), (55f, -56f), (70f, -44f), (84f, -28f)];

    /// <summary>Elevation of the hairline at a yaw, degrees.</summary>
    public static float HairlineElevation(float yawDeg) => Interpolate(Hairline, MathF.Abs(yawDeg));

    /// <summary>True for a direction on the scalp side of the hairline.</summary>
    public static bool AboveHairline(Vector3 dir) => HeadShape.Elevation(dir) > HairlineElevation(HeadShape.Yaw(dir));

    private static float Interpolate((float X, float Y)[] keys, float x)
    {
        if (x <= keys[0].X) return keys[0].Y;
        for (int i = 1; i < keys.Length; i++)
        {
            if (x > keys[i].X) continue;
            float t = (x - keys[i - 1].X) / (keys[i].X - keys[i - 1].X);
            t = t * t * (3f - 2f * t);
            return keys[i - 1].Y + (keys[i].Y - keys[i - 1].Y) * t;
        }
        return keys[^1].Y;
    }

    private static BoneWeight HeadOnly(Vector3 _) => new(ClientBones.HeadIndex, 1f);

    /// <summary>
    /// The scalp: a disc of rings around the crown out to the hairline, ring k holding 6k vertices,
    /// so neighbouring triangles have nearly equal sizes and the border follows the hairline exactly.
    /// </summary>
    public static Mesh Scalp(HeadShape head, string clientName) => ScalpShell(head, ClientModelFactory.HostLift, "Client " + clientName + " scalp");

    /// <summary>
    /// The hair cap: the scalp region a little above the roots, in the hair's own colour, so hair
    /// reads full over the scalp during play and a shaved head keeps a shadow of stubble.
    /// </summary>
    public static Mesh HairCap(HeadShape head, string clientName) => ScalpShell(head, HairCapLift, "Client " + clientName + " hair cap");

    private const float HairCapLift = 0.0026f;

    private static Mesh ScalpShell(HeadShape head, float lift, string name)
    {
        Vector3 pole = Vector3.Normalize(new Vector3(0f, 0.95f, -0.3f));
        Vector3 u = Vector3.UnitX;
        Vector3 v = Vector3.Normalize(Vector3.Cross(u, pole));
        Vector3 Dir(float theta, float psi) => pole * MathF.Cos(theta) + (u * MathF.Cos(psi) + v * MathF.Sin(psi)) * MathF.Sin(theta);

        // Angle from the pole to the hairline along each direction around it.
        const int table = 1440;
        var limit = new float[table + 1];
        for (int j = 0; j <= table; j++)
        {
            float psi = MathF.Tau * j / table;
            float lo = 0f, hi = 0f;
            for (float t = 0.01f; t < MathF.PI; t += 0.01f)
            {
                if (!AboveHairline(Dir(t, psi))) { hi = t; break; }
                lo = t;
            }
            for (int k = 0; k < 24; k++)
            {
                float mid = 0.5f * (lo + hi);
                if (AboveHairline(Dir(mid, psi))) lo = mid; else hi = mid;
            }
            limit[j] = lo;
        }
        float Limit(float psi)
        {
            float f = psi / MathF.Tau * table;
            int i = Math.Clamp((int)f, 0, table - 1);
            return limit[i] + (limit[i + 1] - limit[i]) * (f - i);
        }

        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        var ringStart = new int[ScalpRings + 1];
        for (int k = 0; k <= ScalpRings; k++)
        {
            ringStart[k] = positions.Count;
            int n = k == 0 ? 1 : 6 * k;
            float t = (float)k / ScalpRings;
            for (int j = 0; j < n; j++)
            {
                float psi = MathF.Tau * j / n;
                positions.Add(head.Lifted(Dir(t * Limit(psi), psi), lift));
                uvs.Add(new Vector2(0.5f + 0.5f * t * MathF.Cos(psi), 0.5f + 0.5f * t * MathF.Sin(psi)));
            }
        }
        var tris = new List<int>();
        for (int k = 0; k < ScalpRings; k++)
        {
            int n = k == 0 ? 1 : 6 * k, m = 6 * (k + 1);
            int a0 = ringStart[k], b0 = ringStart[k + 1];
            int i = 0, o = 0;
            while (i < n || o < m)
            {
                bool outer = o < m && (i >= n || (float)(o + 1) / m <= (float)(i + 1) / n);
                if (outer)
                {
                    tris.Add(a0 + i % n); tris.Add(b0 + o % m); tris.Add(b0 + (o + 1) % m);
                    o++;
                }
                else
                {
                    if (n > 1) { tris.Add(a0 + i % n); tris.Add(b0 + o % m); tris.Add(a0 + (i + 1) % n); }
                    i++;
                }
            }
        }
        var mb = new MeshBuilder();
        mb.AddTriangles(0, positions, uvs, tris, p => p - head.Center, HeadOnly);
        return mb.ToMesh(name, 1);
    }

    /// <summary>Cheeks, jaw line, chin and upper lip, with the mouth left open.</summary>
    public static Mesh Beard(HeadShape head, string clientName)
    {
        const float maxYaw = 84f, halfMouthYaw = 17.5f, mouthBend = 1.3f, mouthHalfEl = 3.0f;
        float mouthEl = HeadShape.Elevation(head.MouthDirection);
        Vector3 Dir(float uu, float vv)
        {
            float yaw = -maxYaw + 2f * maxYaw * uu;
            float top = Interpolate(BeardTop, MathF.Abs(yaw)), bottom = Interpolate(BeardBottom, MathF.Abs(yaw));
            return HeadShape.FromAngles(yaw, top + (bottom - top) * vv);
        }
        bool Keep(float uu, float vv)
        {
            Vector3 d = Dir(uu, vv);
            float yaw = HeadShape.Yaw(d), el = HeadShape.Elevation(d);
            float x = yaw / halfMouthYaw;
            float y = (el - mouthEl - mouthBend * MathF.Min(x * x, 1f)) / mouthHalfEl;
            return x * x + y * y >= 1f;
        }
        var mb = new MeshBuilder();
        mb.AddGrid(0, 60, 22, (uu, vv) => head.Lifted(Dir(uu, vv), ClientModelFactory.HostLift), p => p - head.Center, head.Weight, Keep);
        return mb.ToMesh("Client " + clientName + " beard", 1);
    }

    /// <summary>Two arched brow strips above the eyes.</summary>
    public static Mesh Brows(HeadShape head, string clientName)
    {
        var mb = new MeshBuilder();
        for (int s = -1; s <= 1; s += 2)
        {
            float side = s;
            mb.AddGrid(0, 16, 3, (uu, vv) =>
            {
                float yaw = side * (9f + 27f * uu);
                float center = 14.5f + 3.4f * MathF.Sin(MathF.PI * MathF.Pow(uu, 0.8f)) - 1.8f * uu;
                float half = 2.5f + (1.0f - 2.5f) * uu;
                return head.Lifted(HeadShape.FromAngles(yaw, center + half * (2f * vv - 1f)), 0.0022f);
            }, p => p - head.Center, HeadOnly);
        }
        return mb.ToMesh("Client " + clientName + " brows", 1);
    }

    /// <summary>A rounded cap with a front brim and a button on top (worn as a prop).</summary>
    public static Mesh Cap(HeadShape head, string clientName)
    {
        const float lift = 0.014f;
        Vector3 crown = Vector3.Normalize(new Vector3(0f, 1f, -0.15f));
        Vector3 Rim(float yawDeg) => HeadShape.FromAngles(yawDeg, 17f + 9f * MathF.Cos(yawDeg * MathF.PI / 180f));
        var mb = new MeshBuilder();
        mb.AddGrid(0, 64, 18, (uu, vv) =>
        {
            Vector3 d = Slerp(crown, Rim(-180f + 360f * uu), vv);
            return head.Lifted(d, lift);
        }, p => p - head.Center, HeadOnly);

        const float brimYaw = 78f, brimLength = 0.075f, thickness = 0.004f;
        Vector3 BrimPoint(float uu, float vv, float up)
        {
            float yaw = -brimYaw + 2f * brimYaw * uu;
            Vector3 edge = head.Lifted(Rim(yaw), lift);
            Vector3 outDir = edge - head.Center;
            outDir.Y = 0f;
            outDir = Vector3.Normalize(outDir);
            float reach = brimLength * (0.1f + 0.9f * MathF.Pow(MathF.Max(0f, MathF.Cos(yaw / brimYaw * MathF.PI * 0.5f)), 0.6f));
            float r = reach * vv;
            // A gentle downward curve, out and across.
            float droop = 0.22f * r + 0.004f * (1f - MathF.Cos(yaw * MathF.PI / 180f));
            return edge + outDir * r + new Vector3(0f, up - droop, 0f);
        }
        int brimGroup = mb.NewGroup();
        mb.AddGrid(0, 30, 5, (uu, vv) => BrimPoint(uu, vv, 0f), _ => Vector3.UnitY, HeadOnly, group: brimGroup);
        mb.AddGrid(0, 30, 5, (uu, vv) => BrimPoint(uu, vv, -thickness), _ => -Vector3.UnitY, HeadOnly);
        mb.AddGrid(0, 30, 1, (uu, vv) => BrimPoint(uu, 1f, -thickness * vv), p =>
        {
            Vector3 h = p - head.Center;
            h.Y = 0f;
            return h;
        }, HeadOnly);
        mb.AddEllipsoid(0, head.Lifted(crown, lift), new Vector3(0.007f, 0.004f, 0.007f), Quaternion.Identity, 12, 8, HeadOnly);
        return mb.ToMesh("Client " + clientName + " cap", 1);
    }

    private static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        float dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        float angle = MathF.Acos(dot);
        if (angle < 1e-5f) return a;
        float s = MathF.Sin(angle);
        return a * (MathF.Sin((1f - t) * angle) / s) + b * (MathF.Sin(t * angle) / s);
    }
}
