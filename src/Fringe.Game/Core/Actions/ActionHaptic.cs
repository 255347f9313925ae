using Fringe.Engine.Core;
using Fringe.Engine.Haptics;
using Fringe.Framework.Actions;

namespace Fringe.Game.Core.Actions;

/// <summary>Plays a haptic feedback, no more often than <see cref="minTimeBetweenVibrations"/> (real time, across runs).</summary>
public sealed class ActionHaptic : GameAction
{
    public enum Type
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

    public Type vibration = Type.Default;
    public float minTimeBetweenVibrations;
    /// <summary>Real time of the last vibration.</summary>
    public float lastTime = float.NegativeInfinity;

    public override bool InstantExecute(GameObject? target, GameAction[] actions, int index)
    {
        float now = Time.RealtimeSinceStartup;
        if (now - lastTime < minTimeBetweenVibrations) return true;
        lastTime = now;
        HapticsService.Instance.Play(KindOf(vibration));
        return true;
    }

    /// <summary>The service's feedback for each kind (the default and the plain vibration are impacts).</summary>
    public static HapticType KindOf(Type t) => t switch
    {
        Type.Warning => HapticType.Warning,
        Type.Failure => HapticType.Failure,
        Type.Success => HapticType.Success,
        Type.Light => HapticType.LightImpact,
        Type.Medium or Type.Default => HapticType.MediumImpact,
        Type.Heavy or Type.Vibrate => HapticType.HeavyImpact,
        _ => HapticType.Selection,
    };
}
