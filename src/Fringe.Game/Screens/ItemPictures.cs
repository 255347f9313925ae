using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;
using Fringe.Engine.UI;
using Fringe.Game.Content;
using Fringe.Game.Shop;

namespace Fringe.Game.Screens;

/// <summary>
/// Pictures of the shop designs for the reward screens. A design's picture is its own image file
/// when the content holds one; otherwise its furniture model is rendered once, offscreen, into a
/// small transparent texture that is kept for the world's lifetime. Without a graphics device the
/// picture is a drawn badge in the design's rarity colour.
/// </summary>
public sealed class ItemPictures : IWorldService, IDisposable
{
    /// <summary>Pixel size of a rendered picture.</summary>
    public const int Size = 256;
    /// <summary>Render layer used only while a picture is rendered.</summary>
    public const int PictureLayer = 31;

    private readonly Dictionary<string, Sprite> _cache = new(StringComparer.Ordinal);
    private World? _world;
    // Rendered pictures belong to the scene they were made in and die with it: the cache holds
    // only that scene's (a picture drawn once per design would otherwise pile up on the device).
    private Scene? _cacheScene;

    /// <summary>The model of a design: the shop's furniture catalogue, or a salon prop by name.</summary>
    public Func<VisualUpgradesData.Data, PropModel?> ModelOf { get; set; } = DefaultModel;

    /// <summary>How many pictures were rendered on the device (each design at most once).</summary>
    public int RenderedCount { get; private set; }

    public void Attach(World world) => _world = world;

    public Sprite Of(VisualUpgradesData.Data design)
    {
        ArgumentNullException.ThrowIfNull(design);
        string key = design.Id ?? "";
        Scene? scene = _world?.ActiveSceneForNewObjects;
        if (!ReferenceEquals(scene, _cacheScene))
        {
            _cache.Clear();
            _cacheScene = scene;
        }
        if (_cache.TryGetValue(key, out Sprite? cached)) return cached;
        Sprite sprite = FromFile(design) ?? Render(design) ?? Badge();
        _cache[key] = sprite;
        return sprite;
    }

    public void Dispose()
    {
        _cache.Clear();
        _cacheScene = null;
    }

    private static Sprite? FromFile(VisualUpgradesData.Data design)
    {
        if (string.IsNullOrWhiteSpace(design.Sprite)) return null;
        string name = design.Sprite.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? design.Sprite : design.Sprite + ".png";
        byte[]? bytes = Resources.LoadBytes(name);
        if (bytes == null) return null;
        try { return Sprite.FromImageBytes(bytes, name); }
        catch (InvalidDataException e)
        {
            Log.Warning($"screens: picture '{name}' of design '{design.Id}' is unreadable ({e.Message}); the model is drawn instead");
            return null;
        }
    }

    private Sprite? Render(VisualUpgradesData.Data design)
    {
        // Only a world that draws renders pictures (a device may outlive the world that used it).
        if (GraphicsDevice.Current is not { IsDisposed: false } || _world == null || !_world.TryGetService(out RenderSystem? rs) || rs == null)
            return null;
        PropModel? model = ModelOf(design);
        if (model == null) return null;

        RenderTexture target = _world.ActiveSceneForNewObjects.Own(new RenderTexture(Size, Size));
        var root = new GameObject("[Item Picture] " + design.Id);
        try
        {
            // Far from the scene, so nothing of it falls into the picture's frustum or shadow.
            root.Transform.Position = new Vector3(0f, -500f, 0f);
            GameObject item = SalonProps.Create(model, root.Transform);
            item.Layer = PictureLayer;
            item.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.55f);
            Bounds b = model.Mesh.Bounds;
            float radius = MathF.Max(b.Extents.Length(), 0.05f);
            Vector3 centre = root.Transform.Position + b.Center;
            var camGo = new GameObject("Camera", root.Transform);
            const float fov = 30f;
            float distance = radius / MathF.Sin(fov * 0.5f * MathF.PI / 180f) * 1.02f;
            camGo.Transform.Position = centre + Vector3.Normalize(new Vector3(0f, 0.35f, 1f)) * distance;
            camGo.Transform.LookAt(centre);
            Camera cam = camGo.AddComponent<Camera>(c =>
            {
                c.FieldOfView = fov;
                c.NearClipPlane = distance * 0.05f;
                c.FarClipPlane = distance * 3f;
                c.ClearColor = new Color(0f, 0f, 0f, 0f);
                c.CullingMask = 1 << PictureLayer;
                c.TargetTexture = target;
                c.RenderEveryFrame = false;
            });
            cam.Render();
        }
        finally
        {
            GameObject.DestroyImmediate(root);
        }
        RenderedCount++;
        return DeviceTexture.SpriteOf(target, design.Id);
    }

    private static Sprite Badge() => SpriteFactory.Star(Size, 8, 0.78f);

    /// <summary>The shop furniture design the design names (floors and walls as a small piece);
    /// otherwise the salon prop named by its model, tinted in its rarity colour.</summary>
    public static PropModel DefaultModel(VisualUpgradesData.Data design)
    {
        if (ShopFurniture.Find(design.Template) is { } furniture) return furniture.Build(ShopFurniture.RoomSize.Swatch);
        Color tint = design.RarityColor;
        string name = (design.Template ?? design.Mesh ?? "").ToLowerInvariant();
        if (name.Contains("mirror")) return SalonProps.MirrorFrame(tint);
        if (name.Contains("trolley") || name.Contains("cart")) return SalonProps.Trolley(tint);
        return SalonProps.BarberChair(tint);
    }
}
