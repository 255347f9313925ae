using Fringe.Engine.Core;

namespace Fringe.Framework.Cameras;

/// <summary>A place and behaviour the main camera can be moved to (fixed, follow, orbit...).</summary>
public interface ICameraMotor
{
    Transform Transform { get; }
}
