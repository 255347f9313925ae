/*
 * Build assembles the pause UI once, in code, and puts a PauseMenu on the canvas, which from then
 * on decides what is open. The page builders run while Build does and leave behind button
 * callbacks that call that PauseMenu, the scene's Actions, or GameSettings directly. Rows are
 * stacked by a running y, the distance below the card's top, which the row helpers take by
 * reference and advance. The card's height is set later through onPageShown, when PauseMenu
 * switches pages, so page content and the heights used there have to be changed together.
 */
using System.Globalization;
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;
using Fringe.Engine.UI;
using Fringe.Game.Core;
using Fringe.Game.UI;

namespace Fringe.Game.Screens;

/// <summary>
/// Builds the pause button and the pause panel over a scene, on a canvas of its own above the
/// scene's screens: the menu (Resume, Retry level in a level, Settings, Quit), the settings page
/// (music and sound volume, haptics, hair detail, touch offset, fullscreen, language, reset
/// progress) and the reset confirmation.
/// </summary>
public static class PauseScreen
{
    /// <summary>
    /// These paths are relative to the canvas and repeat the object names used while building.
    /// Rename a page in its Page call and the matching path here must change too.
    /// </summary>
    public const string CanvasName = "Pause";
    public const string ButtonPath = "Pause Button";
    public const string PanelPath = "Pause Panel";
    public const string MenuPath = PanelPath + "/Card/Face/Menu";
    public const string SettingsPath = PanelPath + "/Card/Face/Settings";
    public const string ConfirmPath = PanelPath + "/Card/Face/Confirm";

    /// <summary>What the menu's buttons do in the scene that builds it.</summary>
    public sealed class Actions
    {
        /// <summary>Starts the level over; none: no Retry button (the shop).</summary>
        public Action? Retry;
        /// <summary>Leaves the scene ("Quit to shop") or the game ("Quit game").</summary>
        public required Action Quit;
        public required string QuitLabel;
        /// <summary>After progress was reset: where the game goes on.</summary>
        public required Action AfterReset;
        /// <summary>Where the pause button sits below the canvas's top-left corner, in canvas units.</summary>
        public Vector2 ButtonAt = new(Layout.Margin, -Layout.Margin);
    }

    /// <summary>
    /// Needs Quit, QuitLabel and AfterReset set; Retry may stay null. Returns the PauseMenu with
    /// its panel closed, so a caller can still fill frozenBehaviours before the first pause.
    /// </summary>
    public static PauseMenu Build(Actions actions)
    {
        Canvas canvas = UIFactory.CreateCanvas(CanvasName, sortOrder: Layout.SortOrder);
        Transform root = canvas.Transform;
        // The component sits on the canvas rather than the panel: the panel is inactive while the
        // game runs, and Update must still see Escape then.
        PauseMenu menu = canvas.GameObject.AddComponent<PauseMenu>();

        PauseButton(root, actions.ButtonAt, menu);
        RectTransform panel = ScreenKit.Screen(PanelPath, root);
        Image card = ScreenKit.CardPanel("Card", panel.Transform, Layout.Card);
        // CardPanel hands back the inner face that holds the pages; its parent is the outer card,
        // and that is what gets positioned.
        ScreenKit.At(card.Transform.Parent!.GameObject.GetComponent<RectTransform>()!, 0f, 0f);

        menu.panel = panel.GameObject;
        menu.menuPage = MenuPage(card.Transform, menu, actions);
        menu.settingsPage = SettingsPage(card.Transform, menu);
        menu.confirmPage = ConfirmPage(card.Transform, menu, actions);
        // The card is as tall as the page on it.
        RectTransform edge = card.Transform.Parent!.GameObject.GetComponent<RectTransform>()!;
        // Four buttons with Retry, three without: 230 + 4 × 186 + 36 = 1010, or 230 + 3 × 186 + 36
        // = 824. A button added to MenuPage has to be counted here as well.
        float menuHeight = Layout.FirstRow + (actions.Retry != null ? 4 : 3) * (Layout.Big.Y + Layout.Gap) + Layout.Gap;
        // PauseMenu.ShowPage calls this after switching pages, so the size follows the page on
        // Pause, Back and Escape alike. A page that is neither settings nor confirmation gets the
        // menu's height. The outer card stays 18 units taller than the face.
        menu.onPageShown = page =>
        {
            float h = page == menu.settingsPage ? Layout.Card.Y : page == menu.confirmPage ? Layout.ConfirmHeight : menuHeight;
            card.RectTransform.SizeDelta = new Vector2(Layout.Card.X, h);
            edge.SizeDelta = new Vector2(Layout.Card.X, h + 18f);
        };
        panel.GameObject.SetActive(false);
        return menu;
    }

