/*
 * Covers the options that replay and record input. One test starts the real app with a faulty
 * input file and checks its exit code and message; the other checks only how AppOptions.Parse
 * reads the two file names.
 */
using System.Diagnostics;

namespace Fringe.App.Tests;

public class InputOptionTests
{
    [Fact]
    public void A_bad_input_file_stops_the_app_before_the_window_with_one_line_and_exit_code_2()
    {
        string dir = Path.Combine(Path.GetTempPath(), "fringe-input-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, "drag.jsonl");
        File.WriteAllLines(file, ["{\"frame\": 0, \"type\": \"down\", \"x\": 1, \"y\": 2}", "{\"frame\": 1, \"type\": \"spin\", \"x\": 1, \"y\": 2}"]);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Fringe.App.dll"), "--headless", "--frames", "1", "--data-dir", dir, "--input", file })
            psi.ArgumentList.Add(a);
        // No display and no device are needed to refuse the file: it is read first.
        psi.Environment["SDL_VIDEO_DRIVER"] = "none-such";
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000));
        Directory.Delete(dir, true);
        Assert.Equal(2, p.ExitCode);
        // Compares the whole stream apart from trailing white space, so any further line on
        // standard error fails the test.
        Assert.Equal($"Fringe: input {file}:2: unknown type 'spin' (down, move, up or key)", err.TrimEnd());
    }

    [Fact]
    public void Input_and_record_take_a_file()
    {
        var o = AppOptions.Parse(["--input", "a.jsonl", "--record", "b.jsonl"], out var error)!;
        Assert.Null(error);
        Assert.Equal(("a.jsonl", "b.jsonl"), (o.Input, o.Record));
        Assert.Null(AppOptions.Parse(["--input"], out error));
        Assert.Contains("--input", error);
        // An option in the place of the file name counts as a missing value; "--headless" is not
        // taken as a file to record to.
        Assert.Null(AppOptions.Parse(["--record", "--headless"], out error));
        Assert.Contains("--record", error);
    }
}
