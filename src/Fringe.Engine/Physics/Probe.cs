using System.Numerics;

namespace Fringe.Engine.Physics;

/// <summary>A sphere of a moving body's shape, in world space, tested against fixed shapes.</summary>
internal struct Probe
{
    public Vector3 Center;
    public float Radius;

    public Probe(Vector3 center, float radius)
    {
        Center = center;
        Radius = radius;
    }
}
