using System.Globalization;
using System.Numerics;
using System.Text;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;
using Fringe.Engine.UI;
using Fringe.Game.Hair;
using Fringe.Game.Tools;
using static Fringe.Game.Level.LevelsData;

namespace Fringe.Game.Content;

/// <summary>
/// The request bubble's pictures: the client as the step wants them, rendered by the engine from the
/// client model and a groomed copy of its hair (<see cref="LookGrooming"/>), in a world of its own
/// on the offscreen target, once; the PNG is kept in the data folder for later runs. The same
/// variant, steps and content generation always give the same file.
/// </summary>
public static class StepLooks
{
    /// <summary>Picture size in pixels (square).</summary>
    public const int Size = 256;

    /// <summary>Bumped when the pictures' framing or grooming changes.</summary>
    public const int LookGeneration = 3;

    public static readonly Color Backdrop = new(0.98f, 0.92f, 0.86f);

    /// <summary>The hair sets of <paramref name="variant"/> after its steps 0..<paramref name="through"/>
    /// (-1: as the client arrives); null for a hair the steps took off.</summary>
    public static Func<string, RawDataAsset?> GroomedHair(LevelContent content, LevelDefinition variant, int through)
    {
        int seed = SeedOf(variant);
        return name =>
        {
            if (!LevelContent.TryParseHair(name, out ClientDescriptor? client, out HairStyle? style)) return content.HairSet(name);
            HairStyle? s = style!;
            for (int i = 0; i <= through && i < variant.steps.Length && s != null; i++)
            {
                Tool tool = variant.steps[i].tool;
                if (LookGrooming.TargetHost(tool, variant) == s.Host) s = LookGrooming.Apply(s, tool, seed);
            }
            if (s == null) return null;
            if (s == style) return content.HairSet(name);
            return new RawDataAsset(name + "#groomed", HairSetFactory.Build(content.Model(client!.Key)!, s));
        };
    }

    /// <summary>Whether steps 0..<paramref name="through"/> cut, and the hair they cut.</summary>
    public static bool TrimsEven(LevelDefinition variant, int through, out HairHost host)
    {
        host = LookGrooming.TargetHost(Tool.Cut, variant);
        return LookGrooming.Uses(variant, through, Tool.Cut);
    }

    /// <summary>Blend-shape weight of a shaped prop after the steps (the shape-change and braid tools complete it).</summary>
    public static Func<HairDefinition, float> ShapeWeights(LevelDefinition variant, int through) => h => h.hairType switch
    {
        HairType.Braid => LookGrooming.Uses(variant, through, Tool.Braid) ? 100f : 0f,
        HairType.Model or HairType.AnimatedModel => LookGrooming.Uses(variant, through, Tool.BlendShape) ? 100f : 0f,
        _ => 0f,
    };

