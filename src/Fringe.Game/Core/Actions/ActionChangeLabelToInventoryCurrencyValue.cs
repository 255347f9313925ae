/*
 * Writes the inventory's currency into a label in the invariant culture, so the system's locale
 * does not change the number's form; without a label it does nothing.
 */
using System.Globalization;
using Fringe.Engine.Core;
using Fringe.Engine.UI;
using Fringe.Framework.Actions;
using Fringe.Framework.Items;

namespace Fringe.Game.Core.Actions;

/// <summary>Shows the cash balance on a label.</summary>
public sealed class ActionChangeLabelToInventoryCurrencyValue : GameAction
{
    public Text? text;

    public override bool InstantExecute(GameObject? target, GameAction[] actions, int index)
    {
        if (text != null) text.text = Inventory.Instance.Currency.ToString(CultureInfo.InvariantCulture);
        return true;
    }
}
