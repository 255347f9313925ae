/*
 * Runs the built app in a child process and checks its exit code and the exact split between
 * standard output and standard error. Each test goes through RunWith, directly or by way of Run,
 * which starts the app, collects both streams and waits for the exit. Tests that need files create
 * a temporary data folder, pass it with --data-dir and delete it in a finally block, so the user's
 * own settings are not involved.
 */
using System.Diagnostics;

namespace Fringe.App.Tests;

/// <summary>The executable as a user or a script runs it: what lands on which stream, and exit codes.</summary>
public class AppProcessTests
{
    private static (int Code, string Out, string Err) Run(params string[] args) => RunWith([], args);

    /// <summary>
    /// Returns only once the child has exited, with both streams read to their end. The given
    /// variables are added to the environment the child inherits from the test process.
    /// </summary>
    private static (int Code, string Out, string Err) RunWith((string Name, string Value)[] environment, params string[] args)
    {
        // The app is looked for beside the test assembly; the assertion reports the full path if
        // the build did not put it there.
        string app = Path.Combine(AppContext.BaseDirectory, "Fringe.App.dll");
        Assert.True(File.Exists(app), app);
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(app);
        foreach (string a in args) psi.ArgumentList.Add(a);
        // Set before the caller's variables, so a test can still replace it by passing the same
        // name.
        psi.Environment["SDL_AUDIO_DRIVER"] = "dummy";
        foreach (var (name, value) in environment) psi.Environment[name] = value;
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read here. Reading
        // one after the other could deadlock: the child would block on a full error pipe while
        // this side still waited for its output to close.
        Task<string> err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "the app did not exit");
        return (p.ExitCode, output, err.GetAwaiter().GetResult());
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void HelpPrintsTheUsageAndEveryOptionOnStandardOutputAndExitsZero(string flag)
    {
        var (code, output, err) = Run(flag);
        Assert.Equal(0, code);
        Assert.StartsWith(AppOptions.Usage, output);
        Assert.Contains("--screenshot FILE", output);
        Assert.Contains("scenes for --scene (any case):", output);
        Assert.Equal("", err);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DiagnosticsGoToStandardErrorAndAnUnwritableScreenshotIsNamedAndLeavesNothing(bool verbose)
    {
        string data = Directory.CreateTempSubdirectory("fringe-app-").FullName;
        try
        {
            // A repeated key gives a warning line; a folder where the screenshot should go gives an error.
            File.WriteAllText(Path.Combine(data, "settings.json"), "{\"a\": {\"int\": 1}, \"a\": {\"int\": 2}}");
            string shot = Path.Combine(data, "shots", "frame.png");
            // A directory already holds the screenshot's path, so writing a file there must fail,
            // whatever rights the test user has.
            Directory.CreateDirectory(shot);
            string[] args = ["--headless", "--scene", "Showcase", "--screenshot", shot, "--data-dir", data];
            var (code, output, err) = Run(verbose ? [.. args, "--verbose"] : args);
            Assert.Equal(1, code);
            Assert.Equal("", output);
            // Details such as the starting scene only with --verbose; problems always.
            Assert.Equal(verbose, err.Contains("starting scene 'Showcase'", StringComparison.Ordinal));
            Assert.Contains("warning: stored settings", err);
            Assert.Contains($"error: The screenshot could not be written to '{shot}'", err);
            Assert.DoesNotContain(".tmp", err);
            // The folder may hold only the blocking directory made above, so a partial or
            // temporary file left by the failed write would fail this comparison.
            Assert.Equal(new[] { shot }, Directory.GetFileSystemEntries(Path.GetDirectoryName(shot)!));
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public void AVideoDriverTheEnvironmentChoseIsTakenAndAPlainRunPrintsNothing()
    {
        string data = Directory.CreateTempSubdirectory("fringe-app-").FullName;
        try
        {
            // The video driver comes from the caller's environment here, and the run ends by
            // itself after three frames. A warning on either stream would break the empty-string
            // checks.
            var (code, output, err) = RunWith([("SDL_VIDEO_DRIVER", "offscreen")], "--headless", "--scene", "showcase", "--frames", "3", "--data-dir", data);
            Assert.Equal(0, code);
            Assert.Equal("", output);
            Assert.Equal("", err);
        }
        finally { Directory.Delete(data, true); }
    }
}
