namespace Fringe.Engine.Graphics;

/// <summary>A GLSL program failed to compile or link. The message names the file, the kernel or
/// keyword variant and carries the driver's log.</summary>
public sealed class ShaderCompileException : Exception
{
    public ShaderCompileException(string file, string variant, string stage, string driverLog, string sourceMap)
        : base($"GLSL {stage} error in '{file}' ({variant}):\n{driverLog.TrimEnd()}{sourceMap}")
    {
        File = file;
        Variant = variant;
        Stage = stage;
        DriverLog = driverLog;
    }

    public string File { get; }

    /// <summary>"kernel Name" for compute programs, "keywords A B" (or "no keywords") for shaders.</summary>
    public string Variant { get; }

    /// <summary>"compute", "vertex", "fragment" or "link".</summary>
    public string Stage { get; }

    public string DriverLog { get; }
}
