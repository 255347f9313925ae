using System.Numerics;
using Fringe.Engine.Core;

namespace Fringe.Engine.Physics;

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    public Vector3 Point;

    /// <summary>Unit surface normal in world space (a mesh's face normal).</summary>
    public Vector3 Normal;

    /// <summary>World distance from the ray's origin.</summary>
    public float Distance;

    public Collider? Collider;

    /// <summary>Index t of the hit triangle in the mesh's triangle list (indices 3t, 3t+1, 3t+2); -1 off meshes.</summary>
    public int TriangleIndex;

    /// <summary>Weights of the hit triangle's three corners (they sum to 1); zero off meshes.</summary>
    public Vector3 BarycentricCoordinate;

    /// <summary>The mesh's first texture coordinates interpolated at the hit; zero without them.</summary>
    public Vector2 TextureCoord;

    public readonly Transform? Transform => Collider?.Transform;
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
}
