/*
 * Prepares a haircut level from the entry in LevelsData and scores it, driven by events rather
 * than by direct calls. A change to the game scene runs SetUp, which clears the old progress,
 * swaps the client's model and passes each hair definition to Attach. The cap and highlighters
 * found there are kept in fields for the later start and tool-changed handlers, so SetUp has to
 * run before those have anything to act on. ApplyCurrentStep and ComputeAccuracy work from the
 * step index and step list in LevelsData together with HairToolManager.
 */
using System.Globalization;
using Fringe.Engine.Core;
using Fringe.Engine.Effects;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;
using Fringe.Engine.Tweening;
using Fringe.Framework.Characters;
using Fringe.Framework.Events;
using Fringe.Framework.Pooling;
using Fringe.Framework.Saving;
using Fringe.Game.Content;
using Fringe.Game.Core;
using Fringe.Game.Hair;
using Fringe.Game.Scenes;
using Fringe.Game.Tools;

namespace Fringe.Game.Level;

/// <summary>
/// Turns the catalogue entry in play into a playable level. Each time the "Game" scene becomes
/// active it resets the level's progress, dresses the client with the variant's model, hair and
/// props and hides the cap; on "ready-to-cut" it applies the current step's layer and tool; on
/// "game-complete" it scores the level from the time spent with each step's tool. One instance
/// serves the whole run and survives scene loads.
/// </summary>
public sealed class LevelManager : LazySingleton<LevelManager>
{
    /// <summary>
    /// GameUI subscribes to this same text as a literal, so a change here must be made there too.
    /// </summary>
    public const string ReadyToCut = "ready-to-cut";
    public const string StartEvent = "start";
    public const string GameComplete = "game-complete";
    /// <summary>
    /// Looked up from the model's own transform, so each bone name and its place in the chain must
    /// match the client's skeleton; otherwise FindJaw returns null and jaw props are left out.
    /// </summary>
    public const string JawPath = "mixamorig:Hips/mixamorig:Spine/mixamorig:Spine1/mixamorig:Spine2/mixamorig:Neck/mixamorig:Head/Point001/mixamorig:Jaw";
    public const string CapChild = "Cap";
    /// <summary>Smallest box (metres a side) by which the tools find mesh hair.</summary>
    public const float MeshHairReach = 0.04f;

#pragma warning disable IDE1006 // names shared with the hair sets and scenes
    public static readonly int OVERLAY = Shader.PropertyToID("_OverLay");
#pragma warning restore IDE1006

    private Transform? _jaw;
    private GameObject? _currentCap;
    /// <summary>
    /// Filled by Attach for worn models only, emptied by SetUp, and read when the tool changes.
    /// </summary>
    private readonly List<MeshHighlighter> _highlightEffects = new();
    private World? _world;
    /// <summary>
    /// True from OnEnable until OnDisable has removed the handlers, so they are not removed twice.
    /// </summary>
    private bool _subscribed;

    /// <summary>The client's jaw bone, found when a braid is attached.</summary>
    public Transform? Jaw => _jaw;
    public GameObject? CurrentCap => _currentCap;
    public IReadOnlyList<MeshHighlighter> HighlightEffects => _highlightEffects;

    // ------------------------------------------------------------------ hooks

    protected override void Awake()
    {
        GameObject.DontDestroyOnLoad(GameObject);
        // Kept so that OnDestroy can take the handler off the same world it was added to.
        _world = GameObject.World;
        _world.ActiveSceneChanged += OnActiveSceneChanged;
    }

    protected override void OnEnable()
    {
        EventDispatcher events = EventDispatcher.Instance;
        events.Subscribe(ReadyToCut, OnReadyToCut);
        events.Subscribe(StartEvent, OnStart);
        events.Subscribe(GameComplete, OnGameComplete);
        SaveLoadManager.Instance.Loaded += OnLoaded;
        _subscribed = true;
    }

