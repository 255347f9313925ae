using System.Numerics;
using Fringe.Engine.Animation;
using Fringe.Engine.Audio;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Input;
using Fringe.Engine.Mathematics;
using Fringe.Engine.Physics;
using Fringe.Engine.UI;
using Fringe.Framework.Events;
using Fringe.Framework.Pooling;
using Fringe.Game.Hair;
using Fringe.Game.Level;

namespace Fringe.Game.Tools;

/// <summary>
/// Turns the finger into grooming: owns the tools, switches between them, and every frame casts a
/// ray through a point above the finger into the hair and asks the hair component under it to edit.
/// Around that it keeps the per-tool time that scores the level, completes steps by time, runs the
/// warm-up bar of each touch, draws the brush preview, spawns clippings and foam and wipes foam.
/// One per haircut scene, reached through <see cref="Instance"/>.
/// </summary>
public sealed partial class HairToolManager : Behaviour
{
    // ------------------------------------------------------------------ settings

    /// <summary>Layers the tool ray hits.</summary>
    public int raycastLayers = Fringe.Engine.Core.LayerMask.Everything;
    /// <summary>Swatch applied at start and whenever the colour tool is chosen.</summary>
    public int defaultColor = 2;
    /// <summary>The colour swatch panel; its children are the swatches (the last one is not a swatch).</summary>
    public GameObject? colorSelector;
    public Color[] selectorColors = [];
    /// <summary>Screen pixels added to the finger before casting the tool ray.</summary>
    public Vector3 pointerOffset = new(0f, 300f, 0f);
    /// <summary>The current tool; also the one selected at the first frame.</summary>
    public Tool currentTool;
    public ToolObject[] tools = [];
    /// <summary>Seconds of warm-up after each touch.</summary>
    public float readyTime = 1f;
    public Slider? progressBar;
    /// <summary>Smoothing rate of the warm-up bar.</summary>
    public float progressDamp = 10f;
    public bool brushPreview;
    public GameObject? brushObject;
    public Mesh? directionalBrush;
    public Material? directionalBrushMat;
    public float brushPreviewSizeMultiplier = 2.5f;
    /// <summary>Base intensity; each switch replaces it by the tool's own.</summary>
    public float brushIntensity = 2f;
    /// <summary>Base brush radius, world units.</summary>
    public float brushSize = 0.043f;
    public float brushRandomness;
    public ObjectTemplate[] foamParticles = [];
    /// <summary>Seconds between two foam pieces.</summary>
    public float foamRate = 0.05f;
    public ObjectTemplate[] hairParticles = [];
    public float spawnRadius = 0.25f;
    public int particleAmount = 5;
    /// <summary>Seconds between two spawns of clippings.</summary>
    public float particleRate = 0.5f;
    /// <summary>Seconds a clipping stays out before it goes back to the pool: the clippings of that
    /// long a cut are built with the level, so cutting builds none.</summary>
    public float particleLifetime;
    public float cutForce = 5f;
    public float explosionForce = 50f, explosionRadius = 0.5f, explosionUpwards = 10f;
    public AudioSource? toolSoundSource;
    public readonly CallbackList onHairEvent = new();
    public readonly ToolEvent OnActive = new(), OnInactive = new(), OnChangeTool = new();
    public readonly CallbackList<Color> onPaintColorChanged = new();
    public ToggleToolRef[] toggleTools = [];
    public Color targetDisabledColor = new(0.55f, 0.55f, 0.58f);

    // ------------------------------------------------------------------ state read by others

#pragma warning disable IDE1006 // names shared with the scenes and the other tools
    public readonly List<FrelmManager> frelmManagers = new();
    public readonly List<bool> editFrelm = new();
    public readonly Dictionary<Tool, float> toolsTime = new();
    public readonly RaycastHit[] results = new RaycastHit[5];
#pragma warning restore IDE1006

    public static readonly int ACTIVE = Animator.StringToHash("active");

    // ------------------------------------------------------------------ private state

