using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;
using Fringe.Engine.Physics;
using Fringe.Framework.Events;
using Fringe.Framework.Variables;
using Fringe.Game.Content;
using Fringe.Game.Core;
using Fringe.Game.Hair;
using Fringe.Game.Tools;
using static Fringe.Game.Hair.FrelmManager;

namespace Fringe.Game.Level;

/// <summary>
/// How close the haircut is to the look the client asked for, per step, 0 to 1. A step's requested
/// look is the client's own hair grown again from the groomed style, so the player's records and the
/// requested ones line up one to one: the match compares them on the GPU in what the step's tool
/// changes (length, colour, curl, clump, tidiness) against how far the hair was from it when the
/// step began, and reads back two words. Foam is judged by how much of the beard it covers, the
/// mesh tools by how far their shape has gone. 0 means nothing of the job is done (or it was undone),
/// 1 that the hair is as asked.
/// </summary>
public sealed class LookMatch : Behaviour
{
    /// <summary>Seconds of real time between two live measures while the tool works.</summary>
    public float measureInterval = 0.3f;
    /// <summary>A step is mostly done from this match on: the finish button waits for it.</summary>
    public float mostlyDone = 0.6f;

    /// <summary>How a step is judged.</summary>
    public enum Kind { None, Records, Foam, Shape, Braid }

    /// <summary>The live match of the step in play.</summary>
    public float StepMatch { get; private set; }
    /// <summary>The step in play, or -1 before the first.</summary>
    public int Step { get; private set; } = -1;
    public Kind StepKind { get; private set; }
    /// <summary>The world height a cut in this step trims the ends to, when it asks for even ends.</summary>
    public float? CutLine => _cutLine;

    /// <summary>The last record comparison's sums: the hair's distance from the look now, and when the step began.</summary>
    public (uint Now, uint Before) LastSums { get; private set; }

    /// <summary>The last record comparison's 1 − now ÷ before, not clamped: below 0 when the step made the hair worse.</summary>
    public float Progress { get; private set; }

    /// <summary>The final match of every step measured so far (a step not reached has none).</summary>
    public IReadOnlyDictionary<int, float> Finished => _finished;

    public static LookMatch? Current
    {
        get
        {
            if (World.Current == null || !World.Current.TryGetService(out Slot? slot) || slot == null) return null;
            return slot.Match is { IsDestroyed: false } m ? m : null;
        }
    }

    private readonly Dictionary<int, float> _finished = new();
    private readonly Action<GameObject?> _onReadyToCut;
    private readonly Action<string> _onStep;
    private FrelmManager? _hair;
    private int _layer;
    private GraphicsBuffer? _target, _start, _sums;
    private readonly uint[] _sumWords = new uint[2];
    private int _measure, _sense;
    private float _tolerance;
    private float _nextMeasure;
    private bool _dirty;
    private readonly List<Vector3> _beardPoints = new();
    private Vector3 _toViewer = Vector3.UnitZ;
    private float? _trimAt, _cutLine;
    private long _trimFrame;

    public LookMatch()
    {
        _onReadyToCut = _ => BeginStep(LevelsData.CurrentStep);
        _onStep = _ => OnStepChanged();
    }

    protected override void Awake()
    {
        GameObject.World.GetService<Slot>().Match = this;
        EventDispatcher.Instance.Subscribe(LevelManager.ReadyToCut, _onReadyToCut);
        GlobalVariables.Instance.AddListener("step", _onStep);
    }

    protected override void Update()
    {
        HairToolManager? tools = HairToolManager.Instance;
        if (tools != null && tools.EditedThisFrame) _dirty = true;
        if (!_dirty || Step < 0 || Time.UnscaledTime < _nextMeasure) return;
        // A stroke is measured as it goes (at most every interval) and once more when it ends.
        bool held = GameObject.World.Input.PointerHeld;
        if (held && tools is { EditedThisFrame: false }) return;
        _nextMeasure = Time.UnscaledTime + measureInterval;
        _dirty = held;
        StepMatch = Measure();
    }

