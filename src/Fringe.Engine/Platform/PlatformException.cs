namespace Fringe.Engine.Platform;

/// <summary>A window-system or graphics-driver call failed. The message names the call and
/// carries SDL's or OpenGL's own explanation.</summary>
public class PlatformException : Exception
{
    public PlatformException(string message) : base(message) { }

    public PlatformException(string message, Exception inner) : base(message, inner) { }
}