    /// <summary>
    /// The offset runs from the canvas's top-left corner to the button's own top-left corner, so a
    /// negative Y moves it down.
    /// </summary>
    private static void PauseButton(Transform root, Vector2 at, PauseMenu menu)
    {
        Image bg = UIFactory.CreateImage(ButtonPath, root, new Vector2(Layout.Button), HudStyle.Paper, SpriteFactory.Circle(128));
        bg.RectTransform.AnchorMin = bg.RectTransform.AnchorMax = new Vector2(0f, 1f);
        bg.RectTransform.Pivot = new Vector2(0f, 1f);
        bg.RectTransform.AnchoredPosition = at;
        // Two bars: the pause sign.
        for (int i = 0; i < 2; i++)
        {
            Image bar = UIFactory.CreatePanel("Bar " + (i + 1), bg.Transform, new Vector2(Layout.Button * 0.14f, Layout.Button * 0.46f), HudStyle.Ink, 6);
            // The bars sit 13.52 units left and right of the centre and are 14.56 wide, which
            // leaves about 12.5 between them.
            ScreenKit.At(bar, (i == 0 ? -1f : 1f) * Layout.Button * 0.13f, 0f);
            // The bars take no pointer hits, leaving the press to the circle that carries the
            // Button.
            bar.raycastTarget = false;
        }
        Button b = bg.GameObject.AddComponent<Button>(x => x.targetGraphic = bg);
        b.onClick.AddListener(menu.Pause);
    }

    private static GameObject MenuPage(Transform card, PauseMenu menu, Actions actions)
    {
        RectTransform page = Page("Menu", card);
        Title(page.Transform, "Paused");
        float y = Layout.FirstRow;
        Button resume = ScreenKit.Button("Resume", page.Transform, Layout.Big, "Resume", ScreenKit.Mint);
        ScreenKit.Top(resume, y);
        resume.onClick.AddListener(menu.Resume);
        y += Layout.Big.Y + Layout.Gap;
        if (actions.Retry is { } retry)
        {
            Button again = ScreenKit.Button("Retry", page.Transform, Layout.Big, "Retry level", ScreenKit.RibbonColor);
            ScreenKit.Top(again, y);
            // Resume comes first so that time runs and the switched-off behaviours are back on
            // before the scene starts over. Quit below keeps the same order.
            again.onClick.AddListener(() => { menu.Resume(); retry(); });
            y += Layout.Big.Y + Layout.Gap;
        }
        Button settings = ScreenKit.Button("Settings", page.Transform, Layout.Big, "Settings", ScreenKit.Plum);
        ScreenKit.Top(settings, y);
        settings.onClick.AddListener(menu.ShowSettings);
        y += Layout.Big.Y + Layout.Gap;
        Button quit = ScreenKit.Button("Quit", page.Transform, Layout.Big, actions.QuitLabel, Layout.Grey);
        ScreenKit.Top(quit, y);
        quit.onClick.AddListener(() => { menu.Resume(); actions.Quit(); });
        return page.GameObject;
    }

