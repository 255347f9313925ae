using Fringe.Engine.Core;
using Fringe.Game.Tools;

namespace Fringe.Game.Level;

/// <summary>A tool's first-time hint.</summary>
public sealed class TutorialData
{
    public Tool tool;
    /// <summary>The hint object, shown the first time the tool is chosen in a level.</summary>
    public GameObject? tutorial;
}
