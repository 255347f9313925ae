using System.Numerics;
using System.Text.Json;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Input;
using Fringe.Engine.Mathematics;
using Fringe.Engine.Platform;
using Fringe.Engine.UI;
using Fringe.Game.Hair;
using static Fringe.Game.Hair.FrelmManager;

namespace Fringe.Game.Content;

/// <summary>
/// The hair studio's front end over one <see cref="FrelmManager"/>: grows layers, grooms them with
/// every brush, picks control points with a rectangle and moves, turns or scales them with handles,
/// changes layer properties, colours from textures, switches and deletes layers, orbits the camera,
/// undoes, and saves or loads a named hair set in the data folder. The panel calls the operations;
/// the keys call the same ones.
/// </summary>
public sealed class HairStudio : Behaviour
{
    /// <summary>A tool of the bar: a brush mode and shift of the editing operations, or a studio tool.</summary>
    public readonly record struct StudioTool(string Label, int Mode, float Shift);

    public const int SelectMode = -1, OrbitMode = -2;

    /// <summary>Tools in bar order; keys 1 to 9 pick the first nine.</summary>
    public static readonly StudioTool[] Tools =
    [
        new("Cut", 1, -1f), new("Grow", 1, 1f), new("Drier", 2, 1f), new("Straight", 2, -1f), new("Curl", 5, 1f),
        new("Hand", 6, 0f), new("Clump", 3, 0f), new("Colour", 7, 0f), new("Scissors", 11, 0f),
        new("Remove", 8, -1f), new("Plant", 8, 1f), new("Length", 9, 0f), new("Clump x", 4, 0f),
        new("Select", SelectMode, 0f), new("Orbit", OrbitMode, 0f),
    ];

    public enum Handle { Move, Rotate, Scale }

    public const string DefaultFile = "studio.frelm";
    public const string ClientSetting = "studio-client", HostSetting = "studio-host", FileSetting = "studio-file";
    public const string SidecarSuffix = ".studio.json";
    public const int UndoDepth = 16;

    // ------------------------------------------------------------------ settings

    public FrelmManager? hair;
    public ClientDescriptor client = ClientPresets.All[0];
    public HairHost host = HairHost.Scalp;
    /// <summary>Orbit pivot (world) and distance of the camera from it.</summary>
    public Vector3 orbitCentre;
    /// <summary>Where the pivot sits from the middle of the host's bounds, set at the start.</summary>
    public Vector3 pivotOffset;
    public float orbitDistance = 1.35f, orbitYaw = 20f, orbitPitch = 8f;
    /// <summary>Where the pivot sits on screen, in -1..1 of the view height (up positive).</summary>
    public float viewShift;
    /// <summary>How much farther the camera stands back, for windows whose panels leave little of the view.</summary>
    public float viewDistance = 1f;
    /// <summary>Type, records per unit area and length (hundredths) of the next generated layer.</summary>
    public int newType = 1, newDensity = 150_000, newLength = 60;
    /// <summary>Maximum length a new layer starts with (the generation default is far too short for a head).</summary>
    public float newMaxLength = 9f;
    public float handleLength = 0.07f;
    public Handle handle = Handle.Move;
    public Material? markerMaterial;
    public Material[] handleMaterials = [];

    // ------------------------------------------------------------------ state read by others

    public int ToolIndex { get; private set; }
    public string FileName { get; private set; } = DefaultFile;
    public string Status { get; private set; } = "";
    public int UndoCount => _undo.Count;
    /// <summary>Raised after anything the panel shows changed (layers, tool, file, status).</summary>
    public event Action? Changed;
    /// <summary>The screen rectangle being dragged for a selection (pointer pixels), or null.</summary>
    public (Vector2 A, Vector2 B)? DragRect { get; private set; }

    // ------------------------------------------------------------------ private state

    private readonly record struct Snapshot(List<layerPropertis> Props, List<List<hairStruct>> Layers, int Active);

