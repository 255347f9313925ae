/*
 * Lays out a screen of sample controls in code and connects them. Build creates the header, the
 * controls panel and a client list of 14 rows, placing most parts with Top and Corner, then hands
 * the interactive ones to a Controller component. From there on the work is event driven:
 * Controller's Awake subscribes to the controls, and its handlers update the tool icon, the ring,
 * the labels and the sound. The client rows are only for show and get no handlers.
 */
using System.Numerics;
using Fringe.Engine.Audio;
using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;
using Fringe.Engine.UI;

namespace Fringe.App;

/// <summary>
/// A small screen of controls over the showcase scene, so a person can try the toolkit with the
/// mouse: a button that counts taps (and beeps), a tool toggle group, a slider driving a radial
/// progress, a scrolling client list and a sound switch.
/// </summary>
public static class UiDemo
{
    // Opaque: the turning shape behind must not show through the controls.
    private static readonly Color Panel = new(1f, 0.97f, 0.93f, 1f);
    private static readonly Color Soft = Color.FromHex("#F3E6DA");
    private static readonly Color Teal = Color.FromHex("#3FA7A3");

    public static Canvas Build()
    {
        Canvas canvas = UIFactory.CreateCanvas("UI Demo");
        Transform root = canvas.Transform;

        // Header.
        Image header = UIFactory.CreatePanel("Header", root, new Vector2(-80f, 200f), Panel, 48);
        Top(header.RectTransform, -40f, stretch: true);
        Text title = UIFactory.CreateText("Title", header.Transform, new Vector2(-80f, 100f), "Fringe Salon", 84f, TextAnchor.MiddleLeft);
        Top(title.RectTransform, -20f, stretch: true);
        Text subtitle = UIFactory.CreateText("Subtitle", header.Transform, new Vector2(-80f, 60f), "Try the controls with the mouse", 40f,
            TextAnchor.MiddleLeft, UIFactory.Ink with { A = 0.7f });
        Top(subtitle.RectTransform, -120f, stretch: true);
        Image star = UIFactory.CreateImage("Star", header.Transform, new Vector2(120f, 120f), Color.FromHex("#FFC53D"), SpriteFactory.Star(128));
        star.RectTransform.AnchorMin = star.RectTransform.AnchorMax = new Vector2(1f, 0.5f);
        star.RectTransform.AnchoredPosition = new Vector2(-100f, 0f);

        // Controls panel.
        Image controls = UIFactory.CreatePanel("Controls", root, new Vector2(-80f, 700f), Panel, 48);
        // The header starts 40 down and is 200 high, so it ends at 240; starting at 270 leaves a
        // gap of 30.
        Top(controls.RectTransform, -270f, stretch: true);

        Button tap = UIFactory.CreateButton("Tap Button", controls.Transform, new Vector2(420f, 130f), "Tap me");
        Corner(tap.RectTransform, 50f, -40f);
        Text taps = UIFactory.CreateText("Taps", controls.Transform, new Vector2(420f, 130f), "Taps: 0", 52f, TextAnchor.MiddleLeft);
        Corner(taps.RectTransform, 510f, -40f);

        var groupGo = new GameObject("Tools", controls.Transform);
        RectTransform groupRect = groupGo.AddComponent<RectTransform>();
        Corner(groupRect, 50f, -210f);
        groupRect.SizeDelta = new Vector2(900f, 100f);
        ToggleGroup group = groupGo.AddComponent<ToggleGroup>();
        string[] names = ["Cut", "Comb", "Shave"];
        // Matches names by index; the toggles, the tool icon and the client rows rely on the two
        // arrays having the same order.
        IconShape[] icons = [IconShape.Scissors, IconShape.Comb, IconShape.Razor];
        var toggles = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            // Only the first starts on, in step with the icons[0] shown below. Steps of 300 for a
            // width of 270 leave gaps of 30.
            toggles[i] = UIFactory.CreateToggle(names[i], groupGo.Transform, new Vector2(270f, 90f), names[i], group, isOn: i == 0);
            Corner(toggles[i].RectTransform, i * 300f, 0f);
        }
        Image toolIcon = UIFactory.CreateImage("Tool Icon", controls.Transform, new Vector2(110f, 110f), Teal, SpriteFactory.Icon(icons[0]));
        toolIcon.RectTransform.AnchorMin = toolIcon.RectTransform.AnchorMax = new Vector2(1f, 1f);
        toolIcon.RectTransform.AnchoredPosition = new Vector2(-110f, -105f);

