using System.Numerics;

namespace Fringe.Engine.Graphics;

/// <summary>Simple meshes built in code: cube, plane, sphere, with normals, tangents and uvs.</summary>
public static class PrimitiveMeshes
{
    /// <summary>A cube of edge <paramref name="size"/> centred on the origin, 24 vertices.</summary>
    public static Mesh Cube(float size = 1f)
    {
        float h = size * 0.5f;
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        // For each face: normal, and two axes (u right, v up) seen from outside.
        (Vector3 n, Vector3 u, Vector3 v)[] faces =
        [
            (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
        ];
        foreach (var (n, u, v) in faces)
        {
            int b = verts.Count;
            verts.Add((n - u - v) * h);
            verts.Add((n - u + v) * h);
            verts.Add((n + u + v) * h);
            verts.Add((n + u - v) * h);
            uvs.Add(new(0, 0)); uvs.Add(new(0, 1)); uvs.Add(new(1, 1)); uvs.Add(new(1, 0));
            // Clockwise seen from outside.
            tris.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        return Finish("Cube", verts, uvs, tris);
    }

    /// <summary>A flat square in the xz plane facing +y, <paramref name="size"/> wide.</summary>
    public static Mesh Plane(float size = 10f, int divisions = 1)
    {
        divisions = Math.Max(1, divisions);
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        int row = divisions + 1;
        for (int z = 0; z <= divisions; z++)
            for (int x = 0; x <= divisions; x++)
            {
                float fx = (float)x / divisions, fz = (float)z / divisions;
                verts.Add(new Vector3((fx - 0.5f) * size, 0f, (fz - 0.5f) * size));
                uvs.Add(new Vector2(fx, fz));
            }
        for (int z = 0; z < divisions; z++)
            for (int x = 0; x < divisions; x++)
            {
                int a = z * row + x;
                // Seen from above (+y), going +z is "up" on screen: clockwise a, a+row, a+row+1.
                tris.AddRange([a, a + row, a + row + 1, a, a + row + 1, a + 1]);
            }
        return Finish("Plane", verts, uvs, tris);
    }

    /// <summary>A UV sphere of <paramref name="radius"/>.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float v = (float)r / rings;
            float phi = v * MathF.PI;
            for (int s = 0; s <= segments; s++)
            {
                float u = (float)s / segments;
                float theta = u * MathF.PI * 2f;
                verts.Add(new Vector3(MathF.Sin(phi) * MathF.Cos(theta), -MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta)) * radius);
                uvs.Add(new Vector2(u, v));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s;
                tris.AddRange([a, a + row, a + row + 1, a, a + row + 1, a + 1]);
            }
        var mesh = Finish("Sphere", verts, uvs, tris);
        // Smooth normals straight from the centre (the seam would split them otherwise).
        var n = new Vector3[mesh.VertexCount];
        for (int i = 0; i < n.Length; i++) n[i] = Vector3.Normalize(mesh.Vertices[i]);
        mesh.Normals = n;
        mesh.RecalculateTangents();
        return mesh;
    }

    private static Mesh Finish(string name, List<Vector3> verts, List<Vector2> uvs, List<int> tris)
    {
        var m = new Mesh(name) { Vertices = verts.ToArray() };
        m.Uv = uvs.ToArray();
        m.Triangles = tris.ToArray();
        m.RecalculateNormals();
        m.RecalculateTangents();
        return m;
    }
}
