/*
 * Chooses one font file path by trying sources in a fixed order and stopping at the first that
 * yields a file. Find calls TryFind, which checks the two overrides, then asks fc-match, then
 * walks the font folders. The caller's list gathers places as they are tried, and Find hands it to
 * FontNotFoundException when nothing turns up. An override that is missing or unusable is logged
 * and skipped, so it does not end the search.
 */
using System.Diagnostics;
using Fringe.Engine.Core;

namespace Fringe.Engine.UI;

/// <summary>
/// Finds a font on this machine, as the game ships none: the stored setting "ui-font" or the
/// FRINGE_FONT environment variable when set, then fontconfig's choice for sans-serif, then the
/// usual font folders of Linux, macOS and Windows.
/// </summary>
public static class FontLocator
{
    public const string SettingKey = "ui-font";
    public const string EnvironmentVariable = "FRINGE_FONT";

    /// <summary>Preferred files in the font folders, best first.</summary>
    private static readonly string[] PreferredFiles =
    [
        "DejaVuSans.ttf", "LiberationSans-Regular.ttf", "NotoSans-Regular.ttf", "Roboto-Regular.ttf",
        "OpenSans-Regular.ttf", "Ubuntu-R.ttf", "FreeSans.ttf", "segoeui.ttf", "arial.ttf", "Arial.ttf",
        "SFNS.ttf", "Helvetica.ttc", "Arial Unicode.ttf",
    ];

    /// <summary>The font folders to look in on this operating system.</summary>
    public static IReadOnlyList<string> FontFolders()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            string win = Environment.GetFolderPath(Environment.SpecialFolder.Windows);
            string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            return [Path.Combine(win, "Fonts"), Path.Combine(local, "Microsoft", "Windows", "Fonts")];
        }
        if (OperatingSystem.IsMacOS())
            return ["/System/Library/Fonts", "/Library/Fonts", Path.Combine(home, "Library", "Fonts")];
        // An empty XDG_DATA_HOME counts as unset: with home /home/u the folder becomes
        // /home/u/.local/share/fonts.
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string userData = string.IsNullOrEmpty(xdg) ? Path.Combine(home, ".local", "share") : xdg;
        return ["/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(userData, "fonts"), Path.Combine(home, ".fonts")];
    }

    /// <summary>The path of the font to use; throws <see cref="FontNotFoundException"/> naming every place searched.</summary>
    public static string Find()
    {
        var searched = new List<string>();
        string? path = TryFind(searched);
        return path ?? throw new FontNotFoundException(searched);
    }

    /// <summary>Like <see cref="Find"/> but returns null, with the places searched in <paramref name="searched"/>.</summary>
    public static string? TryFind(List<string> searched, IReadOnlyList<string>? folders = null, bool useFontconfig = true)
    {
        // With no current world the setting is null, which TryOverride treats the same as a blank
        // one.
        string? setting = World.Current?.Settings.GetString(SettingKey, "");
        if (TryOverride(setting, $"stored setting '{SettingKey}'", searched) is { } fromSetting) return fromSetting;
        if (TryOverride(Environment.GetEnvironmentVariable(EnvironmentVariable), EnvironmentVariable, searched) is { } fromEnv) return fromEnv;
        if (useFontconfig)
        {
            // Recorded before the call, so the list names fc-match even when it is not installed.
            searched.Add("fc-match sans-serif");
            string? fc = AskFontconfig();
            // fontconfig may name a font in another format, so the extension and the file's
            // existence are checked before its answer is taken.
            if (fc != null && IsFontFile(fc) && File.Exists(fc)) return fc;
        }
        foreach (string dir in folders ?? FontFolders())
        {
            searched.Add(dir);
            string? f = SearchFolder(dir);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>
    /// Returns the full path of an override that exists and passes Font.Probe. A blank value
    /// returns null and adds nothing to the list; a rejected one is listed and logged with its
    /// source.
    /// </summary>
    private static string? TryOverride(string? value, string what, List<string> searched)
    {
        if (string.IsNullOrWhiteSpace(value)) return null;
        searched.Add($"{what} ({value})");
        if (!File.Exists(value))
        {
            Log.Warning($"font '{value}' from {what} does not exist; looking for a system font instead");
            return null;
        }
        // A file that is not a font would leave every label blank: it is refused as a missing one is.
        if (Font.Probe(value) is { } fault)
        {
            Log.Warning($"font '{value}' from {what} is not a usable font ({fault}); looking for a system font instead");
            return null;
        }
        return Path.GetFullPath(value);
    }

    private static bool IsFontFile(string p)
    {
        string ext = Path.GetExtension(p);
        return ext.Equals(".ttf", StringComparison.OrdinalIgnoreCase) || ext.Equals(".ttc", StringComparison.OrdinalIgnoreCase)
            || ext.Equals(".otf", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Returns null when fc-match cannot start, gives no answer in three seconds, exits with a
    /// non-zero code or prints nothing.
    /// </summary>
    private static string? AskFontconfig()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add("sans-serif:style=Regular");
            using Process? p = Process.Start(psi);
            if (p == null) return null;
            // Reading starts before the wait, because a child that fills the output pipe would
            // block and not exit.
            Task<string> output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(3000))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            string file = output.Result.Trim();
            return p.ExitCode == 0 && file.Length > 0 ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <summary>
    /// Preferred names win; otherwise the first .ttf by ordinal path is taken. A folder holding
    /// only .otf files or unlisted .ttc files gives null, and TryFind moves on to the next folder.
    /// </summary>
    private static string? SearchFolder(string dir)
    {
        if (!Directory.Exists(dir)) return null;
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MaxRecursionDepth = 6 };
        List<string> files;
        // EnumerateFiles is lazy, so ToList runs inside the try to make read errors surface here.
        try { files = Directory.EnumerateFiles(dir, "*", options).Where(IsFontFile).ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        // Names form the outer loop so that rank beats disk order: with Ubuntu-R.ttf and
        // DejaVuSans.ttf both present, DejaVuSans.ttf is returned.
        foreach (string name in PreferredFiles)
            foreach (string f in files)
                if (string.Equals(Path.GetFileName(f), name, StringComparison.OrdinalIgnoreCase)) return f;
        // Enumeration order is not guaranteed; sorting makes the fallback repeatable.
        files.Sort(StringComparer.Ordinal);
        return files.FirstOrDefault(f => Path.GetExtension(f).Equals(".ttf", StringComparison.OrdinalIgnoreCase));
    }
}
