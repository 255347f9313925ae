/*
 * Mirrors a hair editing session onto its UI widgets. Refresh pushes the studio's state into
 * buttons, sliders, texts and layer rows; it runs at start, on the studio's Changed event, after a
 * type pick, and from LateUpdate when the layer count or active layer differs from what was last
 * drawn. LateUpdate also updates the drag rectangle and calls Arrange when the window switches
 * between wide and tall. Arrange writes back to the studio as well, so that the head is framed in
 * the space the panels leave.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.UI;
using Fringe.Game.Content;
using static Fringe.Game.UI.HairStudioPanel;

namespace Fringe.Game.UI;

/// <summary>
/// Keeps the studio's panels in step with <see cref="HairStudio"/> (tool, layers, sliders, status)
/// and lays them out: on a wide window the columns stand left and right of the head; on a tall one
/// they sit under it, with the tool bar between.
/// </summary>
public sealed class HairStudioView : Behaviour
{
    public HairStudio? studio;
    public Canvas? canvas;
    public RectTransform? top, left, right, tools, keys, selection, layers;
    /// <summary>
    /// Position carries meaning: image i stands for tool index i, type i or handle value i, and
    /// slider i below for Properties[i], so the arrays must be filled in that order.
    /// </summary>
    public Image[] toolButtons = [], types = [], handles = [];
    public Slider[] properties = [];
    public Slider? density, startLength;
    public InputField? file;
    public Text? status;

    /// <summary>
    /// What the layer rows were last built from. No count equals -1, so a hair object that appears
    /// after Start still triggers a first build.
    /// </summary>
    private int _shownLayers = -1, _shownActive = -1;
    /// <summary>
    /// Null until the first Arrange, so the first LateUpdate with a canvas and a studio lays the
    /// panels out whatever the window's shape.
    /// </summary>
    private bool? _tall;
    private readonly List<GameObject> _layerRows = new();

    /// <summary>
    /// The studio must be assigned before this runs and stay the same until OnDisable, because both
    /// read the field to add and remove the same handler.
    /// </summary>
    protected override void OnEnable()
    {
        if (studio != null) studio.Changed += Refresh;
    }

    protected override void OnDisable()
    {
        if (studio != null) studio.Changed -= Refresh;
    }

    protected override void Start() => Refresh();

    protected override void LateUpdate()
    {
        if (canvas == null || studio == null) return;
        Vector2 size = canvas.Size;
        // The 1.1 factor keeps nearly square windows in the wide layout: 1000 x 1050 is wide, 1000
        // x 1200 is tall.
        bool tall = size.Y > size.X * 1.1f;
        if (tall != _tall) Arrange(tall, size);
        ShowSelection();
        // Catches layer changes made directly on the hair without Changed being raised.
        // RefreshLayers stores the new values, so this fires once per change.
        if (studio.hair is { } hair && (hair.layerPropertisList.Count != _shownLayers || hair.editActiveLayerNumber != _shownActive)) Refresh();
    }

    public void PickType(int type)
    {
        if (studio == null) return;
        studio.newType = type;
        Refresh();
    }

    /// <summary>Shows the studio's current state.</summary>
    public void Refresh()
    {
        if (studio == null) return;
        for (int i = 0; i < toolButtons.Length; i++) toolButtons[i].color = i == studio.ToolIndex ? Layout.Accent : Layout.Idle;
        for (int i = 0; i < types.Length; i++) types[i].color = i == studio.newType ? Layout.Accent : Layout.Idle;
        for (int i = 0; i < handles.Length; i++) handles[i].color = i == (int)studio.handle ? Layout.Accent : Layout.Idle;
        if (status != null) status.text = studio.Status;
        // Text the player is still typing is left alone; the name is written once the field has
        // lost focus. Setting it without notifying keeps this update from looking like player
        // input.
        if (file != null && !file.IsFocused) file.SetTextWithoutNotify(studio.FileName);
        for (int i = 0; i < properties.Length; i++) properties[i].SetValueWithoutNotify(studio.Property(Properties[i].Key));
        if (density != null) Label(density, $"Density {studio.newDensity / 1000}k");
        if (startLength != null) Label(startLength, $"Start length {studio.newLength}%");
        RefreshLayers();
    }

    /// <summary>
    /// Finds the caption by sibling order, so inserting an object between a text and its slider
    /// breaks the link. A slider that comes first, or follows something without a Text, is skipped.
    /// </summary>
    private static void Label(Slider s, string text)
    {
        // The label is the text laid out just before the slider.
        Transform parent = s.Transform.Parent!;
        int i = s.Transform.GetSiblingIndex();
        if (i > 0 && parent.GetChild(i - 1).GetComponent<Text>() is { } t) t.text = text;
    }

    /// <summary>
    /// Rebuilds the whole list instead of updating rows, showing at most Layout.MaxLayers of them.
    /// </summary>
    private void RefreshLayers()
    {
        if (studio?.hair is not { } hair || layers == null) return;
        int count = hair.layerPropertisList.Count;
        _shownLayers = count;
        _shownActive = hair.editActiveLayerNumber;
        foreach (GameObject row in _layerRows) GameObject.Destroy(row);
        _layerRows.Clear();
        // Scrolls just far enough to keep the active layer in view. With room for 5 rows and 10
        // layers, active index 7 gives min(3, 5) = 3, so rows 3 to 7; index 9 gives 5, so rows 5
        // to 9; index 1 gives a negative number, raised to 0.
        int first = Math.Max(0, Math.Min(hair.editActiveLayerNumber - Layout.MaxLayers + 1, count - Layout.MaxLayers));
        for (int i = first; i < count && i < first + Layout.MaxLayers; i++)
        {
            // The click handler needs its own copy: a for loop shares one variable across its
            // passes, so capturing i would make each button switch to the value i had at the end.
            int layer = i;
            // The buffer list can be shorter than the layer list; a layer without a buffer counts
            // as 0 records.
            int records = i < hair.hairBuffer.Count ? hair.hairBuffer[i].Count : 0;
            string label = $"{i + 1}. {HairStudio.TypeName(hair.layerPropertisList[i].type)} · {records} records";
            Button b = UIFactory.CreateButton("Layer " + (i + 1), layers.Transform, new Vector2(layers.SizeDelta.X, Layout.Row), label,
                () => studio.SwitchLayer(layer), i == hair.editActiveLayerNumber ? Layout.Accent : Layout.Idle);
            b.GetComponentInChildren<Text>()!.fontSize = Layout.Body;
            Corner(b.RectTransform, 0f, -(i - first) * (Layout.Row + 4f));
            _layerRows.Add(b.GameObject);
        }
        if (count == 0)
        {
            Text none = UIFactory.CreateText("No Layers", layers.Transform, new Vector2(layers.SizeDelta.X, Layout.Row), "No layers yet: grow one (G)",
                Layout.Body, TextAnchor.MiddleLeft, Layout.Muted);
            Corner(none.RectTransform, 0f, 0f);
            // The placeholder is tracked like a row, so the next refresh removes it.
            _layerRows.Add(none.GameObject);
        }
    }

    private void Arrange(bool tall, Vector2 size)
    {
        _tall = tall;
        float toolsHeight = tools?.SizeDelta.Y ?? 0f;
        if (tall)
        {
            // Columns side by side at the bottom, the tool bar and key line above them.
            float w = (size.X - 3f * Layout.Pad) * 0.5f;
            // The width w is half of what remains after three pads: one at each edge and one
            // between the columns.
            Bottom(left, Layout.Pad, Layout.Pad, new Vector2(0f, 0f), w);
            Bottom(right, -Layout.Pad, Layout.Pad, new Vector2(1f, 0f), w);
            Bottom(tools, 0f, Layout.ColumnHeight + 2f * Layout.Pad, new Vector2(0.5f, 0f));
            Bottom(keys, 0f, Layout.ColumnHeight + 2.5f * Layout.Pad + toolsHeight, new Vector2(0.5f, 0f));
            // The key line wraps onto two lines within the narrow width instead of running off it.
            if (keys != null) keys.SizeDelta = new Vector2(size.X - 2f * Layout.Pad, 40f);
        }
        else
        {
            Side(left, new Vector2(0f, 1f), Layout.Pad);
            Side(right, new Vector2(1f, 1f), -Layout.Pad);
            Bottom(tools, 0f, Layout.Pad, new Vector2(0.5f, 0f));
            Bottom(keys, 0f, Layout.Pad * 1.5f + toolsHeight, new Vector2(0.5f, 0f));
            if (keys != null) keys.SizeDelta = new Vector2(Layout.ToolsWidth, 24f);
        }
        // Where the head shows: the middle of what the panels leave free.
        float topFree = Layout.TopHeight, bottomFree = tall ? Layout.ColumnHeight + 3f * Layout.Pad + toolsHeight + 40f : toolsHeight + 3f * Layout.Pad + 24f;
        // Despite their names, topFree and bottomFree are the heights the panels take up; the
        // centre is the midpoint between them, measured from the bottom.
        float centre = (size.Y - topFree + bottomFree) * 0.5f;
        if (studio == null) return;
        // Converts the centre to a range where 0 is mid-window and 1 the top edge. With height
        // 1000, 100 taken above and 300 below, the centre is 600 and the shift 0.2.
        studio.viewShift = (centre / size.Y - 0.5f) * 2f;
        // On a tall window the head has the top half, and the narrow width: stand back.
        studio.viewDistance = tall ? 1.9f : 1f;
    }

    private static void Side(RectTransform? rt, Vector2 anchor, float x)
    {
        if (rt == null) return;
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = anchor;
        rt.SizeDelta = new Vector2(Layout.ColumnWidth, Layout.ColumnHeight);
        rt.AnchoredPosition = new Vector2(x, -Layout.TopHeight - Layout.Pad);
    }

    /// <summary>
    /// Anchor and pivot are the same point, so x and y are offsets from that point of the parent.
    /// Without a width the size is left as it is; with one, it never goes below Layout.ColumnWidth.
    /// </summary>
    private static void Bottom(RectTransform? rt, float x, float y, Vector2 anchor, float width = -1f)
    {
        if (rt == null) return;
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = anchor;
        if (width > 0f) rt.SizeDelta = new Vector2(Math.Max(width, Layout.ColumnWidth), Layout.ColumnHeight);
        rt.AnchoredPosition = new Vector2(x, y);
    }

    private void ShowSelection()
    {
        if (selection == null || canvas == null || studio == null) return;
        // No drag means no pair to unpack, so the pattern fails and the rectangle is hidden.
        if (studio.DragRect is not var (a, b))
        {
            if (selection.GameObject.ActiveSelf) selection.GameObject.SetActive(false);
            return;
        }
        if (!selection.GameObject.ActiveSelf) selection.GameObject.SetActive(true);
        float s = canvas.ScaleFactor;
        selection.AnchorMin = selection.AnchorMax = selection.Pivot = Vector2.Zero;
        // The drag may run in any direction, so the lower corner and size come from Min and Abs,
        // then go from pixels to canvas units. Corners (300, 200) and (100, 500) at scale 2 give
        // position (50, 100) and size (100, 150).
        selection.AnchoredPosition = Vector2.Min(a, b) / s;
        selection.SizeDelta = Vector2.Abs(b - a) / s;
    }
}
