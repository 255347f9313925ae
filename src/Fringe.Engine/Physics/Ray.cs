using System.Numerics;
using Fringe.Engine.Mathematics;

namespace Fringe.Engine.Physics;

/// <summary>A half line: an origin and a unit direction.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = VectorX.NormalizeSafe(direction, Vector3.UnitZ);
    }

    public Vector3 Origin { get; }

    /// <summary>Always unit length (a zero direction becomes +z).</summary>
    public Vector3 Direction { get; }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    public override string ToString() => $"Origin: {Origin}, Dir: {Direction}";
}
