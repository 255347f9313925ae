/*
 * Builds the hair studio's controls once, in code, and wires them to the studio. Build first adds
 * the view component, then calls one builder per panel; each creates its widgets, attaches
 * handlers that call the studio or the view, and stores on the view the parts it must reach later.
 * Positions come from running cursors passed by ref: x moves right along the top bar, y moves down
 * a column from a negative start. Handlers capture the studio and view and read them when the
 * event fires, so a click acts on the state of that moment.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;
using Fringe.Engine.UI;
using Fringe.Game.Content;

namespace Fringe.Game.UI;

/// <summary>
/// The hair studio's panels: a top bar (file name, save, load, undo, status), the hair column
/// (clients, host, new layer, layers), the layer column (properties, brush, control points, colour
/// from texture) and the tool bar with the key line. <see cref="HairStudioView"/> keeps them in
/// step with the studio and lays them out for wide and tall windows.
/// </summary>
public static class HairStudioPanel
{
    /// <summary>Property sliders: key, label, range.</summary>
    public static readonly (string Key, string Label, float Min, float Max)[] Properties =
    [
        ("width", "Width", 0.05f, 2f), ("taper", "Taper", 0f, 1f), ("length", "Length", 1f, 30f),
        ("stiffness", "Stiffness", 0f, 1f), ("gravity", "Gravity", 0f, 0.1f), ("specular", "Specular", 0f, 1f),
        ("gloss", "Gloss", 0f, 1f),
    ];

    /// <summary>
    /// Returns the view with its panel fields filled. The studio should already hold its starting
    /// client, host, file name and settings, because the builders read them for the first texts,
    /// tints and slider values.
    /// </summary>
    public static HairStudioView Build(Canvas canvas, HairStudio studio, (string Name, Texture2D Texture)[] textures)
    {
        Transform root = canvas.Transform;
        // The view has to exist before any panel is built: the builders write their widgets into
        // its fields, and some handlers capture it.
        HairStudioView view = canvas.GameObject.AddComponent<HairStudioView>(v => { v.studio = studio; v.canvas = canvas; });
        view.top = TopBar(root, studio, view);
        view.left = HairColumn(root, studio, view);
        view.right = LayerColumn(root, studio, view, textures);
        view.tools = ToolBar(root, studio, view);
        view.keys = UIFactory.CreateText("Keys", root, new Vector2(Layout.ToolsWidth, 24f),
            "G grow · S save · L load · Z undo · 1-9 brushes · Q select · W/E/R move/turn/scale · Tab layer · Del delete · arrows/O orbit",
            Layout.Small, TextAnchor.MiddleCenter, Layout.Ink).RectTransform;
        // Starts as a hidden one-by-one image. Its raycast target is switched off so that, while
        // shown, it does not take pointer input from what lies under it.
        view.selection = UIFactory.CreateImage("Selection Rectangle", root, Vector2.One, Layout.Selection).RectTransform;
        view.selection.GameObject.SetActive(false);
        view.selection.GameObject.GetComponent<Image>()!.raycastTarget = false;
        return view;
    }

    // ------------------------------------------------------------------ top bar

    private static RectTransform TopBar(Transform root, HairStudio studio, HairStudioView view)
    {
        Image bar = UIFactory.CreatePanel("Top Bar", root, new Vector2(0f, Layout.TopHeight), Layout.Panel, 0);
        RectTransform rt = bar.RectTransform;
        // Both anchors sit on the parent's top edge, at its left and right ends, so a width delta
        // of 0 means the parent's full width. The pivot at the top makes the bar hang down from
        // that edge.
        rt.AnchorMin = new Vector2(0f, 1f);
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 1f);
        rt.SizeDelta = new Vector2(0f, Layout.TopHeight);
        float x = Layout.Pad;
        Place(UIFactory.CreateText("Title", bar.Transform, new Vector2(150f, 40f), "Hair studio", Layout.Heading, TextAnchor.MiddleLeft, Layout.Ink).RectTransform, ref x, 10f);
        Place(UIFactory.CreateText("File Label", bar.Transform, new Vector2(40f, 40f), "File", Layout.Body, TextAnchor.MiddleRight, Layout.Ink).RectTransform, ref x, 6f);
        // Stored on the view before the Save and Load buttons are made; their handlers read
        // view.file.Text at the click, so they use the name as it then stands in the field.
        view.file = FileField(bar.Transform, studio);
        Place(view.file.RectTransform, ref x, 10f);
        Place(Button(bar.Transform, "Save (S)", 96f, () => studio.Save(view.file.Text)).RectTransform, ref x, 6f);
        Place(Button(bar.Transform, "Load (L)", 96f, () => studio.Load(view.file.Text)).RectTransform, ref x, 6f);
        Place(Button(bar.Transform, "Undo (Z)", 96f, studio.Undo).RectTransform, ref x, 14f);
        // The last item in the row, so nothing needs the cursor after it. The widths and gaps
        // before it put its left edge at 742; with wrapping off, a long message stays on one line.
        view.status = UIFactory.CreateText("Status", bar.Transform, new Vector2(420f, 40f), "", Layout.Body, TextAnchor.MiddleLeft, Layout.Ink);
        view.status.wrap = false;
        Place(view.status.RectTransform, ref x, 0f);
        return rt;
    }

    /// <summary>
    /// The text is 184 wide in a 200 box, and the field edits that same text object. A typed name
    /// reaches the studio when editing ends, not at each key.
    /// </summary>
    private static InputField FileField(Transform parent, HairStudio studio)
    {
        Image box = UIFactory.CreatePanel("File Name", parent, new Vector2(200f, 38f), Color.White, 12);
        Text t = UIFactory.CreateText("Text", box.Transform, new Vector2(184f, 38f), studio.FileName, Layout.Body, TextAnchor.MiddleLeft, Layout.Ink);
        t.wrap = false;
        InputField field = box.GameObject.AddComponent<InputField>(f =>
        {
            f.textComponent = t;
            f.targetGraphic = box;
            f.characterLimit = 40;
        });
        // Seeds the field without raising events, so filling in the studio's own name does not
        // count as an edit.
        field.SetTextWithoutNotify(studio.FileName);
        field.onEndEdit.AddListener(name => studio.SetFileName(name));
        return field;
    }

    // ------------------------------------------------------------------ hair column

    private static RectTransform HairColumn(Transform root, HairStudio studio, HairStudioView view)
    {
        Image panel = UIFactory.CreatePanel("Hair Column", root, new Vector2(Layout.ColumnWidth, Layout.ColumnHeight), Layout.Panel, 24);
        Transform p = panel.Transform;
        float y = -Layout.Pad;
        Heading(p, "Client", ref y);
        IReadOnlyList<ClientDescriptor> clients = ClientPresets.All;
        for (int i = 0; i < clients.Count; i++)
        {
            // Declared inside the loop so that each button's handler keeps its own client;
            // capturing i instead would leave all handlers with the final index.
            ClientDescriptor c = clients[i];
            Button b = Button(p, c.Name, Layout.ClientSize.X, () => studio.PickClient(c), c == studio.client ? Layout.Accent : Layout.Idle, Layout.ClientSize.Y);
            // Three to a row: columns start at 12, 106 and 200, and the third ends at 288, one pad
            // short of the column's 300.
            Corner(b.RectTransform, Layout.Pad + (i % 3) * (Layout.ClientSize.X + 6f), y - (i / 3) * (Layout.ClientSize.Y + 5f));
        }
        // Adding 2 before the integer division rounds the row count up: 7 clients give 9 / 3 = 3
        // rows, so y drops by 3 x 31 + 6 = 99.
        y -= (clients.Count + 2) / 3 * (Layout.ClientSize.Y + 5f) + 6f;
        Heading(p, "Host", ref y);
        string[] hosts = ["Scalp", "Beard", "Brows"];
        for (int i = 0; i < hosts.Length; i++)
        {
            // The index is cast straight to the enum, so the order of the names above must match
            // the values of HairHost.
            HairHost h = (HairHost)i;
            Button b = Button(p, hosts[i], 86f, () => studio.PickHost(h), h == studio.host ? Layout.Accent : Layout.Idle);
            Corner(b.RectTransform, Layout.Pad + i * 92f, y);
        }
        y -= Layout.Row + 6f;
        Heading(p, "New layer", ref y);
        view.types = new Image[4];
        for (int i = 0; i < 4; i++)
        {
            // A copy per pass, since the handler runs after the loop has ended. The click goes
            // through the view, and view.types is indexed by the same type number.
            int type = i;
            Button b = Button(p, HairStudio.TypeName(i), 64f, () => view.PickType(type));
            Corner(b.RectTransform, Layout.Pad + i * 68f, y);
            view.types[i] = b.GameObject.GetComponent<Image>()!;
        }
        y -= Layout.Row + 4f;
        // The slider gives a float; the cast drops the fraction before the studio stores it. The
        // view is refreshed by hand here because the handler only sets a field.
        view.density = LabelledSlider(p, "Density", 20_000f, 400_000f, studio.newDensity, ref y, v => { studio.newDensity = (int)v; view.Refresh(); });
        view.startLength = LabelledSlider(p, "Start length", 5f, 100f, studio.newLength, ref y, v => { studio.newLength = (int)v; view.Refresh(); });
        Corner(Button(p, "Grow layer (G)", Layout.ColumnWidth - 2f * Layout.Pad, studio.Generate).RectTransform, Layout.Pad, y);
        y -= Layout.Row + 10f;
        Heading(p, "Layers", ref y);
        view.layers = UIFactory.CreateRect("Layer List", p, new Vector2(Layout.ColumnWidth - 2f * Layout.Pad, Layout.MaxLayers * (Layout.Row + 4f)));
        Corner(view.layers, Layout.Pad, y);
        // Reserves the full list height, 4 x 34 = 136, however many layers exist, so the delete
        // button below keeps its place.
        y -= Layout.MaxLayers * (Layout.Row + 4f);
        Corner(Button(p, "Delete layer (Del)", Layout.ColumnWidth - 2f * Layout.Pad, studio.DeleteLayer, Layout.Warn).RectTransform, Layout.Pad, y);
        return panel.RectTransform;
    }

    // ------------------------------------------------------------------ layer column

    private static RectTransform LayerColumn(Transform root, HairStudio studio, HairStudioView view, (string Name, Texture2D Texture)[] textures)
    {
        Image panel = UIFactory.CreatePanel("Layer Column", root, new Vector2(Layout.ColumnWidth, Layout.ColumnHeight), Layout.Panel, 24);
        Transform p = panel.Transform;
        float y = -Layout.Pad;
        Heading(p, "Layer properties", ref y);
        view.properties = new Slider[Properties.Length];
        for (int i = 0; i < Properties.Length; i++)
        {
            // The key is a fresh variable in each pass, so each slider sets its own property.
            // view.properties keeps the order of Properties; an index into one is valid for the
            // other.
            var (key, label, min, max) = Properties[i];
            view.properties[i] = LabelledSlider(p, label, min, max, studio.Property(key), ref y, v => studio.SetProperty(key, v));
        }
        y -= 4f;
        Heading(p, "Brush", ref y);
        // Without hair the slider shows the fallback and changes are dropped. The handler looks up
        // studio.hair on each change rather than keeping the one present at build time.
        LabelledSlider(p, "Size", 0.005f, 0.15f, studio.hair?.brushSize ?? 0.03f, ref y, v => { if (studio.hair != null) studio.hair.brushSize = v; });
        LabelledSlider(p, "Strength", 1f, 80f, studio.hair?.brushIntensity ?? 20f, ref y, v => { if (studio.hair != null) studio.hair.brushIntensity = v; });
        y -= 4f;
        Heading(p, "Control points", ref y);
        LabelledSlider(p, "Soft reach", 0f, 0.1f, studio.hair?.cPointsSoft ?? 0f, ref y, v => { if (studio.hair != null) studio.hair.cPointsSoft = v; });
        string[] handles = ["Move (W)", "Turn (E)", "Scale (R)"];
        view.handles = new Image[handles.Length];
        for (int i = 0; i < handles.Length; i++)
        {
            // As with the hosts, the labels must stay in the order of the enum's values, and
            // view.handles is indexed by that value.
            var h = (HairStudio.Handle)i;
            Button b = Button(p, handles[i], 86f, () => studio.PickHandle(h));
            Corner(b.RectTransform, Layout.Pad + i * 92f, y);
            view.handles[i] = b.GameObject.GetComponent<Image>()!;
        }
        y -= Layout.Row + 10f;
        Heading(p, "Colour from texture", ref y);
        for (int i = 0; i < textures.Length; i++)
        {
            var (name, texture) = textures[i];
            Button b = Button(p, name, 86f, () => studio.ColourFrom(texture, name));
            // One row with no wrapping: three buttons fit, the third ending at 282; a fourth would
            // start at 288 and cross the panel's edge.
            Corner(b.RectTransform, Layout.Pad + i * 92f, y);
        }
        return panel.RectTransform;
    }

    // ------------------------------------------------------------------ tool bar

    private static RectTransform ToolBar(Transform root, HairStudio studio, HairStudioView view)
    {
        // The height holds two rows of buttons with a gap of 6 above, between and below: 60 + 18 =
        // 78. At eight to a row that is room for 16 tools.
        Image bar = UIFactory.CreatePanel("Tool Bar", root, new Vector2(Layout.ToolsWidth, 2f * Layout.Row + 3f * 6f), Layout.Panel, 20);
        view.toolButtons = new Image[HairStudio.Tools.Length];
        for (int i = 0; i < HairStudio.Tools.Length; i++)
        {
            int index = i;
            // Only the first nine tools show a digit, matching the 1-9 keys named in the key line;
            // index 0 reads "1", and index 9 onwards has the bare label.
            string label = (i < 9 ? (i + 1) + " " : "") + HairStudio.Tools[i].Label;
            Button b = Button(bar.Transform, label, Layout.ToolWidth, () => studio.PickTool(index));
            // Index 8 starts the second row, at x 6 and y -42.
            Corner(b.RectTransform, 6f + (i % 8) * (Layout.ToolWidth + 4f), -6f - (i / 8) * (Layout.Row + 6f));
            view.toolButtons[i] = b.GameObject.GetComponent<Image>()!;
        }
        return bar.RectTransform;
    }

    // ------------------------------------------------------------------ parts

    private static Button Button(Transform parent, string label, float width, Action onClick, Color? colour = null, float height = Layout.Row)
    {
        // The label also names the object, with spaces turned to underscores. A null colour means
        // the idle tint.
        Button b = UIFactory.CreateButton(label.Replace(' ', '_'), parent, new Vector2(width, height), label, onClick, colour ?? Layout.Idle);
        Text t = b.GetComponentInChildren<Text>()!;
        t.fontSize = Layout.Body;
        t.wrap = false;
        return b;
    }

    /// <summary>
    /// Moves y down 26, the text's 24 plus a gap of 2, so the caller can place the next control at
    /// y directly.
    /// </summary>
    private static void Heading(Transform parent, string text, ref float y)
    {
        Text t = UIFactory.CreateText(text, parent, new Vector2(Layout.ColumnWidth - 2f * Layout.Pad, 24f), text, Layout.Body, TextAnchor.MiddleLeft, Layout.Muted);
        Corner(t.RectTransform, Layout.Pad, y);
        y -= 26f;
    }

    /// <summary>
    /// Puts the label at the left and the slider from 136 to 288, then moves y down by 32. The
    /// starting value is clamped for display only; nothing is written back to the studio.
    /// </summary>
    private static Slider LabelledSlider(Transform parent, string label, float min, float max, float value, ref float y, Action<float> changed)
    {
        Text t = UIFactory.CreateText(label, parent, new Vector2(120f, Layout.Row), label, Layout.Body, TextAnchor.MiddleLeft, Layout.Ink);
        t.wrap = false;
        Corner(t.RectTransform, Layout.Pad, y);
        Slider s = UIFactory.CreateSlider(label + " Slider", parent, new Vector2(Layout.ColumnWidth - 2f * Layout.Pad - 124f, 24f), min, max, Math.Clamp(value, min, max));
        // The slider is 24 high in a row of 30, so it is lowered by 3 to centre it on its label.
        Corner(s.RectTransform, Layout.Pad + 124f, y - (Layout.Row - 24f) * 0.5f);
        // Attached after the slider has its starting value, so building the panel does not call
        // the handler.
        s.onValueChanged.AddListener(v => changed(v));
        y -= Layout.Row + 2f;
        return s;
    }

    /// <summary>
    /// Sets an item left-aligned and vertically centred in its parent, then advances x by its width
    /// plus the gap. The width is read from SizeDelta, so the size must be set beforehand.
    /// </summary>
    private static void Place(RectTransform rt, ref float x, float gap)
    {
        rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 0.5f);
        rt.Pivot = new Vector2(0f, 0.5f);
        rt.AnchoredPosition = new Vector2(x, 0f);
        x += rt.SizeDelta.X + gap;
    }

    /// <summary>
    /// Measures from the parent's top left corner to the item's own, so y is negative going down.
    /// Unlike Place it moves no cursor; callers step y themselves.
    /// </summary>
    internal static void Corner(RectTransform rt, float x, float y)
    {
        rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 1f);
        rt.Pivot = new Vector2(0f, 1f);
        rt.AnchoredPosition = new Vector2(x, y);
    }

    internal static class Layout
    {
        public const float TopHeight = 56f, Pad = 12f, Row = 30f;
        /// <summary>
        /// The height is fixed and does not grow with the content. The hair column uses 462 plus 31
        /// per client row, so six rows, or 18 clients, reach 648.
        /// </summary>
        public const float ColumnWidth = 300f, ColumnHeight = 650f;
        /// <summary>
        /// Eight buttons with their gaps take 832; the extra 8 leaves a margin of 6 at each side,
        /// as the last button ends at 834 of 840.
        /// </summary>
        public const float ToolWidth = 100f, ToolsWidth = 8f * (ToolWidth + 4f) + 8f;
        public const int MaxLayers = 4;
        public const float Heading = 24f, Body = 16f, Small = 14f;
        public static readonly Vector2 ClientSize = new(88f, 26f);
        // Near opaque: the chair and the body behind must not show through the controls.
        public static readonly Color Panel = new(1f, 0.97f, 0.93f, 0.98f);
        public static readonly Color Ink = UIFactory.Ink;
        public static readonly Color Muted = new(0.45f, 0.4f, 0.45f);
        public static readonly Color Idle = new(0.55f, 0.5f, 0.56f);
        public static readonly Color Accent = UIFactory.Accent;
        public static readonly Color Warn = new(0.75f, 0.3f, 0.3f);
        public static readonly Color Selection = new(0.3f, 0.55f, 1f, 0.25f);
    }
}