    protected override void OnDestroy()
    {
        if (GameObject.World.TryGetService(out Slot? slot) && slot != null && slot.Match == this) slot.Match = null;
        if (!EventDispatcher.IsShuttingDown) EventDispatcher.Instance.Unsubscribe(LevelManager.ReadyToCut, _onReadyToCut);
        if (!GlobalVariables.IsShuttingDown) GlobalVariables.Instance.RemoveListener("step", _onStep);
        ReleaseBuffers();
    }

    // ------------------------------------------------------------------ operations

    /// <summary>Starts judging step <paramref name="index"/> of the variant in play against the hair
    /// as it is now. Again for the same step does nothing.</summary>
    public void BeginStep(int index)
    {
        if (index == Step) return;
        if (Step >= 0) FinishStep();
        Step = index;
        StepMatch = 0f;
        _dirty = false;
        ReleaseBuffers();
        _hair = null;
        _cutLine = null;
        Progress = 0f;
        _beardPoints.Clear();
        LevelsData.Step[] steps = LevelsData.CurrentLevelVariant.steps;
        StepKind = Kind.None;
        if (index < 0 || index >= steps.Length) return;
        Tool tool = steps[index].tool;
        StepKind = KindOf(tool);
        HairToolManager? tools = HairToolManager.Instance;
        switch (StepKind)
        {
            case Kind.Records:
                _hair = tools?.StepHair(tool);
                _layer = steps[index].frelmLayer;
                if (_hair == null || !PrepareRecords(tool, index)) StepKind = Kind.None;
                break;
            case Kind.Foam:
                _hair = tools?.StepHair(tool);
                SampleBeard();
                break;
        }
        StepMatch = StepKind == Kind.None ? 1f : Measure();
    }

    /// <summary>The final match of the step in play, measured now and kept.</summary>
    public float FinishStep()
    {
        if (Step < 0) return 0f;
        if (_finished.TryGetValue(Step, out float done) && !_dirty && StepKind == Kind.Records) return done;
        float m = Measure();
        StepMatch = m;
        _finished[Step] = m;
        Log.Info($"LEVEL: step {Step + 1} look match {m:0.00}");
        return m;
    }

    /// <summary>Measures the step in play again now: its hair was put back (an undone stroke).</summary>
    public void Remeasure()
    {
        if (Step < 0) return;
        _dirty = false;
        StepMatch = Measure();
    }

    /// <summary>The match of every step of the variant in play: measured for those reached, 0 for those not.</summary>
    public float MatchOf(int step) => _finished.TryGetValue(step, out float m) ? m : step == Step ? StepMatch : 0f;

    /// <summary>The tool's measure of the hair, from a fresh GPU comparison (two words read back).</summary>
    public float Measure()
    {
        switch (StepKind)
        {
            case Kind.None: return 1f;
            case Kind.Foam: return FoamCover();
            case Kind.Shape: return ShapeProgress();
            case Kind.Braid: return BraidProgress();
        }
        if (_hair == null || _hair.IsDestroyed || _target == null || _start == null || _sums == null) return 0f;
        if ((uint)_layer >= (uint)_hair.hairBufferToShader.Length || _hair.hairBufferToShader[_layer] is not { IsValid: true } live) return 0f;
        if (_hair.vertexBufferOutCompute is not { IsValid: true } guides) return 0f;
        if (_trimAt is float cutY && GameObject.World.Time.FrameCount >= _trimFrame && _hair.EveryStrandBuilt && _hair.TrimEndsEven(_layer, _target, cutY))
            _trimAt = null;
        ComputeShader cs = FrelmResources.LoadCompute(Program);
        _sumWords[0] = _sumWords[1] = 0u;
        _sums.SetData<uint>(_sumWords);
        int n = Math.Min(live.Count, Math.Min(_target.Count, _start.Count));
        cs.SetBuffer(0, HairBufferId, live);
        cs.SetBuffer(0, TargetId, _target);
        cs.SetBuffer(0, StartId, _start);
        cs.SetBuffer(0, SumsId, _sums);
        cs.SetInt(HairCountId, n);
        cs.SetInt(TypeId, _hair.layerPropertisList[_layer].type);
        cs.SetInt(MeasureId, _measure);
        cs.SetInt(SenseId, _sense);
        cs.SetFloat(ToleranceId, _tolerance);
        cs.SetBuffer(0, VertexBufferId, guides);
        cs.SetVector(ToViewerId, new Vector4(_toViewer, 0f));
        cs.SetFloat(FacingId, Facing);
        cs.Dispatch(0, n / 64 + 1, 1, 1);
        _sums.GetData<uint>(_sumWords);
        LastSums = (_sumWords[0], _sumWords[1]);
        Progress = _sumWords[1] > 1u ? 1f - (float)_sumWords[0] / _sumWords[1] : 0f;
        return MatchFrom(_sumWords[0], _sumWords[1]);
    }

