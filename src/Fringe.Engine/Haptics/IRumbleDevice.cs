namespace Fringe.Engine.Haptics;

/// <summary>A device that can vibrate (a gamepad's motors).</summary>
public interface IRumbleDevice
{
    /// <summary>Vibrates with the low- and high-frequency motors at 0..1 for <paramref name="seconds"/>;
    /// false when no device is connected, so the caller can fall back.</summary>
    bool Rumble(float low, float high, float seconds);
}
