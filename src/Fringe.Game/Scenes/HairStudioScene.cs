/*
 * Restores the last studio session from stored settings and builds the scene around it. Build
 * settles client, host and file name first, falling back to defaults, because the model, the hair
 * manager and the studio all depend on them. It then makes the client model, puts a FrelmManager
 * on the chosen host, gives that to a HairStudio component, and finally builds the panel, which
 * needs the finished studio and the pattern textures. The remaining helpers make materials and
 * textures, and Layout holds the tuning values.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;
using Fringe.Engine.UI;
using Fringe.Game.Content;
using Fringe.Game.Hair;
using Fringe.Game.UI;

namespace Fringe.Game.Scenes;

/// <summary>
/// The hair studio ("hair-studio"): a catalogue client in the chair with its chosen host (scalp,
/// beard or brows) under an orbiting camera, and the authoring panel around it. The client, host
/// and file name are remembered between visits; the named set is loaded when it was grown on them.
/// </summary>
public static class HairStudioScene
{
    public const string Name = "hair-studio";

    [GameScene(Name)]
    public static void Build()
    {
        // Data.
        ClientDescriptor client = ClientPresets.Find(StoredSettings.GetString(HairStudio.ClientSetting)) ?? ClientPresets.All[0];
        // Enum.TryParse also accepts plain numbers, so a stored "99" would parse to a value with
        // no name. IsDefined rejects it and the scalp is used.
        HairHost host = Enum.TryParse(StoredSettings.GetString(HairStudio.HostSetting), out HairHost h) && Enum.IsDefined(h) ? h : HairHost.Scalp;
        string file = HairStudio.CheckFileName(StoredSettings.GetString(HairStudio.FileSetting, HairStudio.DefaultFile), out _) ?? HairStudio.DefaultFile;
        string path = Path.Combine(Application.PersistentDataPath, file);
        // True when the file yields no saved host, or when both client and host match the current
        // ones. A set grown on the same client's beard therefore gives false while the scalp is
        // chosen.
        bool grownHere = HairStudio.SavedHost(path) is not (ClientDescriptor c, HairHost sh) || (c == client && sh == host);

        // Actors.
        ClientModel model = ClientModelFactory.Build(client);
        GameObject root = ClientPreviewScene.Build(model);
        Transform head = root.Transform.FindDeep(ClientBones.Head) ?? throw new InvalidOperationException("the client model has no head bone");
        Transform hostChild = root.Transform.Find(HairSetFactory.HostChild(host)) ?? throw new InvalidOperationException("the client model has no " + host + " host");
        hostChild.GameObject.SetActive(true);
        FrelmManager hair = hostChild.GameObject.AddComponent<FrelmManager>(f =>
        {
            f.saveToDataFolder = grownHere;
            f.pathToSave = file;
            f.brushSize = Layout.BrushSize;
            f.brushIntensity = Layout.BrushStrength;
        });

        // Gameplay.
        HairStudio studio = new GameObject("Hair Studio").AddComponent<HairStudio>(s =>
        {
            s.hair = hair;
            s.client = client;
            s.host = host;
            s.orbitCentre = head.Position;
            s.pivotOffset = Layout.PivotOffset(host);
            s.markerMaterial = Unlit("Brush Marker", Layout.Marker, transparent: true);
            // One material per colour, in the order of HandleColours, so each handle can have its
            // own.
            s.handleMaterials = Layout.HandleColours.Select((col, i) => OnTop(Unlit("Handle " + i, col, transparent: true))).ToArray();
        });
        studio.SetFileName(file);

        // Camera.
        if (Camera.Main is { } cam) cam.FieldOfView = Layout.FieldOfView;

        // UI.
        Canvas canvas = UIFactory.CreateCanvas("Hair Studio UI");
        canvas.referenceResolution = Layout.Reference;
        (string Name, Texture2D Texture)[] textures = Textures();
        // Textures makes new ones on each call, so it is called once and the same instances go to
        // both the scene manager and the panel.
        foreach (var (_, texture) in textures) SceneManager.Own(texture);
        HairStudioPanel.Build(canvas, studio, textures);
    }

    /// <summary>The textures the studio colours from, with their names.</summary>
    public static (string Name, Texture2D Texture)[] Textures() =>
    [
        ("Ombre", Pattern((u, v) => Color.Lerp(new Color(0.2f, 0.12f, 0.07f), new Color(0.93f, 0.8f, 0.55f), v))),
        ("Stripes", Pattern((u, v) => ((int)(u * 6f) % 3) switch
        {
            0 => new Color(0.75f, 0.2f, 0.25f),
            1 => new Color(0.95f, 0.55f, 0.2f),
            _ => new Color(0.9f, 0.45f, 0.65f),
        })),
        ("Patches", Pattern((u, v) => (((int)(u * 4f) + (int)(v * 4f)) & 1) == 0 ? new Color(0.35f, 0.2f, 0.12f) : new Color(0.72f, 0.38f, 0.18f))),
    ];

    private static Texture2D Pattern(Func<float, float, Color> at)
    {
        const int size = 64;
        var pixels = new Color[size * size];
        // Fills row by row and samples at pixel centres, so u and v run from about 0.008 to 0.992.
        // They never reach 1, which keeps (int)(u * 6f) within 0 to 5 and the stripes even.
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
            pixels[y * size + x] = at((x + 0.5f) / size, (y + 0.5f) / size);
        var t = new Texture2D(size, size);
        t.SetPixels(pixels);
        t.Apply();
        return t;
    }

    /// <summary>Handles show through the hair they move.</summary>
    private static Material OnTop(Material m)
    {
        // Changes the material it was given and returns it, so the call can wrap Unlit.
        m.DepthTest = DepthTest.Always;
        return m;
    }

    private static Material Unlit(string name, Color colour, bool transparent)
    {
        var m = new Material(Shader.Find("Fringe/Unlit")!) { Name = name, Color = colour };
        if (transparent)
        {
            m.SetTransparent(true);
            // A see-through surface that wrote depth would hide whatever is drawn behind it later.
            m.ZWrite = false;
        }
        return m;
    }

    private static class Layout
    {
        public static readonly Vector2 Reference = new(900f, 900f);
        public const float FieldOfView = 32f;
        public const float BrushSize = 0.03f, BrushStrength = 20f;
        public static readonly Color Marker = new(1f, 0.45f, 0.3f, 0.3f);
        public static readonly Color[] HandleColours =
            [new(0.9f, 0.25f, 0.25f), new(0.3f, 0.8f, 0.3f), new(0.3f, 0.45f, 0.95f), new(1f, 0.95f, 0.85f)];

        /// <summary>
        /// Added to the orbit centre's settings per host; beard and brows keep a zero offset.
        /// </summary>
        public static Vector3 PivotOffset(HairHost host) => host switch
        {
            // The scalp's middle is above the eyes: aim lower so the face shows under the hair.
            HairHost.Scalp => new Vector3(0f, -0.04f, 0f),
            _ => Vector3.Zero,
        };
    }
}
