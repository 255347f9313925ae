using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Framework.Actions;
using Fringe.Framework.Pooling;

namespace Fringe.Game.Shop;

/// <summary>Brings a cash pile out of the pool at the cash spot of the target customer's chair (the customer pays).</summary>
public sealed class ActionSpawnCashPile : GameAction
{
    public ObjectTemplate? pileTemplate;

    public override bool InstantExecute(GameObject? target, GameAction[] actions, int index)
    {
        Chair? chair = target?.GetComponent<Customer>()?.CurrentChair;
        if (pileTemplate != null && chair != null) ObjectPool.Instance.Pick(pileTemplate, chair.CashSpot, Quaternion.Identity);
        return true;
    }
}
