using System.Numerics;
using Fringe.Game.Content;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;

namespace Fringe.Game.Scenes;

/// <summary>
/// The hair demo's head, built in code: the clients' sculpted head (nose, brow ridge, cheeks, ears
/// and mouth grown out of one smooth shape), turned to face -z and made a little smaller, and the
/// two host meshes hair grows from, cut out of the same surface (the scalp above a hairline that
/// dips at the nape and rises at the forehead, and the beard along the jaw).
/// </summary>
public static class HairDemoHead
{
    public const int Segments = 72, Rings = 54;

    /// <summary>The demo head's size relative to a client's.</summary>
    public const float Scale = 0.78f;

    private static readonly HeadShape Shape = new(new ClientDescriptor { Name = "Demo", Masculine = true, NoseSize = 0.95f, ChinLength = 0.6f }, Vector3.Zero);

    /// <summary>Point of the head surface for a unit direction (x right, y up, -z the face).</summary>
    public static Vector3 Surface(Vector3 d) => Turn(Shape.Surface(Turn(d))) * Scale;

    // The clients face +z, the demo head -z: half a turn about y.
    private static Vector3 Turn(Vector3 v) => new(-v.X, v.Y, -v.Z);

    /// <summary>
    /// Both eyes in one mesh, in the head's frame: white, iris and pupil, set into the face under an
    /// upper lid (submeshes: white, iris, pupil, skin).
    /// </summary>
    public static Mesh Eyes()
    {
        var mb = new MeshBuilder();
        float r = 0.0182f;
        for (int s = -1; s <= 1; s += 2)
        {
            Vector3 dir = HeadShape.FromAngles(s * 21.5f, 0.5f);
            Vector3 c = Shape.Surface(dir) - Shape.Normal(dir) * r * 0.5f;
            Vector3 look = Vector3.Normalize(new Vector3(s * 0.04f, -0.02f, 1f));
            mb.AddEllipsoid(0, c, new Vector3(r), Quaternion.Identity, 20, 14);
            mb.AddSphereCap(1, c, r * 1.012f, look, 0f, 0.64f, 24, 5);
            mb.AddSphereCap(2, c, r * 1.022f, look, 0f, 0.34f, 20, 3);
            mb.AddSphereCap(0, c, r * 1.03f, Vector3.Normalize(look + new Vector3(-0.28f, 0.30f, 0f)), 0f, 0.12f, 12, 2);
            mb.AddSphereCap(3, c, r * 1.08f, Vector3.Normalize(new Vector3(0f, 1f, 0.3f)), 0f, 1.0f, 24, 8);
        }
        Mesh m = mb.ToMesh("Eyes", 4);
        Vector3[] v = m.Vertices, n = m.Normals;
        for (int i = 0; i < v.Length; i++)
        {
            v[i] = Turn(v[i]) * Scale;
            n[i] = Turn(n[i]);
        }
        m.Vertices = v;
        m.Normals = n;
        return m;
    }

    /// <summary>Where the lips sit on the face, in the head's frame.</summary>
    public static Vector3 Mouth => Turn(Shape.MouthPoint) * Scale;

    public static Vector3 Direction(int segment, int ring)
    {
        float v = (float)ring / Rings;
        float u = (float)segment / Segments;
        float theta = v * MathF.PI;
        float phi = u * MathF.PI * 2f;
        return new Vector3(MathF.Sin(theta) * MathF.Sin(phi), MathF.Cos(theta), -MathF.Sin(theta) * MathF.Cos(phi));
    }

    public static bool IsScalp(Vector3 d)
    {
        float hairline = d.Z < 0f ? 0.12f + 0.42f * -d.Z : 0.12f - 0.6f * d.Z;
        // Clear the ears.
        if (MathF.Abs(d.X) > 0.8f && d.Y < 0.28f && d.Y > -0.35f && d.Z < 0.25f) return false;
        return d.Y > hairline;
    }

