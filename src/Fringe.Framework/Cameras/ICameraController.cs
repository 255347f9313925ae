namespace Fringe.Framework.Cameras;

/// <summary>Drives the main camera from one motor to another.</summary>
public interface ICameraController
{
    ICameraMotor? MainCameraMotor { get; }
}
