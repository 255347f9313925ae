/*
 * Builds ready-made widget trees out of game objects and components, for scenes set up in code.
 * CreateRect makes the bare object, CreateImage and CreateText put a graphic on one, CreatePanel
 * narrows CreateImage to a sliced rounded sprite, and the widget builders assemble such parts and
 * add the control that drives them. References between parts are handed over in the AddComponent
 * callbacks, so a part has to be built before the control that points at it. The class holds no
 * state beyond its shared colours. Duplicate stands apart, as it copies an existing image instead
 * of composing a new one.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;

namespace Fringe.Engine.UI;

/// <summary>
/// Builds the usual widgets as object trees with sensible looks (rounded panels, the system font),
/// for scenes written in code. Everything is centred in its parent; set anchors, position and
/// size afterwards. Child names are stable ("Background", "Fill Area/Fill", "Viewport/Content"...).
/// </summary>
public static class UIFactory
{
    public static readonly Color Accent = Color.FromHex("#FF7A59");
    public static readonly Color Ink = Color.FromHex("#2E2A3A");
    public static readonly Color Paper = Color.FromHex("#FFF8F0");

    public static Canvas CreateCanvas(string name = "Canvas", int sortOrder = 0)
    {
        // The object gets no parent, so a canvas starts a tree of its own; widgets are then
        // created with its transform as their parent.
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        return go.AddComponent<Canvas>(c => c.sortOrder = sortOrder);
    }

    public static RectTransform CreateRect(string name, Transform parent, Vector2 size)
    {
        var go = new GameObject(name, parent);
        RectTransform rt = go.AddComponent<RectTransform>();
        // Only the size delta is set. Anchors, pivot and position keep the component's defaults,
        // so the builders below override them wherever a part must stick to an edge.
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A rounded panel (nine-sliced) or, with <paramref name="sprite"/>, any picture.</summary>
    public static Image CreateImage(string name, Transform parent, Vector2 size, Color color, Sprite? sprite = null, ImageType type = ImageType.Simple)
    {
        RectTransform rt = CreateRect(name, parent, size);
        return rt.GameObject.AddComponent<Image>(i =>
        {
            i.color = color;
            // Stored as given, null included: rounded corners come only from a caller that passes
            // a rounded sprite, as CreatePanel does.
            i.sprite = sprite;
            i.type = type;
        });
    }

    /// <summary>
    /// The sliced type belongs with the rounded sprite: the corners keep their size while the
    /// middle stretches. Drawn as a simple image, they would be distorted with the rect.
    /// </summary>
    public static Image CreatePanel(string name, Transform parent, Vector2 size, Color color, int radius = 32)
        => CreateImage(name, parent, size, color, SpriteFactory.RoundedPanel(radius), ImageType.Sliced);

    public static Text CreateText(string name, Transform parent, Vector2 size, string text, float fontSize = 48f,
        TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null)
    {
        RectTransform rt = CreateRect(name, parent, size);
        return rt.GameObject.AddComponent<Text>(t =>
        {
            t.text = text;
            t.fontSize = fontSize;
            t.alignment = alignment;
            // A default argument must be a compile-time constant, which Ink is not, so null stands
            // for it.
            t.color = color ?? Ink;
        });
    }

    /// <summary>A rounded button with a centred label child "Text".</summary>
    public static Button CreateButton(string name, Transform parent, Vector2 size, string label, Action? onClick = null, Color? color = null)
    {
        Image bg = CreatePanel(name, parent, size, color ?? Accent, 36);
        // The button sits on the panel's own object and uses that panel's image as its target
        // graphic, so the image has to exist first.
        Button b = bg.GameObject.AddComponent<Button>(x => x.targetGraphic = bg);
        // The font follows the height: a button 100 units high gets a 42 unit label.
        Text t = CreateText("Text", bg.Transform, size, label, size.Y * 0.42f, TextAnchor.MiddleCenter, Color.White);
        // Replaces the fixed size given above, so the label keeps filling the button when a caller
        // resizes it later.
        t.RectTransform.Stretch();
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>A toggle: "Background" box with a "Checkmark" inside, and a "Label" to the right.</summary>
    public static Toggle CreateToggle(string name, Transform parent, Vector2 size, string label, ToggleGroup? group = null, bool isOn = false)
    {
        RectTransform root = CreateRect(name, parent, size);
        // The box is a square as high as the row. For a 300 x 60 toggle the box is 60, the check
        // mark 42, and the label is 300 - 60 - 20 = 220 wide, starts at x = 80 and uses a 33 unit
        // font. A row narrower than the box plus 20 would give the label a negative width.
        float box = size.Y;
        Image bg = CreatePanel("Background", root.Transform, new Vector2(box, box), Color.White, 20);
        // Both anchors and the pivot sit at the middle of the left edge, so the box stays flush
        // left when the row is widened.
        bg.RectTransform.AnchorMin = bg.RectTransform.AnchorMax = new Vector2(0f, 0.5f);
        bg.RectTransform.Pivot = new Vector2(0f, 0.5f);
        Image check = CreateImage("Checkmark", bg.Transform, new Vector2(box * 0.7f, box * 0.7f), Accent, SpriteFactory.Icon(IconShape.Check));
        Text t = CreateText("Label", root.Transform, new Vector2(size.X - box - 20f, size.Y), label, size.Y * 0.55f, TextAnchor.MiddleLeft);
        t.RectTransform.AnchorMin = t.RectTransform.AnchorMax = new Vector2(0f, 0.5f);
        t.RectTransform.Pivot = new Vector2(0f, 0.5f);
        t.RectTransform.AnchoredPosition = new Vector2(box + 20f, 0f);
        // A hit area over the whole row, so the label can be clicked too.
        root.GameObject.AddComponent<Image>(i => i.color = Color.Clear);
        return root.GameObject.AddComponent<Toggle>(x =>
        {
            x.targetGraphic = bg;
            x.graphic = check;
            // Order matters here. The graphic is set first, so turning the toggle on also shows
            // the check mark. The group comes last, so a toggle that starts on yields silently if
            // an enabled group already has one on; joining first would make it turn the others off
            // instead.
            x.SetIsOnWithoutNotify(isOn);
            x.Group = group;
        });
    }

    /// <summary>A horizontal slider: "Background", "Fill Area/Fill" and "Handle Slide Area/Handle".</summary>
    public static Slider CreateSlider(string name, Transform parent, Vector2 size, float min = 0f, float max = 1f, float value = 0f)
    {
        RectTransform root = CreateRect(name, parent, size);
        // For a 400 x 50 slider the bar is 20 high, and the fill and handle areas are each 50 (one
        // handle width) narrower than the slider.
        float bar = size.Y * 0.4f;
        Image bg = CreatePanel("Background", root.Transform, new Vector2(0f, bar), Color.FromHex("#E4DCD3"), 16);
        bg.RectTransform.AnchorMin = new Vector2(0f, 0.5f);
        bg.RectTransform.AnchorMax = new Vector2(1f, 0.5f);
        bg.RectTransform.SizeDelta = new Vector2(0f, bar);
        RectTransform area = CreateRect("Fill Area", root.Transform, new Vector2(-size.Y, bar));
        area.AnchorMin = new Vector2(0f, 0.5f);
        area.AnchorMax = new Vector2(1f, 0.5f);
        Image fill = CreatePanel("Fill", area.Transform, Vector2.Zero, Accent, 16);
        fill.RectTransform.AnchorMin = Vector2.Zero;
        fill.RectTransform.AnchorMax = new Vector2(0f, 1f);
        // One handle width is added to the fill, making up for the narrower area: in the 400 x 50
        // case the area starts at 25, and a 50 wide fill centred there reaches back to the
        // slider's left end.
        fill.RectTransform.SizeDelta = new Vector2(size.Y, 0f);
        RectTransform handleArea = CreateRect("Handle Slide Area", root.Transform, new Vector2(-size.Y, 0f));
        // Insets of half a handle at both ends keep the handle inside the slider when its centre
        // is at either end of this area.
        handleArea.Stretch(size.Y * 0.5f, 0f, size.Y * 0.5f, 0f);
        Image handle = CreateImage("Handle", handleArea.Transform, new Vector2(size.Y, size.Y), Color.White, SpriteFactory.Circle(128));
        // A transparent image over the whole slider, so the pointer can also hit it beside the
        // thin bar and the handle.
        root.GameObject.AddComponent<Image>(i => i.color = Color.Clear);
        Slider s = root.GameObject.AddComponent<Slider>(x =>
        {
            x.fillRect = fill.RectTransform;
            x.handleRect = handle.RectTransform;
            x.targetGraphic = handle;
        });
        // The range is in place before the value is set, and the visuals are refreshed last, once
        // all three are known.
        s.MinValue = min;
        s.MaxValue = max;
        s.SetValueWithoutNotify(value);
        s.UpdateVisuals();
        return s;
    }

    /// <summary>
    /// A vertical scroll view: "Viewport" (clips, takes the pointer) holding "Content", a vertical
    /// layout group with a size fitter anchored to the top. Add items under <paramref name="content"/>.
    /// </summary>
    public static ScrollRect CreateScrollView(string name, Transform parent, Vector2 size, out RectTransform content, float spacing = 16f)
    {
        Image bg = CreatePanel(name, parent, size, Color.White, 32);
        RectTransform viewport = CreateRect("Viewport", bg.Transform, Vector2.Zero);
        // Leaves a 12 unit margin, so clipped items stop short of the panel's rounded border.
        viewport.Stretch(12f, 12f, 12f, 12f);
        viewport.GameObject.AddComponent<RectMask>();
        viewport.GameObject.AddComponent<Image>(i => i.color = Color.Clear);
        content = CreateRect("Content", viewport.Transform, Vector2.Zero);
        // Content spans the viewport's width and hangs from its top edge. With the pivot at the
        // top as well, extra height extends downwards and the first item keeps its place.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = Vector2.Zero;
        content.GameObject.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.spacing = spacing;
            g.padding = UIPadding.All(8f);
        });
        // Works with the layout group above: content starts with a zero size delta, and the fitter
        // sizes it to the items.
        content.GameObject.AddComponent<ContentSizeFitter>();
        // A lambda cannot capture an out parameter, so the callback below uses this local copy.
        RectTransform c = content;
        return bg.GameObject.AddComponent<ScrollRect>(s =>
        {
            s.content = c;
            s.viewport = viewport;
        });
    }

    public static CircularProgress CreateCircularProgress(string name, Transform parent, float diameter, float progress = 0f)
    {
        RectTransform rt = CreateRect(name, parent, new Vector2(diameter, diameter));
        CircularProgress p = rt.GameObject.AddComponent<CircularProgress>(x => x.color = Accent);
        p.Progress = progress;
        return p;
    }

    /// <summary>
    /// A copy of an image under the same parent (placement, sprite, colour, fill settings), for
    /// screens that repeat one picture, like a reel of prizes. Children are not copied.
    /// </summary>
    public static Image Duplicate(Image source, string name)
    {
        RectTransform from = source.RectTransform;
        Transform? parent = source.Transform.Parent;
        // A source without a parent gives a copy that is a root object too.
        var go = parent != null ? new GameObject(name, parent) : new GameObject(name);
        RectTransform rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = from.AnchorMin;
        rt.AnchorMax = from.AnchorMax;
        rt.Pivot = from.Pivot;
        rt.AnchoredPosition = from.AnchoredPosition;
        rt.SizeDelta = from.SizeDelta;
        go.Transform.LocalScale = source.Transform.LocalScale;
        go.Transform.LocalRotation = source.Transform.LocalRotation;
        // Copies the source's own active flag, not the state inherited from its ancestors, which
        // the copy gets from the shared parent.
        go.SetActive(source.GameObject.ActiveSelf);
        // Only the image is recreated; other components on the source, such as a button, are left
        // behind. The sprite is shared, not cloned.
        return go.AddComponent<Image>(i =>
        {
            i.sprite = source.sprite;
            i.color = source.color;
            i.raycastTarget = source.raycastTarget;
            i.type = source.type;
            i.fillMethod = source.fillMethod;
            i.fillOrigin = source.fillOrigin;
            i.fillAmount = source.fillAmount;
            i.fillClockwise = source.fillClockwise;
            i.preserveAspect = source.preserveAspect;
        });
    }
}
