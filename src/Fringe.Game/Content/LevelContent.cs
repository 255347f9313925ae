using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using Fringe.Engine.Animation;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.UI;
using Fringe.Framework.Pooling;
using Fringe.Game.Hair;
using Fringe.Game.Level;
using Fringe.Game.Tools;

namespace Fringe.Game.Content;

/// <summary>
/// Turns the resource names of the level catalogue into things, for one world. Every lookup
/// returns null for a name it does not know (the caller logs one line and skips the element);
/// nothing here throws for a bad name. Names:
/// <list type="table">
/// <item><term>"Characters/client-{key}"</term><description><see cref="Character"/>: a template that builds the
///   client (root tagged "Character"; children "Body", "Hair_base", "Beard", "Eyebrown", "Cap"; the bone tree
///   with the jaw at <see cref="ClientBones.JawPath"/>; an <see cref="Animator"/> on the root running
///   <see cref="CharacterState"/>).</description></item>
/// <item><term>"Hair/{key}/{style}"</term><description><see cref="HairSet"/>: the hair-set bytes for a
///   <see cref="FrelmManager.frelmAsset"/>, grown on that client's host mesh for the style (see
///   <see cref="HairStyles"/>; <see cref="HostOf"/> says which child carries it). A file of that name in the
///   content folder wins; generated sets are cached in the data folder.</description></item>
/// <item><term>"Data/{host}/{file}"</term><description><see cref="HairSet"/>: a hair set saved in the data
///   folder (by the hair studio), grown on host "scalp", "beard" or "brows" of the level's client; the file
///   is a plain name (see <see cref="HairStudio.CheckFileName"/>) and is read afresh each time.</description></item>
/// <item><term>"Props/{key}/{prop}"</term><description><see cref="Prop"/>: a template of a prop fitted to that
///   client (<see cref="ClientProps"/>). Worn props (hair type Model) are one object whose root carries a
///   skinned mesh in <see cref="ClientBones"/> order, bound to the bones of the client it is created under
///   (or bind it later with <see cref="BindToSkeleton"/>).
///   Jaw props and braids (AnimatedModel, Braid) are meshes in the jaw bone's space with an animator whose
///   state "Default" (speed 0) runs blend shape 0 from 0 to 100.</description></item>
/// <item><term>"Icons/tool-{tool}", "Icons/tool-{tool}-outline"</term><description><see cref="Sprite"/>: the
///   tool icons of <see cref="ToolIcons"/>.</description></item>
/// <item><term>"Steps/level{L}-{V}/step{S}", "Steps/level{L}-{V}/final"</term><description><see cref="Sprite"/>:
///   the requested look of level L's variant V (both from 1) after step S (from 1), or after all of its
///   steps, rendered from the client and a groomed copy of its hair (<see cref="StepLooks"/>; drawn once, then
///   read from the data folder). Without a device: the step's tool icon.</description></item>
/// <item><term>"CharacterState"</term><description><see cref="CharacterState"/>: the seated client's
///   controller.</description></item>
/// </list>
/// Icons, pictures and textures of the content folder are cached for the world's lifetime; the most
/// recent hair sets are held (<see cref="HairSetsHeld"/>); client models, props and step pictures are
/// held while scenes ask for them (one not asked for since the last scene change goes at the next).
/// </summary>
public sealed class LevelContent : IWorldService
{
    public const string CharacterPrefix = "Characters/client-";
    public const string HairPrefix = "Hair/";
    public const string PropPrefix = "Props/";
    public const string DataHairPrefix = "Data/";
    public const string IconPrefix = "Icons/";
    public const string StepPrefix = "Steps/";

    /// <summary>Bumped whenever generated hair changes, so old cached sets are not reused.</summary>
    public const int HairGeneration = 7;

    /// <summary>Folder of generated hair sets inside the data folder.</summary>
    public const string CacheFolder = "content-cache";

    /// <summary>Use the graphics device: materials for built objects and drawn step pictures (off for
    /// logic-only worlds whose device context is not current; pictures are then the tools' icons).</summary>
    public bool WithMaterials = true;

    private World? _world;
    // A client's model is 2.6 MB and an evening of levels meets every client; a level's pictures
    // are asked for by that level only. Asked for again later, they are built or read anew.
    private readonly SceneHeld<ClientModel> _models = new();
    private readonly Dictionary<string, RawDataAsset> _hair = new(StringComparer.Ordinal);
    // Names of the sets held, least recently asked for first.
    private readonly List<string> _hairOrder = new();
    private readonly SceneHeld<ClientProp> _props = new();
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly SceneHeld<Sprite> _pictures = new();
    // Scene changes seen: what was last asked for before the previous one is let go at the next.
    private int _sceneChanges;
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private AnimatorController? _characterState;

