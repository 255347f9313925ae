namespace Fringe.Engine.Core;

/// <summary>Finds the game's content folder.</summary>
public static class ContentFolder
{
    public const string EnvironmentVariable = "FRINGE_CONTENT_DIR";

    /// <summary>FRINGE_CONTENT_DIR, else "content" beside the binaries, else the nearest "content" above the working folder.</summary>
    public static string Resolve()
    {
        string? env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        string beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside)) return beside;
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate)) return candidate;
        }
        return beside;
    }
}