    /// <summary>1 − now ÷ before, in 0..1; a step that started on the look is matched while it stays there.</summary>
    public static float MatchFrom(double now, double before)
    {
        const double Nothing = 1.0; // under a thousandth of a record's worth
        if (before <= Nothing) return now <= Nothing ? 1f : 0f;
        return (float)Math.Clamp(1.0 - now / before, 0.0, 1.0);
    }

    /// <summary>How a tool's step is judged.</summary>
    public static Kind KindOf(Tool tool) => tool switch
    {
        Tool.None => Kind.None,
        Tool.ShavingCream => Kind.Foam,
        Tool.BlendShape => Kind.Shape,
        Tool.Braid => Kind.Braid,
        _ => Kind.Records,
    };

    /// <summary>What the record comparison looks at for a tool: measure, sense and tolerance (see the kernel).</summary>
    public static (int Measure, int Sense, float Tolerance) MeasureOf(Tool tool) => tool switch
    {
        Tool.Color => (1, 0, 0.08f),
        Tool.Curl => (2, -1, 0.1f),
        Tool.Straighten => (2, 1, 0.05f),
        Tool.Clump => (3, -1, 0.1f),
        // Combed and dried hair is combed firmly: hair combed more firmly than asked is not worse for it.
        Tool.Drier or Tool.Hand => (4, -1, 0.05f),
        Tool.Grow => (0, 1, 0.06f),
        // Cut, remove, razor: the length, with about a centimetre either way of hair's length.
        _ => (0, -1, 0.06f),
    };

    // ------------------------------------------------------------------ helpers

    private bool PrepareRecords(Tool tool, int index)
    {
        FrelmManager hair = _hair!;
        if ((uint)_layer >= (uint)hair.hairBufferToShader.Length || hair.hairBufferToShader[_layer] is not { IsValid: true } live) return false;
        List<hairStruct>? wanted = RequestedRecords(tool, index, live.Count, out ClientModel? model);
        if (wanted == null) return false;
        LevelsData.LevelDefinition variant = LevelsData.CurrentLevelVariant;
        // A cut asks for even ends: the requested records are trimmed at the jaw line on the hair as
        // it hangs, once it has been drawn whole (the editing phase draws every strand).
        _trimAt = LookGrooming.Uses(variant, index, Tool.Cut) && LookGrooming.TargetHost(Tool.Cut, variant) == LookGrooming.TargetHost(tool, variant)
            && model != null && hair.Transform.Parent is { } root
            ? Vector3.Transform(new Vector3(0f, LookGrooming.CutHeight(model), 0f), root.LocalToWorldMatrix).Y
            : null;
        _cutLine = _trimAt;
        _trimFrame = GameObject.World.Time.FrameCount + 2;
        if (_trimAt != null) hair.BuildEveryStrandFor(4);
        (_measure, _sense, _tolerance) = MeasureOf(tool);
        int n = live.Count;
        _target = new GraphicsBuffer(n, hairStruct.Size);
        _target.SetData(wanted);
        // Growth grows the hair out to the style asked for: the serum does not overgrow, so what the
        // step judges is whether the player reached all of it.
        if (tool == Tool.Grow)
        {
            hair.lengthLimit = _target;
            hair.lengthLimitLayer = _layer;
        }
        _start = new GraphicsBuffer(n, hairStruct.Size);
        live.CopyTo(_start, (long)n * hairStruct.Size);
        _sums = new GraphicsBuffer(2, sizeof(uint));
        // The side of the head the player works on: towards the camera's resting view.
        Camera? cam = Camera.Main;
        Vector3 head = hair.Transform.Position;
        if (cam != null)
        {
            Vector3 d = cam.Transform.Position - head;
            d.Y = 0f;
            if (d.LengthSquared() > 1e-8f) _toViewer = Vector3.Normalize(d);
        }
        return true;
    }

