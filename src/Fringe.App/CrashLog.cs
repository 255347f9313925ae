using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;
using Fringe.Engine.Core;

namespace Fringe.App;

/// <summary>
/// What the game leaves behind when it fails for a reason nobody planned for: a crash-TIME.log in
/// the data folder (version, system, renderer, the last log lines, the stack), so a player has a file
/// to send, and one line on standard error saying where it is.
/// </summary>
internal static class CrashLog
{
    /// <summary>The exit code of a run that ended in a crash.</summary>
    public const int ExitCode = 70;

    /// <summary>Runs <paramref name="run"/>; when it throws, calls <paramref name="save"/> (its own
    /// failure is only noted), writes the crash log and returns <see cref="ExitCode"/>.</summary>
    public static int Guard(string dataPath, Func<string> renderer, Func<int> run, Action save)
    {
        try
        {
            return run();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            string saved = "the game saved before it stopped";
            try { save(); }
            catch (Exception s) { saved = "saving failed too: " + s.GetType().Name + ": " + s.Message; }
            Report(dataPath, SafeRenderer(renderer), e, saved);
            return ExitCode;
        }
    }

    /// <summary>Writes the log and tells the player where it went (or, failing that, prints the stack).</summary>
    public static string? Report(string dataPath, string renderer, Exception e, string note)
    {
        string? path = null;
        try
        {
            path = Write(dataPath, DateTime.UtcNow, renderer, e, note);
            Console.Error.WriteLine($"Fringe stopped on an unexpected error ({e.GetType().Name}: {e.Message}); {note}.");
            Console.Error.WriteLine($"A crash report is in {path}");
        }
        catch (Exception w) when (w is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Fringe stopped on an unexpected error and could not write a crash report ({w.Message}); {note}:");
            Console.Error.WriteLine(e);
        }
        return path;
    }

    /// <summary>Writes crash-yyyyMMdd-HHmmss.log (with -2, -3... when taken) into <paramref name="dataPath"/>.</summary>
    public static string Write(string dataPath, DateTime utc, string renderer, Exception e, string note)
    {
        Directory.CreateDirectory(dataPath);
        string stamp = utc.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string path = Path.Combine(dataPath, $"crash-{stamp}.log");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(dataPath, $"crash-{stamp}-{n}.log");
        File.WriteAllText(path, Text(utc, renderer, e, note));
        return path;
    }

    public static string Text(DateTime utc, string renderer, Exception e, string note)
    {
        var b = new StringBuilder();
        b.AppendLine("Fringe crash report");
        b.AppendLine("time:     " + utc.ToString("yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture));
        b.AppendLine("version:  " + Version);
        b.AppendLine("system:   " + RuntimeInformation.OSDescription + " " + RuntimeInformation.OSArchitecture + ", " + RuntimeInformation.FrameworkDescription);
        b.AppendLine("renderer: " + renderer);
        b.AppendLine("saving:   " + note);
        b.AppendLine();
        string[] recent = Log.Recent();
        b.AppendLine($"last {recent.Length} log lines:");
        foreach (string line in recent) b.AppendLine("  " + line);
        b.AppendLine();
        b.AppendLine("error:");
        b.AppendLine(e.ToString());
        return b.ToString();
    }

    public static string Version =>
        typeof(CrashLog).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(CrashLog).Assembly.GetName().Version?.ToString() ?? "unknown";

    private static string SafeRenderer(Func<string> renderer)
    {
        try { return renderer(); }
        catch (Exception e) { return "unknown (" + e.Message + ")"; }
    }
}