    public static bool IsBeard(Vector3 d)
    {
        if (d.Z > 0.3f || d.Y < -0.93f) return false;
        float ax = MathF.Abs(d.X);
        // Sideburns in front of the ears, the jaw and chin below a line rising to them, a moustache.
        bool sideburn = ax > 0.72f && ax < 0.97f && d.Z < 0.05f && d.Y < 0.2f;
        bool jaw = d.Y < -0.5f + 0.38f * MathX.Clamp01((ax - 0.3f) / 0.6f);
        bool front = d.Z < -0.75f && ax < 0.33f;
        bool moustache = front && d.Y >= -0.4f && d.Y < -0.27f;
        bool mouth = front && d.Y > -0.54f && d.Y < -0.4f;
        return (sideburn || jaw || moustache) && !mouth;
    }

    /// <summary>The whole head.</summary>
    public static Mesh Head() => Build("Head", _ => true, 0f);

    /// <summary>The part of the surface whose directions pass <paramref name="keep"/>, lifted by <paramref name="lift"/>.</summary>
    public static Mesh Build(string name, Func<Vector3, bool> keep, float lift)
    {
        int cols = Segments + 1;
        var dirs = new Vector3[cols * (Rings + 1)];
        for (int r = 0; r <= Rings; r++)
            for (int s = 0; s <= Segments; s++)
                dirs[r * cols + s] = Direction(s, r);
        var map = new int[dirs.Length];
        Array.Fill(map, -1);
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        int Index(int i)
        {
            if (map[i] >= 0) return map[i];
            Vector3 d = dirs[i];
            Vector3 p = Surface(d);
            map[i] = verts.Count;
            verts.Add(p + Vector3.Normalize(p) * lift);
            uvs.Add(new Vector2((i % cols) / (float)Segments, 1f - (i / cols) / (float)Rings));
            return map[i];
        }
        for (int r = 0; r < Rings; r++)
            for (int s = 0; s < Segments; s++)
            {
                int a = r * cols + s, b = a + 1, c = a + cols, d = c + 1;
                Vector3 mid = Vector3.Normalize(dirs[a] + dirs[b] + dirs[c] + dirs[d] + new Vector3(0, 1e-4f, 0));
                if (!keep(mid)) continue;
                // Clockwise seen from outside.
                if (r > 0) tris.AddRange([Index(a), Index(b), Index(c)]);
                if (r < Rings - 1) tris.AddRange([Index(b), Index(d), Index(c)]);
            }
        var mesh = new Mesh(name) { Vertices = verts.ToArray() };
        mesh.Uv = uvs.ToArray();
        mesh.Triangles = tris.ToArray();
        mesh.RecalculateNormals();
        // The seam at u = 0 and u = 1 has twin vertices: give them one normal so hair does not part there.
        WeldNormals(mesh);
        mesh.RecalculateTangents();
        return mesh;
    }

    private static void WeldNormals(Mesh mesh)
    {
        Vector3[] v = mesh.Vertices;
        Vector3[] n = mesh.Normals;
        var byPos = new Dictionary<(int, int, int), Vector3>();
        static (int, int, int) Key(Vector3 p) => ((int)MathF.Round(p.X * 1e5f), (int)MathF.Round(p.Y * 1e5f), (int)MathF.Round(p.Z * 1e5f));
        for (int i = 0; i < v.Length; i++)
            byPos[Key(v[i])] = byPos.TryGetValue(Key(v[i]), out var s) ? s + n[i] : n[i];
        for (int i = 0; i < v.Length; i++) n[i] = Vector3.Normalize(byPos[Key(v[i])]);
        mesh.Normals = n;
    }

    /// <summary>A small ellipsoid, for ears, nose, eyes and the neck.</summary>
    public static Mesh Blob(Vector3 radii)
    {
        Mesh m = PrimitiveMeshes.Sphere(1f, 20, 14);
        Vector3[] v = m.Vertices;
        for (int i = 0; i < v.Length; i++) v[i] *= radii;
        m.Vertices = v;
        m.RecalculateNormals();
        m.RecalculateTangents();
        return m;
    }
}
