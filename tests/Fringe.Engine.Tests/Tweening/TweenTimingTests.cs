/*
 * Tests when tweens advance and what they do over time: the game and real clocks, delays, loops,
 * the order of callbacks, speed-based durations and the cost of a frame. Each test counts frames
 * of 1/64 s and derives the expected value from that count. Because the frames add up exactly, a
 * test can check the frame before an event and the frame on which it is due.
 */
using Fringe.Engine.Core;
using Fringe.Engine.Tweening;

namespace Fringe.Engine.Tests.Tweening;

public class TweenTimingTests
{
    // 1/64 s frames add up exactly in binary floating point.
    private const float Frame = 1f / 64f;

    /// <summary>
    /// Progress is frames / 64, times the scale for game time: 16 frames at scale 2 give 0.5, the
    /// same as 32 frames at scale 1.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 32, 0.5f)]
    [InlineData(false, 2f, 16, 0.5f)]   // game time runs twice as fast
    [InlineData(false, 0f, 32, 0f)]     // paused game time: no progress
    [InlineData(true, 0f, 32, 0.5f)]    // real time ignores the scale
    [InlineData(true, 2f, 32, 0.5f)]
    public void GameTimeFollowsTheTimeScaleAndRealTimeDoesNot(bool realTime, float scale, int frames, float expected)
    {
        using var t = new TestWorld(timeStep: Frame);
        t.World.Time.TimeScale = scale;
        float x = 0f;
        Tween.To(() => x, v => x = v, 1f, 1f).SetEase(Ease.Linear).SetRealTime(realTime);
        t.Step(frames);
        Assert.Equal(expected, x, 5);
    }

    [Theory]
    [InlineData(true, 0f, true)]
    [InlineData(false, 0f, false)]
    [InlineData(false, 1f, true)]
    public void DelayedCallsRunAfterTheirTimeInTheirClock(bool realTime, float scale, bool expectCalled)
    {
        using var t = new TestWorld(timeStep: Frame);
        t.World.Time.TimeScale = scale;
        int calls = 0;
        Tween.DelayedCall(0.5f, () => calls++, realTime);
        // 31 frames are about 0.484 s, one frame short of the delay.
        t.Step(31);
        Assert.Equal(0, calls);
        t.Step(1); // 32 frames = 0.5 s
        Assert.Equal(expectCalled ? 1 : 0, calls);
        // The call happens once and is not repeated. With game time stopped it never becomes due,
        // however many frames pass.
        t.Step(64);
        Assert.Equal(expectCalled ? 1 : 0, calls);
    }

    [Fact]
    public void ADelayedTweenReadsItsStartValueWhenTheDelayEnds()
    {
        using var t = new TestWorld(timeStep: Frame);
        float x = 0f;
        Tween.To(() => x, v => x = v, 20f, 0.5f).SetEase(Ease.Linear).SetDelay(0.5f);
        // The delay takes 32 frames, so this is its middle and the setter must not have run.
        t.Step(16);
        Assert.Equal(0f, x);
        x = 10f; // moved by someone else during the delay
        t.Step(16);
        Assert.Equal(10f, x);
        t.Step(16);
        // Halfway from 10 to 20. A start value read at creation would have given 10 here, halfway
        // from 0 to 20.
        Assert.Equal(15f, x, 5);
        t.Step(16);
        Assert.Equal(20f, x);
    }