    protected override void Start()
    {
        // Registered here and removed in OnDestroy, so unlike the dispatcher handlers this one
        // stays registered while the component is disabled.
        EventManager.Instance?.RegisterForEvent(EventManager.Events.OnToolChanged, OnToolChanged);
        // Raises the visual level to at least the real one: with a visual level of 3 and a current
        // level of 5 it becomes 5, while 8 and 5 leaves 8.
        LevelsData.CurrentVisualLevel = Math.Max(LevelsData.CurrentVisualLevel, LevelsData.CurrentLevel);
    }

    protected override void OnDisable()
    {
        // Once either singleton is shutting down its Instance is no longer asked for, and the
        // handlers are left in place.
        if (!_subscribed || EventDispatcher.IsShuttingDown || SaveLoadManager.IsShuttingDown) return;
        _subscribed = false;
        EventDispatcher events = EventDispatcher.Instance;
        events.Unsubscribe(ReadyToCut, OnReadyToCut);
        events.Unsubscribe(StartEvent, OnStart);
        events.Unsubscribe(GameComplete, OnGameComplete);
        SaveLoadManager.Instance.Loaded -= OnLoaded;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        EventManager.UnRegisterForEvent(EventManager.Events.OnToolChanged, OnToolChanged);
        if (_world != null) _world.ActiveSceneChanged -= OnActiveSceneChanged;
    }

    // ------------------------------------------------------------------ reactions

    private void OnActiveSceneChanged(Scene previous, Scene next)
    {
        if (next.Name == GameFlow.Game) SetUp();
    }

    private void OnLoaded(int profile) { }

    private void OnStart(GameObject? invoker)
    {
        // The local holds the cap of this moment; SetUp may set the field to null or to another
        // client's cap before the delay ends.
        GameObject? cap = _currentCap;
        if (cap != null) Tween.DelayedCall(0.1f, () => cap.TrySetActive(true), realTime: true);
    }

    private void OnReadyToCut(GameObject? invoker) => ApplyCurrentStep();

    private void OnGameComplete(GameObject? invoker) => LevelsData.Accuracy = ComputeAccuracy();

    private void OnToolChanged(EventManager.BaseEvent e)
    {
        // The event may carry the tool as a plain number or as a boxed Tool; any other event gives
        // -1.
        int tool = e switch
        {
            EventManager.IntEvent i => i.argument,
            EventManager.ObjectEvent { argument: Tool t } => (int)t,
            _ => -1,
        };
        if (tool != (int)Tool.BlendShape || _highlightEffects.Count == 0) return;
        // Copied because SetUp may clear the list during the half second of delay. Highlighters
        // destroyed in that time are skipped below.
        MeshHighlighter[] targets = _highlightEffects.ToArray();
        Tween.DelayedCall(0.5f, () =>
        {
            foreach (MeshHighlighter h in targets)
                if (!h.IsDestroyed) h.highlighted = true;
        }, realTime: true);
    }

    // ------------------------------------------------------------------ set-up

    /// <summary>Resets the level's progress and dresses the client for the variant in play.</summary>
    public void SetUp()
    {
        // Progress and references are cleared before the first early return, so a scene without a
        // player or model doesn't keep values from the level before.
        LevelsData.CurrentStep = 0;
        LevelsData.InputTime = 0f;
        LevelsData.Accuracy = 0f;
        LevelsData.LookMatch = 0f;
        _highlightEffects.Clear();
        _currentCap = null;
        _jaw = null;

        ICharacter? player = CharacterReference.FindPlayer();
        if (player == null)
        {
            Log.Info("No Player Instance found in the scene.");
            return;
        }
        // Past the last level, play starts over at 1: with 20 levels, 21 becomes 1. This comes
        // before the variant is read, which depends on the current level.
        if (LevelsData.CurrentLevel > LevelsData.TotalLevels) LevelsData.CurrentLevel = 1;
        LevelsData.LevelDefinition variant = LevelsData.CurrentLevelVariant;

        GameObject? model = (player as ClientCharacter)?.model;
        // A variant whose client can't be found keeps the model already in the chair, and the rest
        // of the set-up dresses that one.
        if (LevelAssets.Character(variant.character) is { } client)
        {
            model = player.ChangeModel(client) ?? model;
            (player as ClientCharacter)?.ResetAnimationController(Resources.Load<CharacterState>(CharacterState.ResourceName));
        }
        if (model == null)
        {
            Log.Warning("LEVEL: the player character has no model; the level has no client to dress");
            return;
        }

        if (!string.IsNullOrEmpty(variant.overlayTexture))
        {
            // The delayed call gets its own copies of the model and name, so it paints the client
            // it was made for, whatever is in play by then.
            GameObject root = model;
            string name = variant.overlayTexture;
            Tween.DelayedCall(0.25f, () => ApplyOverlay(root, name), realTime: true);
        }

        // Looked up only after the model swap, since the old model's cap goes with it. It stays
        // hidden until the "start" event shows it.
        _currentCap = model.Transform.Find(CapChild)?.GameObject;
        _currentCap.TrySetActive(false);

        foreach (LevelsData.HairDefinition hair in variant.hairs) Attach(model, hair);
    }