    /// <summary>The current world's resolver.</summary>
    public static LevelContent Instance => World.Require().GetService<LevelContent>();

    public void Attach(World world)
    {
        _world = world;
        world.ActiveSceneChanged += (_, _) => LetGoUnasked();
    }

    /// <summary>Client models, props and step pictures held now (tests watch what an evening leaves).</summary>
    public int HeldCount => _models.Count + _props.Count + _pictures.Count;

    private void LetGoUnasked()
    {
        _models.LetGoOlderThan(_sceneChanges);
        _props.LetGoOlderThan(_sceneChanges);
        _pictures.LetGoOlderThan(_sceneChanges);
        _sceneChanges++;
    }

    // ------------------------------------------------------------------ clients

    /// <summary>The client a character name or hair/prop name belongs to ("Characters/client-mia", "mia").</summary>
    public static ClientDescriptor? ClientOf(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (name.StartsWith(CharacterPrefix, StringComparison.Ordinal)) return ClientPresets.Find(name[CharacterPrefix.Length..]);
        return ClientPresets.Find(name);
    }

    /// <summary>The character resource name of <paramref name="client"/>.</summary>
    public static string CharacterName(ClientDescriptor client) => CharacterPrefix + client.Key;

    /// <summary>The built (processor-side) model of a client, by character name or key; cached.</summary>
    public ClientModel? Model(string? name)
    {
        ClientDescriptor? d = ClientOf(name);
        if (d == null) return null;
        if (!_models.TryGet(d.Key, _sceneChanges, out ClientModel? m))
        {
            m = ClientModelFactory.Build(d);
            _models.Set(d.Key, m, _sceneChanges);
        }
        return m;
    }

    /// <summary>A template that builds the client named by "Characters/client-{key}", or null.</summary>
    public ObjectTemplate? Character(string? name)
    {
        if (string.IsNullOrEmpty(name) || !name.StartsWith(CharacterPrefix, StringComparison.Ordinal)) return null;
        if (ClientOf(name) == null) return null;
        return new ObjectTemplate(name, parent => CreateCharacter(name, parent)!);
    }

    /// <summary>Builds the client named by <paramref name="name"/> under <paramref name="parent"/>, or null.</summary>
    public GameObject? CreateCharacter(string? name, Transform? parent = null)
    {
        if (string.IsNullOrEmpty(name) || !name.StartsWith(CharacterPrefix, StringComparison.Ordinal)) return null;
        ClientModel? model = Model(name);
        if (model == null) return null;
        GameObject root = ClientModelFactory.Create(model, parent, WithMaterials);
        root.AddComponent<Animator>(a => a.Controller = CharacterState);
        return root;
    }

    /// <summary>The seated client's animation controller (the resource "CharacterState").</summary>
    public AnimatorController CharacterState => _characterState ??= CharacterStates.Build();

    // ------------------------------------------------------------------ hair

    /// <summary>Client and style of a hair-set name "Hair/{key}/{style}", or false.</summary>
    public static bool TryParseHair(string? name, out ClientDescriptor? client, out HairStyle? style)
    {
        client = null;
        style = null;
        if (string.IsNullOrEmpty(name) || !name.StartsWith(HairPrefix, StringComparison.Ordinal)) return false;
        string[] parts = name[HairPrefix.Length..].Split('/');
        if (parts.Length != 2) return false;
        client = ClientPresets.Find(parts[0]);
        style = HairStyles.Find(parts[1]);
        return client != null && style != null;
    }

    public static string HairName(ClientDescriptor client, HairStyle style) => HairPrefix + client.Key + "/" + style.Name;

    /// <summary>Which of the client's hosts a hair-set name grows on (null for an unknown name).</summary>
    public static HairHost? HostOf(string? name) =>
        TryParseHair(name, out _, out HairStyle? s) ? s!.Host : TryParseDataHair(name, out HairHost h, out _) ? h : null;

