namespace Fringe.Engine.UI;

/// <summary>No usable TrueType font was found; <see cref="Searched"/> lists every place tried.</summary>
public sealed class FontNotFoundException : Exception
{
    public FontNotFoundException(IReadOnlyList<string> searched)
        : base("no TrueType font found for the user interface; searched: " + string.Join("; ", searched)
            + $". Point the stored setting '{FontLocator.SettingKey}' or the environment variable {FontLocator.EnvironmentVariable} at a .ttf file.")
    {
        Searched = searched;
    }

    public IReadOnlyList<string> Searched { get; }
}
