namespace Fringe.Engine.Core;

/// <summary>
/// The console log. Lines go to the console (errors to stderr) and to any listener, so tests can
/// capture exactly what the game printed.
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
                if (level == LogLevel.Error) Console.Error.WriteLine(message);
                else Console.WriteLine(level == LogLevel.Warning ? "warning: " + message : message);
            }
            Written?.Invoke(level, message);
        }
    }
}
