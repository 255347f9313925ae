using System.Numerics;
using Fringe.Engine.Graphics;

namespace Fringe.Game.Content;

/// <summary>
/// A coarser copy of a model for far views: vertices that fall in one grid cell and share their
/// facing, colour and bone are merged into one at their mean, and triangles that collapse are
/// dropped. Detail smaller than a cell goes, the outline and the colours stay. Software rasterisers
/// set triangles up on one thread, so a shop seen from across the room should not pay for the
/// close-up detail its props were made with.
/// </summary>
public static class MeshClustering
{
    /// <summary>The coarse copy of <paramref name="mesh"/> with cells of <paramref name="cell"/> metres (mesh space).</summary>
    public static Mesh Simplify(Mesh mesh, float cell)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(cell);
        Vector3[] pos = mesh.Vertices;
        Vector3[] nrm = mesh.HasNormals ? mesh.Normals : [];
        Vector4[] col = mesh.HasColors ? mesh.Colors : [];
        BoneWeight[] bw = mesh.HasBoneWeights ? mesh.BoneWeights : [];
        Vector2[] uv = mesh.HasUv(0) ? mesh.Uv : [];

        var clusterOf = new int[pos.Length];
        var keys = new Dictionary<(int, int, int, int, int, int), int>();
        var sumPos = new List<Vector3>();
        var sumNrm = new List<Vector3>();
        var first = new List<int>();
        for (int v = 0; v < pos.Length; v++)
        {
            Vector3 p = pos[v];
            Vector3 n = nrm.Length > 0 ? nrm[v] : Vector3.Zero;
            // Facing in 27 directions, so a hard edge (a box's corner, a seat's rim) stays hard.
            int facing = (int)MathF.Round(n.X * 1.2f) + 1 + 3 * ((int)MathF.Round(n.Y * 1.2f) + 1) + 9 * ((int)MathF.Round(n.Z * 1.2f) + 1);
            int colour = col.Length > 0 ? Pack(col[v]) : 0;
            int bone = bw.Length > 0 ? bw[v].BoneIndex0 : 0;
            var key = ((int)MathF.Floor(p.X / cell), (int)MathF.Floor(p.Y / cell), (int)MathF.Floor(p.Z / cell), facing, colour, bone);
            if (!keys.TryGetValue(key, out int c))
            {
                c = sumPos.Count;
                keys.Add(key, c);
                sumPos.Add(Vector3.Zero);
                sumNrm.Add(Vector3.Zero);
                first.Add(v);
            }
            sumPos[c] += p;
            sumNrm[c] += n;
            clusterOf[v] = c;
        }
        var counts = new int[sumPos.Count];
        foreach (int c in clusterOf) counts[c]++;

        int k = sumPos.Count;
        var outPos = new Vector3[k];
        var outNrm = new Vector3[k];
        for (int c = 0; c < k; c++)
        {
            outPos[c] = sumPos[c] / counts[c];
            outNrm[c] = sumNrm[c].LengthSquared() > 1e-12f ? Vector3.Normalize(sumNrm[c]) : Vector3.UnitY;
        }
        var coarse = new Mesh(mesh.Name) { Vertices = outPos };
        if (nrm.Length > 0) coarse.Normals = outNrm;
        if (col.Length > 0) coarse.Colors = first.Select(v => col[v]).ToArray();
        if (bw.Length > 0) coarse.BoneWeights = first.Select(v => bw[v]).ToArray();
        if (uv.Length > 0) coarse.Uv = first.Select(v => uv[v]).ToArray();
        coarse.BindPoses = mesh.BindPoses;
        coarse.SubMeshCount = mesh.SubMeshCount;
        var tris = new List<int>();
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            tris.Clear();
            ReadOnlySpan<int> idx = mesh.GetIndices(s);
            for (int i = 0; i + 2 < idx.Length; i += 3)
            {
                int a = clusterOf[idx[i]], b = clusterOf[idx[i + 1]], c = clusterOf[idx[i + 2]];
                if (a == b || b == c || a == c) continue;
                tris.Add(a);
                tris.Add(b);
                tris.Add(c);
            }
            coarse.SetTriangles(tris.ToArray(), s);
        }
        coarse.RecalculateBounds();
        return coarse;
    }

    private static int Pack(Vector4 c)
    {
        static int Q(float x) => Math.Clamp((int)MathF.Round(x * 31f), 0, 31);
        return Q(c.X) | Q(c.Y) << 5 | Q(c.Z) << 10 | Q(c.W) << 15;
    }

    /// <summary>Triangles of all submeshes.</summary>
    public static int Triangles(Mesh mesh)
    {
        int n = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++) n += mesh.GetIndexCount(s) / 3;
        return n;
    }
}
