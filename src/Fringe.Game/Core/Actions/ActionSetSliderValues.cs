using Fringe.Engine.Core;
using Fringe.Engine.Tweening;
using Fringe.Engine.UI;
using Fringe.Framework.Actions;
using Fringe.Framework.Variables;

namespace Fringe.Game.Core.Actions;

/// <summary>Fills a slider to an amount, animated over <see cref="duration"/> (from empty when the amount went down), then sets its maximum.</summary>
public sealed class ActionSetSliderValues : GameAction
{
    public NumberProperty amount = new();
    public NumberProperty amountMax = new();
    /// <summary>Seconds of the fill; 0 sets the value at once.</summary>
    public float duration;
    public Slider? slider;

    public override bool InstantExecute(GameObject? target, GameAction[] actions, int index)
    {
        if (slider == null) return true;
        float goal = amount.Get(target);
        if (duration > 0f)
        {
            Tween.Kill(this);
            Slider s = slider;
            if (goal < s.Value) s.Value = 0f;
            Tween.To(() => s.Value, v => s.Value = v, goal, duration).SetTarget(this);
        }
        else
        {
            slider.Value = goal;
        }
        slider.MaxValue = amountMax.Get(target);
        return true;
    }
}