    private readonly List<Snapshot> _undo = new();
    private enum Drag { None, Brush, Rect, Orbit, Axis }
    private Drag _drag;
    private Vector2 _press;
    private int _axis;
    private string _lastPropertyUndo = "";
    private float _lastPropertyTime = -10f;
    private Camera? _cam;
    private Transform? _marker;
    private Transform? _handleRoot;
    private readonly Transform?[] _axes = new Transform?[3];
    private static readonly Vector3[] AxisDirs = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];

    // ------------------------------------------------------------------ hooks

    protected override void Start()
    {
        _cam = Camera.Main;
        if (hair?.HostWorldBounds() is Bounds b && float.IsFinite(b.Center.X)) orbitCentre = b.Center + pivotOffset;
        BuildGizmos();
        if (hair != null)
        {
            // A set grown on another client or host is not loaded here: its records would not fit the mesh.
            if (hair.saveToDataFolder) hair.EditorEditHairsSwitch();
            else
            {
                hair.editModeIsOn = true;
                hair.EditorStartEditHairs();
                Status = $"'{FileName}' belongs to another client: starting empty";
            }
            hair.saveToDataFolder = true;
            hair.totalHairNum = hair.totalHairCount;
        }
        PlaceCamera();
        Changed?.Invoke();
    }

    protected override void Update()
    {
        if (hair == null || _cam == null) return;
        if (!InputField.AnyFocused) Keys();
        Pointer();
        PlaceCamera();
        PlaceGizmos();
    }

    // ------------------------------------------------------------------ operations

    public void PickTool(int index)
    {
        if ((uint)index >= (uint)Tools.Length) return;
        ToolIndex = index;
        Changed?.Invoke();
    }

    /// <summary>Reopens the studio on another client (a set is grown per client and host).</summary>
    public void PickClient(ClientDescriptor c)
    {
        if (c == client) return;
        StoredSettings.SetString(ClientSetting, c.Key);
        SceneManager.LoadScene(Scenes.HairStudioScene.Name);
    }

    /// <summary>Reopens the studio on another host of the client.</summary>
    public void PickHost(HairHost h)
    {
        if (h == host) return;
        StoredSettings.SetString(HostSetting, h.ToString());
        SceneManager.LoadScene(Scenes.HairStudioScene.Name);
    }

    public void PickHandle(Handle h)
    {
        handle = h;
        Changed?.Invoke();
    }

    /// <summary>Grows a layer of <see cref="newType"/> over the host and makes it the active one.</summary>
    public void Generate()
    {
        if (hair == null) return;
        PushUndo();
        hair.hairBuffer = hair.HairLayersData();
        hair.initType = newType;
        hair.initDensity = newDensity;
        hair.initLength = newLength;
        int before = hair.layerPropertisList.Count;
        hair.pathToSave = FileName;
        hair.EditorCreateNewHairLayer(newType, "");
        if (hair.layerPropertisList.Count == before)
        {
            Say("Nothing grown: the host has no mesh");
            _undo.RemoveAt(_undo.Count - 1);
            return;
        }
        Rebuild(hair.layerPropertisList, hair.hairBuffer, hair.layerPropertisList.Count - 1);
        hair.EditorChangePropertisOfCurrentLayer(inMaxLength: newMaxLength);
        Say($"Grew layer {hair.layerCount} ({TypeName(newType)}, {hair.hairBuffer[^1].Count} records)");
    }

    /// <summary>Writes the live hair set to <paramref name="name"/> (or the current file name) in the data folder.</summary>
    public bool Save(string? name = null)
    {
        if (hair == null) return false;
        if (!SetFileName(name ?? FileName)) return false;
        string path = Path.Combine(Application.PersistentDataPath, FileName);
        DateTime before = File.Exists(path) ? File.GetLastWriteTimeUtc(path) : DateTime.MinValue;
        hair.pathToSave = FileName;
        hair.EditorSaveHairAsset(isNew: false, layerNumToDelete: -1);
        if (!File.Exists(path) || (before != DateTime.MinValue && File.GetLastWriteTimeUtc(path) < before))
        {
            Say($"Could not save '{FileName}'");
            return false;
        }
        WriteSidecar(path);
        Say($"Saved {hair.layerCount} layers to '{FileName}'");
        return true;
    }

    /// <summary>Loads <paramref name="name"/> (or the current file name) from the data folder. A set
    /// grown on another client or host reopens the studio on that one.</summary>
    public bool Load(string? name = null)
    {
        if (hair == null) return false;
        if (!SetFileName(name ?? FileName)) return false;
        string path = Path.Combine(Application.PersistentDataPath, FileName);
        if (!File.Exists(path))
        {
            Log.Warning($"STUDIO: there is no hair set '{FileName}' in the data folder; nothing loaded");
            Say($"No file '{FileName}'");
            return false;
        }
        if (SavedHost(path) is (ClientDescriptor c, HairHost h) && (c != client || h != host))
        {
            StoredSettings.SetString(ClientSetting, c.Key);
            StoredSettings.SetString(HostSetting, h.ToString());
            StoredSettings.SetString(FileSetting, FileName);
            SceneManager.LoadScene(Scenes.HairStudioScene.Name);
            return true;
        }
        PushUndo();
        hair.pathToSave = FileName;
        hair.InitLoadHairSet();
        Rebuild(hair.layerPropertisList, hair.hairBuffer, 0);
        Say($"Loaded {hair.layerCount} layers from '{FileName}'");
        return true;
    }

    /// <summary>Takes back the last operation that changed the hair.</summary>
    public void Undo()
    {
        if (hair == null) return;
        if (_undo.Count == 0)
        {
            Say("Nothing to undo");
            return;
        }
        Snapshot s = _undo[^1];
        _undo.RemoveAt(_undo.Count - 1);
        Rebuild(s.Props, s.Layers, s.Active);
        Say("Undone");
    }

    public void SwitchLayer(int layer)
    {
        if (hair == null || (uint)layer >= (uint)hair.layerPropertisList.Count) return;
        hair.editActiveLayerNumber = layer;
        hair.selectionIsNotEmpty = false;
        Say($"Layer {layer + 1}: {TypeName(hair.layerPropertisList[layer].type)}");
    }

    public void DeleteLayer()
    {
        if (hair == null || hair.layerPropertisList.Count == 0) return;
        int active = Math.Clamp(hair.editActiveLayerNumber, 0, hair.layerPropertisList.Count - 1);
        PushUndo();
        var props = new List<layerPropertis>(hair.layerPropertisList);
        List<List<hairStruct>> layers = hair.HairLayersData();
        props.RemoveAt(active);
        layers.RemoveAt(active);
        if (active < hair.hairTexturesUv.Count) hair.hairTexturesUv.RemoveAt(active);
        Rebuild(props, layers, Math.Max(0, active - 1));
        Say($"Deleted layer {active + 1}");
    }

    /// <summary>Changes one property of the active layer; a drag of one slider is one undo step.</summary>
    public void SetProperty(string property, float value)
    {
        if (hair == null || (uint)hair.editActiveLayerNumber >= (uint)hair.layerPropertisList.Count) return;
        float now = Time.RealtimeSinceStartup;
        if (property != _lastPropertyUndo || now - _lastPropertyTime > 1f) PushUndo();
        _lastPropertyUndo = property;
        _lastPropertyTime = now;
        switch (property)
        {
            case "width": hair.EditorChangePropertisOfCurrentLayer(inWidth: value); break;
            case "taper": hair.EditorChangePropertisOfCurrentLayer(inTaper: value); break;
            case "length": hair.EditorChangePropertisOfCurrentLayer(inMaxLength: value); break;
            case "stiffness": hair.EditorChangePropertisOfCurrentLayer(inStiffness: value); break;
            case "gravity": hair.EditorChangePropertisOfCurrentLayer(inGravity: value); break;
            case "specular": hair.EditorChangePropertisOfCurrentLayer(inSpecular: new Color(value, value, value)); break;
            case "gloss": hair.EditorChangePropertisOfCurrentLayer(inGloss: value); break;
        }
    }

    /// <summary>The active layer's value of a property the panel shows.</summary>
    public float Property(string property)
    {
        if (hair == null || (uint)hair.editActiveLayerNumber >= (uint)hair.layerPropertisList.Count) return 0f;
        layerPropertis p = hair.layerPropertisList[hair.editActiveLayerNumber];
        return property switch
        {
            "width" => p.hairWidth,
            "taper" => p.hairTaper,
            "length" => p.hairMaxLength,
            "stiffness" => p.hairStiffness,
            "gravity" => p.gravity,
            "specular" => FrelmMath.UnpackVectorFromFloat(p.parameter0).X,
            "gloss" => p.parameter1,
            _ => 0f,
        };
    }

    public void ColourFrom(Texture texture, string label)
    {
        if (hair == null) return;
        PushUndo();
        hair.EditorApplyColorTexture(texture);
        Say($"Coloured layer {hair.editActiveLayerNumber + 1} from {label}");
    }

    /// <summary>Takes <paramref name="name"/> as the file name when it is a plain name in the data folder.</summary>
    public bool SetFileName(string name)
    {
        string? checkedName = CheckFileName(name, out string why);
        if (checkedName == null)
        {
            Log.Warning($"STUDIO: '{RegularFile.Printable(name ?? "")}' is not a hair-set name in the data folder ({why}); nothing written or read");
            Say($"Bad file name: {why}");
            return false;
        }
        if (checkedName != FileName)
        {
            FileName = checkedName;
            StoredSettings.SetString(FileSetting, FileName);
            Changed?.Invoke();
        }
        return true;
    }

    /// <summary>A save name typed by the user as a file name in the data folder (".frelm" added when
    /// missing), or null with the reason: only letters, digits, '-', '_' and '.', no folders.</summary>
    public static string? CheckFileName(string? name, out string why)
    {
        why = "";
        string n = (name ?? "").Trim();
        if (n.Length == 0) { why = "it is empty"; return null; }
        if (!n.EndsWith(".frelm", StringComparison.Ordinal)) n += ".frelm";
        if (n.Length > 64) { why = "it is longer than 64 characters"; return null; }
        if (n.StartsWith('.')) { why = "it starts with a dot"; return null; }
        foreach (char c in n)
            if (!(c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '-' or '_' or '.'))
            {
                why = c is '/' or '\\' ? "it names a folder" : $"it holds '{RegularFile.Printable(c.ToString())}'";
                return null;
            }
        if (n.Contains("..", StringComparison.Ordinal)) { why = "it holds '..'"; return null; }
        return n;
    }

    public static string TypeName(int type) => type switch { 0 => "short", 1 => "medium", 2 => "long", _ => "cards" };

    // ------------------------------------------------------------------ input

    private void Keys()
    {
        for (int k = 1; k <= 9; k++)
            if (GameInput.GetKeyDown(KeyCode.Alpha0 + k)) PickTool(k - 1);
        if (GameInput.GetKeyDown(KeyCode.G)) Generate();
        if (GameInput.GetKeyDown(KeyCode.S)) Save();
        if (GameInput.GetKeyDown(KeyCode.L)) Load();
        if (GameInput.GetKeyDown(KeyCode.Z)) Undo();
        if (GameInput.GetKeyDown(KeyCode.Delete)) DeleteLayer();
        if (GameInput.GetKeyDown(KeyCode.Q)) PickTool(Array.FindIndex(Tools, t => t.Mode == SelectMode));
        if (GameInput.GetKeyDown(KeyCode.O)) PickTool(Array.FindIndex(Tools, t => t.Mode == OrbitMode));
        if (GameInput.GetKeyDown(KeyCode.W)) PickHandle(Handle.Move);
        if (GameInput.GetKeyDown(KeyCode.E)) PickHandle(Handle.Rotate);
        if (GameInput.GetKeyDown(KeyCode.R)) PickHandle(Handle.Scale);
        if (GameInput.GetKeyDown(KeyCode.Tab) && hair != null && hair.layerPropertisList.Count > 0)
            SwitchLayer((hair.editActiveLayerNumber + 1) % hair.layerPropertisList.Count);
        float turn = 90f * Time.UnscaledDeltaTime;
        if (GameInput.GetKey(KeyCode.Left)) orbitYaw -= turn;
        if (GameInput.GetKey(KeyCode.Right)) orbitYaw += turn;
        if (GameInput.GetKey(KeyCode.Up)) orbitPitch = Math.Clamp(orbitPitch + turn, -60f, 75f);
        if (GameInput.GetKey(KeyCode.Down)) orbitPitch = Math.Clamp(orbitPitch - turn, -60f, 75f);
    }

    private void Pointer()
    {
        FrelmManager f = hair!;
        Camera cam = _cam!;
        Vector2 p = GameInput.PointerPosition;
        float wheel = GameInput.GetAxis("Mouse ScrollWheel");
        if (wheel != 0f && !EventSystem.Current.IsPointerOverUI) orbitDistance = Math.Clamp(orbitDistance * MathF.Pow(0.9f, wheel), 0.25f, 3f);
        StudioTool tool = Tools[ToolIndex];
        if (GameInput.PointerPressed && !EventSystem.Current.IsPointerOverUI) Press(p, tool);
        bool held = GameInput.PointerHeld && !GameInput.PointerPressed;
        switch (_drag)
        {
            case Drag.Brush:
                f.EditHairs(tool.Mode, cam.ScreenPointToRay(p), p, cam, GameInput.PointerPressed, held, tool.Shift);
                if (tool.Mode == 8 && (uint)f.editActiveLayerNumber < (uint)f.hairBuffer.Count && f.hairBuffer[f.editActiveLayerNumber].Count > 0)
                    f.EditorApplyDensity();
                break;
            case Drag.Rect:
                DragRect = (_press, p);
                break;
            case Drag.Orbit:
                orbitYaw += GameInput.PointerDelta.X * 0.3f;
                orbitPitch = Math.Clamp(orbitPitch - GameInput.PointerDelta.Y * 0.3f, -60f, 75f);
                break;
            case Drag.Axis when held:
                DragAxis(GameInput.PointerDelta);
                break;
            case Drag.None when tool.Mode > 0:
                // Hovering: only the brush position moves, for the marker.
                f.EditHairs(tool.Mode is 6 or 11 ? 20 : tool.Mode, cam.ScreenPointToRay(p), p, cam, false, false, tool.Shift);
                break;
        }
        if (GameInput.PointerReleased || (!GameInput.PointerHeld && _drag != Drag.None)) Release(p);
    }

    private void Press(Vector2 p, StudioTool tool)
    {
        _press = p;
        if (hair!.selectionIsNotEmpty && HitAxis(p) is int axis)
        {
            PushUndo();
            _axis = axis;
            _drag = Drag.Axis;
            return;
        }
        switch (tool.Mode)
        {
            case SelectMode: _drag = Drag.Rect; DragRect = (p, p); break;
            case OrbitMode: _drag = Drag.Orbit; break;
            default: PushUndo(); _drag = Drag.Brush; break;
        }
    }

    private void Release(Vector2 p)
    {
        if (_drag == Drag.Rect)
        {
            DragRect = null;
            if (hair!.layerPropertisList.Count == 0) Say("Grow a layer first (G)");
            else
            {
                hair.SelectCPoints(_press, p, _cam!);
                Say(hair.selectionIsNotEmpty ? $"{hair.selectedVerticesCount} control points picked" : "No control points picked");
            }
        }
        _drag = Drag.None;
    }

    /// <summary>Which handle arm's tip lies under the pointer (within 24 pixels).</summary>
    private int? HitAxis(Vector2 p)
    {
        Vector3 c = hair!.cpointHandlePrevPos;
        int? best = null;
        float bestD = 24f;
        for (int i = 0; i < 3; i++)
        {
            Vector3 s = _cam!.WorldToScreenPoint(c + AxisDirs[i] * handleLength);
            if (s.Z <= 0f) continue;
            float d = Vector2.Distance(new Vector2(s.X, s.Y), p);
            if (d < bestD) (best, bestD) = (i, d);
        }
        return best;
    }

    private void DragAxis(Vector2 delta)
    {
        FrelmManager f = hair!;
        Vector3 c = f.cpointHandlePrevPos, axis = AxisDirs[_axis];
        Vector3 s0 = _cam!.WorldToScreenPoint(c), s1 = _cam.WorldToScreenPoint(c + axis * handleLength);
        Vector2 dir = new(s1.X - s0.X, s1.Y - s0.Y);
        float pixels = dir.Length();
        if (pixels < 1f || delta == Vector2.Zero) return;
        float along = Vector2.Dot(delta, dir / pixels);
        switch (handle)
        {
            case Handle.Move:
                f.EditHairCPoints(0, axis * (along * handleLength / pixels), c, axis, 0f, 1f);
                break;
            case Handle.Rotate:
                f.EditHairCPoints(1, Vector3.Zero, c, axis, (delta.X - delta.Y) * 0.5f, 1f);
                break;
            case Handle.Scale:
                f.EditHairCPoints(2, Vector3.Zero, c, axis, 0f, Math.Clamp(1f + along * 0.004f, 0.5f, 2f));
                break;
        }
    }

    // ------------------------------------------------------------------ helpers

    private void PushUndo()
    {
        if (hair == null) return;
        if (_undo.Count == UndoDepth) _undo.RemoveAt(0);
        _undo.Add(new Snapshot(new List<layerPropertis>(hair.layerPropertisList), hair.HairLayersData(), hair.editActiveLayerNumber));
    }

    /// <summary>Puts <paramref name="props"/> and <paramref name="layers"/> on the device as the hair set.</summary>
    private void Rebuild(List<layerPropertis> props, List<List<hairStruct>> layers, int active)
    {
        FrelmManager f = hair!;
        int n = Math.Min(props.Count, layers.Count);
        f.layerPropertisList = props.Take(n).ToList();
        f.hairBuffer = layers.Take(n).Select(l => new List<hairStruct>(l)).ToList();
        while (f.hairTexturesUv.Count < n) f.hairTexturesUv.Add(new UvSetListWrapper());
        f.ClearBuffers();
        f.InitPlayMode();
        f.CreateBuffers();
        // A set that had no layers had no host to build a brush collider on: the phase starts again.
        f.EditorStartEditHairs();
        f.totalHairNum = f.totalHairCount;
        f.selectionIsNotEmpty = false;
        f.editActiveLayerNumber = n == 0 ? 0 : Math.Clamp(active, 0, n - 1);
    }

    private void Say(string text)
    {
        Status = text;
        Changed?.Invoke();
    }

    private void WriteSidecar(string path)
    {
        try
        {
            AtomicFile.WriteAllBytes(path + SidecarSuffix, JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string>
            {
                ["client"] = client.Key,
                ["host"] = host.ToString(),
            }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"STUDIO: could not note the client of '{FileName}' ({e.Message}); it loads on the current one");
        }
    }

    /// <summary>The client and host a saved set was grown on, or null when the note is missing or bad.</summary>
    public static (ClientDescriptor, HairHost)? SavedHost(string path)
    {
        try
        {
            if (!File.Exists(path + SidecarSuffix)) return null;
            var d = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(path + SidecarSuffix));
            if (d == null || !d.TryGetValue("client", out string? c) || !d.TryGetValue("host", out string? h)) return null;
            if (ClientPresets.Find(c) is not { } client || !Enum.TryParse(h, out HairHost host) || !Enum.IsDefined(host)) return null;
            return (client, host);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }

    private void PlaceCamera()
    {
        if (_cam == null) return;
        Quaternion q = Quaternion.CreateFromYawPitchRoll(orbitYaw * MathF.PI / 180f, -orbitPitch * MathF.PI / 180f, 0f);
        Vector3 back = Vector3.Transform(Vector3.UnitZ, q);
        Vector3 up = Vector3.Transform(Vector3.UnitY, q);
        // Aim below the pivot so it shows at viewShift on screen.
        float distance = orbitDistance * viewDistance;
        float lift = MathF.Tan(_cam.FieldOfView * MathF.PI / 360f) * viewShift * distance;
        Vector3 aim = orbitCentre - up * lift;
        _cam.Transform.Position = aim + back * distance;
        _cam.Transform.LookAt(aim);
    }

    private void BuildGizmos()
    {
        Mesh ball = PrimitiveMeshes.Sphere(0.5f, 16, 10), stick = PrimitiveMeshes.Cube(1f);
        _marker = Part("Brush Marker", ball, markerMaterial, null);
        _handleRoot = new GameObject("Handles").Transform;
        Part("Centre", ball, handleMaterials.ElementAtOrDefault(3), _handleRoot).LocalScale = new Vector3(0.012f);
        for (int i = 0; i < 3; i++)
        {
            Transform arm = Part("Axis " + "XYZ"[i], stick, handleMaterials.ElementAtOrDefault(i), _handleRoot);
            arm.LocalPosition = AxisDirs[i] * (handleLength * 0.5f);
            arm.LocalScale = Vector3.One * 0.004f + AxisDirs[i] * handleLength;
            Transform tip = Part("Tip", ball, handleMaterials.ElementAtOrDefault(i), _handleRoot);
            tip.LocalPosition = AxisDirs[i] * handleLength;
            tip.LocalScale = new Vector3(0.014f);
            _axes[i] = tip;
        }
        _handleRoot.GameObject.SetActive(false);
        _marker.GameObject.SetActive(false);
    }

    private static Transform Part(string name, Mesh mesh, Material? material, Transform? parent)
    {
        var go = parent != null ? new GameObject(name, parent) : new GameObject(name);
        go.AddComponent<MeshFilter>(m => m.SharedMesh = mesh);
        go.AddComponent<MeshRenderer>(r => r.SharedMaterial = material);
        return go.Transform;
    }

    private void PlaceGizmos()
    {
        FrelmManager f = hair!;
        bool brush = Tools[ToolIndex].Mode > 0 && Tools[ToolIndex].Mode is not (6 or 11) && f.layerPropertisList.Count > 0;
        if (_marker != null)
        {
            _marker.GameObject.SetActive(brush && !EventSystem.Current.IsPointerOverUI);
            _marker.Position = f.directionalBrushPos;
            _marker.LocalScale = new Vector3(f.brushSize * 2f);
        }
        if (_handleRoot != null)
        {
            _handleRoot.GameObject.SetActive(f.selectionIsNotEmpty);
            _handleRoot.Position = f.cpointHandlePrevPos;
        }
    }
}
