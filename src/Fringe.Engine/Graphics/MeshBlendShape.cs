/*
 * Bundles a name with three delta arrays that the constructor stores by reference, so a later
 * write into an array passed in shows through the property, though no property can be reassigned.
 */
using System.Numerics;

namespace Fringe.Engine.Graphics;

/// <summary>A named blend shape: per-vertex deltas added with the shape's weight.</summary>
public sealed class MeshBlendShape
{
    public MeshBlendShape(string name, Vector3[] deltaVertices, Vector3[] deltaNormals, Vector3[] deltaTangents)
    {
        Name = name;
        DeltaVertices = deltaVertices;
        DeltaNormals = deltaNormals;
        DeltaTangents = deltaTangents;
    }

    public string Name { get; }
    public Vector3[] DeltaVertices { get; }
    public Vector3[] DeltaNormals { get; }
    public Vector3[] DeltaTangents { get; }
}
