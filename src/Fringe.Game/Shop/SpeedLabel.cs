using System.Globalization;
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;
using Fringe.Engine.Tweening;
using Fringe.Engine.UI;

namespace Fringe.Game.Shop;

/// <summary>
/// Shows the game speed ("x1.4"): a bar that fills towards the top speed, a pill that warms up as
/// the shop runs faster, and a little pop at every tap that adds to it.
/// </summary>
public sealed class SpeedLabel : Behaviour
{
    public Text? text;
    /// <summary>Filled image: empty at x1, full at <see cref="maxTimeScale"/>.</summary>
    public Image? bar;
    /// <summary>The pill tinted from <see cref="calm"/> to <see cref="fast"/>.</summary>
    public Image? pill;
    public float maxTimeScale = 3f;
    public Color calm = new(1f, 1f, 1f, 0.8f);
    public Color fast = new(1f, 0.78f, 0.35f, 0.95f);

    private int _shownTenths = -1;
    private float _lastScale = 1f;
    private readonly string[] _labels = new string[31];

    protected override void Update()
    {
        float scale = GameObject.World.Time.TimeScale;
        float share = Math.Clamp((scale - 1f) / MathF.Max(1e-3f, maxTimeScale - 1f), 0f, 1f);
        if (bar != null) bar.fillAmount = share;
        if (pill != null) pill.color = Color.Lerp(calm, fast, share);
        // A tap adds a step at once; easing back never does.
        if (scale > _lastScale + 0.02f && !Tween.IsTweening(Transform))
            Transform.PunchScale(new Vector3(0.12f), 0.22f, 1, 0.5f).SetRealTime();
        _lastScale = scale;
        if (text == null) return;
        int tenths = Math.Clamp((int)MathF.Round(scale * 10f), 0, 30);
        if (tenths == _shownTenths) return;
        _shownTenths = tenths;
        // Labels are made once each, so a changing speed costs no garbage.
        text.text = _labels[tenths] ??= "x" + (tenths / 10f).ToString("0.0", CultureInfo.InvariantCulture);
    }
}
