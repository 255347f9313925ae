using System.Globalization;
using Fringe.Engine.Core;
using Fringe.Engine.UI;

namespace Fringe.Game.Shop;

/// <summary>Shows the game speed ("x1.4") while the shop runs faster than normal.</summary>
public sealed class SpeedLabel : Behaviour
{
    public Text? text;

    private int _shownTenths = -1;
    private readonly string[] _labels = new string[31];

    protected override void Update()
    {
        if (text == null) return;
        int tenths = Math.Clamp((int)MathF.Round(GameObject.World.Time.TimeScale * 10f), 0, 30);
        if (tenths == _shownTenths) return;
        _shownTenths = tenths;
        // Labels are made once each, so a changing speed costs no garbage.
        text.text = _labels[tenths] ??= "x" + (tenths / 10f).ToString("0.0", CultureInfo.InvariantCulture);
    }
}
