/*
 * Redraws the balance whenever the inventory reports a change, and compares it with the last drawn
 * amount to decide on the bounce.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Tweening;
using Fringe.Engine.UI;
using Fringe.Framework.Items;

namespace Fringe.Game.Shop;

/// <summary>Shows the cash balance on a label and gives the label (and the wallet) a little bounce when it grows.</summary>
public sealed class CashLabel : Behaviour
{
    public Text? text;
    public string format = "${0}";
    public Transform? punch;

    private readonly Action _refresh;
    private Inventory? _inventory;
    /// <summary>
    /// -1 means nothing has been drawn yet, which keeps the first refresh from bouncing.
    /// </summary>
    private int _shown = -1;

    public CashLabel() => _refresh = Refresh;

    protected override void Start()
    {
        _inventory = Inventory.Instance;
        _inventory.CurrencyChanged += _refresh;
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (_inventory != null && !Inventory.IsShuttingDown) _inventory.CurrencyChanged -= _refresh;
    }

    private void Refresh()
    {
        int now = Inventory.Instance.Currency;
        if (text != null) text.text = string.Format(format, now);
        // Going from 10 to 15 bounces, from 15 to 5 only changes the text. Gains during a running
        // bounce do not start another on top.
        if (_shown >= 0 && now > _shown && punch != null && !Tween.IsTweening(punch))
            punch.PunchScale(new Vector3(0.18f), 0.25f, 6);
        _shown = now;
    }
}