    private static void ApplyOverlay(GameObject root, string textureName)
    {
        // The client may have been replaced in the quarter second since the call was planned.
        if (root.IsDestroyed) return;
        TexturePainter? paint = root.GetComponent<TexturePainter>();
        if (paint == null) return;
        Texture2D? texture = LevelAssets.Texture(textureName);
        if (texture != null) paint.SetOverlay(texture);
    }

    /// <summary>
    /// Mesh kinds are built from templates inside the switch. Strand kinds match no case there and
    /// go on to the part below, which puts a hair set on a named child of the model.
    /// </summary>
    private void Attach(GameObject model, LevelsData.HairDefinition hair)
    {
        switch (hair.hairType)
        {
            case LevelsData.HairType.Model:
                foreach (string name in hair.templates)
                {
                    if (LevelAssets.Template(name) is not { } template) continue;
                    GameObject worn = WearableMeshBinder.Wear(model, template);
                    // The worn root gives up its own skinned renderer; its first child is the
                    // piece set up as hair for the tools.
                    if (worn.GetComponent<SkinnedMeshRenderer>() is { } own) GameObject.Destroy(own);
                    if (worn.Transform.ChildCount > 0)
                    {
                        GameObject first = worn.Transform.GetChild(0).GameObject;
                        MarkMeshHair(first, GameLayers.HairTag);
                        if (first.GetComponent<SkinnedMeshRenderer>() is { } skinned)
                        {
                            skinned.UpdateWhenOffscreen = true;
                            // A worn prop made without bones takes the client's by name, so it follows the head.
                            if (skinned.Bones.Length == 0) LevelContent.BindToSkeleton(skinned, model.Transform);
                        }
                        if (first.GetComponent<CustomFrelmCollisionHelper>() == null) first.AddComponent<CustomFrelmCollisionHelper>();
                        // The tools' rays find mesh hair by a box once cutting starts.
                        if (first.GetComponent<BoxCollisionHelper>() == null) first.AddComponent<BoxCollisionHelper>(b => b.minSize = MeshHairReach);
                    }
                    // Starts unlit; OnToolChanged turns it on half a second after the blend shape
                    // tool is chosen.
                    MeshHighlighter h = worn.AddComponent<MeshHighlighter>(x =>
                    {
                        x.highlighted = false;
                        x.outline = 0f;
                        x.overlay = 1f;
                        x.overlayMinIntensity = 0.1f;
                        x.overlayBlending = 0.82f;
                        x.overlayColor = Color.White;
                    });
                    _highlightEffects.Add(h);
                }
                break;
            case LevelsData.HairType.AnimatedModel:
            {
                // Found once for all templates and kept local, so the Jaw property is set by
                // braids only. Without a jaw each template is passed over.
                Transform? jaw = FindJaw(model);
                foreach (string name in hair.templates)
                {
                    if (jaw == null || LevelAssets.Template(name) is not { } template) continue;
                    GameObject go = template.Instantiate(jaw);
                    // The root is marked before the renderer check, so a prop with no skinned mesh
                    // still gets the hair layer and tag.
                    MarkMeshHair(go, GameLayers.HairTag);
                    SkinnedMeshRenderer? skinned = go.GetComponentInChildren<SkinnedMeshRenderer>();
                    if (skinned == null) continue;
                    skinned.UpdateWhenOffscreen = true;
                    MarkMeshHair(skinned.GameObject, GameLayers.HairTag);
                    if (skinned.GetComponent<CustomFrelmCollisionHelper>() == null) skinned.GameObject.AddComponent<CustomFrelmCollisionHelper>();
                    if (skinned.GetComponent<BoxCollisionHelper>() == null) skinned.GameObject.AddComponent<BoxCollisionHelper>(b => b.minSize = MeshHairReach);
                }
                break;
            }
            case LevelsData.HairType.Braid:
            {
                _jaw = FindJaw(model);
                foreach (string name in hair.templates)
                {
                    if (_jaw == null || LevelAssets.Template(name) is not { } template) continue;
                    MarkMeshHair(template.Instantiate(_jaw), GameLayers.BraidTag);
                }
                break;
            }
        }
        // These are child names in the client model and must match it exactly. Mesh kinds give
        // null and end at the next check.
        string? child = hair.hairType switch
        {
            LevelsData.HairType.FrelmHair => "Hair_base",
            LevelsData.HairType.FrelmBeard => "Beard",
            LevelsData.HairType.FrelmEyebrow => "Eyebrown",
            _ => null,
        };
        // Strand hair needs a strand kind, a named set and the session's strand hair setting; with
        // the setting off, only mesh hair is attached.
        if (child == null || string.IsNullOrEmpty(hair.frelmAsset) || !GameSession.Current.StrandHair) return;
        GameObject? host = model.Transform.Find(child)?.GameObject;
        if (host == null)
        {
            Log.Info($"LEVEL: the client has no '{child}' for hair set '{hair.frelmAsset}'; it is skipped");
            return;
        }
        // The host is found first because HairSet may have to grow the hair on the host's mesh.
        RawDataAsset? asset = LevelAssets.HairSet(hair.frelmAsset, host, hair.hairType);
        if (asset == null) return;
        host.Layer = GameLayers.Hair;
        host.Tag = GameLayers.HairTag;
        // Added while inactive, so the component first loads with its asset in place.
        host.SetActive(false);
        // A manager already on the host is reused, so a host doesn't end up with two.
        FrelmManager f = host.GetComponent<FrelmManager>() ?? host.AddComponent<FrelmManager>();
        f.frelmAsset = asset;
        host.SetActive(true);
        // Clearing is done while the host is active with the new asset assigned; the off and on
        // after it runs the enable hooks once more on the cleared manager.
        f.ClearBuffers();
        host.SetActive(false);
        host.SetActive(true);
    }

