namespace Fringe.Engine.Platform;

/// <summary>Where platform and graphics messages go (the engine log once it is wired up).</summary>
internal static class PlatformLog
{
    public static void Info(string message) => Console.WriteLine(message);
    public static void Warning(string message) => Console.WriteLine("warning: " + message);
}
