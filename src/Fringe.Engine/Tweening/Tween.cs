using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;

namespace Fringe.Engine.Tweening;

/// <summary>
/// One running animation, configured fluently right after it is made:
/// <c>Tween.To(get, set, 1f, 0.3f).SetEase(Ease.OutBack).SetDelay(0.2f).OnComplete(done)</c>.
/// A tween captures its start value when it starts (after its delay), advances in game time unless
/// <see cref="SetRealTime"/> is set, and is dropped quietly when its target object is destroyed.
/// The static members make tweens on the current world's <see cref="TweenRunner"/>. Overloads taking
/// a <c>ref Tween? reuse</c> slot restart the tween held there once it has ended, instead of making a
/// new one, so objects that animate over and over allocate nothing once warm.
/// </summary>
public abstract class Tween
{
    /// <summary>Easing of a new value tween until <see cref="SetEase"/> says otherwise.</summary>
    public const Ease DefaultEase = Ease.OutCubic;

    private const double TimeEpsilon = 1e-5;

    private Action? _onStart, _onUpdate, _onComplete;
    private double _elapsed;
    private float _delayLeft;
    private float _speed;
    private bool _started, _finished, _paused, _completed;

    private protected Tween(float duration)
    {
        Duration = CheckTime(duration, nameof(duration));
    }

    internal TweenRunner? Runner { get; set; }

    /// <summary>On its runner's list: stepped every frame, so not to be restarted yet.</summary>
    internal bool Listed { get; set; }

    /// <summary>The object this tween animates; kills by target and destruction checks use it.</summary>
    public object? Target { get; private set; }

    /// <summary>Seconds of one loop (after a speed-based start: the computed duration).</summary>
    public float Duration { get; private set; }

    public float Delay { get; private set; }

    /// <summary>Number of loops; -1 loops forever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }
    public Ease Ease { get; private set; } = DefaultEase;

    /// <summary>True when this tween runs in unscaled real time.</summary>
    public bool RealTime { get; private set; }

    public bool SpeedBased { get; private set; }
    public bool IsStarted => _started;
    public bool IsPaused => _paused;

    /// <summary>False once finished, completed or killed.</summary>
    public bool IsActive => !_finished;

    /// <summary>True when the tween reached its end (naturally or through <see cref="Complete"/>).</summary>
    public bool IsComplete => _completed;

    /// <summary>Seconds played since the start, delay not included.</summary>
    public float Elapsed => (float)_elapsed;

    // ------------------------------------------------------------------ options

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Seconds to wait before starting; the start value is read when the delay is over.</summary>
    public Tween SetDelay(float seconds)
    {
        if (_started) return this;
        Delay = CheckTime(seconds, nameof(seconds));
        _delayLeft = Delay;
        return this;
    }