    [Theory]
    [InlineData(1, LoopType.Restart, 1f, 1f)]     // finished after the first loop
    [InlineData(3, LoopType.Restart, 0.25f, 1f)]  // second loop starts again from 0
    [InlineData(2, LoopType.Yoyo, 0.75f, 0f)]     // second loop runs back: ends on the start value
    [InlineData(3, LoopType.Yoyo, 0.75f, 1f)]
    public void LoopsEndOnTheRightValue(int loops, LoopType type, float atLoopTwoQuarter, float end)
    {
        using var t = new TestWorld(timeStep: Frame);
        float x = 0f;
        int completed = 0;
        Tween.To(() => x, v => x = v, 1f, 0.25f).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => completed++);
        // One loop is 16 frames, so 4 of the 20 belong to the second loop.
        t.Step(20); // 0.3125 s: a quarter into the second loop
        Assert.Equal(atLoopTwoQuarter, x, 5);
        Assert.Equal(loops == 1 ? 1 : 0, completed);
        // 80 frames in all outlast the longest case, three loops or 48 frames. OnComplete counts
        // the whole tween, not each loop.
        t.Step(60);
        Assert.Equal(end, x);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void EndlessLoopsNeverCompleteAndAKillCanLandThemOnTheEnd()
    {
        using var t = new TestWorld(timeStep: Frame);
        float x = 0f;
        int completed = 0;
        Tween tween = Tween.To(() => x, v => x = v, 1f, 0.125f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completed++);
        // A loop is 8 frames, and 644 = 80 * 8 + 4. After an even number of loops a yoyo runs
        // forwards again, so x is at 4/8.
        t.Step(64 * 10 + 4); // 80 loops and a half of one: running back up from 0
        Assert.Equal(0.5f, x, 4);
        Assert.True(tween.IsActive);
        Assert.Equal(0, completed);
        // An endless tween has no last loop. Completing it puts x on the target value 1 and still
        // runs OnComplete.
        tween.Kill(complete: true);
        Assert.Equal(1f, x);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void CallbacksRunStartThenUpdatesThenCompleteAndCanChainTheNextTween()
    {
        using var t = new TestWorld(timeStep: Frame);
        var log = new List<string>();
        float x = 0f;
        Tween.To(() => x, v => x = v, 1f, 2 * Frame).SetEase(Ease.Linear)
            .OnStart(() => log.Add("start " + x))
            .OnUpdate(() => log.Add("update " + x))
            .OnComplete(() =>
            {
                log.Add("complete " + x);
                // Started from inside a callback, while the runner is busy with the first tween.
                // It must still be picked up and finish within the four steps.
                Tween.To(() => x, v => x = v, 0f, Frame).OnComplete(() => log.Add("second " + x));
            });
        t.Step(4);
        Assert.Equal(new[] { "start 0", "update 0.5", "update 1", "complete 1", "second 0" }, log);
    }

    [Fact]
    public void SpeedBasedTweensTakeDistanceOverSpeed()
    {
        using var t = new TestWorld(timeStep: Frame);
        object view = new();
        float pos = 1f;
        int completed = 0;
        // With SetSpeedBased the 2 is a speed and not a duration: a distance of 1 at 2 per second
        // takes 0.5 s, or 32 frames. Read as 2 s, it would leave pos at 0.875 after 16 frames.
        Tween.Scroll(view, () => pos, v => pos = v, 0f, 2f).SetSpeedBased().SetEase(Ease.Linear).OnComplete(() => completed++);
        t.Step(16); // 0.25 s at 2 per second
        Assert.Equal(0.5f, pos, 5);
        t.Step(16);
        Assert.Equal(0f, pos);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void RunningTweensAllocateNothingPerFrame()
    {
        using var t = new TestWorld(timeStep: Frame);
        var go = new GameObject("note");
        float x = 0f;
        int n = 0;
        // Six kinds of tween, 20 of each, make the 120 counted at the end. At 100 s each, none can
        // end while the frames are measured.
        for (int i = 0; i < 20; i++)
        {
            Tween.To(() => x, v => x = v, 1f, 100f).SetEase((Ease)(i % 8)).SetLoops(-1, LoopType.Yoyo);
            Tween.Value(0, 100, 100f, v => n = v);
            go.Transform.TweenLocalPosition(new System.Numerics.Vector3(i, 0, 0), 100f);
            go.Transform.TweenLookAt(new System.Numerics.Vector3(0, 0, 5), 100f);
            go.Transform.PunchScale(new System.Numerics.Vector3(0.2f), 100f, 5, 0.5f);
            Tween.DelayedCall(100f, () => n++, realTime: true);
        }
        TweenRunner runner = t.World.GetService<TweenRunner>();
        runner.Advance(Frame, Frame); // first steps read start values
        // Calling the runner directly keeps the rest of the world's step out of the measurement.
        Assert.Equal(0, AllocationProbe.SteadyStateBytes(() => runner.Advance(Frame, Frame), 50));
        Assert.Equal(120, runner.Count);
    }
}
