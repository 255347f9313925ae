using Fringe.Engine.Core;

namespace Fringe.Framework.Cameras;

/// <summary>A full-screen colour fade played while the camera changes motor.</summary>
public interface IColorFade
{
    /// <summary>Starts fading out to the motor over <paramref name="duration"/> seconds; returns the fade's object.</summary>
    GameObject? StartFadeOut(ICameraMotor motor, float duration);
}
