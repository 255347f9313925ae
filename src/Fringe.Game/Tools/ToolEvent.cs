using Fringe.Framework.Events;

namespace Fringe.Game.Tools;

/// <summary>A scene-bound event with the tool it is about.</summary>
public sealed class ToolEvent : CallbackList<Tool>
{
}
