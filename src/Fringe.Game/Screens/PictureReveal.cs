using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;
using Fringe.Engine.UI;
using Fringe.Game.Core;
using Fringe.Game.Level;
using Fringe.Game.Shop;

namespace Fringe.Game.Screens;

/// <summary>
/// The level-complete panel's before/after: holding the Before card opens a large picture of the
/// client in the same framing, the before on the left of a divider and the after on its right;
/// dragging moves the divider, letting go closes it. "Save picture" writes the postcard into the
/// pictures folder and says where.
/// </summary>
public sealed class PictureReveal : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public UICard? beforeCard, afterCard;
    public GameWonPanel? panel;
    /// <summary>The large picture: the after image with the before image over it, filled from the left up to the divider.</summary>
    public GameObject? view;
    public Image? viewBefore, viewAfter;
    public RectTransform? divider;
    /// <summary>Says where the picture went.</summary>
    public Text? status;
    /// <summary>The folder pictures go to, and the one used when it cannot be written (tests set both).</summary>
    public string? picturesFolder, fallbackFolder;

    /// <summary>Where the divider is, 0 (all after) to 1 (all before).</summary>
    public float Split { get; private set; } = 1f;

    public bool IsOpen => view is { ActiveSelf: true };

    /// <summary>The last picture written, or null.</summary>
    public string? LastSaved { get; private set; }

    public void OnPointerDown(PointerEvent e)
    {
        if (view == null || viewBefore == null || viewAfter == null) return;
        viewBefore.sprite = beforeCard?.image?.sprite;
        viewAfter.sprite = afterCard?.image?.sprite;
        view.SetActive(true);
        SetSplit(1f);
    }

    public void OnBeginDrag(PointerEvent e) => Follow(e.Position);

    public void OnDrag(PointerEvent e) => Follow(e.Position);

    public void OnEndDrag(PointerEvent e) { }

    public void OnPointerUp(PointerEvent e)
    {
        if (view != null) view.SetActive(false);
    }

    /// <summary>Moves the divider under the screen point.</summary>
    public void Follow(Vector2 screen)
    {
        if (viewAfter == null || !viewAfter.RectTransform.ScreenPointToLocal(screen, out Vector2 local)) return;
        UIRect r = viewAfter.RectTransform.Rect;
        SetSplit((local.X - r.X) / MathF.Max(1f, r.Width));
    }

    public void SetSplit(float split)
    {
        Split = Math.Clamp(split, 0f, 1f);
        if (viewBefore != null) viewBefore.fillAmount = Split;
        if (divider != null && viewAfter != null)
        {
            float w = viewAfter.RectTransform.Rect.Width;
            divider.AnchoredPosition = new Vector2((Split - 0.5f) * w, 0f);
        }
    }

    /// <summary>Writes the postcard of the level now; the status line says where (or that it could not).</summary>
    public string? SavePicture()
    {
        World world = GameObject.World;
        string fallback = fallbackFolder ?? world.DataPath;
        string folder = picturesFolder ?? PicturesFolder.Resolve(world.DataPath);
        int level = LevelsData.CurrentVisualLevel;
        var content = new Postcard.Content($"Level {level}", "A haircut at Fringe", panel?.StarCount ?? 0, Picture(beforeCard), Picture(afterCard));
        string? path = Postcard.Save(content, level, folder, fallback, DateTime.Now);
        LastSaved = path;
        if (path != null) Log.Info($"PICTURE: saved '{path}'");
        if (status != null) status.text = path != null ? "Saved to " + path : "The picture could not be saved";
        return path;
    }

    private static Postcard.Picture? Picture(UICard? card)
        => card?.image?.sprite?.Texture is DeviceTexture { Texture: Texture2D t } ? Postcard.Picture.Of(t) : null;

    // ------------------------------------------------------------------ building

    /// <summary>Adds the reveal to the Before card, the large picture over <paramref name="card"/>, and
    /// the Save picture button at <paramref name="buttonY"/> below the card's top, centred at <paramref name="buttonX"/>.</summary>
    public static PictureReveal Build(Transform screen, Transform card, GameWonPanel panel, UICard before, UICard after, float buttonX, float buttonY)
    {
        Image frame = UIFactory.CreatePanel("Reveal", screen, new Vector2(Layout.View + 40f), Color.White, 40);
        ScreenKit.At(frame, 0f, Layout.ViewY);
        frame.raycastTarget = false;
        Image afterImage = UIFactory.CreateImage("After", frame.Transform, new Vector2(Layout.View), Color.White);
        afterImage.raycastTarget = false;
        Image beforeImage = UIFactory.CreateImage("Before", frame.Transform, new Vector2(Layout.View), Color.White);
        beforeImage.type = ImageType.Filled;
        beforeImage.fillMethod = FillMethod.Horizontal;
        beforeImage.raycastTarget = false;
        Image line = UIFactory.CreateImage("Divider", frame.Transform, new Vector2(10f, Layout.View), Color.White);
        line.raycastTarget = false;
        foreach ((string text, float x) in (ReadOnlySpan<(string, float)>)[("Before", -1f), ("After", 1f)])
        {
            Image back = UIFactory.CreatePanel(text + " Label", frame.Transform, new Vector2(220f, 64f), ScreenKit.Backdrop, 32);
            ScreenKit.At(back, x * (Layout.View * 0.5f - 150f), Layout.View * 0.5f - 60f);
            back.raycastTarget = false;
            Text label = UIFactory.CreateText("Text", back.Transform, new Vector2(220f, 64f), text, 44f, TextAnchor.MiddleCenter, Color.White);
            label.raycastTarget = false;
        }
        frame.GameObject.SetActive(false);

        Button save = ScreenKit.Button("Save Picture", card, Layout.Button, "Save picture", ScreenKit.Plum);
        ScreenKit.Top(save, buttonY, buttonX);
        Text status = UIFactory.CreateText("Picture Status", screen, new Vector2(1000f, 120f), "Hold Before to compare", 36f, TextAnchor.MiddleCenter, Color.White);
        status.raycastTarget = false;
        status.RectTransform.AnchorMin = status.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
        status.RectTransform.Pivot = new Vector2(0.5f, 0f);
        status.RectTransform.AnchoredPosition = new Vector2(0f, Layout.StatusY);

        PictureReveal reveal = before.GameObject.AddComponent<PictureReveal>(r =>
        {
            r.beforeCard = before;
            r.afterCard = after;
            r.panel = panel;
            r.view = frame.GameObject;
            r.viewBefore = beforeImage;
            r.viewAfter = afterImage;
            r.divider = line.RectTransform;
            r.status = status;
        });
        save.onClick.AddListener(() => reveal.SavePicture());
        return reveal;
    }

    private static class Layout
    {
        public const float View = 820f;
        public const float ViewY = 120f;
        public static readonly Vector2 Button = new(360f, 84f);
        public const float StatusY = 16f; // below the card, whose bottom edge is about 140 above the screen's
    }
}