    /// <summary>
    /// Mesh hair of every kind shares the beard layer; the tag alone tells braids from other hair.
    /// </summary>
    private static void MarkMeshHair(GameObject go, string tag)
    {
        go.Layer = GameLayers.Beard;
        go.Tag = tag;
    }

    private static Transform? FindJaw(GameObject model)
    {
        Transform? jaw = model.Transform.Find(JawPath);
        if (jaw == null) Log.Info($"LEVEL: the client '{model.Name}' has no jaw bone; jaw-mounted props are skipped");
        return jaw;
    }

    // ------------------------------------------------------------------ steps and score

    /// <summary>
    /// Applies the step at "step": its layer, then its tool. A step whose tool does not exist is
    /// skipped (the next playable step is applied); a layer past the hair's layers keeps the layer in use.
    /// </summary>
    public void ApplyCurrentStep()
    {
        HairToolManager? tools = HairToolManager.Instance;
        LevelsData.Step[] steps = LevelsData.CurrentLevelVariant.steps;
        int index = LevelsData.CurrentStep;
        if (steps.Length == 0)
        {
            Log.Warning($"LEVEL: level {LevelsData.CurrentLevel} has no steps; there is nothing to cut");
            return;
        }
        // With steps None, then a real tool, and the index at 0, the loop logs step 1 and stops at
        // index 1.
        while (index < steps.Length && !IsPlayable(steps[index]))
        {
            Log.Warning($"LEVEL: step {index + 1} of level {LevelsData.CurrentLevel} names tool {(int)steps[index].tool}, which does not exist; the step is skipped");
            index++;
        }
        // No playable step is left, so the stored step, layer and tool stay as they are.
        if (index >= steps.Length) return;
        // Stored before the check for a tool manager, so the skip is kept even when there is none.
        // Writing only on a change avoids a needless update.
        if (index != LevelsData.CurrentStep) LevelsData.CurrentStep = index;
        if (tools == null) return;
        LevelsData.Step s = steps[index];
        int layers = MaxLayers(tools);
        // With 3 layers, 0 to 2 are accepted and 3 is refused. A count of 0 means no layers are
        // known yet, so only negative numbers are refused.
        if (s.frelmLayer < 0 || (layers > 0 && s.frelmLayer >= layers))
            Log.Warning($"LEVEL: step {index + 1} of level {LevelsData.CurrentLevel} edits layer {s.frelmLayer}, but the hair has {layers} layer(s); the layer in use stays");
        else tools.ChangeLayer(s.frelmLayer);
        // Comes after the layer change and runs even when the layer was refused.
        tools.SwitchTool(s.tool);
    }