    /// <summary>Loops <paramref name="count"/> times; any negative count loops until killed; 0 means once.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        Loops = count < 0 ? -1 : Math.Max(count, 1);
        LoopType = type;
        return this;
    }

    /// <summary>Real time ignores the time scale (menus, pauses); game time follows it.</summary>
    public Tween SetRealTime(bool realTime = true)
    {
        RealTime = realTime;
        return this;
    }

    /// <summary>
    /// Reads the duration given at creation as a speed in units per second (degrees for rotations);
    /// the duration becomes distance ÷ speed when the tween starts.
    /// </summary>
    public Tween SetSpeedBased(bool speedBased = true)
    {
        if (_started) return this;
        SpeedBased = speedBased;
        return this;
    }

    /// <summary>Ties the tween to an object: killed with it, and dropped when it is destroyed.</summary>
    public Tween SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    /// <summary>Called once when the tween starts (after its delay). Replaces an earlier callback.</summary>
    public Tween OnStart(Action? callback)
    {
        _onStart = callback;
        return this;
    }

    /// <summary>Called after every update of the value. Replaces an earlier callback.</summary>
    public Tween OnUpdate(Action? callback)
    {
        _onUpdate = callback;
        return this;
    }

    /// <summary>Called once when the tween reaches its end (also through a completing kill). Replaces an earlier callback.</summary>
    public Tween OnComplete(Action? callback)
    {
        _onComplete = callback;
        return this;
    }

    public Tween Pause()
    {
        _paused = true;
        return this;
    }

    public Tween Play()
    {
        _paused = false;
        return this;
    }

    /// <summary>Stops the tween where it is, or, with <paramref name="complete"/>, jumps to its end first.</summary>
    public void Kill(bool complete = false)
    {
        if (complete) Complete();
        else _finished = true;
    }

    /// <summary>Jumps to the end value (the start value for an even number of yoyo loops) and completes.</summary>
    public void Complete()
    {
        if (_finished) return;
        Guarded(static t => t.CompleteCore());
    }

    // ------------------------------------------------------------------ the per-kind parts

    /// <summary>Reads the start value; called once when the tween starts.</summary>
    private protected abstract void Begin();

    /// <summary>Writes the value at eased progress <paramref name="eased"/> (0 start, 1 end, may overshoot).</summary>
    private protected abstract void Apply(float eased);

    /// <summary>Distance from the start to the end value, for speed-based tweens.</summary>
    private protected virtual float Distance() => 0f;

    /// <summary>Runs right before the completion callback.</summary>
    private protected virtual void Finish() { }

    // ------------------------------------------------------------------ stepping

    internal bool IsFinished => _finished;

    internal bool TargetGone => Target switch
    {
        Component c => c.IsDestroyed,
        GameObject g => g.IsDestroyed,
        _ => false,
    };

    /// <summary>True when this tween's target is <paramref name="key"/> or a component on that game object.</summary>
    internal bool BelongsTo(object key)
    {
        if (ReferenceEquals(Target, key)) return true;
        return key is GameObject g && Target is Component c && c.IsAttached && ReferenceEquals(c.GameObject, g);
    }

    /// <summary>Advances one frame; true when the tween is done and can be dropped.</summary>
    internal bool Step(float gameDelta, float realDelta)
    {
        if (_finished) return true;
        if (TargetGone)
        {
            _finished = true;
            return true;
        }
        if (_paused) return false;
        float dt = RealTime ? realDelta : gameDelta;
        _stepDelta = dt;
        Guarded(static t => t.StepCore());
        return _finished;
    }

    private float _stepDelta;

    private void StepCore()
    {
        float dt = _stepDelta;
        if (!_started)
        {
            _delayLeft -= dt;
            if (_delayLeft > 1e-6f) return;
            dt = MathF.Max(-_delayLeft, 0f);
            _delayLeft = 0f;
            if (!StartNow()) return;
        }

        _elapsed += dt;
        double d = Duration;
        bool done;
        int loop = 0;
        double local = 0;
        if (d <= 0) done = true;
        else if (Loops < 0)
        {
            // Forever: keep the clock small (an even number of loops keeps the yoyo direction).
            if (_elapsed >= 2 * d) _elapsed -= Math.Floor(_elapsed / (2 * d)) * 2 * d;
            loop = (int)(_elapsed / d);
            local = _elapsed / d - loop;
            done = false;
        }
        else
        {
            done = _elapsed >= d * Loops - TimeEpsilon;
            if (!done)
            {
                loop = (int)(_elapsed / d);
                local = _elapsed / d - loop;
            }
        }

        if (done)
        {
            CompleteCore();
            return;
        }
        float p = (float)local;
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1) p = 1f - p;
        Apply(Easing.Evaluate(Ease, p));
        _onUpdate?.Invoke();
    }

    /// <summary>Reads the start value and raises OnStart; false when a callback finished the tween.</summary>
    private bool StartNow()
    {
        _started = true;
        Begin();
        if (SpeedBased)
        {
            float distance = Distance();
            Duration = _speed > 0f ? distance / _speed : 0f;
        }
        _onStart?.Invoke();
        return !_finished;
    }

    private void CompleteCore()
    {
        if (_finished) return;
        if (!_started && !StartNow()) return;
        bool endsAtStart = LoopType == LoopType.Yoyo && Loops > 0 && (Loops & 1) == 0;
        Apply(Easing.Evaluate(Ease, endsAtStart ? 0f : 1f));
        _onUpdate?.Invoke();
        if (_finished) return;
        _finished = true;
        _completed = true;
        Finish();
        _onComplete?.Invoke();
    }

    /// <summary>A throwing setter or callback ends this tween only; the world reports the exception.</summary>
    private void Guarded(Action<Tween> body)
    {
        try { body(this); }
        catch (Exception e)
        {
            _finished = true;
            World? world = Runner?.World ?? World.Current;
            if (world == null) throw;
            world.ReportException(e, $"tween on {Target?.ToString() ?? "no target"}");
        }
    }

    internal void Prepare(TweenRunner runner, object? target)
    {
        Runner = runner;
        Target = target;
        _speed = Duration;
    }

    /// <summary>True when this tween has left <paramref name="runner"/>'s list and may start afresh.</summary>
    internal bool Reusable(TweenRunner runner) => !Listed && Runner == runner;

    /// <summary>Back to the state of a new tween of <paramref name="duration"/>: every option and callback cleared.</summary>
    private protected void Rearm(float duration)
    {
        Duration = CheckTime(duration, nameof(duration));
        Delay = 0f;
        _delayLeft = 0f;
        Loops = 1;
        LoopType = LoopType.Restart;
        Ease = DefaultEase;
        RealTime = false;
        SpeedBased = false;
        Target = null;
        _onStart = _onUpdate = _onComplete = null;
        _elapsed = 0;
        _started = _finished = _paused = _completed = false;
    }

    private static float CheckTime(float seconds, string name)
        => float.IsFinite(seconds) && seconds >= 0f
            ? seconds
            : throw new ArgumentOutOfRangeException(name, seconds, "must be a finite number of seconds, not negative");

    // ------------------------------------------------------------------ making tweens on the current world

    private static TweenRunner CurrentRunner => World.Require().GetService<TweenRunner>();

    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration)
        => CurrentRunner.Add(ValueTweens.Float(getter, setter, end, duration), null);

    /// <summary>An integer tween: the setter gets the value rounded to the nearest integer (halves to even).</summary>
    public static Tween To(Func<int> getter, Action<int> setter, int end, float duration)
        => CurrentRunner.Add(ValueTweens.Int(getter, setter, end, duration), null);

    public static Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration)
        => CurrentRunner.Add(ValueTweens.Colour(getter, setter, end, duration), null);

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
        => CurrentRunner.Add(ValueTweens.Vector2(getter, setter, end, duration), null);

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
        => CurrentRunner.Add(ValueTweens.Vector3(getter, setter, end, duration), null);

    /// <summary>A rotation tween along the shortest arc.</summary>
    public static Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration)
        => CurrentRunner.Add(ValueTweens.Rotation(getter, setter, end, duration), null);

    /// <summary>Any value type, with its own unclamped interpolation (t may leave 0..1 with overshooting eases).</summary>
    public static Tween To<T>(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> interpolate)
        => CurrentRunner.Add(new ValueTween<T>(getter, setter, end, duration, interpolate, null), null);

    /// <summary>A value animated from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onValue"/>.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> onValue)
        => CurrentRunner.Add(ValueTweens.Float(null, onValue, to, duration).From(from), null);

    public static Tween Value(int from, int to, float duration, Action<int> onValue)
        => CurrentRunner.Add(ValueTweens.Int(null, onValue, to, duration).From(from), null);

    public static Tween Value(Color from, Color to, float duration, Action<Color> onValue)
        => CurrentRunner.Add(ValueTweens.Colour(null, onValue, to, duration).From(from), null);

    /// <summary>A scroll view's normalised position (one axis), targeted at the view.</summary>
    public static Tween Scroll(object scrollView, Func<float> getter, Action<float> setter, float end, float duration)
        => CurrentRunner.Add(ValueTweens.Float(getter, setter, end, duration), scrollView);

    /// <summary>A scroll view's normalised position (both axes), targeted at the view.</summary>
    public static Tween Scroll(object scrollView, Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
        => CurrentRunner.Add(ValueTweens.Vector2(getter, setter, end, duration), scrollView);

    /// <summary>
    /// Shakes a vector away from its start value and back: <paramref name="vibrato"/> swings, the
    /// first reaching start + <paramref name="punch"/>, then fading linearly to nothing. With
    /// <paramref name="elasticity"/> 1 the swings go as far past the start as towards the punch;
    /// with 0 they never cross the start. Ends exactly on the start value. Eased Linear unless set.
    /// </summary>
    public static Tween Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => CurrentRunner.Add(new PunchTween(getter, setter, punch, duration, vibrato, elasticity), null);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of game time, or of real time.</summary>
    public static Tween DelayedCall(float seconds, Action action, bool realTime = false)
        => CurrentRunner.Add(new CallTween(action, seconds), null).SetRealTime(realTime);

    /// <summary>
    /// <see cref="DelayedCall(float, Action, bool)"/> restarting the call held in <paramref name="reuse"/>
    /// when it has ended; one still pending is left to run and a new one is made.
    /// </summary>
    public static Tween DelayedCall(float seconds, Action action, bool realTime, ref Tween? reuse)
    {
        TweenRunner runner = CurrentRunner;
        if (reuse is CallTween c && c.Reusable(runner)) c.Rearm(action, seconds);
        else c = new CallTween(action, seconds);
        reuse = runner.Add(c, null).SetRealTime(realTime);
        return reuse;
    }

    /// <summary><see cref="Value(float, float, float, Action{float})"/> restarting the tween held in <paramref name="reuse"/> when it has ended.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> onValue, ref Tween? reuse)
    {
        TweenRunner runner = CurrentRunner;
        if (reuse is ValueTween<float> v && v.Reusable(runner)) v.Rearm(null, onValue, to, duration);
        else v = ValueTweens.Float(null, onValue, to, duration);
        reuse = runner.Add(v.From(from), null);
        return reuse;
    }

    /// <summary>Kills every tween on <paramref name="target"/> (for a game object also those on its components); returns how many.</summary>
    public static int Kill(object? target, bool complete = false) => target == null ? 0 : CurrentRunner.Kill(target, complete);

    public static int KillAll(bool complete = false) => CurrentRunner.KillAll(complete);

    public static int Pause(object target) => CurrentRunner.Pause(target);

    public static int Play(object target) => CurrentRunner.Play(target);

    public static bool IsTweening(object target) => CurrentRunner.IsTweening(target);
}