    private bool _editModeIsActive;
    private int _mode;
    private float _shift = 1f;
    private Tool _selectedTool = Tool.None;
    private float _readyTime;
    private Vector3 _startPosition;
    private Ray _ray;
    private RaycastHit _hit;
    private bool _hitHair;
    private Camera? _camera1;
    private float _lastSpawn, _lastExecuteEvent, _executeEventRate;
    private Animator? _currentAnimator;
    private AudioClip? _currentAudioclip;
    private bool _editedThisFrame;
    private readonly List<Foam> _spawnedFoam = new();
    private readonly Dictionary<GameObject, Rigidbody?> _cachedRigidBodies = new();
    private bool[] _stepsComplete = [];
    private readonly List<Color> _hairColors = new();
    private bool _barShown;

    // ------------------------------------------------------------------ read-only views

    public static HairToolManager? Instance
    {
        get
        {
            if (World.Current == null || !World.Current.TryGetService(out Slot? slot) || slot == null) return null;
            HairToolManager? m = slot.Manager;
            return m is { IsDestroyed: false } ? m : null;
        }
    }

    public Tool CurrentTool => currentTool;
    public IReadOnlyDictionary<Tool, float> ToolsTime => toolsTime;
    public bool HitHair => _hitHair;
    public RaycastHit[] HairRayResult => results;
    public int LayerMask => raycastLayers;
    public Vector3 PointerOffset => pointerOffset;
    public FrelmManager? CurrentManager { get; private set; }
    public GameObject? BrushObject => brushObject;
    public Vector3 ToolPosition { get; set; }
    public bool IsReady => !_barShown && _readyTime >= readyTime;

    /// <summary>The hair component the current step works on; the others are left alone (the brows
    /// survive a scalp cut). None: whichever the tool ray hits.</summary>
    public FrelmManager? targetHair;
    /// <summary>Each switch aims the tool at the hair the level grooms with it (<see cref="StepHair"/>).</summary>
    public bool targetStepHair;

    /// <summary>The tool worked on hair under the brush this frame (what tool time counts).</summary>
    public bool EditedThisFrame => _editedThisFrame;

    /// <summary>Where the tool works from the pointer: a finger keeps <see cref="pointerOffset"/>
    /// between it and the tool so it does not hide it; the mouse works exactly under the cursor.</summary>
    public Vector2 EffectivePointerOffset => GameInput.PointerIsTouch ? new Vector2(pointerOffset.X, pointerOffset.Y) : Vector2.Zero;

    /// <summary>The hair edit mode of the current tool (0: none).</summary>
    public int Mode => _mode;
    public float Shift => _shift;
    public bool EditModeIsActive => _editModeIsActive;
    /// <summary>Per step of the current variant, whether it is complete.</summary>
    public IReadOnlyList<bool> StepsComplete => _stepsComplete;
    /// <summary>The warm-up bar is showing.</summary>
    public bool ProgressBarShown => _barShown;

    // ------------------------------------------------------------------ hooks

    protected override void Awake()
    {
        GameObject.World.GetService<Slot>().Manager = this;
        _camera1 = Camera.Main;
    }

    protected override void Start()
    {
        foreach (ToggleToolRef t in toggleTools) ShowUnlocked(t);
        foreach (LevelsData.ToolDefinition d in LevelsData.Tools)
        {
            toolsTime.TryAdd(d.tool, 0f);
            if (d.IsUnlocked) continue;
            ToggleToolRef? toggle = FindToggle(d.tool);
            if (toggle != null) ShowLocked(toggle, d.UnlockLevel);
        }
        _stepsComplete = new bool[LevelsData.CurrentLevelVariant.steps.Length];
        PrewarmClippings();
        ChangeColor(defaultColor);
        Fringe.Engine.Effects.PaintBrush.Instance.Color = Color.Clear;
        SetBar(0f, shown: false);
    }

    protected override void Update() => RunFrame();

    // Planting grows the layer by a block each frame, compacted again here. A removal stroke is not
    // compacted: its records stay in place at length 0 (they draw nothing), so the layer keeps
    // lining up with the requested look that scores it, and no frame reads the layer back.
    protected override void LateUpdate()
    {
        bool planted = _editedThisFrame && _mode == 8 && _shift > 0f;
        if (planted && CurrentManager != null) CurrentManager.EditorApplyDensity();
    }

    protected override void OnDestroy()
    {
        if (GameObject.World.TryGetService(out Slot? slot) && slot != null && slot.Manager == this) slot.Manager = null;
    }

    /// <summary>Where the live manager is kept for the world.</summary>
    private sealed class Slot : IWorldService
    {
        public HairToolManager? Manager;

        public void Attach(World world) { }
    }
}
