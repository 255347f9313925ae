namespace Fringe.Engine.Core;

/// <summary>Application-wide state of the current world.</summary>
public static class Application
{
    public static bool IsPlaying => World.Current is { IsPlaying: true };
    public static bool IsQuitting => World.Current is { IsQuitting: true };
    public static bool IsFocused => World.Current is { IsFocused: true };

    /// <summary>Frames per second the host aims for; 0 or less means as fast as vsync allows.</summary>
    public static int TargetFrameRate
    {
        get => World.Require().TargetFrameRate;
        set => World.Require().TargetFrameRate = value;
    }

    public static string PersistentDataPath => World.Require().DataPath;
    public static string ContentPath => World.Require().Resources.Root;

    /// <summary>Asks the host to end the loop after this frame.</summary>
    public static void Quit() => World.Current?.RequestQuit();
}
