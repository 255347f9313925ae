using Fringe.Engine.Core;
using Fringe.Engine.UI;
using Fringe.Game.Tools;

namespace Fringe.Game.UI;

/// <summary>What <see cref="ToolBarPanel"/> builds: the tool toggles (catalogue order) with their lock pieces, and the buttons.</summary>
public sealed class ToolBarParts
{
    public required GameObject Panel { get; init; }
    public required Tool[] Tools { get; init; }
    public required Toggle[] Toggles { get; init; }
    /// <summary>Per toggle: the lock shown over a locked tool.</summary>
    public required GameObject[] LockImages { get; init; }
    /// <summary>Per toggle: the background tinted when locked.</summary>
    public required Image[] Backgrounds { get; init; }
    /// <summary>Per toggle: the "LVL: n" label.</summary>
    public required Text[] LockLabels { get; init; }
    public required Button FinishButton { get; init; }
    public required GameObject ColorBackButton { get; init; }
}
