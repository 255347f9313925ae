using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;
using Fringe.Engine.UI;

namespace Fringe.Game.Shop;

/// <summary>
/// A price drawn over its buy button but outside the button's fading group: white on the button
/// while it can be bought, muted ink beside a lock while it cannot, so a card the balance does not
/// reach still says what it costs.
/// </summary>
public sealed class PriceTag : Behaviour
{
    public Button? button;
    public Text? text;
    /// <summary>Shown while the button cannot be pressed.</summary>
    public Image? lockIcon;
    public Color affordable = Color.White;
    public Color unaffordable = new(0.36f, 0.33f, 0.42f);

    private int _shown = -1;

    protected override void LateUpdate()
    {
        bool can = button == null || button.interactable;
        int state = can ? 1 : 0;
        if (state == _shown) return;
        _shown = state;
        if (text != null) text.color = can ? affordable : unaffordable;
        if (lockIcon != null) lockIcon.GameObject.SetActive(!can);
    }
}
