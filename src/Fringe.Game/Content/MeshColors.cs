using System.Numerics;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;

namespace Fringe.Game.Content;

/// <summary>Turns a mesh with one colour per submesh into one submesh with those colours per vertex, so one material draws it in one call.</summary>
internal static class MeshColors
{
    public static Mesh Flatten(Mesh mesh, IReadOnlyList<Color> colors)
    {
        int n = mesh.VertexCount;
        var vc = new Vector4[n];
        var all = new List<int>();
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            Color c = s < colors.Count ? colors[s] : Color.White;
            ReadOnlySpan<int> idx = mesh.GetIndices(s);
            foreach (int i in idx) vc[i] = new Vector4(c.R, c.G, c.B, c.A);
            all.AddRange(idx.ToArray());
        }
        mesh.Colors = vc;
        mesh.SubMeshCount = 1;
        mesh.SetTriangles(all.ToArray(), 0);
        return mesh;
    }
}
