using System.Numerics;
using Fringe.Engine.Mathematics;

namespace Fringe.Engine.Graphics;

/// <summary>One draw of the frame: a renderer's submesh or an immediate call.</summary>
internal struct DrawItem
{
    public DrawKind Kind;
    public Mesh? Mesh;
    public int SubMesh;
    /// <summary>Non-zero: draw with this vertex array instead of the mesh's (skinned output).</summary>
    public uint VaoOverride;
    /// <summary>With <see cref="VaoOverride"/>: changes whenever its vertices are written again.</summary>
    public int VertexVersion;
    public Material Material;
    public Matrix4x4 ObjectToWorld;
    public Bounds Bounds;
    public int InstanceCount;
    public int VertexCount;
    public MeshTopology Topology;
    public bool CastShadows;
    public bool ReceiveShadows;
    public int Layer;
    public Camera? OnlyCamera;
    /// <summary>Kind Pass: the work to run, in queue <see cref="PassQueue"/> (no material).</summary>
    public ICameraPass? Pass;
    public int PassQueue;
    // Filled while sorting for one camera.
    public float Distance;
    public int Sequence;

    public readonly int Queue => Kind == DrawKind.Pass ? PassQueue : Material.RenderQueue;

    public static DrawItem ForMesh(Mesh mesh, int subMesh, Material material, in Matrix4x4 world, in Bounds bounds, bool cast, bool receive, int layer)
        => new()
        {
            Kind = DrawKind.Mesh,
            Mesh = mesh,
            SubMesh = subMesh,
            Material = material,
            ObjectToWorld = world,
            Bounds = bounds,
            InstanceCount = 1,
            Topology = MeshTopology.Triangles,
            CastShadows = cast,
            ReceiveShadows = receive,
            Layer = layer,
        };
}
