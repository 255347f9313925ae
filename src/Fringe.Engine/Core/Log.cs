namespace Fringe.Engine.Core;

/// <summary>
/// The console log. Every line is a diagnostic, so all of them go to standard error (standard output
/// is kept for a run's results), and to any listener, so tests can capture exactly what was printed.
/// Info lines are details: the console shows them only when <see cref="Verbose"/> is on, while
/// warnings and errors always show. The last lines of every level are kept for crash reports.
/// </summary>
public static class Log
{
    /// <summary>How many of the latest lines <see cref="Recent"/> keeps.</summary>
    public const int RecentCapacity = 200;

    private static readonly object Gate = new();
    private static readonly string[] RecentLines = new string[RecentCapacity];
    private static int _recentNext;
    private static int _recentCount;

    /// <summary>Raised for every line, with its level and text.</summary>
    public static event Action<LogLevel, string>? Written;

    /// <summary>Turn off to keep test output quiet; listeners still receive every line.</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Show info lines on the console too (the command line's --verbose).</summary>
    public static bool Verbose { get; set; }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception e, string? context = null)
        => Write(LogLevel.Error, context == null ? e.ToString() : context + ": " + e);

    public static void Write(LogLevel level, string message)
    {
        lock (Gate)
        {
            string line = level switch
            {
                LogLevel.Warning => "warning: " + message,
                LogLevel.Error => "error: " + message,
                _ => message,
            };
            RecentLines[_recentNext] = line;
            _recentNext = (_recentNext + 1) % RecentCapacity;
            if (_recentCount < RecentCapacity) _recentCount++;
            if (ConsoleEnabled && (Verbose || level != LogLevel.Info)) Console.Error.WriteLine(line);
            Written?.Invoke(level, message);
        }
    }

    /// <summary>The latest lines of every level, oldest first, as the console would print them.</summary>
    public static string[] Recent()
    {
        lock (Gate)
        {
            var lines = new string[_recentCount];
            int start = (_recentNext - _recentCount + RecentCapacity) % RecentCapacity;
            for (int i = 0; i < _recentCount; i++) lines[i] = RecentLines[(start + i) % RecentCapacity];
            return lines;
        }
    }
}
