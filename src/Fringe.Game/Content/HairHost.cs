namespace Fringe.Game.Content;

/// <summary>Which of the client's host meshes a hair set grows on.</summary>
public enum HairHost
{
    /// <summary>"Hair_base": the scalp.</summary>
    Scalp,
    /// <summary>"Beard": cheeks, jaw line, chin and upper lip.</summary>
    Beard,
    /// <summary>"Eyebrown": the two brow strips.</summary>
    Brows,
}