        Text sliderLabel = UIFactory.CreateText("Slider Label", controls.Transform, new Vector2(500f, 60f), "Progress", 44f, TextAnchor.MiddleLeft);
        Corner(sliderLabel.RectTransform, 50f, -350f);
        // The start value 0.6 appears again in the ring and as "60%" in the label. The listeners
        // are attached later and act on changes, so these three must be kept equal by hand.
        Slider slider = UIFactory.CreateSlider("Progress Slider", controls.Transform, new Vector2(560f, 80f), 0f, 1f, 0.6f);
        Corner(slider.RectTransform, 50f, -430f);

        CircularProgress ring = UIFactory.CreateCircularProgress("Radial", controls.Transform, 230f, 0.6f);
        ring.RectTransform.AnchorMin = ring.RectTransform.AnchorMax = new Vector2(1f, 1f);
        ring.RectTransform.AnchoredPosition = new Vector2(-200f, -440f);
        ring.color = Teal;
        Text percent = UIFactory.CreateText("Percent", ring.Transform, new Vector2(200f, 100f), "60%", 56f, TextAnchor.MiddleCenter);

        Toggle sound = UIFactory.CreateToggle("Sound", controls.Transform, new Vector2(400f, 80f), "Sound", null, isOn: true);
        Corner(sound.RectTransform, 50f, -560f);

        // Client list.
        ScrollRect list = UIFactory.CreateScrollView("Client List", root, new Vector2(-80f, 860f), out RectTransform content, spacing: 14f);
        // Replaces the height of 860 given above; the lines below pin the list to the bottom edge,
        // 40 up, which Top cannot do.
        list.RectTransform.SizeDelta = new Vector2(-80f, 620f);
        list.RectTransform.AnchorMin = new Vector2(0f, 0f);
        list.RectTransform.AnchorMax = new Vector2(1f, 0f);
        list.RectTransform.Pivot = new Vector2(0.5f, 0f);
        list.RectTransform.AnchoredPosition = new Vector2(0f, 40f);
        list.GetComponent<Image>()!.color = Panel;
        for (int i = 0; i < 14; i++)
        {
            Image row = UIFactory.CreatePanel($"Client {i + 1}", content.Transform, new Vector2(0f, 130f), i % 2 == 0 ? Soft : Color.White, 28);
            Image face = UIFactory.CreateImage("Face", row.Transform, new Vector2(90f, 90f), Color.FromHex(i % 3 == 0 ? "#F2A07B" : i % 3 == 1 ? "#C98B6B" : "#8D5B4C"),
                SpriteFactory.Circle(96));
            Corner(face.RectTransform, 24f, -20f);
            Text name = UIFactory.CreateText("Name", row.Transform, new Vector2(520f, 90f), $"Client #{i + 1}: {names[i % 3].ToLowerInvariant()}", 44f, TextAnchor.MiddleLeft);
            Corner(name.RectTransform, 140f, -20f);
            // Cycles through 0.2, 0.4, 0.6, 0.8 and 1. The row with i = 4, for example, reads
            // "Client #5: comb" and has a full ring.
            CircularProgress wait = UIFactory.CreateCircularProgress("Wait", row.Transform, 90f, (i % 5 + 1) / 5f);
            wait.RectTransform.AnchorMin = wait.RectTransform.AnchorMax = new Vector2(1f, 0.5f);
            wait.RectTransform.AnchoredPosition = new Vector2(-70f, 0f);
            UIFactory.CreateImage("Icon", wait.Transform, new Vector2(50f, 50f), UIFactory.Ink, SpriteFactory.Icon(icons[i % 3]));
        }

