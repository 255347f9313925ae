using System.Numerics;
using Fringe.Engine.Animation;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;
using Fringe.Engine.Physics;

namespace Fringe.Game.Hair;

/// <summary>
/// The strand-hair component. Owns a hair set (layers of 64-byte records anchored to host-mesh
/// triangles), uploads it to graphics buffers when enabled and releases them when disabled.
/// </summary>
public sealed partial class FrelmManager : Behaviour
{
    // ------------------------------------------------------------------ settings

    public int editModeType;
    public int editActiveLayerNumber;
    public Color editColorIn0 = new(0.3f, 0.22f, 0.1f, 1f);
    public Color editColorIn1 = new(0.6f, 0.5f, 0.2f, 1f);
    public Color editColorIn2 = new(0.7f, 0.6f, 0.3f, 1f);
    public bool editColor0 = true, editColor1 = true, editColor2 = true;
    public bool editDryier0 = true, editDryier1 = true, editDryier2 = true;
    public float brushSize = 0.07f;
    public float brushIntensity = 10f;
    public float paintLength = 1f;
    public float cPointsSoft;
    public float brushRandomness;

    /// <summary>Hair-set file name inside the user's data folder.</summary>
    public string pathToSave = "";

    /// <summary>Read and write the hair set from <see cref="pathToSave"/> instead of <see cref="frelmAsset"/>.</summary>
    public bool saveToDataFolder;

    /// <summary>The hair asset: the bytes of a hair set.</summary>
    public RawDataAsset? frelmAsset;

    public Vector3 directionalBrushRot = new(0f, 0f, 1f);
    public bool disableShadowcasting;
    public int initDensity = 100, initLength = 30, initType = 1;
    public List<UvSetListWrapper> hairTexturesUv = new();

    // ------------------------------------------------------------------ state read by others

    public int layerCount;
    public List<List<hairStruct>> hairBuffer = new();
    public List<layerPropertis> layerPropertisList = new();
    public int totalHairCount;
    public int shapeLayersCountSum;
    public Vector3 directionalBrushPos;
    public Vector3 handBrushPos;
    public bool editModeIsOn;

    internal Bounds m_meshBound;
    internal int totalHairNum;
    /// <summary>The active layer's next slot for a planted record; it means a slot of the layer
    /// <see cref="_plantingLayer"/> names, and is taken from the layer's size when that is another.</summary>
    internal int editorStartHairNum;
    internal bool hairBufferHasUnappliedChanges;
    internal Vector3 initPoint;
    internal bool collisionAdded;
    internal bool selectionIsNotEmpty;
    internal int selectedVerticesCount;
    internal Vector3 cpointHandlePrevPos;
    /// <summary>The clump-centre grid (world points) of the last <see cref="CreateClumpCenters"/>.</summary>
    public List<Vector3> clumpCenters = new();

    /// <summary>Brush-preview materials of the hand and scissors modes; their "_screenRatio" follows the brush size.</summary>
    public Material? handBrushMat, scissorsBrushMat;

    /// <summary>Layers the brush ray may hit while the game runs (the tool manager sets its own).</summary>
    public int brushRaycastLayers = GamePhysics.DefaultRaycastLayers;

    /// <summary>Dispatch every brush step at the fixed (1024, 1024, 1) groups instead of sizing it to the layer.</summary>
    internal bool fixedSizeEditDispatch;

    private int _brushSteps;
    /// <summary>The layer <see cref="editorStartHairNum"/> counts in; -1 after a load, so planting
    /// appends after the records a set arrived with instead of writing over them.</summary>
    private int _plantingLayer = -1;
    private bool _warnedBadBrush;
    private int[]? _hostTriangles;
    private Vector3[]? _hostVertices;
    private Mesh? _hostMeshOf;
    private GraphicsBuffer? _noClumpCenters;
    private GraphicsBuffer? _softSeeds;
    private GraphicsBuffer? _cutProbe;
    private Animator? _pausedAnimator;
    private MeshCollider? _addedCollider;
    private HairQuality? _quality;
    private FrelmRaster? _raster;

    // ------------------------------------------------------------------ life cycle

    protected override void OnEnable()
    {
        editModeIsOn = false;
        // Editing a skinned host builds its collision proxy's hierarchy: compiled now, while the level loads.
        Engine.Physics.TriangleBvh.Prepare();
        Init();
    }

    protected override void OnDisable()
    {
        ClearBuffers();
        _noClumpCenters?.Release();
        _softSeeds?.Release();
        _cutProbe?.Release();
        _noClumpCenters = _softSeeds = _cutProbe = null;
    }

    public void Init()
    {
        m_meshBound = new Bounds(Vector3.Zero, new Vector3(20f));
        InitLoadHairSet();
        if (!Application.IsPlaying) return;
        InitPlayMode();
        CreateBuffers();
    }

    public void InitPlayMode() => layerCount = hairBuffer.Count;

