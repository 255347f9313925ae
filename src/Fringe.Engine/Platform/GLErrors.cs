using Silk.NET.OpenGL;

namespace Fringe.Engine.Platform;

/// <summary>Turns OpenGL's error flags into exceptions that name the failing call.</summary>
internal static class GLErrors
{
    /// <summary>
    /// Per thread, so Check sees only messages recorded on its own thread.
    /// </summary>
    [ThreadStatic] private static string? _lastDriverMessage;

    public static void RecordDriverMessage(string message) => _lastDriverMessage = message;

    public static void Check(GL gl, string call)
    {
        // GetError returns one flag and clears it.
        var err = (GLEnum)gl.GetError();
        if (err == GLEnum.NoError) return;
        // Drain the other flags so the next check reports its own call.
        for (int i = 0; i < 8 && (GLEnum)gl.GetError() != GLEnum.NoError; i++) { }
        string driver = _lastDriverMessage is { } m ? " (driver: " + m + ")" : "";
        // Cleared so that a later failure does not repeat this message.
        _lastDriverMessage = null;
        throw new PlatformException($"{call} failed with {ErrorName(err)}{driver}");
    }

    /// <summary>The pending error's name with the other flags drained, or null.</summary>
    public static string? Take(GL gl)
    {
        var err = (GLEnum)gl.GetError();
        if (err == GLEnum.NoError) return null;
        for (int i = 0; i < 8 && (GLEnum)gl.GetError() != GLEnum.NoError; i++) { }
        return ErrorName(err);
    }

    private static string ErrorName(GLEnum e) => e switch
    {
        GLEnum.InvalidEnum => "GL_INVALID_ENUM",
        GLEnum.InvalidValue => "GL_INVALID_VALUE",
        GLEnum.InvalidOperation => "GL_INVALID_OPERATION",
        GLEnum.InvalidFramebufferOperation => "GL_INVALID_FRAMEBUFFER_OPERATION",
        GLEnum.OutOfMemory => "GL_OUT_OF_MEMORY",
        GLEnum.StackOverflow => "GL_STACK_OVERFLOW",
        GLEnum.StackUnderflow => "GL_STACK_UNDERFLOW",
        _ => "GL error 0x" + ((int)e).ToString("X4"),
    };
}
