namespace Fringe.Engine.Core;

/// <summary>Where the player's data lives: settings, saves, screenshots.</summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "FRINGE_DATA_DIR";

    /// <summary>
    /// An explicit folder (from --data-dir) wins, then FRINGE_DATA_DIR, then the platform's user data
    /// folder: %APPDATA%\Fringe on Windows, $XDG_DATA_HOME/fringe or ~/.local/share/fringe elsewhere.
    /// </summary>
    public static string Resolve(string? explicitFolder = null)
    {
        if (!string.IsNullOrWhiteSpace(explicitFolder)) return Path.GetFullPath(explicitFolder);
        string? env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Fringe");
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "fringe");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "fringe");
    }
}