    /// <summary>
    /// Rows read their setting when the page is built and afterwards change their text on their own
    /// input; a setting changed elsewhere does not show here. Seven rows from 210 at 146 apiece end
    /// at 1232, the two buttons at 1388, inside the card's 1480.
    /// </summary>
    private static GameObject SettingsPage(Transform card, PauseMenu menu)
    {
        GameSettings settings = GameSettings.Instance;
        RectTransform page = Page("Settings", card);
        Title(page.Transform, "Settings");
        float y = Layout.FirstRow - 20f;

        VolumeRow(page.Transform, "Music", ref y, settings.MusicVolume, v => settings.MusicVolume = v);
        VolumeRow(page.Transform, "Sound", ref y, settings.SoundVolume, v => settings.SoundVolume = v);
        ChoiceRow(page.Transform, "Haptics", ref y, () => OnOff(settings.Haptics), () => settings.Haptics = !settings.Haptics);
        ChoiceRow(page.Transform, "Hair detail", ref y, () => GameSettings.DetailName(settings.HairDetail),
            () => settings.HairDetail = GameSettings.NextDetail(settings.HairDetail));
        ChoiceRow(page.Transform, "Touch offset", ref y, () => OnOff(settings.TouchOffset), () => settings.TouchOffset = !settings.TouchOffset);
        ChoiceRow(page.Transform, "Fullscreen", ref y, () => OnOff(settings.Fullscreen), () => settings.Fullscreen = !settings.Fullscreen);
        ChoiceRow(page.Transform, "Language", ref y, () => GameSettings.LanguageName(settings.Language), () =>
        {
            // A code missing from the list gives -1, so the next step lands on index 0; the last
            // language also wraps round to the first.
            int i = Array.FindIndex(GameSettings.Languages, l => l.Code == settings.Language);
            settings.Language = GameSettings.Languages[(i + 1) % GameSettings.Languages.Length].Code;
        });

        y += Layout.Gap;
        Button reset = ScreenKit.Button("Reset Progress", page.Transform, Layout.Small, "Reset progress", Layout.Warning);
        // Half a button plus half a gap either side of the centre, ±208, leaves the two buttons 36
        // apart.
        ScreenKit.Top(reset, y, -Layout.Small.X * 0.5f - Layout.Gap * 0.5f);
        reset.onClick.AddListener(menu.ShowConfirm);
        Button back = ScreenKit.Button("Back", page.Transform, Layout.Small, "Back", ScreenKit.Mint);
        ScreenKit.Top(back, y, Layout.Small.X * 0.5f + Layout.Gap * 0.5f);
        back.onClick.AddListener(menu.ShowMenu);
        return page.GameObject;
    }

    private static GameObject ConfirmPage(Transform card, PauseMenu menu, Actions actions)
    {
        RectTransform page = Page("Confirm", card);
        Title(page.Transform, "Start over?");
        Text why = UIFactory.CreateText("Question", page.Transform, new Vector2(Layout.Card.X - 120f, 330f),
            "Every level, all your cash and every shop upgrade go back to the start. Your settings stay.", 50f, TextAnchor.MiddleCenter, ScreenKit.Ink);
        ScreenKit.Top(why, Layout.FirstRow);
        Button yes = ScreenKit.Button("Reset", page.Transform, Layout.Big, "Reset progress", Layout.Warning);
        ScreenKit.Top(yes, Layout.FirstRow + 380f);
        // Progress is wiped while the game is still frozen; then the pause ends, and AfterReset
        // moves on last, with the reset already done.
        yes.onClick.AddListener(() =>
        {
            ProgressReset.Run(World.Require());
            menu.Resume();
            actions.AfterReset();
        });
        Button no = ScreenKit.Button("Keep", page.Transform, Layout.Big, "Keep my progress", ScreenKit.Mint);
        // This button ends at 946, which ConfirmHeight must cover.
        ScreenKit.Top(no, Layout.FirstRow + 380f + Layout.Big.Y + Layout.Gap);
        // Goes back to the settings, where the question was opened; Escape on this page leads to
        // the menu instead.
        no.onClick.AddListener(menu.ShowSettings);
        return page.GameObject;
    }

    // ------------------------------------------------------------------ parts

    private static RectTransform Page(string name, Transform card)
    {
        RectTransform page = UIFactory.CreateRect(name, card, Layout.Card);
        page.Stretch();
        return page;
    }

    private static void Title(Transform page, string title)
    {
        Text t = UIFactory.CreateText("Title", page, new Vector2(Layout.Card.X - 80f, 130f), title, 88f, TextAnchor.MiddleCenter, ScreenKit.Plum);
        ScreenKit.Top(t, 50f);
    }

