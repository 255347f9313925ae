namespace Fringe.Engine.Haptics;

/// <summary>The feedback kinds a device can play, in their established order.</summary>
public enum HapticKind
{
    Warning = 0,
    Failure = 1,
    Success = 2,
    Light = 3,
    Medium = 4,
    Heavy = 5,
    Default = 6,
    Vibrate = 7,
    Selection = 8,
}
