/*
 * Checks that a stepped FrelmWind component publishes its object's direction, position and
 * settings through static members. Those values belong to the type and not to a TestWorld, so both
 * tests call ResetShared before creating their wind object.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Game.Hair;

namespace Fringe.Game.Tests.Hair;

public class FrelmWindTests
{
    [Fact]
    public void Publishes_direction_times_intensity_turbulence_position_and_decay()
    {
        using var t = new TestWorld();
        FrelmWind.ResetShared();
        var go = new GameObject("wind");
        go.Transform.Position = new Vector3(1, 2, 3);
        go.AddComponent<FrelmWind>(w => { w.intensity = 2f; w.turbulence = 0.4f; });
        Assert.False(FrelmWind.isEnabled);
        t.Step();
        Assert.True(FrelmWind.isEnabled);
        // An unrotated object blows along +Z, so intensity 2 gives (0, 0, 2), and turbulence goes
        // in W unscaled.
        Assert.Equal(new Vector4(0, 0, 2, 0.4f), FrelmWind.windparams);
        Assert.Equal(new Vector4(1, 2, 3, 0), FrelmWind.windPosDecay);
    }

    [Fact]
    public void Follows_its_object_and_stays_enabled_after_it_is_gone()
    {
        using var t = new TestWorld();
        FrelmWind.ResetShared();
        var go = new GameObject("wind");
        go.AddComponent<FrelmWind>(w => w.decay = 0.5f);
        t.Step();
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        go.Transform.Position = new Vector3(0, 5, 0);
        t.Step();
        Vector4 p = FrelmWind.windparams;
        // The quarter turn about Y carries +Z to +X. Five decimals of tolerance absorb the float
        // error in the rotation.
        Assert.Equal(1f, p.X, 5);
        Assert.Equal(0f, p.Z, 5);
        Assert.Equal(new Vector4(0, 5, 0, 0.5f), FrelmWind.windPosDecay);
        GameObject.Destroy(go);
        t.Step();
        Assert.True(FrelmWind.isEnabled);
    }
}
