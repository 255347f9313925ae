using System.Globalization;

namespace Fringe.Engine.Core;

/// <summary>
/// Copies of unreadable player files, kept beside them before the next write replaces them: one per
/// corruption, named by the time it was found, the oldest removed past <see cref="Limit"/>.
/// </summary>
public static class CorruptCopies
{
    /// <summary>Kept copies per file.</summary>
    public const int Limit = 5;

    private const string Marker = ".corrupt-";

    /// <summary>Copies <paramref name="path"/> aside; returns the copy's path, or null when it could not be made.</summary>
    public static string? Keep(string path) => Aside(path, static (from, to) => File.Copy(from, to, overwrite: false));

    /// <summary>
    /// Moves <paramref name="path"/> itself aside under a dated name (for a file too large to copy
    /// cheaply: a rename costs nothing); returns the new path, or null when it could not be moved.
    /// </summary>
    public static string? MoveAside(string path) => Aside(path, static (from, to) => File.Move(from, to, overwrite: false));

    private static string? Aside(string path, Action<string, string> put)
    {
        try
        {
            string aside = AsideName(path);
            put(path, aside);
            Prune(path);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string AsideName(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'.'fff'Z'", CultureInfo.InvariantCulture);
        string aside = path + Marker + stamp;
        for (int n = 2; File.Exists(aside); n++) aside = path + Marker + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        return aside;
    }

    /// <summary>The kept copies of <paramref name="path"/>, oldest first.</summary>
    public static List<string> Of(string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir == null || !Directory.Exists(dir)) return new List<string>();
        var copies = Directory.EnumerateFiles(dir, Path.GetFileName(path) + Marker + "*").ToList();
        // The stamps sort as text; a same-millisecond "-n" suffix sorts after its stamp.
        copies.Sort(StringComparer.Ordinal);
        return copies;
    }

    private static void Prune(string path)
    {
        List<string> copies = Of(path);
        for (int i = 0; i < copies.Count - Limit; i++)
        {
            try { File.Delete(copies[i]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
