/*
 * Writes a preset alpha into a label's text colour in one step, skipping a missing label.
 */
using Fringe.Engine.Core;
using Fringe.Engine.UI;
using Fringe.Framework.Actions;

namespace Fringe.Game.Core.Actions;

/// <summary>Sets a label's opacity, keeping its colour.</summary>
public sealed class ActionTextChangeTransparencyOnLabel : GameAction
{
    /// <summary>
    /// Used directly as alpha: the default 1 is opaque, 0 invisible.
    /// </summary>
    public float transparencyValue = 1f;
    public Text? textLabel;

    public override bool InstantExecute(GameObject? target, GameAction[] actions, int index)
    {
        if (textLabel != null) textLabel.color = textLabel.color.WithAlpha(transparencyValue);
        return true;
    }
}
