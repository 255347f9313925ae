/*
 * Turns each drawable submesh of the sibling filter's mesh into a draw item. Collect and Bounds
 * both reach the mesh through the Mesh property, which caches the filter but reads its mesh
 * afresh.
 */
using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;

namespace Fringe.Engine.Graphics;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its transform.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    public Mesh? Mesh
    {
        get
        {
            // Looks the filter up again if none was found before or the cached one was destroyed.
            if (_filter == null || _filter.IsDestroyed) _filter = GetComponent<MeshFilter>();
            return _filter?.SharedMesh;
        }
    }

    public override Bounds Bounds => Mesh is { } m ? m.Bounds.Transformed(Transform.LocalToWorldMatrix) : new Bounds(Transform.Position, default);

    internal override void Collect(RenderSystem rs, List<DrawItem> items)
    {
        var mesh = Mesh;
        if (mesh == null || mesh.VertexCount == 0) return;
        var mats = SharedMaterials;
        var world = Transform.LocalToWorldMatrix;
        var bounds = mesh.Bounds.Transformed(world);
        int subs = mesh.SubMeshCount;
        for (int s = 0; s < subs; s++)
        {
            var mat = s < mats.Length ? mats[s] : null;
            // Submeshes without a material are skipped: three submeshes with two materials draw at
            // most the first two.
            if (mat == null || mesh.GetIndexCount(s) == 0) continue;
            items.Add(DrawItem.ForMesh(mesh, s, mat, world, bounds, CastShadows, ReceiveShadows, Layer));
        }
    }
}
