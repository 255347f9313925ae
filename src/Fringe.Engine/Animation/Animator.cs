/*
 * Turns elapsed time into bone poses. While enabled, the animator is registered with
 * AnimationSystem, whose tick calls Evaluate. Evaluate takes state transitions, advances the
 * clocks of layers and gestures, lets Pose blend and write the bones, and applies root motion
 * last. Bind maps a clip's tracks to channels the first time the clip is used, and a channel's
 * index is also its slot in the pose buffers, so channels and bindings must be cleared together,
 * as Rebind does. Ended state runs and gestures go to pools for reuse.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;

namespace Fringe.Engine.Animation;

/// <summary>
/// Plays a controller's layers of states on the bones below its object, plus gestures over bone
/// masks, once per frame after Update (disable it to freeze the pose). Bones moved by any clip it
/// has played start each evaluation from their rest pose (as first seen); others are left alone.
/// Root motion (a clip's empty-path track on the first layer) moves this object when
/// <see cref="ApplyRootMotion"/> is on, or is handed to an <see cref="IRootMotionReceiver"/> here.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>
    /// Shared by all animators, hence the lock around its uses. An id can be turned back into a
    /// name once StringToHash has seen that name.
    /// </summary>
    private static readonly Dictionary<int, string> HashNames = new();

    /// <summary>
    /// One animated bone. Its position in _channels is its slot in the position, rotation and scale
    /// buffers. The rest values are read from the bone when the channel is made.
    /// </summary>
    private sealed class Channel
    {
        public required Transform Bone;
        public required string Name;
        public Vector3 RestPosition, RestScale;
        public Quaternion RestRotation;
    }

    /// <summary>
    /// The blend-shape counterpart of Channel: one shape of one target, with its slot in the shape
    /// buffers given by its position in _shapes.
    /// </summary>
    private sealed class ShapeChannel
    {
        public required IBlendShapeWeights Target;
        public required int Index;
        public required string RendererName;
        public float Rest;
    }

    /// <summary>
    /// The arrays run parallel to the clip's track lists and are sized once, when the clip is
    /// bound. Don't add tracks to a clip after that: SampleClip walks the clip's current count and
    /// would index past them.
    /// </summary>
    private sealed class Binding
    {
        public required int[] Tracks;  // channel per bone track, -1 unbound or root motion
        public required int[] Shapes;  // shape channel per blend-shape track, -1 unbound
    }

    private sealed class StateRun
    {
        public AnimatorState State = null!;
        public string LayerName = "";
        /// <summary>
        /// Running time in seconds, not wrapped at the clip's end. Sampling wraps it on the way,
        /// while RootDelta needs the full value to count the loops passed.
        /// </summary>
        public float Time;
    }

    private sealed class LayerRun
    {
        /// <summary>
        /// Null for a layer that SetLayerClip added beyond the controller's own; such a layer has
        /// no named states and takes no transitions.
        /// </summary>
        public AnimatorLayer? Definition;
        public required string Name;
        public StateRun? Current, Previous;
        /// <summary>
        /// Fade is the share of Current in the mix: 0 shows Previous alone, 1 shows Current alone.
        /// </summary>
        public float Fade = 1f, FadeDuration;
        /// <summary>
        /// Weight moves towards TargetWeight by WeightSpeed per second. A speed of 0 leaves it
        /// where it is.
        /// </summary>
        public float Weight, TargetWeight, WeightSpeed;
        public BoneMask? Mask;
    }

    private sealed class Gesture
    {
        public AnimationClip Clip = null!;
        public BoneMask? Mask;
        /// <summary>
        /// StopAt is the gesture time at which an early ease-out begins. Infinity means it was not
        /// stopped and runs to the clip's end.
        /// </summary>
        public float Speed, BlendIn, BlendOut, Time, StopAt = float.PositiveInfinity;
    }

    private AnimatorController? _controller;
    private Skeleton? _skeleton;
    private readonly List<Channel> _channels = new();
    private readonly Dictionary<Transform, int> _channelOf = new();
    private readonly List<ShapeChannel> _shapes = new();
    private readonly Dictionary<AnimationClip, Binding> _bindings = new();
    private readonly List<LayerRun> _layers = new();
    private readonly List<Gesture> _gestures = new();
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    // State runs that ended, kept for the next state change so playing allocates nothing once warm.
    private readonly Stack<StateRun> _spareRuns = new();
    private readonly Stack<Gesture> _spareGestures = new();
    // States made for clips played on a layer, reused when the same clip plays at the same speed again.
    private readonly List<AnimatorState> _clipStates = new();
    /// <summary>
    /// The plain arrays gather the final pose, the A arrays hold the pose of the layer or gesture
    /// being added, and the B arrays hold the state being faded out. They may be longer than the
    /// channel lists, and entries past the current count are stale.
    /// </summary>
    private Vector3[] _pos = [], _scale = [], _posA = [], _scaleA = [], _posB = [], _scaleB = [];
    private Quaternion[] _rot = [], _rotA = [], _rotB = [];
    private float[] _shape = [], _shapeA = [], _shapeB = [];
    private bool _initialised;

    /// <summary>Playback rate of everything (0 freezes, fades included).</summary>
    public float Speed = 1f;

    public bool ApplyRootMotion;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            // Before the first initialisation, storing the controller is enough, because
            // EnsureInit will read it. Afterwards the bones and layers of the old one have to be
            // cleared.
            if (_initialised) Rebind();
        }
    }

    public Skeleton Skeleton => _skeleton ??= new Skeleton(Transform);

    /// <summary>World movement root motion produced in the last evaluation.</summary>
    public Vector3 DeltaPosition { get; private set; }

    /// <summary>Turn root motion produced in the last evaluation (about this object's axes).</summary>
    public Quaternion DeltaRotation { get; private set; } = Quaternion.Identity;

    /// <summary>Where root motion would put this object: its position plus the delta.</summary>
    public Vector3 RootPosition => Transform.Position + DeltaPosition;

    /// <summary>This object's rotation turned by the frame's root motion.</summary>
    public Quaternion RootRotation => Quaternion.Normalize(Transform.Rotation * DeltaRotation);

    public int LayerCount { get { EnsureInit(); return _layers.Count; } }

    public bool IsPlayingGesture => _gestures.Count > 0;

    /// <summary>A stable number for a parameter or state name.</summary>
    public static int StringToHash(string name)
    {
        // FNV-1a over the string's 16-bit chars rather than bytes. The result depends on the text
        // alone, unlike string.GetHashCode, which varies between runs.
        uint h = 2166136261;
        foreach (char c in name) { h ^= c; h *= 16777619; }
        int id = (int)h;
        // Kept so that the overloads taking an id can find the name. If two names share a hash,
        // the one hashed last owns the id.
        lock (HashNames) HashNames[id] = name;
        return id;
    }

    protected internal override void Awake() => EnsureInit();

    /// <summary>
    /// Called from Awake and from the methods that need layers, so the animator also works when it
    /// is used before Awake. Later calls return at once.
    /// </summary>
    private void EnsureInit()
    {
        if (_initialised) return;
        _initialised = true;
        ResetStates();
    }

    // ------------------------------------------------------------------ parameters

    public void SetBool(string name, bool value) => _bools[name] = value;

    /// <summary>
    /// Parameters are stored by name, so the id is translated first. An id that StringToHash has
    /// not produced is ignored here and reads as false in GetBool.
    /// </summary>
    public void SetBool(int id, bool value)
    {
        string? name;
        lock (HashNames) HashNames.TryGetValue(id, out name);
        if (name != null) _bools[name] = value;
    }

    public bool GetBool(string name) => _bools.TryGetValue(name, out bool v) && v;

    public bool GetBool(int id)
    {
        string? name;
        lock (HashNames) HashNames.TryGetValue(id, out name);
        return name != null && GetBool(name);
    }

    // ------------------------------------------------------------------ playing

    /// <summary>
    /// Jumps to a state ("Idle" or "Base Layer.Idle") at a normalised time (0 start, 1 end). With
    /// layer -1 the first layer that has the state plays it. Negative infinity keeps the time when the
    /// state already plays and starts it from 0 otherwise. False when no such state exists.
    /// </summary>
    public bool Play(string state, int layer = -1, float normalizedTime = float.NegativeInfinity)
        => Start(state, layer, normalizedTime, 0f);

    /// <summary>Fades from what the layer plays into a state over <paramref name="duration"/> seconds.</summary>
    public bool CrossFade(string state, float duration, int layer = -1, float normalizedTime = float.NegativeInfinity)
        => Start(state, layer, normalizedTime, duration);

    private bool Start(string state, int layer, float normalizedTime, float fade)
    {
        EnsureInit();
        if (!FindState(state, layer, out int li, out AnimatorState? s)) return false;
        LayerRun run = _layers[li];
        // Stays 0 when no time was asked for. Otherwise the normalised time is scaled to seconds:
        // 0.5 in a clip of 2 seconds starts at 1. A state without a clip counts as one second
        // long.
        float time = 0f;
        if (float.IsNegativeInfinity(normalizedTime))
        {
            // The state already plays, so its clock is kept and no fade begins.
            if (run.Current?.State == s) return true;
        }
        else time = normalizedTime * (s!.Clip?.Length ?? 1f);
        Enter(run, s!, time, fade);
        return true;
    }

    private void Enter(LayerRun run, AnimatorState s, float time, float fade)
    {
        StateRun next = NewRun(s, run.Name, time);
        if (fade > 0f && run.Current != null)
        {
            // A layer mixes two runs at most. If a fade from A to B is interrupted by C, A is
            // dropped and C fades in from B at its full strength.
            Spare(run.Previous);
            run.Previous = run.Current;
            run.Fade = 0f;
            run.FadeDuration = fade;
        }
        else
        {
            // A cut with no fade, also taken when the layer played nothing before. Both old runs
            // go back to the pool.
            Spare(run.Previous);
            Spare(run.Current);
            run.Previous = null;
            run.Fade = 1f;
        }
        run.Current = next;
    }

    /// <summary>
    /// Every field is overwritten, so nothing of a pooled run's earlier use remains. Any field
    /// added to StateRun must be set here too.
    /// </summary>
    private StateRun NewRun(AnimatorState state, string layerName, float time)
    {
        StateRun r = _spareRuns.Count > 0 ? _spareRuns.Pop() : new StateRun();
        r.State = state;
        r.LayerName = layerName;
        r.Time = time;
        return r;
    }

    /// <summary>
    /// The caller must overwrite or clear its own reference afterwards, or one run could end up
    /// serving two states at once.
    /// </summary>
    private void Spare(StateRun? r)
    {
        if (r != null) _spareRuns.Push(r);
    }

    private bool FindState(string name, int layer, out int layerIndex, out AnimatorState? state)
    {
        // Spans, not substrings: playing a state by its full path allocates nothing.
        ReadOnlySpan<char> stateName = name;
        ReadOnlySpan<char> layerName = default;
        bool byLayer = false;
        int dot = name.IndexOf('.');
        // The part before the first dot counts as a layer if a layer has that name. Otherwise the
        // whole text, dot included, is searched as a state name.
        if (dot > 0 && FindLayerByName(name.AsSpan(0, dot)) >= 0)
        {
            layerName = name.AsSpan(0, dot);
            stateName = name.AsSpan(dot + 1);
            byLayer = true;
        }
        for (int i = 0; i < _layers.Count; i++)
        {
            // A negative number searches the layers in order and takes the first match. A number
            // past the last layer matches none, so the search fails.
            if (layer >= 0 && i != layer) continue;
            if (byLayer && !layerName.SequenceEqual(_layers[i].Name)) continue;
            AnimatorState? s = _layers[i].Definition?.Find(stateName);
            if (s == null) continue;
            layerIndex = i;
            state = s;
            return true;
        }
        layerIndex = -1;
        state = null;
        return false;
    }

    private int FindLayerByName(ReadOnlySpan<char> name)
    {
        for (int i = 0; i < _layers.Count; i++)
            if (name.SequenceEqual(_layers[i].Name)) return i;
        return -1;
    }

    /// <summary>
    /// Makes a layer play a clip as its state (adding the layer when it is past the last), fading
    /// to <paramref name="weight"/> over <paramref name="transition"/> seconds, within a mask.
    /// </summary>
    public void SetLayerClip(int layer, AnimationClip clip, BoneMask? mask = null, float weight = 1f, float transition = 0.25f, float speed = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        // Must come before layers are added, because ResetStates trims the list to the
        // controller's layers. Gaps below the requested index are filled with layers that have no
        // state and weight 0, which Pose skips.
        EnsureInit();
        while (_layers.Count <= layer) _layers.Add(new LayerRun { Name = "Layer " + _layers.Count });
        LayerRun run = _layers[layer];
        run.Mask = mask ?? run.Definition?.Mask;
        Enter(run, ClipState(clip, speed), 0f, transition);
        FadeWeight(run, layer == 0 ? 1f : weight, transition);
    }

    /// <summary>
    /// Reuses a state for the same clip object and exactly equal speed. A state that has been given
    /// transitions is passed over, so a plain clip does not pick them up.
    /// </summary>
    private AnimatorState ClipState(AnimationClip clip, float speed)
    {
        foreach (AnimatorState s in _clipStates)
            if (s.Clip == clip && s.Speed == speed && s.Name == clip.Name && s.Transitions.Count == 0) return s;
        var made = new AnimatorState(clip.Name, clip, speed);
        _clipStates.Add(made);
        return made;
    }

    /// <summary>Fades a layer back to its own default state and weight (an added layer fades out).</summary>
    public void ResetLayer(int layer, float transition = 0.25f)
    {
        EnsureInit();
        // The cast to uint turns a negative index into a huge number, so one comparison rejects
        // both ends of the range.
        if ((uint)layer >= (uint)_layers.Count) return;
        LayerRun run = _layers[layer];
        run.Mask = run.Definition?.Mask;
        AnimatorState? def = run.Definition?.DefaultState is string d ? run.Definition.Find(d) : null;
        // An added layer has no default state, so it keeps playing its clip while the weight falls
        // to 0.
        if (def != null) Enter(run, def, 0f, transition);
        FadeWeight(run, layer == 0 ? 1f : run.Definition?.Weight ?? 0f, transition);
    }

    /// <summary>
    /// The change is linear: from 0.2 to 1 over 0.25 seconds gives a speed of 3.2 per second. A
    /// duration of 0 or less sets the weight at once.
    /// </summary>
    private static void FadeWeight(LayerRun run, float target, float duration)
    {
        run.TargetWeight = MathX.Clamp01(target);
        if (duration <= 0f) { run.Weight = run.TargetWeight; run.WeightSpeed = 0f; }
        else run.WeightSpeed = MathF.Abs(run.TargetWeight - run.Weight) / duration;
    }

    public void SetLayerWeight(int layer, float weight)
    {
        EnsureInit();
        if ((uint)layer < (uint)_layers.Count) FadeWeight(_layers[layer], weight, 0f);
    }

    public float GetLayerWeight(int layer) { EnsureInit(); return (uint)layer < (uint)_layers.Count ? _layers[layer].Weight : 0f; }

    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        EnsureInit();
        // Gives a default value for an unknown layer or one without a state. During a fade, the
        // state described is the incoming one.
        if ((uint)layer >= (uint)_layers.Count || _layers[layer].Current is not { } s) return default;
        float len = s.State.Clip?.Length ?? 1f;
        // The normalised time is not wrapped: 5 seconds into a looping clip of 2 seconds reads as
        // 2.5.
        return new AnimatorStateInfo(s.State.Name, s.State.FullPathIn(s.LayerName), s.Time / len, len, s.State.Speed, s.State.Clip?.Loop ?? false);
    }

    /// <summary>Whether a layer is still fading between two states.</summary>
    public bool IsInTransition(int layer) { EnsureInit(); return (uint)layer < (uint)_layers.Count && _layers[layer].Previous != null; }

    /// <summary>Plays a clip once over the layers, within a mask, easing in and out over the given seconds.</summary>
    public void PlayGesture(AnimationClip clip, BoneMask? mask = null, float speed = 1f, float blendIn = 0.15f, float blendOut = 0.15f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Gesture g = _spareGestures.Count > 0 ? _spareGestures.Pop() : new Gesture();
        g.Clip = clip;
        g.Mask = mask;
        // A speed of 0 or below is replaced by 1; the gesture would otherwise not reach its end
        // and leave the list.
        g.Speed = speed <= 0f ? 1f : speed;
        g.BlendIn = MathF.Max(0f, blendIn);
        g.BlendOut = MathF.Max(0f, blendOut);
        g.Time = 0f;
        g.StopAt = float.PositiveInfinity;
        // Order matters: Pose applies gestures from first to last, so a newer one lies over an
        // older one.
        _gestures.Add(g);
    }

    /// <summary>Eases every gesture out from now.</summary>
    public void StopGestures()
    {
        // The smaller time is kept, so a second call does not push back an ease-out that has
        // already begun.
        foreach (Gesture g in _gestures)
            g.StopAt = MathF.Min(g.StopAt, g.Time);
    }

    /// <summary>Puts every animated bone back in its rest pose and starts the controller afresh.</summary>
    public void Rebind()
    {
        // Has to run while the channels still exist, since they hold the rest poses. It also puts
        // the bones where the next Bind must find them, because new channels take the bones'
        // current pose as rest.
        PoseRest();
        foreach (ShapeChannel s in _shapes)
            if (s.Target is not Component { IsDestroyed: true }) s.Target.SetBlendShapeWeight(s.Index, s.Rest);
        _channels.Clear();
        _channelOf.Clear();
        _shapes.Clear();
        _bindings.Clear();
        _gestures.Clear();
        _skeleton = null;
        ResetStates();
    }

    private void PoseRest()
    {
        for (int i = 0; i < _channels.Count; i++)
        {
            Channel c = _channels[i];
            if (c.Bone.IsDestroyed) continue;
            c.Bone.LocalPosition = c.RestPosition;
            c.Bone.LocalRotation = c.RestRotation;
            c.Bone.LocalScale = c.RestScale;
        }
    }

    /// <summary>
    /// Takes the bones' current local poses as their rest poses, for a model whose proportions were
    /// changed in place. Follow with <see cref="Restart"/>.
    /// </summary>
    public void RecaptureRest()
    {
        // Reads whatever pose is on the bones at this moment, so a clip's pose still on them would
        // become the new rest. Bones not yet bound are read later, by ChannelFor.
        for (int i = 0; i < _channels.Count; i++)
        {
            Channel c = _channels[i];
            if (c.Bone.IsDestroyed) continue;
            c.RestPosition = c.Bone.LocalPosition;
            c.RestRotation = c.Bone.LocalRotation;
            c.RestScale = c.Bone.LocalScale;
        }
    }

    /// <summary>
    /// Starts the controller afresh on the bones already bound: bones back to rest, every layer in its
    /// default state at its default weight (added layers dropped), parameters at their defaults and
    /// gestures gone. Unlike <see cref="Rebind"/> it keeps the bindings, so it allocates nothing once warm.
    /// </summary>
    public void Restart()
    {
        if (!_initialised)
        {
            EnsureInit();
            return;
        }
        PoseRest();
        foreach (Gesture g in _gestures) _spareGestures.Push(g);
        _gestures.Clear();
        foreach (LayerRun run in _layers)
        {
            Spare(run.Current);
            Spare(run.Previous);
        }
        ResetStates();
    }

    // Layer runs are reused: the caller has spared or dropped the state runs they held.
    private void ResetStates()
    {
        // Also drops values that the game set under names the controller does not declare.
        _bools.Clear();
        if (_controller == null)
        {
            _layers.Clear();
            return;
        }
        foreach ((string k, bool v) in _controller.Bools) _bools[k] = v;
        List<AnimatorLayer> defs = _controller.Layers;
        // Layers added by SetLayerClip beyond the controller's own are dropped, and the remaining
        // runs are reused in place.
        if (_layers.Count > defs.Count) _layers.RemoveRange(defs.Count, _layers.Count - defs.Count);
        for (int i = 0; i < defs.Count; i++)
        {
            AnimatorLayer def = defs[i];
            LayerRun run;
            if (i < _layers.Count) run = _layers[i];
            else
            {
                run = new LayerRun { Name = def.Name };
                _layers.Add(run);
            }
            run.Definition = def;
            run.Name = def.Name;
            run.Mask = def.Mask;
            // The first layer is the base that the others blend over, so it starts at full weight
            // whatever its definition says.
            run.Weight = run.TargetWeight = i == 0 ? 1f : MathX.Clamp01(def.Weight);
            run.WeightSpeed = 0f;
            run.Fade = 1f;
            run.FadeDuration = 0f;
            run.Previous = null;
            // With no default state, or with a name that isn't found, the layer stays empty until
            // something is played on it.
            AnimatorState? s = def.DefaultState is string d ? def.Find(d) : null;
            run.Current = s != null ? NewRun(s, def.Name, 0f) : null;
        }
    }

    // ------------------------------------------------------------------ evaluation

    /// <summary>Advances by <paramref name="deltaTime"/> seconds (times <see cref="Speed"/>) and poses the bones.</summary>
    public void Evaluate(float deltaTime)
    {
        EnsureInit();
        float dt = MathF.Max(0f, deltaTime) * Speed;
        DeltaPosition = Vector3.Zero;
        DeltaRotation = Quaternion.Identity;
        Vector3 rootDelta = Vector3.Zero;
        Quaternion rootTurn = Quaternion.Identity;

        for (int li = 0; li < _layers.Count; li++)
        {
            LayerRun run = _layers[li];
            // Tested before the clocks move, so conditions see the time reached in the previous
            // evaluation. A state entered here still receives this frame's full step.
            TakeTransitions(run);
            if (run.WeightSpeed > 0f) run.Weight = MathX.MoveTowards(run.Weight, run.TargetWeight, run.WeightSpeed * dt);
            float prevFade = run.Fade;
            if (run.Previous != null)
            {
                run.Fade = run.FadeDuration > 0f ? MathX.Clamp01(run.Fade + dt / run.FadeDuration) : 1f;
            }
            if (li == 0 && ApplyRootMotion)
            {
                // Takes the mean fade over the step, since the fade moved during it: from 0.2 to
                // 0.4, the current state contributes 0.3 of its root motion and the previous one
                // 0.7.
                float w = run.Previous != null ? 0.5f * (prevFade + run.Fade) : 1f;
                Advance(run.Current, dt, w, ref rootDelta, ref rootTurn, root: true);
                Advance(run.Previous, dt, 1f - w, ref rootDelta, ref rootTurn, root: true);
            }
            else
            {
                // No root motion is gathered here, but the call is still needed to move the
                // clocks.
                Advance(run.Current, dt, 0f, ref rootDelta, ref rootTurn, root: false);
                Advance(run.Previous, dt, 0f, ref rootDelta, ref rootTurn, root: false);
            }
            // Released after its last Advance, so its share of this frame's root motion is
            // counted.
            if (run.Fade >= 1f && run.Previous != null)
            {
                Spare(run.Previous);
                run.Previous = null;
            }
        }
        // Runs backwards because RemoveAt shifts the later entries down.
        for (int g = _gestures.Count - 1; g >= 0; g--)
        {
            Gesture ge = _gestures[g];
            ge.Time += dt * ge.Speed;
            // The end is the clip's end or the end of an early ease-out, whichever comes first: a
            // clip of 2 seconds stopped at 0.5 with a blend-out of 0.15 ends at 0.65.
            float end = MathF.Min(ge.Clip.Length, ge.StopAt + ge.BlendOut);
            if (ge.Time >= end)
            {
                _gestures.RemoveAt(g);
                _spareGestures.Push(ge);
            }
        }

        Pose();

        if (ApplyRootMotion)
        {
            // The movement was gathered in this object's space. It is turned into world space with
            // the rotation from before this frame's turn, so this must precede
            // SetPositionAndRotation.
            DeltaPosition = Transform.TransformVector(rootDelta);
            DeltaRotation = Quaternion.Normalize(rootTurn);
            IRootMotionReceiver? receiver = GetComponent<IRootMotionReceiver>();
            // A receiver takes over the movement entirely; this object stays put unless the
            // receiver moves it, for example to RootPosition.
            if (receiver != null) receiver.OnAnimatorMove(this);
            else Transform.SetPositionAndRotation(RootPosition, RootRotation);
        }
    }

    /// <summary>
    /// The first transition in list order whose conditions hold is taken, at most one per layer and
    /// evaluation. Parameter and exit time must both hold when both are given.
    /// </summary>
    private void TakeTransitions(LayerRun run)
    {
        if (run.Current is not { } cur || run.Definition == null) return;
        foreach (AnimatorTransition tr in cur.State.Transitions)
        {
            if (tr.Parameter != null && GetBool(tr.Parameter) != tr.Value) continue;
            float len = cur.State.Clip?.Length ?? 1f;
            // The running time is not wrapped, so once a looping state has passed its exit point
            // the test holds in later loops too.
            if (tr.ExitTime is float exit && cur.Time / len < exit) continue;
            if (tr.Parameter == null && tr.ExitTime == null) continue; // would fire forever
            AnimatorState? to = run.Definition.Find(tr.To);
            // An unknown target or the state itself is passed over, and the transitions after it
            // still get their chance.
            if (to == null || to == cur.State) continue;
            Enter(run, to, 0f, tr.Duration);
            return;
        }
    }

    private static void Advance(StateRun? s, float dt, float weight, ref Vector3 delta, ref Quaternion turn, bool root)
    {
        if (s == null) return;
        float before = s.Time;
        // The clock moves before the early return, so states without root motion advance as well.
        s.Time += dt * s.State.Speed;
        if (!root || weight <= 0f || s.State.Clip?.RootMotion is not { } track) return;
        AnimationClip clip = s.State.Clip;
        RootDelta(clip, track, before, s.Time, out Vector3 d, out Quaternion q);
        delta += d * weight;
        // Slerp from identity scales the turn by the weight: a turn of 10 degrees at weight 0.3
        // becomes 3 degrees.
        turn = Quaternion.Slerp(Quaternion.Identity, q, weight) * turn;
    }

    /// <summary>Root movement from one running time to another, counting the loops passed.</summary>
    private static void RootDelta(AnimationClip clip, BoneTrack track, float t0, float t1, out Vector3 delta, out Quaternion turn)
    {
        delta = Vector3.Zero;
        turn = Quaternion.Identity;
        float len = clip.Length;
        // Clamping makes a clip that has run past its end yield no further movement.
        if (!clip.Loop)
        {
            t0 = Math.Clamp(t0, 0f, len);
            t1 = Math.Clamp(t1, 0f, len);
        }
        // Also covers time running backwards, which gives no root motion.
        if (t1 <= t0) return;
        Vector3 P(float t) => track.Position?.Evaluate(t) ?? Vector3.Zero;
        Quaternion R(float t) => track.Rotation?.Evaluate(t) ?? Quaternion.Identity;
        // Splits both times into a loop number and a time within the loop. For a clip of 2 seconds
        // from 1.5 to 6.5: c0 = 0, a = 1.5, c1 = 3, b = 0.5. That makes 0.5 seconds to the end,
        // two whole loops and 0.5 seconds into the last.
        float c0 = MathF.Floor(t0 / len), c1 = MathF.Floor(t1 / len);
        float a = t0 - c0 * len, b = t1 - c1 * len;
        if (!clip.Loop || c0 == c1)
        {
            // A clip that doesn't loop uses the clamped times as they are: at t1 equal to the
            // length, the split above would wrap b to 0 and lose the end.
            if (!clip.Loop) { a = t0; b = t1; }
            Quaternion ra = R(a);
            // The inverse of the starting rotation expresses the movement relative to the way the
            // root faced at the start, so it can be applied whichever way the object faces now.
            delta = Vector3.Transform(P(b) - P(a), Quaternion.Inverse(ra));
            turn = Quaternion.Inverse(ra) * R(b);
            return;
        }
        // To the end of this loop, whole loops, then into the last one.
        Quaternion start = R(0f), endRot = R(len), rt = R(a);
        delta = Vector3.Transform(P(len) - P(a), Quaternion.Inverse(rt));
        turn = Quaternion.Inverse(rt) * endRot;
        Vector3 cycleMove = P(len) - P(0f);
        Quaternion cycleTurn = Quaternion.Inverse(start) * endRot;
        for (float c = c0 + 1; c < c1; c++)
        {
            // Here turn holds the rotation gathered since t0, so each loop's movement points the
            // way the character faces by then. The movement must be added before turn is updated.
            delta += Vector3.Transform(Vector3.Transform(cycleMove, Quaternion.Inverse(start)), turn);
            turn *= cycleTurn;
        }
        delta += Vector3.Transform(Vector3.Transform(P(b) - P(0f), Quaternion.Inverse(start)), turn);
        turn *= Quaternion.Inverse(start) * R(b);
    }

    private void Pose()
    {
        // Bind what will play so every channel exists before the arrays are sized.
        foreach (LayerRun run in _layers)
        {
            if (run.Current?.State.Clip is { } c) Bind(c);
            if (run.Previous?.State.Clip is { } p) Bind(p);
        }
        foreach (Gesture g in _gestures) Bind(g.Clip);
        int n = _channels.Count, m = _shapes.Count;
        if (n == 0 && m == 0) return;
        EnsureBuffers(n, m);
        // Starting from rest keeps the blends below from piling up on the previous frame's result,
        // and gives bones that no current clip drives a defined pose.
        for (int i = 0; i < n; i++)
        {
            Channel c = _channels[i];
            _pos[i] = c.RestPosition; _rot[i] = c.RestRotation; _scale[i] = c.RestScale;
        }
        for (int i = 0; i < m; i++) _shape[i] = _shapes[i].Rest;

        for (int li = 0; li < _layers.Count; li++)
        {
            LayerRun run = _layers[li];
            // The first layer poses at full weight whatever its stored Weight is, and its mask is
            // ignored below, so the layers above have a complete base.
            float w = li == 0 ? 1f : run.Weight;
            if (w <= 0f || run.Current == null) continue;
            // The sample starts as a copy of the result so far. Bones the clip has no track for
            // then blend with themselves and stay as the lower layers left them.
            CopyPose(_posA, _rotA, _scaleA, _shapeA);
            Sample(run.Current, _posA, _rotA, _scaleA, _shapeA);
            if (run.Previous != null && run.Fade < 1f)
            {
                CopyPose(_posB, _rotB, _scaleB, _shapeB);
                Sample(run.Previous, _posB, _rotB, _scaleB, _shapeB);
                // Mixes Current into the B arrays by the fade, then copies the mix back to A,
                // where the blend below expects it. A fade of 0.25 gives a quarter Current and
                // three quarters Previous.
                Blend(_posB, _rotB, _scaleB, _shapeB, _posA, _rotA, _scaleA, _shapeA, run.Fade, null);
                CopyInto(_posA, _rotA, _scaleA, _shapeA, _posB, _rotB, _scaleB, _shapeB);
            }
            Blend(_pos, _rot, _scale, _shape, _posA, _rotA, _scaleA, _shapeA, w, li == 0 ? null : run.Mask);
        }
        foreach (Gesture g in _gestures)
        {
            float w = GestureWeight(g);
            if (w <= 0f) continue;
            CopyPose(_posA, _rotA, _scaleA, _shapeA);
            SampleClip(g.Clip, g.Clip.WrapTime(g.Time), _posA, _rotA, _scaleA, _shapeA);
            Blend(_pos, _rot, _scale, _shape, _posA, _rotA, _scaleA, _shapeA, w, g.Mask);
        }

        for (int i = 0; i < n; i++)
        {
            Transform b = _channels[i].Bone;
            // A destroyed bone keeps its channel, because removing it would shift the indices
            // stored in the bindings.
            if (b.IsDestroyed) continue;
            b.LocalPosition = _pos[i];
            b.LocalRotation = _rot[i];
            b.LocalScale = _scale[i];
        }
        for (int i = 0; i < m; i++)
        {
            ShapeChannel s = _shapes[i];
            if (s.Target is Component { IsDestroyed: true }) continue;
            s.Target.SetBlendShapeWeight(s.Index, _shape[i]);
        }
    }

    /// <summary>
    /// Takes the lower of the ease-in and ease-out ramps. With both at 0.15, a clip of 1 second has
    /// weight 0.2 at 0.03 and 0.4 at 0.94. A clip of 0.2 seconds peaks at about 0.67, halfway
    /// through.
    /// </summary>
    private static float GestureWeight(Gesture g)
    {
        float t = g.Time;
        float wIn = g.BlendIn > 0f ? MathX.Clamp01(t / g.BlendIn) : 1f;
        float end = MathF.Min(g.Clip.Length, g.StopAt + g.BlendOut);
        float wOut = g.BlendOut > 0f ? MathX.Clamp01((end - t) / g.BlendOut) : (t < end ? 1f : 0f);
        return MathF.Min(wIn, wOut);
    }

    /// <summary>
    /// Old contents are not carried over, because Pose refills the buffers right after this call.
    /// Growing to at least double the size keeps reallocation rare as clips add bones.
    /// </summary>
    private void EnsureBuffers(int n, int m)
    {
        if (_pos.Length < n)
        {
            int size = Math.Max(n, 2 * _pos.Length);
            _pos = new Vector3[size]; _posA = new Vector3[size]; _posB = new Vector3[size];
            _scale = new Vector3[size]; _scaleA = new Vector3[size]; _scaleB = new Vector3[size];
            _rot = new Quaternion[size]; _rotA = new Quaternion[size]; _rotB = new Quaternion[size];
        }
        if (_shape.Length < m)
        {
            int size = Math.Max(m, 2 * _shape.Length);
            _shape = new float[size]; _shapeA = new float[size]; _shapeB = new float[size];
        }
    }

    private void CopyPose(Vector3[] p, Quaternion[] r, Vector3[] s, float[] sh) => CopyInto(p, r, s, sh, _pos, _rot, _scale, _shape);

    /// <summary>
    /// The first four arrays are the destination and the last four the source. The channel counts
    /// set the copied length, as the buffers may be longer.
    /// </summary>
    private void CopyInto(Vector3[] p, Quaternion[] r, Vector3[] s, float[] sh, Vector3[] fp, Quaternion[] fr, Vector3[] fs, float[] fsh)
    {
        int n = _channels.Count, m = _shapes.Count;
        Array.Copy(fp, p, n); Array.Copy(fr, r, n); Array.Copy(fs, s, n); Array.Copy(fsh, sh, m);
    }

    /// <summary>dst = lerp(dst, src, w) for channels within the mask.</summary>
    private void Blend(Vector3[] p, Quaternion[] r, Vector3[] s, float[] sh, Vector3[] sp, Quaternion[] sr, Vector3[] ss, float[] ssh, float w, BoneMask? mask)
    {
        if (w <= 0f) return;
        for (int i = 0; i < _channels.Count; i++)
        {
            // Masks go by object name: the bone's own for bones, and the name of the object
            // holding the target for blend shapes.
            if (mask != null && !mask.Includes(_channels[i].Name)) continue;
            if (w >= 1f) { p[i] = sp[i]; r[i] = sr[i]; s[i] = ss[i]; continue; }
            p[i] = Vector3.Lerp(p[i], sp[i], w);
            r[i] = Quaternion.Slerp(r[i], sr[i], w);
            s[i] = Vector3.Lerp(s[i], ss[i], w);
        }
        for (int i = 0; i < _shapes.Count; i++)
        {
            if (mask != null && !mask.Includes(_shapes[i].RendererName)) continue;
            sh[i] += (ssh[i] - sh[i]) * MathF.Min(1f, w);
        }
    }

    private void Sample(StateRun s, Vector3[] p, Quaternion[] r, Vector3[] sc, float[] sh)
    {
        // A state without a clip leaves the arrays as they were copied, so it adds nothing to the
        // pose.
        if (s.State.Clip is { } clip) SampleClip(clip, clip.WrapTime(s.Time), p, r, sc, sh);
    }

    private void SampleClip(AnimationClip clip, float t, Vector3[] p, Quaternion[] r, Vector3[] sc, float[] sh)
    {
        Binding b = Bind(clip);
        for (int k = 0; k < clip.Tracks.Count; k++)
        {
            int ci = b.Tracks[k];
            if (ci < 0) continue;
            BoneTrack tr = clip.Tracks[k];
            Channel c = _channels[ci];
            // A missing curve leaves its slot untouched. Relative tracks build on the bone's rest
            // pose, not on the layers below: a rest scale of 2 with a key of 1.1 gives 2.2.
            if (tr.Position != null) p[ci] = tr.Relative ? c.RestPosition + tr.Position.Evaluate(t) : tr.Position.Evaluate(t);
            if (tr.Rotation != null) r[ci] = tr.Relative ? Quaternion.Normalize(c.RestRotation * tr.Rotation.Evaluate(t)) : tr.Rotation.Evaluate(t);
            if (tr.Scale != null) sc[ci] = tr.Relative ? c.RestScale * tr.Scale.Evaluate(t) : tr.Scale.Evaluate(t);
        }
        for (int k = 0; k < clip.BlendShapes.Count; k++)
        {
            int si = b.Shapes[k];
            if (si >= 0) sh[si] = clip.BlendShapes[k].Weight.Evaluate(t);
        }
    }

    private Binding Bind(AnimationClip clip)
    {
        // The result is kept until Rebind, including tracks whose bone wasn't found. A bone added
        // under that path later is not picked up before then.
        if (_bindings.TryGetValue(clip, out Binding? b)) return b;
        var tracks = new int[clip.Tracks.Count];
        for (int k = 0; k < tracks.Length; k++)
        {
            string path = clip.Tracks[k].Path;
            // The empty path is the root-motion track. It gets no channel, so Pose does not move
            // this object as well as Evaluate.
            Transform? bone = path.Length == 0 ? null : Skeleton.Resolve(path);
            tracks[k] = bone == null ? -1 : ChannelFor(bone);
        }
        var shapes = new int[clip.BlendShapes.Count];
        for (int k = 0; k < shapes.Length; k++)
        {
            BlendShapeTrack st = clip.BlendShapes[k];
            // For blend shapes the empty path means this object itself, unlike for bone tracks.
            Transform? holder = st.Path.Length == 0 ? Transform : Skeleton.Resolve(st.Path);
            IBlendShapeWeights? target = holder?.GetComponent<IBlendShapeWeights>();
            int index = target?.GetBlendShapeIndex(st.Shape) ?? -1;
            shapes[k] = target == null || index < 0 ? -1 : ShapeChannelFor(target, index, holder!.GameObject.Name);
        }
        b = new Binding { Tracks = tracks, Shapes = shapes };
        _bindings[clip] = b;
        return b;
    }

    private int ChannelFor(Transform bone)
    {
        // Clips that move the same bone must share one channel, or they could not be blended with
        // each other.
        if (_channelOf.TryGetValue(bone, out int i)) return i;
        _channels.Add(new Channel
        {
            Bone = bone, Name = bone.GameObject.Name,
            RestPosition = bone.LocalPosition, RestRotation = bone.LocalRotation, RestScale = bone.LocalScale,
        });
        _channelOf[bone] = _channels.Count - 1;
        return _channels.Count - 1;
    }

    private int ShapeChannelFor(IBlendShapeWeights target, int index, string rendererName)
    {
        for (int i = 0; i < _shapes.Count; i++)
            if (_shapes[i].Target == target && _shapes[i].Index == index) return i;
        // The weight found on the target now becomes the shape's rest value, to which each
        // evaluation and Rebind return.
        _shapes.Add(new ShapeChannel { Target = target, Index = index, RendererName = rendererName, Rest = target.GetBlendShapeWeight(index) });
        return _shapes.Count - 1;
    }

    /// <summary>
    /// Being registered is what gets Evaluate called each frame. OnDisable takes the animator out
    /// again, and the bones hold their last pose.
    /// </summary>
    protected internal override void OnEnable() => GameObject.World.GetService<AnimationSystem>().Add(this);

    protected internal override void OnDisable() => GameObject.World.GetService<AnimationSystem>().Remove(this);
}
