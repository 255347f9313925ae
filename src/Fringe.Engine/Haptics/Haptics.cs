using Fringe.Engine.Core;

namespace Fringe.Engine.Haptics;

/// <summary>
/// Touch feedback with one global on/off switch. A desktop has no vibration motor, so playing only
/// counts what was asked (tests and tools read the counts); a phone port plays the kind here.
/// </summary>
public sealed class Haptics
{
    private readonly int[] _played = new int[Enum.GetValues<HapticKind>().Length];

    public static Haptics Instance => World.Require().GetService<Haptics>();

    public bool Enabled { get; set; } = true;

    public void Play(HapticKind kind)
    {
        if (!Enabled || (uint)kind >= (uint)_played.Length) return;
        _played[(int)kind]++;
    }

    /// <summary>The light tap that confirms a touch.</summary>
    public void Tap() => Play(HapticKind.Light);

    public int PlayedCount(HapticKind kind) => (uint)kind < (uint)_played.Length ? _played[(int)kind] : 0;
}
