using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;
using Fringe.Framework.Pooling;
using Fringe.Game.Content;
using Fringe.Game.Hair;
using Fringe.Game.Scenes;

namespace Fringe.Game.Level;

/// <summary>
/// Turns the names a level variant uses (client, hair sets, props, pictures) into objects. A name
/// that resolves to nothing is logged once per level, naming it, and the level goes on without it.
/// </summary>
public static class LevelAssets
{
    /// <summary>The client model template named <paramref name="name"/>, or none.</summary>
    public static ObjectTemplate? Character(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        ObjectTemplate? t = TemplateLibrary.Instance.Find(name) ?? Content?.Character(name) ?? PresetClient(name);
        if (t == null) Log.Warning($"LEVEL: client '{name}' does not exist; the level goes on with the client in the chair");
        return t;
    }

    /// <summary>A prop or mesh-hair template, or none.</summary>
    public static ObjectTemplate? Template(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        ObjectTemplate? t = TemplateLibrary.Instance.Find(name) ?? Content?.Prop(name);
        if (t == null) Log.Warning($"LEVEL: prop '{name}' does not exist; the level goes on without it");
        return t;
    }

    /// <summary>A texture of the content folder, or none.</summary>
    public static Texture2D? Texture(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        foreach (string candidate in new[] { name, name + ".png" })
        {
            string? path = Resources.PathOf(candidate);
            if (path == null || !File.Exists(path)) continue;
            try { return Texture2D.FromFile(path); }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Warning($"LEVEL: picture '{name}' is unreadable ({e.Message}); the level goes on without it");
                return null;
            }
        }
        Log.Warning($"LEVEL: picture '{name}' does not exist; the level goes on without it");
        return null;
    }

    /// <summary>
    /// The hair set named <paramref name="name"/> for the host <paramref name="host"/>; when the
    /// content folder has no such file, hair grown on the host's mesh with a fixed seed.
    /// </summary>
    public static RawDataAsset? HairSet(string? name, GameObject host, LevelsData.HairType type)
    {
        if (string.IsNullOrEmpty(name)) return null;
        // A set saved in the data folder (by the hair studio) is used as it was saved.
        if (LevelContent.TryParseDataHair(name, out _, out _)) return World.Require().GetService<LevelContent>().HairSet(name);
        if (Resources.Exists(name) || Resources.Exists(name + ".bytes"))
            return RawDataAsset.Load(Resources.Exists(name) ? name : name + ".bytes");
        // The catalogue's own names ("Hair/{client}/{style}"): the styled set grown for that client.
        if (LevelContent.TryParseHair(name, out _, out _) && Content?.HairSet(name) is { } styled) return styled;
        Mesh? mesh = host.GetComponent<SkinnedMeshRenderer>()?.SharedMesh ?? host.GetComponent<MeshFilter>()?.SharedMesh;
        if (mesh == null || mesh.VertexCount == 0)
        {
            Log.Warning($"LEVEL: hair set '{name}' does not exist and '{host.Name}' has no mesh to grow it on; the level goes on without it");
            return null;
        }
        return World.Require().GetService<GrownHair>().For(name, mesh, type);
    }

    /// <summary>The catalogue's resolver for this world (clients, props and hair sets by their names).</summary>
    private static LevelContent? Content => World.Current?.GetService<LevelContent>();

    private static ObjectTemplate? PresetClient(string name)
    {
        string tail = name[(name.LastIndexOf('/') + 1)..];
        if (tail.StartsWith("client-", StringComparison.OrdinalIgnoreCase)) tail = tail["client-".Length..];
        ClientDescriptor? preset = ClientPresets.Find(tail);
        if (preset == null) return null;
        var t = new ObjectTemplate(name, parent => ClientModelFactory.Create(preset, parent));
        TemplateLibrary.Instance.Register(t);
        return t;
    }

    /// <summary>Hair sets grown for hosts without an authored set, kept for the run (growing takes a moment).</summary>
    private sealed class GrownHair : IWorldService
    {
        private readonly Dictionary<(string, Mesh), RawDataAsset> _made = new();

        public void Attach(World world) { }

        public RawDataAsset For(string name, Mesh mesh, LevelsData.HairType type)
        {
            if (_made.TryGetValue((name, mesh), out RawDataAsset? made)) return made;
            var random = new GameRandom(StableSeed(name));
            Bounds b = mesh.Bounds;
            float radius = MathF.Max(b.Extents.X, 1e-3f);
            // The scalp's bounds stand for the skull: centred under its crown, as wide as it.
            Vector3 centre = type == LevelsData.HairType.FrelmHair ? new Vector3(b.Center.X, b.Max.Y - radius * 1.05f, b.Center.Z) : b.Center;
            Matrix4x4 toHead = Matrix4x4.CreateTranslation(-centre) * Matrix4x4.CreateRotationY(MathF.PI) * Matrix4x4.CreateScale(0.08f / radius);
            byte[] bytes = type == LevelsData.HairType.FrelmHair
                ? HairDemoScene.ScalpSet(mesh, random, toHead)
                : HairDemoScene.BeardSet(mesh, random, toHead);
            made = new RawDataAsset(name, bytes);
            _made[(name, mesh)] = made;
            return made;
        }

        private static int StableSeed(string s)
        {
            int h = 17;
            foreach (char c in s) h = h * 31 + c;
            return h;
        }
    }
}
