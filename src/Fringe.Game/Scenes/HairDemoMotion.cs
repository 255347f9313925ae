using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Input;
using Fringe.Engine.Mathematics;
using Fringe.Engine.Platform;
using Fringe.Game.Hair;

namespace Fringe.Game.Scenes;

/// <summary>Turns the demo head from side to side (with a quicker look now and then, so the hair
/// swings) and switches the wind source with the space key.</summary>
public sealed class HairDemoMotion : Behaviour
{
    public float swayDegrees = 28f;
    public float swaySpeed = 0.55f;
    public FrelmWind? wind;
    public float windIntensity = 1.4f;

    private float _time;

    protected override void Update()
    {
        _time += Time.DeltaTime;
        float yaw = swayDegrees * MathF.Sin(_time * swaySpeed) + 14f * MathF.Sin(_time * 1.7f) * MathF.Max(0f, MathF.Sin(_time * 0.31f));
        float nod = 5f * MathF.Sin(_time * 0.8f + 1f);
        Transform.LocalRotation = Rotations.Euler(nod, yaw, 0f);
        if (wind != null && GameInput.GetKeyDown(KeyCode.Space))
            wind.intensity = wind.intensity > 0f ? 0f : windIntensity;
    }
}