    /// <summary>Where a data-folder hair set lives, or null when <see cref="pathToSave"/> would leave the folder.</summary>
    internal string? DataFolderPath()
    {
        string name = pathToSave ?? "";
        if (string.IsNullOrWhiteSpace(name) || Path.IsPathRooted(name) || name.Contains('\\') || name.Any(char.IsControl)) return null;
        foreach (string part in name.Split('/'))
            if (part is "" or "." or "..") return null;
        return Path.Combine(Application.PersistentDataPath, name.Replace('/', Path.DirectorySeparatorChar));
    }

    /// <summary>Replaces the layers by those of the hair set (file or asset). A bad set leaves no layers.</summary>
    public void InitLoadHairSet()
    {
        hairBuffer = new List<List<hairStruct>>();
        layerPropertisList = new List<layerPropertis>();
        _plantingLayer = -1;
        if (saveToDataFolder)
        {
            string? path = DataFolderPath();
            if (path == null)
            {
                Log.Error($"FRELM: hair-set name '{RegularFile.Printable(pathToSave ?? "")}' is not a file name inside the data folder; no hair loaded");
            }
            else if (ReadHairSetFile(path) is { } bytes)
            {
                Parse(bytes, path);
            }
        }
        else if (frelmAsset is { } asset)
        {
            if (asset.Bytes.Length > 4) Parse(asset.Bytes, asset.Name);
            else Log.Info($"FRELM: hair asset '{asset.Name}' is only {asset.Bytes.Length} bytes; no hair loaded");
        }
        EnsureUvSets();
    }

    private void Parse(byte[] bytes, string source)
    {
        var layers = new List<List<hairStruct>>();
        var props = new List<layerPropertis>();
        try
        {
            if (CheckSetLimits(bytes) is { } tooLarge) throw new InvalidDataException(tooLarge);
            FrelmMath.ConvertBytesArrayToHairBuffer(bytes, layers, props);
        }
        catch (InvalidDataException e)
        {
            Log.Error($"FRELM: hair set '{source}' rejected: {e.Message}");
            return;
        }
        ClampLayerProperties(props, source);
        hairBuffer.AddRange(layers);
        layerPropertisList.AddRange(props);
    }

    private void EnsureUvSets()
    {
        hairTexturesUv ??= new List<UvSetListWrapper>();
        while (hairTexturesUv.Count < hairBuffer.Count) hairTexturesUv.Add(new UvSetListWrapper());
    }

    // ------------------------------------------------------------------ saving

    /// <summary>
    /// Writes the hair set into <see cref="pathToSave"/> in the data folder (only with
    /// <see cref="saveToDataFolder"/>): the in-memory records when <paramref name="isNew"/>, else the
    /// live records read back from the graphics buffers; <paramref name="layerNumToDelete"/> (-1 for
    /// none) is left out.
    /// </summary>
    public void EditorSaveHairAsset(bool isNew, int layerNumToDelete)
    {
        if (!saveToDataFolder) return;
        string? path = DataFolderPath();
        if (path == null)
        {
            Log.Error($"FRELM: hair-set name '{pathToSave}' is not a file name inside the data folder; nothing saved");
            return;
        }
        int layers = Math.Min(layerCount, Math.Min(hairBuffer.Count, layerPropertisList.Count));
        var props = new List<layerPropertis>(layers);
        var records = new List<IReadOnlyList<hairStruct>>(layers);
        for (int i = 0; i < layers; i++)
        {
            if (i == layerNumToDelete) continue;
            props.Add(layerPropertisList[i]);
            records.Add(isNew ? hairBuffer[i] : ReadLayerRecords(i));
        }
        byte[] bytes = FrelmMath.HairSetToBytes(props, records);
        try
        {
            AtomicFile.WriteAllBytes(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"FRELM: hair set '{path}' could not be written: {e.Message}");
            return;
        }
        layerCount = props.Count;
        if ((uint)layerNumToDelete < (uint)layers) ForgetDeletedLayer(layerNumToDelete, props, records);
    }

    /// <summary>After a save that left a layer out, the lists (and buffers) hold what was written, so
    /// a later save neither brings the layer back nor loses the last one.</summary>
    private void ForgetDeletedLayer(int deleted, List<layerPropertis> props, List<IReadOnlyList<hairStruct>> records)
    {
        bool hadBuffers = hairBufferToShader.Length > 0;
        hairBuffer = records.Select(r => new List<hairStruct>(r)).ToList();
        layerPropertisList = props;
        if (deleted < hairTexturesUv.Count) hairTexturesUv.RemoveAt(deleted);
        if (!hadBuffers) return;
        ClearBuffers();
        CreateBuffers();
    }

    /// <summary>For each layer below <see cref="layerCount"/>, its records read back from the graphics
    /// buffer (as many as <see cref="hairBuffer"/> holds; zeroed where the layer has no buffer).</summary>
    public List<List<hairStruct>> HairLayersData()
    {
        int layers = Math.Min(layerCount, hairBuffer.Count);
        var result = new List<List<hairStruct>>(layers);
        for (int i = 0; i < layers; i++) result.Add(ReadLayerRecords(i));
        return result;
    }
}
