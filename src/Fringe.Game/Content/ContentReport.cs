namespace Fringe.Game.Content;

/// <summary>What <see cref="ContentCheck"/> found: counts and one line per missing or broken item.</summary>
public sealed class ContentReport
{
    public int Levels { get; internal set; }
    public int Variants { get; internal set; }
    /// <summary>Distinct resource names checked.</summary>
    public int Resources { get; internal set; }
    public List<string> Problems { get; } = new();
    public int Missing => Problems.Count;
    public bool Ok => Problems.Count == 0;

    /// <summary>"content: N levels, V variants, R resources, M missing".</summary>
    public string Summary => $"content: {Levels} levels, {Variants} variants, {Resources} resources, {Missing} missing";

    /// <summary>The summary, then the problems, one per line.</summary>
    public IEnumerable<string> Lines()
    {
        yield return Summary;
        foreach (string p in Problems) yield return p;
    }
}