    /// <summary>Whether a step can be played: its tool is one of the grooming tools.</summary>
    public static bool IsPlayable(LevelsData.Step step) => step.tool != Tool.None && Enum.IsDefined(step.tool);

    /// <summary>
    /// The mean over the playable steps of min(time score, look match): the time score is min(tool
    /// time, "step-time") / "step-time" (tool time runs only while the tool works hair), the look
    /// match how close the step's hair came to the requested look (1 where nothing judges it). A
    /// level with no playable step asks nothing of the player and scores 1. The mean look match is
    /// kept in "look-match" (<see cref="LevelsData.LookMatch"/>).
    /// </summary>
    public static float ComputeAccuracy()
    {
        HairToolManager? tools = HairToolManager.Instance;
        LookMatch? look = LookMatch.Current;
        // Closes the step still being judged before any match is read below.
        look?.FinishStep();
        LevelsData.Step[] steps = LevelsData.CurrentLevelVariant.steps;
        float stepTime = LevelsData.StepTime;
        float sum = 0f, matchSum = 0f;
        int counted = 0;
        for (int i = 0; i < steps.Length; i++)
        {
            LevelsData.Step s = steps[i];
            if (!IsPlayable(s)) continue;
            counted++;
            float match = look != null ? look.MatchOf(i) : 1f;
            matchSum += match;
            // A tool that was never used adds nothing to the sum, but its step is already counted
            // and so pulls the mean down.
            if (tools == null || !tools.ToolsTime.TryGetValue(s.tool, out float time)) continue;
            // Guards the division: with a step time of 0, any time at all scores 1 and none scores
            // 0.
            float timeScore = stepTime > 0f ? MathF.Min(time, stepTime) / stepTime : time > 0f ? 1f : 0f;
            // The weaker of the two counts. With a step time of 4, times 4 and 2 and matches 0.75
            // and 1, the steps give 0.75 and 0.5, so the accuracy is 0.625 and the mean look match
            // 0.875.
            sum += MathF.Min(timeScore, match);
        }
        LevelsData.LookMatch = counted == 0 ? 1f : matchSum / counted;
        return counted == 0 ? 1f : sum / counted;
    }

    /// <summary>
    /// The largest layer count among the tools' hair managers, or 0 when there are none, which
    /// ApplyCurrentStep takes as no upper limit.
    /// </summary>
    private static int MaxLayers(HairToolManager tools)
    {
        int max = 0;
        foreach (FrelmManager f in tools.frelmManagers) max = Math.Max(max, f.layerCount);
        if (tools.frelmManagers.Count == 0) return 0;
        return max;
    }

    /// <summary>The score line for logs: "accuracy 0.75".</summary>
    public static string Describe(float accuracy) => "accuracy " + accuracy.ToString("0.00", CultureInfo.InvariantCulture);
}
