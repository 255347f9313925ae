/*
 * Builds two things under one parent: a full-size glow image driven by HapticPulseView, and a
 * round toggle bound to HapticsService. The service's Enabled flag is the single source of truth:
 * a tap writes it, while the settings follower only reads it back into the toggle and the
 * strike-through bar.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Haptics;
using Fringe.Engine.Mathematics;
using Fringe.Engine.UI;

namespace Fringe.Game.UI;

/// <summary>
/// The vibration switch (top left) and the screen-edge glow that stands in for vibration when no
/// gamepad can rumble.
/// </summary>
public static class HapticsPanel
{
    public static Toggle Build(Transform parent)
    {
        Image glow = UIFactory.CreateImage("Haptic Glow", parent, Vector2.Zero, HudStyle.Accent with { A = 0.55f },
            SpriteFactory.RoundedPanel(Layout.GlowRadius, Layout.GlowWidth), ImageType.Sliced);
        glow.RectTransform.Stretch();
        // The glow covers the whole parent, so it must not take the taps meant for controls
        // beneath it.
        glow.raycastTarget = false;
        glow.GameObject.AddComponent<HapticPulseView>(v => { v.graphic = glow; v.swell = 0f; });

        HapticsService haptics = HapticsService.Instance;
        Image bg = UIFactory.CreateImage("Vibration", parent, new Vector2(Layout.Button, Layout.Button), HudStyle.Paper, SpriteFactory.Circle(128));
        bg.RectTransform.AnchorMin = bg.RectTransform.AnchorMax = new Vector2(0f, 1f);
        bg.RectTransform.Pivot = new Vector2(0f, 1f);
        bg.RectTransform.AnchoredPosition = new Vector2(Layout.Margin, -Layout.Margin);
        Image icon = UIFactory.CreateImage("Icon", bg.Transform, new Vector2(Layout.Button * 0.62f, Layout.Button * 0.62f), HudStyle.Ink, HudIcons.Vibrate);
        icon.raycastTarget = false;
        Image off = UIFactory.CreateImage("Off", bg.Transform, new Vector2(Layout.Button * 0.7f, Layout.Button * 0.09f), HudStyle.Accent with { A = 1f });
        off.raycastTarget = false;
        // Turned by 45 degrees, the thin bar (about 73 x 9 units) becomes a slash across the icon,
        // visible only while haptics are off.
        off.Transform.LocalRotation = Rotations.Euler(0f, 0f, 45f);
        Toggle toggle = bg.GameObject.AddComponent<Toggle>(t => t.targetGraphic = bg);
        toggle.SetIsOnWithoutNotify(haptics.Enabled);
        off.GameObject.SetActive(!haptics.Enabled);
        // The settings panel switches haptics too: the button follows.
        bg.GameObject.AddComponent<Core.SettingsFollower>(f => f.apply = () =>
        {
            // Must not notify: the listener below would write the flag again and fire a tap each
            // time the state is merely copied.
            toggle.SetIsOnWithoutNotify(haptics.Enabled);
            off.GameObject.SetActive(!haptics.Enabled);
        });
        toggle.onValueChanged.AddListener(on =>
        {
            haptics.Enabled = on;
            off.GameObject.SetActive(!on);
            // The tap comes after Enabled is set, so the service is already on when asked for it;
            // switching off gives no tap.
            if (on) haptics.LightTap();
        });
        return toggle;
    }

    private static class Layout
    {
        public const float Button = 104f;
        public const float Margin = 40f;
        public const int GlowRadius = 60;
        public const float GlowWidth = 22f;
    }
}
