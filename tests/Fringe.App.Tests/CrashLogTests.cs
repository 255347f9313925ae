/*
 * Checks what CrashLog leaves behind when the game throws: the exit code, the report file and the
 * text on standard error. The Crash helper runs CrashLog.Guard around a body that always throws,
 * with a save action and a renderer lookup that each test can replace. It returns the folder used,
 * and the caller deletes it. One test calls CrashLog.Write directly, because it needs to fix the
 * time that names the file.
 */
using Fringe.Engine.Core;

namespace Fringe.App.Tests;

public class CrashLogTests
{
    /// <summary>
    /// Without a folder argument a new temporary one is made. The captured error text is returned
    /// instead of reaching the test run's console.
    /// </summary>
    private static (int Code, string Err, string Folder) Crash(Action save, Func<string>? renderer = null, string? folder = null)
    {
        folder ??= Directory.CreateTempSubdirectory("fringe-crash-").FullName;
        var err = new StringWriter();
        TextWriter old = Console.Error;
        // Console.Error and Log.ConsoleEnabled are shared by the whole process, so both are put
        // back in the finally block even if Guard lets an exception through.
        Console.SetError(err);
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            // Logged before the crash so that a test can look for this line in the report.
            Log.Info("shop: 3 customers back in line");
            int code = CrashLog.Guard(folder, renderer ?? (() => "llvmpipe (test)"), () => throw new InvalidOperationException("the chair fell over"), save);
            return (code, err.ToString(), folder);
        }
        finally
        {
            Console.SetError(old);
            Log.ConsoleEnabled = console;
        }
    }

    [Fact]
    public void ACrashSavesFirstThenWritesAReportBesideTheSavesAndSaysWhere()
    {
        var steps = new List<string>();
        var (code, err, folder) = Crash(() => steps.Add("saved"));
        try
        {
            Assert.Equal(CrashLog.ExitCode, code);
            // Exactly one entry shows that the save action ran once, neither skipped nor repeated.
            Assert.Equal(["saved"], steps);
            string log = Assert.Single(Directory.GetFiles(folder, "crash-*.log"));
            Assert.Matches(@"crash-\d{8}-\d{6}\.log$", log);
            string text = File.ReadAllText(log);
            Assert.Contains("version:  " + CrashLog.Version, text);
            Assert.Contains("system:   " + System.Runtime.InteropServices.RuntimeInformation.OSDescription, text);
            Assert.Contains("renderer: llvmpipe (test)", text);
            Assert.Contains("  shop: 3 customers back in line", text);
            Assert.Contains("System.InvalidOperationException: the chair fell over", text);
            Assert.Contains("   at ", text);
            Assert.Contains(log, err);
            // Stack frames belong in the report, and standard error only points to it. When no
            // report can be written, the exception goes to standard error instead, as the last
            // test checks.
            Assert.DoesNotContain("   at ", err);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void AFailedSaveOrRendererStillLeavesAReportThatSaysSo()
    {
        // Both callbacks throw, yet neither exception may replace the crash or stop the report:
        // the save failure is quoted in it and the renderer falls back to "unknown".
        var (code, _, folder) = Crash(() => throw new IOException("disk full"), () => throw new ObjectDisposedException("host"));
        try
        {
            Assert.Equal(CrashLog.ExitCode, code);
            string text = File.ReadAllText(Assert.Single(Directory.GetFiles(folder, "crash-*.log")));
            Assert.Contains("saving failed too: IOException: disk full", text);
            Assert.Contains("renderer: unknown", text);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void TwoCrashesInOneSecondKeepBothReports()
    {
        string folder = Directory.CreateTempSubdirectory("fringe-crash-").FullName;
        try
        {
            // Both reports get the same time and would share one name, so the second takes the
            // suffix "-2".
            var at = new DateTime(2027, 1, 4, 12, 0, 0, DateTimeKind.Utc);
            string a = CrashLog.Write(folder, at, "r", new Exception("one"), "n");
            string b = CrashLog.Write(folder, at, "r", new Exception("two"), "n");
            Assert.Equal(Path.Combine(folder, "crash-20270104-120000.log"), a);
            Assert.Equal(Path.Combine(folder, "crash-20270104-120000-2.log"), b);
            // Reading the first file after the second write proves it was not overwritten.
            Assert.Contains("one", File.ReadAllText(a));
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void WithoutAWritableDataFolderTheStackGoesToStandardError()
    {
        // A regular file stands where a parent directory would be needed, so the "sub" folder
        // beneath it cannot be created and the report has nowhere to go.
        string file = Path.GetTempFileName();
        try
        {
            var (code, err, _) = Crash(() => { }, folder: Path.Combine(file, "sub"));
            Assert.Equal(CrashLog.ExitCode, code);
            Assert.Contains("could not write a crash report", err);
            Assert.Contains("the chair fell over", err);
        }
        finally { File.Delete(file); }
    }
}