    /// <summary>
    /// The label's box starts one inset from the card's left edge: its centre is at -460 + 70 + 165
    /// = -225, so it spans -390 to -60.
    /// </summary>
    private static Text RowLabel(Transform page, string label, float y)
    {
        Text t = UIFactory.CreateText(label + " Label", page, new Vector2(Layout.LabelWidth, Layout.Row), label, 52f, TextAnchor.MiddleLeft, ScreenKit.Ink);
        ScreenKit.Top(t, y, -Layout.Card.X * 0.5f + Layout.Inset + Layout.LabelWidth * 0.5f);
        return t;
    }

    private static void VolumeRow(Transform page, string label, ref float y, float value, Action<float> set)
    {
        RowLabel(page, label, y);
        Slider s = UIFactory.CreateSlider(label, page, new Vector2(Layout.ControlWidth, Layout.Row * 0.7f), 0f, 1f, value);
        // The slider is 0.7 of a row high, so 0.15 of a row above it centres it on its label.
        ScreenKit.Top(s, y + Layout.Row * 0.15f, Layout.Card.X * 0.5f - Layout.Inset - Layout.ControlWidth * 0.5f);
        Text percent = UIFactory.CreateText("Percent", s.Transform, new Vector2(140f, Layout.Row * 0.7f), Percent(value), 40f, TextAnchor.MiddleLeft, ScreenKit.Plum);
        percent.raycastTarget = false;
        percent.RectTransform.AnchorMin = percent.RectTransform.AnchorMax = new Vector2(0f, 0.5f);
        percent.RectTransform.Pivot = new Vector2(1f, 0.5f);
        // The percentage ends 16 units left of the slider, over the right part of the label's box.
        // That leaves a volume label about 194 units before the two texts meet.
        percent.RectTransform.AnchoredPosition = new Vector2(-16f, 0f);
        s.onValueChanged.AddListener(v =>
        {
            set(v);
            percent.text = Percent(v);
        });
        y += Layout.Row + Layout.Gap;
    }

    // A setting with a few values: the button shows the value and steps to the next on a press.
    private static void ChoiceRow(Transform page, string label, ref float y, Func<string> shown, Action next)
    {
        RowLabel(page, label, y);
        Button b = ScreenKit.Button(label, page, new Vector2(Layout.ControlWidth, Layout.Row), shown(), Layout.Choice);
        ScreenKit.Top(b, y, Layout.Card.X * 0.5f - Layout.Inset - Layout.ControlWidth * 0.5f);
        Text text = b.GameObject.GetComponentInChildren<Text>()!;
        text.color = ScreenKit.Ink;
        // The value is changed before it is read back, otherwise the button would show the
        // previous one.
        b.onClick.AddListener(() =>
        {
            next();
            text.text = shown();
        });
        y += Layout.Row + Layout.Gap;
    }

    private static string OnOff(bool on) => on ? "On" : "Off";

    /// <summary>
    /// Takes a fraction from 0 to 1 and rounds to a whole number: 0.456 gives "46%".
    /// </summary>
    private static string Percent(float v) => (v * 100f).ToString("0", CultureInfo.InvariantCulture) + "%";

    private static class Layout
    {
        public const int SortOrder = 500;
        public const float Button = 104f;
        public const float Margin = 40f;
        /// <summary>
        /// The width is shared by the pages; the height is the settings page's, the tallest.
        /// </summary>
        public static readonly Vector2 Card = new(920f, 1480f);
        public const float FirstRow = 230f;
        public const float ConfirmHeight = 1020f;
        public static readonly Vector2 Big = new(620f, 150f);
        public static readonly Vector2 Small = new(380f, 120f);
        public const float Gap = 36f;
        public const float Row = 110f;
        public const float Inset = 70f;
        public const float LabelWidth = 330f;
        /// <summary>
        /// Label, control and both insets have to fit the card's width: 330 + 430 + 140 = 900 of
        /// 920, leaving 20 between label and control.
        /// </summary>
        public const float ControlWidth = 430f;
        public static readonly Color Grey = Color.FromHex("#B9ABA0");
        public static readonly Color Warning = Color.FromHex("#E0564A");
        public static readonly Color Choice = Color.FromHex("#F3E6DA");
    }
}