    /// <summary>The records of the look step <paramref name="index"/> asks for, as many as the live
    /// layer has; null when the hair is not one the game grows from a style (nothing to compare with).</summary>
    private static List<hairStruct>? RequestedRecords(Tool tool, int index, int count, out ClientModel? model)
    {
        model = null;
        LevelsData.LevelDefinition variant = LevelsData.CurrentLevelVariant;
        HairHost host = LookGrooming.TargetHost(tool, variant);
        LevelsData.HairDefinition? def = variant.hairs.FirstOrDefault(h => LevelContent.HostOf(h.frelmAsset) == host);
        if (def?.frelmAsset == null || !LevelContent.TryParseHair(def.frelmAsset, out ClientDescriptor? client, out HairStyle? style)) return null;
        model = LevelContent.Instance.Model(client!.Key);
        if (model == null) return null;
        HairStyle? s = style!;
        int seed = StepLooks.SeedOf(variant);
        for (int i = 0; i <= index && i < variant.steps.Length && s != null; i++)
            if (LookGrooming.TargetHost(variant.steps[i].tool, variant) == s.Host) s = LookGrooming.Apply(s, variant.steps[i].tool, seed);
        List<hairStruct> records;
        if (s != null) records = HairSetFactory.BuildLayer(model, s).Records;
        else
        {
            // Taken off (the razor): the same roots with no length.
            records = HairSetFactory.BuildLayer(model, style!).Records;
            for (int i = 0; i < records.Count; i++)
            {
                hairStruct h = records[i];
                h.f4 = HairSetFactory.WithLength(h.f4, 0f);
                records[i] = h;
            }
        }
        if (records.Count != count)
        {
            Log.Warning($"LEVEL: the requested look has {records.Count} records but the hair has {count}; the step is judged by time alone");
            return null;
        }
        return records;
    }

    // Foam: points of the beard the camera sees, covered or not.
    private void SampleBeard()
    {
        Camera? cam = Camera.Main;
        if (cam == null || _hair == null) return;
        Collider? beard = _hair.meshTransform?.GetComponent<Collider>() ?? _hair.GetComponent<Collider>();
        Bounds b = beard?.Bounds ?? new Bounds(_hair.Transform.Position, new Vector3(0.2f));
        var hits = new RaycastHit[1];
        const int Grid = 16;
        for (int y = 0; y < Grid; y++)
        for (int x = 0; x < Grid; x++)
        {
            Vector3 p = b.Min + Vector3.Multiply(b.Size, new Vector3((x + 0.5f) / Grid, (y + 0.5f) / Grid, 1f));
            Vector3 s = cam.WorldToScreenPoint(p);
            if (GamePhysics.RaycastNonAlloc(cam.ScreenPointToRay(new Vector2(s.X, s.Y)), hits, 100f, 1 << GameLayers.Hair) == 0) continue;
            if (hits[0].Collider?.GameObject.GetComponentInParent<FrelmManager>() != _hair
                && hits[0].Collider?.GameObject != _hair.meshTransform?.GameObject) continue;
            _beardPoints.Add(hits[0].Point);
        }
    }

