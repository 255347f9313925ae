using Fringe.Engine.Core;

namespace Fringe.Framework.Cameras;

/// <summary>
/// Where the framework finds the camera pieces: the camera controller and the fade used for
/// transitions. Set by the camera system when it exists; none otherwise.
/// </summary>
public sealed class CameraHook
{
    public static CameraHook Instance => World.Require().GetService<CameraHook>();

    public ICameraController? Controller { get; set; }
    public IColorFade? Fade { get; set; }
}
