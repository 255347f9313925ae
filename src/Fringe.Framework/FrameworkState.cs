using Fringe.Engine.Core;

namespace Fringe.Framework;

/// <summary>Whether the framework's services are going away with the application.</summary>
public static class FrameworkState
{
    /// <summary>
    /// True when no world runs or the current one quits: listeners then skip their unsubscriptions
    /// instead of reaching for services that are being torn down.
    /// </summary>
    public static bool IsShuttingDown => World.Current is not { IsPlaying: true, IsQuitting: false };
}
