namespace Fringe.Engine.Platform;

/// <summary>The machine cannot give us an OpenGL 4.3 core context. <see cref="Exception.Message"/>
/// is one sentence meant for the player; <see cref="Detail"/> holds the driver's own words.</summary>
public sealed class OpenGLUnavailableException : PlatformException
{
    public const string Sentence =
        "Fringe needs OpenGL 4.3, which this computer's graphics driver does not provide; please update the graphics driver.";

    public OpenGLUnavailableException(string detail) : base(Sentence) => Detail = detail;

    public string Detail { get; }
}
