using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;

namespace Fringe.App;

/// <summary>Turns its object around an axis at a steady speed (game time).</summary>
public sealed class Spinner : Behaviour
{
    public Spinner()
    {
        Axis = Vector3.UnitY;
        DegreesPerSecond = 20f;
    }

    public Vector3 Axis;
    public float DegreesPerSecond;

    protected override void Update()
    {
        Transform.LocalRotation = Rotations.AngleAxis(DegreesPerSecond * Time.DeltaTime, Axis) * Transform.LocalRotation;
    }
}
