/*
 * Checks when coroutines resume and what ends them. Record waits once and logs the frame number it
 * wakes in, so the tests can compare exact frames; the others log plain markers around nested
 * waits. Host exists to start coroutines on, and the world is stepped by hand so that each resume
 * falls in a known frame.
 */
using System.Collections;
using Fringe.Engine.Core;

namespace Fringe.Engine.Tests.Core;

public class CoroutineTests
{
    private sealed class Host : Behaviour { }

    private static IEnumerator Record(List<string> log, Func<World, object?> wait, string label)
    {
        // The wait object is made when the coroutine body first runs, not when Record is called.
        yield return wait(World.Current!);
        log.Add(label + "@" + Time.FrameCount);
    }

    [Theory]
    [InlineData("frame", 1f, 2)]          // started in frame 1, resumes in frame 2
    [InlineData("game", 1f, 31)]          // 0.5 s at 60 fps
    [InlineData("game", 2f, 16)]          // time scale 2 halves it
    [InlineData("game", 0f, -1)]          // paused game time never arrives
    [InlineData("real", 0f, 31)]          // real time ignores the scale
    [InlineData("zero", 1f, 2)]           // a zero wait still waits for the next frame
    public void WaitsResumeInTheRightFrame(string kind, float scale, int expectedFrame)
    {
        using var t = new TestWorld(timeStep: 1f / 60f);
        var host = new GameObject("h").AddComponent<Host>();
        var log = new List<string>();
        t.World.Time.TimeScale = scale;
        // Moves to frame 1 before the start, so expected frames are 1 plus the wait: 0.5 s at 60
        // fps is 30 frames, giving 31, and at time scale 2 it is 15, giving 16.
        t.Step(); // frame 1
        Func<World, object?> wait = kind switch
        {
            "frame" => _ => null,
            "game" => _ => new WaitForSeconds(0.5f),
            "real" => _ => new WaitForSecondsRealtime(0.5f),
            _ => _ => new WaitForSeconds(0f),
        };
        host.StartCoroutine(Record(log, wait, "x"));
        t.Step(60);
        // A negative expected frame means the log must still be empty after 60 steps.
        Assert.Equal(expectedFrame < 0 ? Array.Empty<string>() : new[] { "x@" + expectedFrame }, log);
    }

    [Fact]
    public void ConditionNestedAndStopping()
    {
        using var t = new TestWorld();
        var host = new GameObject("h").AddComponent<Host>();
        bool flag = false;
        var log = new List<string>();
        IEnumerator Inner() { yield return null; log.Add("inner"); }
        IEnumerator Outer()
        {
            yield return new WaitUntil(() => flag);
            log.Add("flag");
            yield return Inner();
            log.Add("after-inner");
        }
        host.StartCoroutine(Outer());
        t.Step(3);
        Assert.Empty(log);
        flag = true;
        // The condition is seen in this step, and Inner is entered but stops at its own yield, so
        // just "flag" is logged.
        t.Step();
        Assert.Equal(new[] { "flag" }, log);
        // Inner finishes and Outer carries on within the same step; returning from a nested
        // coroutine costs no extra frame.
        t.Step();
        Assert.Equal(new[] { "flag", "inner", "after-inner" }, log);

        var stopped = host.StartCoroutine(Record(log, _ => null, "stopped"));
        // Stopped while waiting at its first yield, so the log line after it must not run.
        // Stopping also counts as done.
        host.StopCoroutine(stopped);
        t.Step(2);
        Assert.DoesNotContain(log, l => l.StartsWith("stopped"));
        Assert.True(stopped.IsDone);
    }

    [Fact]
    public void CoroutinesStopWithTheirObject()
    {
        using var t = new TestWorld();
        var go = new GameObject("h");
        var host = go.AddComponent<Host>();
        var log = new List<string>();
        IEnumerator Forever() { while (true) { yield return null; log.Add("tick"); } }
        host.StartCoroutine(Forever());
        t.Step(2);
        go.SetActive(false);
        int ticks = log.Count;
        // Reactivating must not revive the coroutine: deactivation ended it for good, so the tick
        // count stays put and none is left running.
        go.SetActive(true);
        t.Step(3);
        Assert.Equal(ticks, log.Count);
        Assert.Equal(0, t.World.RunningCoroutines);
    }
}
