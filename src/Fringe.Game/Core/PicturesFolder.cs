namespace Fringe.Game.Core;

/// <summary>
/// Where pictures the player keeps go: the desktop's pictures folder (on Linux the XDG pictures
/// directory, from the environment or from <c>user-dirs.dirs</c>, else <c>~/Pictures</c> when it
/// exists; the Pictures folder on Windows and macOS), else the game's data folder.
/// </summary>
public static class PicturesFolder
{
    /// <summary>The folder for this machine; <paramref name="dataPath"/> when it has none.</summary>
    public static string Resolve(string dataPath)
        => Resolve(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? null : Environment.GetFolderPath(Environment.SpecialFolder.MyPictures), dataPath);

    /// <summary>The folder from the given environment, home folder and system pictures folder (null or empty where the system has none).</summary>
    public static string Resolve(Func<string, string?> env, string home, string? systemPictures, string dataPath)
    {
        if (!string.IsNullOrEmpty(systemPictures)) return systemPictures;
        if (Clean(env("XDG_PICTURES_DIR"), home) is { } fromEnv) return fromEnv;
        string config = env("XDG_CONFIG_HOME") is { Length: > 0 } c ? c : Path.Combine(home, ".config");
        if (FromUserDirs(Path.Combine(config, "user-dirs.dirs"), home) is { } fromFile) return fromFile;
        string pictures = Path.Combine(home, "Pictures");
        if (!string.IsNullOrEmpty(home) && Directory.Exists(pictures)) return pictures;
        return dataPath;
    }

    // user-dirs.dirs holds shell lines such as XDG_PICTURES_DIR="$HOME/Pictures".
    private static string? FromUserDirs(string file, string home)
    {
        try
        {
            if (!File.Exists(file)) return null;
            foreach (string line in File.ReadLines(file))
            {
                string t = line.Trim();
                if (!t.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                return Clean(t["XDG_PICTURES_DIR=".Length..].Trim('"'), home);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    // An absolute folder with $HOME expanded; a relative one or the home folder itself is not a
    // pictures folder (the XDG rules say such an entry is to be ignored).
    private static string? Clean(string? value, string home)
    {
        if (string.IsNullOrWhiteSpace(value)) return null;
        string v = value.Replace("$HOME", home, StringComparison.Ordinal);
        if (!Path.IsPathRooted(v)) return null;
        v = Path.TrimEndingDirectorySeparator(v);
        return v == Path.TrimEndingDirectorySeparator(home) ? null : v;
    }
}
