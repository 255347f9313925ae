using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Input;
using Fringe.Engine.Mathematics;

namespace Fringe.Engine.Cameras;

/// <summary>
/// A free-look orbit rig: places its object on an orbit around <see cref="Follow"/> and looks at
/// it. The x axis turns the heading, the y axis blends between a bottom, middle and top orbit
/// (height and radius each). Both axes read their named input axis unless the name is empty, and
/// recentre when their switch is on. Runs after the frame's updates, in real time.
/// </summary>
public sealed class FreeLookRig : Behaviour
{
    public Transform? Follow;
    /// <summary>Bottom, middle and top orbits: x is the height above the target, y the radius.</summary>
    public Vector2[] Orbits = [new(-0.1f, 0.5f), new(0.1f, 0.7f), new(0.35f, 0.5f)];
    /// <summary>Heading, degrees: 0 looks along the target's forward from behind it.</summary>
    public readonly FreeLookAxis XAxis = new(0f, -180f, 180f, 300f, wrap: true) { InputAxisName = "Mouse X" };
    /// <summary>0 bottom orbit, 0.5 middle, 1 top.</summary>
    public readonly FreeLookAxis YAxis = new(0.5f, 0f, 1f, 2f, wrap: false) { InputAxisName = "Mouse Y", Invert = true };

    /// <summary>Heading recentring ("recenter to target heading").</summary>
    public FreeLookRecentering HeadingRecentering => XAxis.Recentering;
    public FreeLookRecentering YAxisRecentering => YAxis.Recentering;

    protected internal override void LateUpdate()
    {
        float dt = Time.UnscaledDeltaTime;
        Advance(XAxis, dt);
        Advance(YAxis, dt);
        Place();
    }

    /// <summary>Puts the object on the orbit given by the current axis values.</summary>
    public void Place()
    {
        if (Follow == null) return;
        Vector2 orbit = OrbitAt(YAxis.Value);
        Vector3 target = Follow.Position;
        Vector3 back = Rotations.Euler(0f, Follow.EulerAngles.Y + XAxis.Value, 0f).Rotate(-Vector3.UnitZ);
        Transform.Position = target + back * orbit.Y + Vector3.UnitY * orbit.X;
        Vector3 look = target - Transform.Position;
        if (look.LengthSquared() > 1e-10f) Transform.Rotation = Rotations.LookRotation(look);
    }

    /// <summary>Height and radius at y-axis value <paramref name="t"/> (0 bottom, 1 top).</summary>
    public Vector2 OrbitAt(float t)
    {
        if (Orbits.Length == 0) return Vector2.Zero;
        if (Orbits.Length < 3) return Orbits[0];
        t = MathX.Clamp01(t);
        return t < 0.5f ? Vector2.Lerp(Orbits[0], Orbits[1], t * 2f) : Vector2.Lerp(Orbits[1], Orbits[2], (t - 0.5f) * 2f);
    }

    private static void Advance(FreeLookAxis a, float dt)
    {
        if (a.InputAxisName.Length > 0) a.InputAxisValue = GameInput.GetAxis(a.InputAxisName);
        float input = a.Invert ? -a.InputAxisValue : a.InputAxisValue;
        a.Value += input * a.MaxSpeed * dt;
        if (a.Wrap) a.Value = WrapRange(a.Value, a.MinValue, a.MaxValue);
        else a.Value = MathX.Clamp(a.Value, a.MinValue, a.MaxValue);

        FreeLookRecentering r = a.Recentering;
        if (input != 0f || !r.Enabled)
        {
            r.IdleTime = 0f;
            return;
        }
        r.IdleTime += dt;
        if (r.IdleTime < r.WaitTime) return;
        float f = r.RecenteringTime <= 0f ? 1f : MathX.Clamp01(dt / r.RecenteringTime);
        a.Value = a.Wrap ? a.Value + MathX.DeltaAngle(a.Value, a.CenterValue) * f : MathX.Lerp(a.Value, a.CenterValue, f);
    }

    private static float WrapRange(float v, float min, float max)
    {
        float span = max - min;
        if (span <= 0f) return min;
        return min + MathX.Repeat(v - min, span);
    }
}
