using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Physics;

namespace Fringe.Game.Cameras;

/// <summary>A tap on the object gives <see cref="target"/> a spin about its z axis that dies away in 0.3 s.</summary>
public sealed class ObjectRotationController : Behaviour
{
    public Transform? target;
    /// <summary>Degrees per unit of spin, per frame.</summary>
    public float mult;
    public float rot;

    protected override void Update()
    {
        if (PressedOnMe()) rot = 6f;
        rot = MathF.Max(rot - 20f * Time.DeltaTime, 0f);
        if (target == null) return;
        Vector3 e = target.LocalEulerAngles;
        target.LocalEulerAngles = e with { Z = e.Z + mult * rot };
    }

    private bool PressedOnMe()
    {
        var input = GameObject.World.Input;
        if (!input.PointerPressed || Camera.Main is not { } cam) return false;
        Collider? c = GameObject.GetComponent<Collider>();
        return c != null && c.Raycast(cam.ScreenPointToRay(input.PointerPosition), out _);
    }
}