    /// <summary>Host and file of a data-folder hair-set name "Data/{host}/{file}", or false.</summary>
    public static bool TryParseDataHair(string? name, out HairHost host, out string file)
    {
        host = HairHost.Scalp;
        file = "";
        if (string.IsNullOrEmpty(name) || !name.StartsWith(DataHairPrefix, StringComparison.Ordinal)) return false;
        string[] parts = name[DataHairPrefix.Length..].Split('/');
        if (parts.Length != 2 || parts[0] != parts[0].ToLowerInvariant() || !Enum.TryParse(parts[0], ignoreCase: true, out host)
            || !Enum.IsDefined(host) || parts[0].Any(char.IsDigit))
            return false;
        // Only a plain file name inside the data folder: nothing the catalogue says can reach outside it.
        if (HairStudio.CheckFileName(parts[1], out _) != parts[1]) return false;
        file = parts[1];
        return true;
    }

    public static string DataHairName(HairHost host, string file) => DataHairPrefix + host.ToString().ToLowerInvariant() + "/" + file;

    /// <summary>The hair set named <paramref name="name"/>: a content file of that name, else generated
    /// (and cached in the data folder); null for an unknown name.</summary>
    public RawDataAsset? HairSet(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (TryParseDataHair(name, out _, out string file)) return DataHairSet(name, file);
        if (_hair.TryGetValue(name, out RawDataAsset? cached))
        {
            _hairOrder.Remove(name);
            _hairOrder.Add(name);
            return cached;
        }
        byte[]? bytes = Resources.Exists(name) ? Resources.LoadBytes(name) : null;
        if (bytes == null)
        {
            if (!TryParseHair(name, out ClientDescriptor? client, out HairStyle? style)) return null;
            bytes = ReadCache(name, client!, style!) ?? Generate(name, client!, style!);
        }
        var asset = new RawDataAsset(name, bytes);
        _hair[name] = asset;
        _hairOrder.Add(name);
        // Every level grows other sets: an evening of levels would hold them all. A set let go is
        // read again from the data folder's cache (or the content) when a level asks for it.
        while (_hairOrder.Count > HairSetsHeld)
        {
            _hair.Remove(_hairOrder[0]);
            _hairOrder.RemoveAt(0);
        }
        return asset;
    }

    /// <summary>Hair sets held in memory, the most recently asked for: a level's scalp, beard and brows, and the next level's.</summary>
    public const int HairSetsHeld = 6;

    /// <summary>A saved set from the data folder, read each time so a new save shows at once; null when missing.</summary>
    private RawDataAsset? DataHairSet(string name, string file)
    {
        string folder = _world?.DataPath ?? Application.PersistentDataPath;
        string path = Path.Combine(folder, file);
        if (RegularFile.Check(path) is { } fault)
        {
            Log.Warning($"CONTENT: hair set '{name}' ({RegularFile.Printable(path)}) {fault}");
            return null;
        }
        try
        {
            return new RawDataAsset(name, RegularFile.ReadAllBytes(path, ResourceLoader.MaxFileBytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"CONTENT: hair set '{name}' could not be read ({e.Message})");
            return null;
        }
    }

    /// <summary>
    /// Where a generated set is kept: named after the set, the generation and the host mesh it grew
    /// on, so a set grown on a head since reshaped is never read back; it is grown again.
    /// </summary>
    private string? CachePath(string name, ClientDescriptor client, HairStyle style)
    {
        if (_world == null || Model(client.Key) is not { } model) return null;
        string file = name.Replace('/', '_') + ".g" + HairGeneration.ToString(CultureInfo.InvariantCulture)
            + "." + HostPrint(HairSetFactory.HostMesh(model, style.Host)).ToString("x8", CultureInfo.InvariantCulture) + ".hair";
        return Path.Combine(_world.DataPath, CacheFolder, file);
    }

    /// <summary>A fingerprint of a host mesh's shape: its vertices to a tenth of a millimetre.</summary>
    internal static uint HostPrint(Mesh host)
    {
        uint h = 2166136261u;
        foreach (Vector3 v in host.Vertices)
        {
            h = (h ^ (uint)(int)MathF.Round(v.X * 1e4f)) * 16777619u;
            h = (h ^ (uint)(int)MathF.Round(v.Y * 1e4f)) * 16777619u;
            h = (h ^ (uint)(int)MathF.Round(v.Z * 1e4f)) * 16777619u;
        }
        return h;
    }

    private byte[]? ReadCache(string name, ClientDescriptor client, HairStyle style)
    {
        string? path = CachePath(name, client, style);
        if (path == null || !File.Exists(path)) return null;
        try
        {
            byte[] bytes = RegularFile.ReadAllBytes(path, ResourceLoader.MaxFileBytes);
            // A truncated or foreign file is regenerated rather than trusted.
            var layers = new List<List<FrelmManager.hairStruct>>();
            var props = new List<FrelmManager.layerPropertis>();
            FrelmMath.ConvertBytesArrayToHairBuffer(bytes, layers, props);
            if (layers.Count > 0) return bytes;
            Log.Warning($"CONTENT: cached hair set '{path}' is unreadable (no layers); growing it again");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"CONTENT: cached hair set '{path}' is unreadable ({e.Message}); growing it again");
            return null;
        }
    }

