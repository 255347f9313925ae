using Fringe.Engine.Core;

namespace Fringe.Engine.Tweening;

/// <summary>
/// The world's tweens, advanced once a frame after Update and the coroutines. A frame allocates
/// nothing: one list, walked by index and compacted in place. Tweens made during the pass (in
/// callbacks) take their first step in the next frame.
/// </summary>
public sealed class TweenRunner : IWorldService
{
    private readonly List<Tween> _tweens = new(64);
    private Action? _phase;

    public World? World { get; private set; }

    /// <summary>Tweens that are still running, waiting on a delay or paused.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _tweens.Count; i++)
                if (!_tweens[i].IsFinished) n++;
            return n;
        }
    }

    public void Attach(World world)
    {
        World = world;
        _phase = RunFrame;
        world.AddPhase(LoopPhase.Tweens, _phase);
    }

    private void RunFrame()
    {
        WorldTime time = World!.Time;
        Advance(time.DeltaTime, time.UnscaledDeltaTime);
    }

    /// <summary>Steps every tween by the frame's game and real deltas.</summary>
    internal void Advance(float gameDelta, float realDelta)
    {
        int count = _tweens.Count;
        try
        {
            for (int i = 0; i < count; i++) _tweens[i].Step(gameDelta, realDelta);
        }
        finally
        {
            Compact();
        }
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _tweens.Count; r++)
        {
            Tween t = _tweens[r];
            if (t.IsFinished)
            {
                t.Listed = false;
                continue;
            }
            _tweens[w++] = t;
        }
        _tweens.RemoveRange(w, _tweens.Count - w);
    }

    internal Tween Add(Tween tween, object? target)
    {
        tween.Prepare(this, target);
        tween.Listed = true;
        _tweens.Add(tween);
        return tween;
    }

    /// <summary>Kills the tweens on <paramref name="target"/> (for a game object also those on its components).</summary>
    public int Kill(object target, bool complete = false)
    {
        int n = 0;
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            Tween t = _tweens[i];
            if (t.IsFinished || !t.BelongsTo(target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public int KillAll(bool complete = false)
    {
        int n = 0;
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            Tween t = _tweens[i];
            if (t.IsFinished) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public int Pause(object target)
    {
        int n = 0;
        foreach (Tween t in _tweens)
        {
            if (t.IsFinished || !t.BelongsTo(target)) continue;
            t.Pause();
            n++;
        }
        return n;
    }

    public int Play(object target)
    {
        int n = 0;
        foreach (Tween t in _tweens)
        {
            if (t.IsFinished || !t.BelongsTo(target)) continue;
            t.Play();
            n++;
        }
        return n;
    }

    public bool IsTweening(object target)
    {
        foreach (Tween t in _tweens)
            if (!t.IsFinished && !t.TargetGone && t.BelongsTo(target)) return true;
        return false;
    }
}
