/*
 * Builds the meshes and colliders shared by the physics tests. Quad and Sphere return plain meshes
 * whose triangle order decides which side is the front, which matters because raycasts skip back
 * faces by default. Make places a new object in the scene, and the tests here open a TestWorld
 * before calling it.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Physics;

namespace Fringe.Engine.Tests.PhysicsTests;

internal static class PhysicsFixtures
{
    /// <summary>A unit quad in the xy plane facing -z (towards a viewer at negative z), as two triangles.</summary>
    public static Mesh Quad()
    {
        var m = new Mesh("quad")
        {
            Vertices = [new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0)],
        };
        m.Uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
        // For corners a, b, c, the cross product of b - a and c - a points to the front; here it
        // is -z for both triangles.
        m.Triangles = [0, 1, 2, 0, 2, 3];
        return m;
    }

    /// <summary>A closed UV sphere whose faces look outwards.</summary>
    public static Mesh Sphere(int rings, int segments, float radius = 1f)
    {
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2f * MathF.PI * s / segments;
                verts.Add(radius * new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta)));
                uvs.Add(new Vector2((float)s / segments, (float)r / rings));
            }
        }
        var tris = new List<int>();
        // Each ring has one vertex more than it has segments: the last repeats the first position
        // with u = 1, so the texture closes at the seam. Sphere(8, 8) has 9 * 9 = 81 vertices.
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                // a and b are neighbours on one ring, c and d lie below them on the next. At the
                // poles a ring shrinks to a point, so one triangle of each pair there has
                // practically no area.
                int a = r * row + s, b = a + 1, c = a + row, d = c + 1;
                tris.AddRange([a, b, c, b, d, c]);
            }
        var m = new Mesh("sphere") { Vertices = verts.ToArray() };
        m.Uv = uvs.ToArray();
        m.Triangles = tris.ToArray();
        return m;
    }

    /// <summary>
    /// The position is set before the collider is added, and configure is handed on to
    /// AddComponent.
    /// </summary>
    public static T Make<T>(string name, Vector3 position, Action<T>? configure = null) where T : Collider, new()
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        return go.AddComponent(configure);
    }
}
