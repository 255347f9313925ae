/*
 * Writes a preset alpha into an image's colour in one step, without a fade.
 */
using Fringe.Engine.Core;
using Fringe.Engine.UI;
using Fringe.Framework.Actions;

namespace Fringe.Game.Core.Actions;

/// <summary>Sets an image's opacity, keeping its colour.</summary>
public sealed class ActionSetImageTransparency : GameAction
{
    public Image? image;
    /// <summary>
    /// Used directly as alpha, so a higher value is more opaque and the default 0 hides the image.
    /// </summary>
    public float transparency;

    public override bool InstantExecute(GameObject? target, GameAction[] actions, int index)
    {
        if (image != null) image.color = image.color.WithAlpha(transparency);
        return true;
    }
}
