namespace Fringe.Engine.Core;

/// <summary>
/// The console log. Every line is a diagnostic, so all of them go to standard error (standard output
/// is kept for a run's results), and to any listener, so tests can capture exactly what was printed.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();

    /// <summary>Raised for every line, with its level and text.</summary>
    public static event Action<LogLevel, string>? Written;

    /// <summary>Turn off to keep test output quiet; listeners still receive every line.</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception e, string? context = null)
        => Write(LogLevel.Error, context == null ? e.ToString() : context + ": " + e);

    public static void Write(LogLevel level, string message)
    {
        lock (Gate)
        {
            if (ConsoleEnabled)
            {
                Console.Error.WriteLine(level switch
                {
                    LogLevel.Warning => "warning: " + message,
                    LogLevel.Error => "error: " + message,
                    _ => message,
                });
            }
            Written?.Invoke(level, message);
        }
    }
}
