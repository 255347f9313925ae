using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;

namespace Fringe.Engine.Graphics;

/// <summary>
/// Immediate draws: queued for the current frame and drawn by every camera that sees their layer
/// (or only by <c>camera</c> when given), then forgotten at the end of the frame. Calls made
/// before the cameras render (Update, LateUpdate) show in the same frame.
/// </summary>
public static class Draw
{
    /// <summary>Draws one submesh of a mesh with a transform.</summary>
    public static void Mesh(Mesh mesh, Matrix4x4 objectToWorld, Material material, int layer = 0, Camera? camera = null,
        int subMesh = 0, bool castShadows = true, bool receiveShadows = true)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        if ((uint)subMesh >= (uint)mesh.SubMeshCount)
            throw new ArgumentOutOfRangeException(nameof(subMesh), $"Mesh '{mesh.Name}' has {mesh.SubMeshCount} submeshes; {subMesh} asked.");
        var item = DrawItem.ForMesh(mesh, subMesh, material, objectToWorld, mesh.Bounds.Transformed(objectToWorld), castShadows, receiveShadows, layer);
        item.OnlyCamera = camera;
        Queue(ref item);
    }

    /// <summary>
    /// Draws <paramref name="instanceCount"/> instances of one submesh; the shader places them from
    /// gl_InstanceID and gl_VertexID (the index value) and the material's buffers. No object
    /// transform is applied (_ObjectToWorld is the identity); <paramref name="bounds"/> (world)
    /// decides visibility and draw order.
    /// </summary>
    public static void MeshInstancedProcedural(Mesh mesh, int subMesh, Material material, Bounds bounds, int instanceCount,
        bool castShadows = true, bool receiveShadows = true, int layer = 0, Camera? camera = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        if ((uint)subMesh >= (uint)mesh.SubMeshCount)
            throw new ArgumentOutOfRangeException(nameof(subMesh), $"Mesh '{mesh.Name}' has {mesh.SubMeshCount} submeshes; {subMesh} asked.");
        ArgumentOutOfRangeException.ThrowIfNegative(instanceCount);
        if (instanceCount == 0) return;
        var item = DrawItem.ForMesh(mesh, subMesh, material, Matrix4x4.Identity, bounds, castShadows, receiveShadows, layer);
        item.Kind = DrawKind.MeshInstanced;
        item.InstanceCount = instanceCount;
        item.OnlyCamera = camera;
        Queue(ref item);
    }

    /// <summary>Draws <paramref name="vertexCount"/> vertices with no vertex buffer: the shader
    /// builds each from gl_VertexID (and gl_InstanceID) and its buffers.</summary>
    public static void Procedural(Material material, Bounds bounds, MeshTopology topology, int vertexCount, int instanceCount = 1,
        bool castShadows = true, bool receiveShadows = true, int layer = 0, Camera? camera = null)
    {
        ArgumentNullException.ThrowIfNull(material);
        ArgumentOutOfRangeException.ThrowIfNegative(vertexCount);
        ArgumentOutOfRangeException.ThrowIfNegative(instanceCount);
        if (vertexCount == 0 || instanceCount == 0) return;
        var item = new DrawItem
        {
            Kind = DrawKind.Procedural,
            Material = material,
            ObjectToWorld = Matrix4x4.Identity,
            Bounds = bounds,
            InstanceCount = instanceCount,
            VertexCount = vertexCount,
            Topology = topology,
            CastShadows = castShadows,
            ReceiveShadows = receiveShadows,
            Layer = layer,
            OnlyCamera = camera,
        };
        Queue(ref item);
    }

    /// <summary>
    /// Runs <paramref name="pass"/> while each camera that sees <paramref name="bounds"/> (world) on
    /// <paramref name="layer"/> draws, at <paramref name="queue"/> in its draw order (opaque queues
    /// come first, so a pass in a blended queue can read their depth). Passes cast no shadows.
    /// </summary>
    public static void Pass(ICameraPass pass, Bounds bounds, int queue, int layer = 0, Camera? camera = null)
    {
        ArgumentNullException.ThrowIfNull(pass);
        var item = new DrawItem
        {
            Kind = DrawKind.Pass,
            Material = null!,
            Pass = pass,
            PassQueue = queue,
            ObjectToWorld = Matrix4x4.Identity,
            Bounds = bounds,
            Layer = layer,
            OnlyCamera = camera,
        };
        Queue(ref item);
    }

    private static void Queue(ref DrawItem item) => World.Require().GetService<RenderSystem>().QueueImmediate(ref item);
}
