using System.Numerics;
using Fringe.Engine.Core;

namespace Fringe.Game.Hair;

/// <summary>
/// A wind source. Every frame it publishes its direction times intensity, turbulence, position and
/// decay into values every hair component reads; with several sources the last one updated wins.
/// </summary>
public sealed class FrelmWind : Behaviour
{
    public float turbulence = 0.4f;
    public float intensity = 1f;
    public float decay;

    /// <summary>Forward direction times intensity in xyz, turbulence in w.</summary>
    public static Vector4 windparams;

    /// <summary>World position in xyz, decay in w.</summary>
    public static Vector4 windPosDecay;

    /// <summary>Set once any wind source has started; stays set for the rest of the run.</summary>
    public static bool isEnabled;

    /// <summary>The world whose wind source set <see cref="isEnabled"/>: a later world (a new run, a
    /// test) does not feel the wind of an earlier one.</summary>
    internal static World? enabledWorld;

    public static bool IsEnabledIn(World world) => isEnabled && enabledWorld == world;

    protected override void Start()
    {
        isEnabled = true;
        enabledWorld = GameObject.World;
        Publish();
    }

    protected override void Update() => Publish();

    private void Publish()
    {
        windparams = new Vector4(Transform.Forward * intensity, turbulence);
        windPosDecay = new Vector4(Transform.Position, decay);
    }

    /// <summary>Forgets every source (a fresh run, for tests and tools).</summary>
    internal static void ResetShared()
    {
        windparams = default;
        windPosDecay = default;
        isEnabled = false;
        enabledWorld = null;
    }
}
