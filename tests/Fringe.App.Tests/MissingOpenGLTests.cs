/*
 * Starts the app in a child process under a Mesa override that reports too old an OpenGL version,
 * and checks that it exits with 1 and a readable sentence.
 */
using System.Diagnostics;
using Fringe.Engine.Platform;

namespace Fringe.App.Tests;

public class MissingOpenGLTests
{
    [Fact]
    public void DriverWithoutOpenGL43GetsOneSentenceNotAStackTrace()
    {
        string app = Path.Combine(AppContext.BaseDirectory, "Fringe.App.dll");
        Assert.True(File.Exists(app), app);
        string dir = Path.Combine(Path.GetTempPath(), "fringe-nogl-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { app, "--headless", "--frames", "1", "--data-dir", dir }) psi.ArgumentList.Add(a);
        // Mesa pretends to offer only OpenGL 3.3.
        psi.Environment["MESA_GL_VERSION_OVERRIDE"] = "3.3";
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000));
        // The test only names the folder; it exists only if the app got as far as creating it.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Assert.Equal(1, p.ExitCode);
        Assert.StartsWith(OpenGLUnavailableException.Sentence, err);
        // .NET begins each stack trace line with this text.
        Assert.DoesNotContain("   at ", err);
    }
}
