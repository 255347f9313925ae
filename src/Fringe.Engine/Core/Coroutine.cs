using System.Collections;

namespace Fringe.Engine.Core;

/// <summary>
/// A routine stepped by the engine. It yields null (next frame), <see cref="WaitForSeconds"/>,
/// <see cref="WaitForSecondsRealtime"/>, <see cref="WaitForEndOfFrame"/>, <see cref="WaitUntil"/>,
/// <see cref="WaitWhile"/>, another routine (run nested) or a <see cref="Coroutine"/> (wait for it).
/// </summary>
public sealed class Coroutine : YieldInstruction
{
    internal enum WaitKind { NextFrame, GameTime, RealTime, EndOfFrame, Until, While, Other }

    // The routine running now, and those waiting for a nested one (made on the first nesting).
    private IEnumerator? _top;
    private Stack<IEnumerator>? _outer;
    internal WaitKind Kind;
    internal long WaitFrame;
    internal double WaitUntilTime;
    internal Func<bool>? Condition;
    internal Coroutine? Other;

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        _top = routine;
    }

    public Behaviour Owner { get; }

    /// <summary>True once it ran to its end or was stopped.</summary>
    public bool IsDone { get; private set; }

    internal void Finish()
    {
        IsDone = true;
        _top = null;
        _outer?.Clear();
        Condition = null;
        Other = null;
    }

    internal void Stop()
    {
        if (IsDone) return;
        Finish();
        Owner.Coroutines.Remove(this);
    }

    /// <summary>Runs until the next wait. Returns false when the routine ended.</summary>
    internal bool Advance(World world)
    {
        while (!IsDone && _top != null)
        {
            IEnumerator top = _top;
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Stop();
                world.ReportException(e, $"coroutine on '{Owner.GameObject.Name}'");
                return false;
            }
            if (IsDone) return false; // stopped from inside
            if (!more)
            {
                _top = _outer is { Count: > 0 } ? _outer.Pop() : null;
                continue;
            }
            object? current = top.Current;
            if (current is IEnumerator nested)
            {
                (_outer ??= new Stack<IEnumerator>()).Push(top);
                _top = nested;
                continue;
            }
            SetWait(world, current);
            return true;
        }
        Stop();
        return false;
    }

    private void SetWait(World world, object? y)
    {
        WaitFrame = world.Time.FrameCount;
        Condition = null;
        Other = null;
        switch (y)
        {
            case null:
                Kind = WaitKind.NextFrame;
                break;
            case WaitForSeconds w:
                Kind = WaitKind.GameTime;
                WaitUntilTime = world.Time.TimeD + w.Seconds;
                break;
            case WaitForSecondsRealtime r:
                Kind = WaitKind.RealTime;
                WaitUntilTime = world.Time.UnscaledTimeD + r.Seconds;
                break;
            case WaitForEndOfFrame:
                Kind = WaitKind.EndOfFrame;
                // Yielded during the end-of-frame pass: wait for the next frame's end.
                if (!world.InEndOfFrame) WaitFrame--;
                break;
            case WaitUntil u:
                Kind = WaitKind.Until;
                Condition = u.Condition;
                break;
            case WaitWhile w:
                Kind = WaitKind.While;
                Condition = w.Condition;
                break;
            case Coroutine c:
                Kind = WaitKind.Other;
                Other = c;
                break;
            default:
                Kind = WaitKind.NextFrame;
                break;
        }
    }

    /// <summary>Whether the wait is over in the per-frame pass.</summary>
    internal bool ReadyInFramePass(World world)
    {
        long frame = world.Time.FrameCount;
        if (frame <= WaitFrame) return false;
        switch (Kind)
        {
            case WaitKind.NextFrame: return true;
            case WaitKind.GameTime: return world.Time.TimeD >= WaitUntilTime - 1e-9;
            case WaitKind.RealTime: return world.Time.UnscaledTimeD >= WaitUntilTime - 1e-9;
            case WaitKind.Until: return Condition!();
            case WaitKind.While: return !Condition!();
            case WaitKind.Other: return Other!.IsDone;
            default: return false;
        }
    }
}
