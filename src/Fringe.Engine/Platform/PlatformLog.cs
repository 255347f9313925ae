using Fringe.Engine.Core;

namespace Fringe.Engine.Platform;

/// <summary>Where platform and graphics messages go.</summary>
internal static class PlatformLog
{
    public static void Info(string message) => Log.Info(message);
    public static void Warning(string message) => Log.Warning(message);
}