    /// <summary>The picture of <paramref name="target"/>: from the data folder's cache, else rendered and
    /// cached; null without a device (or when the render fails, which is logged).</summary>
    public static Sprite? Picture(LevelContent content, StepPictures.Target target)
    {
        if (GraphicsDevice.Current is not { IsDisposed: false }) return null;
        World? world = World.Current;
        if (world == null) return null;
        string path = Path.Combine(world.DataPath, LevelContent.CacheFolder, "looks", CacheKey(target) + ".png");
        if (File.Exists(path))
        {
            try { return Sprite.FromImageBytes(File.ReadAllBytes(path), Name(target)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Log.Warning($"CONTENT: cached picture '{path}' is unreadable ({e.Message}); drawing it again");
            }
        }
        byte[]? bottomUp = Render(content, target.Variant, target.Through);
        if (bottomUp == null) return null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            ImageCodec.WritePng(path, bottomUp, Size, Size);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"CONTENT: picture cache '{path}' could not be written ({e.Message})");
        }
        var pixels = new PixelBuffer(Size, Size);
        for (int y = 0; y < Size; y++)
            Array.Copy(bottomUp, (Size - 1 - y) * Size * 4, pixels.Pixels, y * Size * 4, Size * 4);
        pixels.MarkDirty(0, Size);
        return new Sprite(pixels, name: Name(target));
    }

    private static string Name(StepPictures.Target t) =>
        t.Key.Step < 0 ? StepPictures.FinalPictureName(t.Key.Level, t.Key.Variant) : StepPictures.StepName(t.Key.Level, t.Key.Variant, t.Key.Step);

    /// <summary>Everything the picture depends on, hashed: client, hair, props, the steps shown, generations.</summary>
    public static string CacheKey(StepPictures.Target t)
    {
        var sb = new StringBuilder();
        sb.Append(t.Variant.character).Append('|');
        foreach (HairDefinition h in t.Variant.hairs)
        {
            sb.Append((int)h.hairType).Append(':').Append(h.frelmAsset);
            foreach (string s in h.templates) sb.Append(',').Append(s);
            sb.Append('|');
        }
        for (int i = 0; i <= t.Through && i < t.Variant.steps.Length; i++) sb.Append((int)t.Variant.steps[i].tool).Append(';');
        sb.Append(SeedOf(t.Variant)).Append('|').Append(LevelContent.HairGeneration).Append('|').Append(LookGeneration);
        ulong h64 = 14695981039346656037UL;
        foreach (char c in sb.ToString()) h64 = (h64 ^ c) * 1099511628211UL;
        return h64.ToString("x16", CultureInfo.InvariantCulture);
    }

    /// <summary>The seed a variant's looks are groomed with (the colour it asks for, say).</summary>
    public static int SeedOf(LevelDefinition v)
    {
        uint h = 2166136261u;
        foreach (char c in (v.character ?? "") + (v.GlobalStepSprite ?? "")) h = (h ^ c) * 16777619u;
        return (int)(h & 0x7FFFFFFF);
    }

    /// <summary>
    /// Renders the variant's client after steps 0..<paramref name="through"/> into <see cref="Size"/>²
    /// RGBA pixels, bottom row first (as the device reads them back); null without a device or client.
    /// The scene lives in a world of its own so nothing of it shows in, or touches, the game's world.
    /// </summary>
    public static byte[]? Render(LevelContent content, LevelDefinition variant, int through)
    {
        if (GraphicsDevice.Current is not { IsDisposed: false }) return null;
        ClientModel? model = content.Model(variant.character);
        if (model == null) return null;
        World? game = World.Current;
        string data = Path.Combine(game?.DataPath ?? Path.GetTempPath(), LevelContent.CacheFolder, "look-world");
        try
        {
            using var world = new World(data, game?.Resources.Root);
            RenderSystem rs = world.GetService<RenderSystem>();
            rs.PresentToWindow = false;
            rs.AmbientLight = new Color(0.5f, 0.48f, 0.5f);
            GameObject client = ClientModelFactory.Create(model, null, content.WithMaterials);
            client.Transform.Find(ClientModel.CapChild)?.GameObject.SetActive(false);
            VariantDresser.Dress(content, client, variant, GroomedHair(content, variant, through), ShapeWeights(variant, through));

            Vector3 head = model.HeadCenter + new Vector3(0f, 0.01f, 0f);
            var camGo = new GameObject("Look Camera");
            // A braid hangs down the back: show it from behind, over the shoulder.
            // Mesh moustaches and goatees are small: come closer, to the mouth.
            bool braid = variant.hairs.Any(h => h.hairType == HairType.Braid);
            // Brows are small too: a level that only trims them looks at the eyes.
            bool shaped = !braid && variant.steps.Any(st => st.tool == Tool.BlendShape);
            bool brows = !braid && !shaped && variant.steps.All(st => LookGrooming.TargetHost(st.tool, variant) == HairHost.Brows);
            Vector3 from = braid ? new Vector3(0.5f, 0.02f, -0.7f) : shaped ? new Vector3(0.16f, -0.04f, 0.5f)
                : brows ? new Vector3(0.15f, 0.04f, 0.52f) : new Vector3(0.26f, 0.05f, 0.8f);
            Vector3 at = braid ? new Vector3(0f, -0.09f, -0.04f) : shaped ? new Vector3(0f, -0.06f, 0.02f)
                : brows ? new Vector3(0f, 0.01f, 0.04f) : new Vector3(0f, -0.025f, 0f);
            camGo.Transform.Position = head + from;
            camGo.Transform.LookAt(head + at);
            using var rt = new RenderTexture(Size, Size);
            camGo.AddComponent<Camera>(c =>
            {
                c.FieldOfView = 30f;
                c.NearClipPlane = 0.05f;
                c.FarClipPlane = 10f;
                c.ClearColor = Backdrop;
                c.TargetTexture = rt;
            });
            var lightGo = new GameObject("Look Light");
            lightGo.Transform.Position = head + new Vector3(-0.8f, 1.2f, 1.4f);
            lightGo.Transform.LookAt(head);
            lightGo.AddComponent<Light>(l =>
            {
                l.Color = new Color(1f, 0.96f, 0.9f);
                l.Intensity = 0.9f;
            });
            for (int i = 0; i < 3; i++) world.Step(1f / 60f);
            if (TrimsEven(variant, through, out HairHost host) && client.Transform.Find(HairSetFactory.HostChild(host))?.GetComponent<FrelmManager>() is { } cut
                && cut.hairBufferToShader.Length > 0 && cut.hairBufferToShader[0] is { IsValid: true } records)
            {
                // Even ends, cut where the hair really hangs, as the score asks for them.
                cut.TrimEndsEven(0, records, LookGrooming.CutHeight(model));
                for (int i = 0; i < 3; i++) world.Step(1f / 60f);
            }
            return rt.ReadPixels();
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or ShaderCompileException)
        {
            Log.Warning($"CONTENT: the requested look of '{variant.character}' could not be drawn ({e.Message})");
            return null;
        }
        finally
        {
            game?.MakeCurrent();
        }
    }
}
