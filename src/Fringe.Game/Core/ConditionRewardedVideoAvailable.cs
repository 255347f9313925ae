using Fringe.Engine.Core;
using Fringe.Framework.Actions;

namespace Fringe.Game.Core;

/// <summary>Whether a rewarded video can be shown: the game plays none, so never.</summary>
public sealed class ConditionRewardedVideoAvailable : GameCondition
{
    public override bool Check(GameObject? target) => false;
}