        // The fields are filled in the callback because Awake subscribes through them; they need
        // their values before it runs.
        canvas.GameObject.AddComponent<Controller>(c =>
        {
            c.Tap = tap;
            c.Taps = taps;
            c.Toggles = toggles;
            c.Icons = icons;
            c.ToolIcon = toolIcon;
            c.Slider = slider;
            c.Ring = ring;
            c.Percent = percent;
            c.Sound = sound;
        });
        return canvas;
    }

    /// <summary>
    /// Hangs a rectangle from its parent's top edge; negative y moves it down. With stretch the
    /// width follows the parent and the size's x is added to it, so -80 leaves 40 free on each
    /// side. Without stretch the rectangle keeps its own width, centred.
    /// </summary>
    private static void Top(RectTransform rt, float y, bool stretch)
    {
        rt.AnchorMin = new Vector2(stretch ? 0f : 0.5f, 1f);
        rt.AnchorMax = new Vector2(stretch ? 1f : 0.5f, 1f);
        rt.Pivot = new Vector2(0.5f, 1f);
        rt.AnchoredPosition = new Vector2(0f, y);
    }

    /// <summary>
    /// Places the rectangle's upper left corner relative to the parent's: (50, -40) is 50 to the
    /// right and 40 down. The size is left alone.
    /// </summary>
    private static void Corner(RectTransform rt, float x, float y)
    {
        rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 1f);
        rt.Pivot = new Vector2(0f, 1f);
        rt.AnchoredPosition = new Vector2(x, y);
    }

    /// <summary>Wires the demo's controls; labels change only when their value does, so frames stay allocation-free.</summary>
    private sealed class Controller : Behaviour
    {
        public Button Tap = null!;
        public Text Taps = null!;
        public Toggle[] Toggles = [];
        public IconShape[] Icons = [];
        public Image ToolIcon = null!;
        public Slider Slider = null!;
        public CircularProgress Ring = null!;
        public Text Percent = null!;
        public Toggle Sound = null!;

        /// <summary>
        /// Indexed by whole percent, 0 to 100, so moving the slider builds no new strings.
        /// </summary>
        private static readonly string[] PercentTexts = Enumerable.Range(0, 101).Select(p => p + "%").ToArray();
        private int _taps;
        /// <summary>
        /// Null until the first tap made with the sound on.
        /// </summary>
        private AudioSource? _beep;

        protected override void Awake()
        {
            Tap.onClick.AddListener(OnTap);
            for (int i = 0; i < Toggles.Length; i++)
            {
                // The lambda needs its own copy: a captured i would be 3 by the time a toggle is
                // used, past the end of Icons.
                int k = i;
                Toggles[i].onValueChanged.AddListener(on => { if (on) ToolIcon.sprite = SpriteFactory.Icon(Icons[k]); });
            }
            Slider.onValueChanged.AddListener(SetProgress);
            // Before the first beep there is nothing to mute, so the mixer is left untouched;
            // OnTap checks the switch itself.
            Sound.onValueChanged.AddListener(on => { if (_beep != null) GameObject.World.GetService<AudioMixer>().MasterVolume = on ? 1f : 0f; });
        }

        private void OnTap()
        {
            _taps++;
            Taps.text = "Taps: " + _taps;
            if (!Sound.IsOn) return;
            // Made on first use: a scene nobody clicks opens no audio device.
            _beep ??= GameObject.AddComponent<AudioSource>(s => s.clip = AudioClip.Tone("tap", 660f, 0.12f, Waveform.Triangle, 0.4f));
            // Set on every tap because the source is reused: taps 1 to 4 play at 1.12, 1.24, 1.36
            // and 1.48, and the fifth returns to 1.
            _beep.pitch = 1f + (_taps % 5) * 0.12f;
            _beep.Play();
        }

        private void SetProgress(float v)
        {
            Ring.Progress = v;
            // v must stay within 0 to 1, the range the slider was created with, or the index
            // leaves the table. Round sends halves to the even number: 0.125 gives 12.5 and so
            // "12%".
            Percent.text = PercentTexts[(int)MathF.Round(v * 100f)];
        }
    }
}