    private float FoamCover()
    {
        HairToolManager? tools = HairToolManager.Instance;
        if (tools == null || _beardPoints.Count == 0) return 0f;
        int covered = 0;
        foreach (Vector3 p in _beardPoints)
        {
            foreach (Foam f in tools.SpawnedFoam)
            {
                if (f.IsDestroyed || !f.GameObject.ActiveInHierarchy) continue;
                float reach = MathF.Max(0.012f, f.Transform.LossyScale.X * 0.06f);
                if (Vector3.DistanceSquared(f.Transform.Position, p) <= reach * reach)
                {
                    covered++;
                    break;
                }
            }
        }
        // Most of it is enough: foam at the edges of what the camera sees is hard to reach.
        return Math.Clamp(covered / (0.8f * _beardPoints.Count), 0f, 1f);
    }

    private float ShapeProgress()
    {
        float sum = 0f;
        int n = 0;
        foreach (SkinnedMeshRenderer r in GameObject.World.FindObjectsByType<SkinnedMeshRenderer>())
        {
            if (r.GameObject.Layer != GameLayers.Beard || r.GameObject.Tag != GameLayers.HairTag || r.BlendShapeCount == 0) continue;
            sum += Math.Clamp(r.GetBlendShapeWeight(0) / 100f, 0f, 1f);
            n++;
        }
        return n == 0 ? 1f : sum / n;
    }

    private float BraidProgress()
    {
        BraidTool? braid = GameObject.World.FindObjectsByType<BraidTool>().FirstOrDefault();
        return braid == null ? 1f : Math.Clamp(braid.Progress, 0f, 1f);
    }

    private void OnStepChanged()
    {
        // The finish button moves "step" on: the step just left is final, the next one starts now
        // (after the last there is none: the level's end reads what was measured).
        if (Step < 0 || LevelsData.CurrentStep == Step) return;
        if (LevelsData.CurrentStep >= LevelsData.CurrentLevelVariant.steps.Length) FinishStep();
        else BeginStep(LevelsData.CurrentStep);
    }

    private void ReleaseBuffers()
    {
        if (_hair != null && _target != null && _hair.lengthLimit == _target)
        {
            _hair.lengthLimit = null;
            _hair.lengthLimitLayer = -1;
        }
        _target?.Release();
        _start?.Release();
        _sums?.Release();
        _target = _start = _sums = null;
    }

    public const string Program = "FrelmEditor/LookMatchCompute";
    private static readonly int HairBufferId = Shader.PropertyToID("_HairBuffer");
    private static readonly int TargetId = Shader.PropertyToID("_TargetBuffer");
    private static readonly int StartId = Shader.PropertyToID("_StartBuffer");
    private static readonly int SumsId = Shader.PropertyToID("_MatchSums");
    private static readonly int HairCountId = Shader.PropertyToID("haircount");
    private static readonly int TypeId = Shader.PropertyToID("type");
    private static readonly int MeasureId = Shader.PropertyToID("measure");
    private static readonly int SenseId = Shader.PropertyToID("sense");
    private static readonly int ToleranceId = Shader.PropertyToID("tolerance");
    private static readonly int VertexBufferId = Shader.PropertyToID("_VertexBuffer");
    private static readonly int ToViewerId = Shader.PropertyToID("toViewer");
    private static readonly int FacingId = Shader.PropertyToID("facing");

    /// <summary>Roots facing away from the camera's side of the head by more than this (the cosine)
    /// are out of the player's sight and reach (the view turns only a little), so they do not count.</summary>
    public const float Facing = 0.1f;

    /// <summary>Where the live meter is kept for the world.</summary>
    private sealed class Slot : IWorldService
    {
        public LookMatch? Match;

        public void Attach(World world) { }
    }
}
