using Fringe.Engine.Core;
using Fringe.Engine.Haptics;
using Fringe.Framework.Actions;
using Fringe.Framework.Variables;

namespace Fringe.Game.Core.Actions;

/// <summary>Turns haptic feedback on or off from a global bool variable.</summary>
public sealed class ActionSetHapticEnabled : GameAction
{
    public VariableReference variable = new();

    public override bool InstantExecute(GameObject? target, GameAction[] actions, int index)
    {
        if (variable.Resolve(target) is { } v) HapticsService.Instance.Enabled = v.AsBool();
        return true;
    }
}
