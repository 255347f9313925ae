namespace Fringe.Engine.Haptics;

/// <summary>The nine feedback kinds of the haptics service (the light tap is separate).</summary>
public enum HapticType
{
    Selection = 0,
    Success = 1,
    Warning = 2,
    Failure = 3,
    LightImpact = 4,
    MediumImpact = 5,
    HeavyImpact = 6,
    RigidImpact = 7,
    SoftImpact = 8,
}