    private byte[] Generate(string name, ClientDescriptor client, HairStyle style)
    {
        ClientModel model = Model(client.Key)!;
        byte[] bytes = HairSetFactory.Build(model, style);
        string? path = CachePath(name, client, style);
        if (path != null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                AtomicFile.WriteAllBytes(path, bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"CONTENT: hair set cache '{path}' could not be written ({e.Message}); it is grown again next time");
            }
        }
        return bytes;
    }

    // ------------------------------------------------------------------ props

    /// <summary>Client and prop of "Props/{key}/{prop}", or false.</summary>
    public static bool TryParseProp(string? name, out ClientDescriptor? client, out string? prop)
    {
        client = null;
        prop = null;
        if (string.IsNullOrEmpty(name) || !name.StartsWith(PropPrefix, StringComparison.Ordinal)) return false;
        string[] parts = name[PropPrefix.Length..].Split('/');
        if (parts.Length != 2 || !ClientProps.Names.Contains(parts[1])) return false;
        client = ClientPresets.Find(parts[0]);
        prop = parts[1];
        return client != null;
    }

    public static string PropName(ClientDescriptor client, string prop) => PropPrefix + client.Key + "/" + prop;

    /// <summary>The built prop (mesh, colours, kind) of a prop name, cached; null for an unknown name.</summary>
    public ClientProp? PropModel(string? name)
    {
        if (!TryParseProp(name, out ClientDescriptor? client, out string? prop)) return null;
        if (_props.TryGet(name!, _sceneChanges, out ClientProp? built)) return built;
        built = ClientProps.Build(Model(client!.Key)!, prop!);
        if (built != null) _props.Set(name!, built, _sceneChanges);
        return built;
    }

    /// <summary>A template of the prop named <paramref name="name"/>, or null.</summary>
    public ObjectTemplate? Prop(string? name) =>
        PropModel(name) == null ? null : new ObjectTemplate(name!, parent => CreateProp(name, parent)!);

    /// <summary>Builds the prop named <paramref name="name"/> under <paramref name="parent"/>, or null.</summary>
    public GameObject? CreateProp(string? name, Transform? parent = null)
    {
        ClientProp? prop = PropModel(name);
        if (prop == null) return null;
        var go = parent != null ? new GameObject(prop.Name, parent) : new GameObject(prop.Name);
        var materials = new Material?[prop.Mesh.SubMeshCount];
        for (int i = 0; i < materials.Length; i++)
            materials[i] = WithMaterials ? SalonMaterials.Create(prop.Colors[i], prop.Gloss[i], 0.05f + 0.3f * prop.Gloss[i], 0.15f, prop.Name) : null;
        var renderer = go.AddComponent<SkinnedMeshRenderer>(r =>
        {
            r.SharedMesh = prop.Mesh;
            if (materials.All(m => m != null)) r.SharedMaterials = materials;
        });
        // Worn under a client (as the wearable binder puts it), it takes that client's bones at once,
        // so a binder that maps bones by name finds them and the prop follows the head.
        if (prop.Kind == ClientPropKind.Worn && parent != null) BindToSkeleton(renderer, parent);
        if (prop.DefaultClip is { } clip)
        {
            var ctl = new AnimatorController(prop.Name);
            AnimatorLayer layer = ctl.AddLayer("Base Layer");
            layer.AddState(ClientProps.DefaultState, clip);
            layer.DefaultState = ClientProps.DefaultState;
            // The tools scrub the state; it must not play by itself.
            go.AddComponent<Animator>(a => { a.Controller = ctl; a.Speed = 0f; });
        }
        return go;
    }

    /// <summary>
    /// Points a worn prop's renderer at the client's bones (found by name under
    /// <paramref name="clientRoot"/>, in <see cref="ClientBones"/> order) so it follows the head. Returns
    /// false, leaving the renderer as it was, when a bone is missing.
    /// </summary>
    public static bool BindToSkeleton(SkinnedMeshRenderer renderer, Transform clientRoot)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(clientRoot);
        var bones = new Transform[ClientBones.Count];
        for (int i = 0; i < bones.Length; i++)
        {
            Transform? b = clientRoot.Find(ClientBones.PathOf(i)) ?? clientRoot.FindDeep(ClientBones.Names[i]);
            if (b == null) return false;
            bones[i] = b;
        }
        renderer.Bones = bones;
        renderer.RootBone = bones[ClientBones.HipsIndex];
        return true;
    }

    // ------------------------------------------------------------------ pictures

    /// <summary>An icon or step picture by name, or null.</summary>
    public Sprite? Sprite(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (_sprites.TryGetValue(name, out Sprite? s) || _pictures.TryGet(name, _sceneChanges, out s)) return s;
        if (ToolIcons.TryParse(name, out Tool tool, out bool outlined)) s = ToolIcons.Draw(tool, outlined);
        else if (StepPictures.TryParse(name, out StepPictures.Key key) && StepPictures.Find(LevelsData.Catalogue, key) is { } step)
        {
            s = (WithMaterials ? StepLooks.Picture(this, step) : null) ?? StepPictures.Placeholder(step);
            _pictures.Set(name, s, _sceneChanges);
            return s;
        }
        else if (Resources.Exists(name + ".png")) s = LoadPng(name + ".png");
        if (s != null) _sprites[name] = s;
        return s;
    }

    /// <summary>A PNG of the content folder as a texture ("name" or "name.png"); null without a device or file.</summary>
    public Texture2D? Texture(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (_textures.TryGetValue(name, out Texture2D? t)) return t;
        string file = name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? name : name + ".png";
        byte[]? bytes = Resources.Exists(file) ? Resources.LoadBytes(file) : null;
        t = null;
        if (bytes != null && GraphicsDevice.Current is { IsDisposed: false })
        {
            try { t = Texture2D.FromPng(bytes); }
            catch (InvalidDataException e) { Log.Warning($"CONTENT: texture '{file}' is not a readable image: {e.Message}"); }
        }
        _textures[name] = t;
        return t;
    }

    private static Sprite? LoadPng(string file)
    {
        byte[]? bytes = Resources.LoadBytes(file);
        if (bytes == null) return null;
        try { return Engine.UI.Sprite.FromImageBytes(bytes, file); }
        catch (InvalidDataException e)
        {
            Log.Warning($"CONTENT: picture '{file}' is not a readable image: {e.Message}");
            return null;
        }
    }

    // ------------------------------------------------------------------ checks

    /// <summary>True when <paramref name="name"/> resolves, without building anything heavy. Step
    /// pictures are looked up in <paramref name="catalogue"/> (the game's catalogue when none).</summary>
    public bool Exists(string? name, LevelsData? catalogue = null)
    {
        if (string.IsNullOrEmpty(name)) return false;
        if (name.StartsWith(CharacterPrefix, StringComparison.Ordinal)) return ClientOf(name) != null;
        if (name.StartsWith(HairPrefix, StringComparison.Ordinal)) return TryParseHair(name, out _, out _) || Resources.Exists(name);
        if (TryParseDataHair(name, out _, out string file)) return File.Exists(Path.Combine(_world?.DataPath ?? Application.PersistentDataPath, file));
        if (name.StartsWith(PropPrefix, StringComparison.Ordinal)) return TryParseProp(name, out _, out _);
        if (name.StartsWith(IconPrefix, StringComparison.Ordinal)) return ToolIcons.TryParse(name, out _, out _) || Resources.Exists(name + ".png");
        if (name.StartsWith(StepPrefix, StringComparison.Ordinal))
            return StepPictures.TryParse(name, out StepPictures.Key k) && StepPictures.Find(catalogue ?? LevelsData.Catalogue, k) != null;
        if (name == CharacterStates.ResourceName) return true;
        return Resources.Exists(name) || Resources.Exists(name + ".png");
    }

    /// <summary>Values by name, each with the scene change it was last asked for at.</summary>
    private sealed class SceneHeld<T> where T : class
    {
        private readonly Dictionary<string, (T Value, int Asked)> _items = new(StringComparer.Ordinal);
        private readonly List<string> _old = new();

        public int Count => _items.Count;

        public bool TryGet(string key, int now, [NotNullWhen(true)] out T? value)
        {
            if (_items.TryGetValue(key, out var held))
            {
                _items[key] = (held.Value, now);
                value = held.Value;
                return true;
            }
            value = null;
            return false;
        }

        public void Set(string key, T value, int now) => _items[key] = (value, now);

        public void LetGoOlderThan(int change)
        {
            foreach (var (key, held) in _items)
                if (held.Asked < change) _old.Add(key);
            foreach (string key in _old) _items.Remove(key);
            _old.Clear();
        }
    }
}
