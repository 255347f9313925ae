/*
 * Drives CoroutineLoader through a TestWorld whose clock moves only when the test steps it, so the
 * moment an action runs can be worked out exactly. Actions are scheduled by name, by object or
 * without a key, then frames are stepped and a log or counter is compared. The tests pin down
 * replacement and cancelling by key, the order within a frame, and the use of scaled game time.
 */
using System.Collections;
using Fringe.Engine.Core;
using Fringe.Game.Core;

namespace Fringe.Game.Tests.Core;

public class CoroutineLoaderTests
{
    private const float Step = 0.1f;

    /// <summary>
    /// The world has to exist before Instance is read, because the loader belongs to the current
    /// world. The caller disposes the returned world.
    /// </summary>
    private static (TestWorld World, CoroutineLoader Loader, List<string> Log) Start()
    {
        var t = new TestWorld(timeStep: Step);
        return (t, CoroutineLoader.Instance!, new List<string>());
    }

    /// <summary>
    /// Stamps an entry with the game time rounded to tenths, which hides the float error that
    /// builds up from adding 0.1 repeatedly.
    /// </summary>
    private static string At(string what) => $"{what}@{MathF.Round(Time.TimeSinceStart * 10) / 10}";

    [Fact]
    public void CreationAimsAt60FramesPerSecondAndSurvivesSceneLoads()
    {
        using var t = new TestWorld();
        t.World.RegisterScene("next", () => { });
        CoroutineLoader loader = CoroutineLoader.Instance!;
        Assert.Equal(60, Application.TargetFrameRate);
        int runs = 0;
        loader.LoadDelayedAction(() => runs++, 0.5f);
        t.World.LoadScene("next");
        t.RunFor(1f);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void RenamingADelayedActionRunsOnlyTheSecondOneAfterItsOwnDelay()
    {
        var (t, loader, log) = Start();
        using (t)
        {
            t.Step(); // game time 0.1
            // Due at 0.1 + 2 = 2.1. The second call under the same name at 0.6 replaces it and is
            // due at 0.6 + 1 = 1.6. The 40 steps run on to about 4.6, so a surviving first action
            // would show up in the log.
            loader.LoadDelayedAction("walk", () => log.Add(At("first")), 2f);
            t.Step(5); // 0.6
            loader.LoadDelayedAction("walk", () => log.Add(At("second")), 1f);
            t.Step(40);
            Assert.Equal(new[] { "second@1.6" }, log);
            loader.CancelAction("walk");   // already fired: nothing
            Assert.Equal(0, loader.PendingNamedCount);
        }
    }

    [Fact]
    public void NothingRunsInsideTheSchedulingCallEvenWithNoDelay()
    {
        var (t, loader, log) = Start();
        using (t)
        {
            t.Step();
            // A zero delay still means the next step, not now, and the three kinds then run in the
            // order they were scheduled.
            loader.LoadDelayedAction(() => log.Add("plain"), 0f);
            loader.LoadDelayedAction("named", () => log.Add("named"), 0f);
            loader.LoadNextFrameAction(() => log.Add("next"));
            Assert.Empty(log);
            t.Step();
            Assert.Equal(new[] { "plain", "named", "next" }, log);
        }
    }

    private sealed class Probe : Behaviour
    {
        public List<string> Log = new();
        protected override void LateUpdate() => Log.Add("late@" + Time.FrameCount);
    }

    [Fact]
    public void EndOfFrameActionsRunAfterTheFrameIsDrawn()
    {
        var (t, loader, _) = Start();
        using (t)
        {
            // The probe marks LateUpdate in each frame. The end-of-frame action is scheduled
            // during frame 2 and must come after that frame's "late@2", not in frame 3.
            var probe = new GameObject("probe").AddComponent<Probe>();
            t.Step();
            loader.LoadAction(Schedule(loader, probe.Log));
            t.Step();
            Assert.Equal(new[] { "late@1", "late@2", "end@2" }, probe.Log);
        }
    }

    private static IEnumerator Schedule(CoroutineLoader loader, List<string> log)
    {
        yield return null; // inside frame 2's coroutine pass
        loader.LoadEndFrameAction(() => log.Add("end@" + Time.FrameCount));
    }

    [Fact]
    public void RepeatingRunsAtOnceThenPerIntervalAndFollowsTheTimeScale()
    {
        // A frame length that divides the interval exactly, so no wait overshoots by a frame.
        using var t = new TestWorld(timeStep: 1f / 16f);
        CoroutineLoader loader = CoroutineLoader.Instance!;
        int runs = 0;
        loader.LoadRepeatingAction("tick", () => runs++, 0.5f);
        // Unlike a delayed action, a repeating one makes its first run inside the scheduling call.
        Assert.Equal(1, runs);
        // At 1/16 s a frame the 0.5 s interval is 8 frames, so 16 frames add two runs to the
        // first: 3.
        t.Step(16);                 // one second of game time
        Assert.Equal(3, runs);
        t.World.Time.TimeScale = 2f;
        // At double speed each frame is worth 1/8 s and the interval takes 4 frames, so 16 frames
        // add four runs: 3 + 4 = 7.
        t.Step(16);                 // one real second, two of game time: twice the rate
        Assert.Equal(7, runs);
        loader.CancelRepeatingAction("tick");
        t.Step(16);
        Assert.Equal(7, runs);
    }

    [Fact]
    public void DelaysAreGameTimeAndStretchWhenTheGameSlowsDown()
    {
        var (t, loader, log) = Start();
        using (t)
        {
            // Each 0.1 s frame now advances game time by 0.05 s, so a delay of 1 s needs 20
            // frames: nothing after 19, then the run in frame 20.
            t.World.Time.TimeScale = 0.5f;
            loader.LoadDelayedAction(() => log.Add("frame " + Time.FrameCount), 1f);
            t.Step(19);
            Assert.Empty(log);
            t.Step();
            Assert.Equal(new[] { "frame 20" }, log);   // 2 s of real time for 1 s of game time
        }
    }

    [Fact]
    public void DelayedAndRepeatingMapsAreSeparate()
    {
        var (t, loader, log) = Start();
        using (t)
        {
            loader.LoadDelayedAction("chair", () => log.Add("delayed"), 0.5f);
            loader.LoadRepeatingAction("chair", () => log.Add("repeat"), 0.3f);
            // Both entries use the key "chair", yet this cancels only the repeating one. Its
            // immediate first run is already in the log, and the delayed action still fires at 0.5
            // s.
            loader.CancelRepeatingAction("chair");
            t.Step(10);
            Assert.Equal(new[] { "repeat", "delayed" }, log);
        }
    }

    [Fact]
    public void ObjectsWithTheSameNameShareOneSlot()
    {
        var (t, loader, log) = Start();
        using (t)
        {
            // The slot is keyed by the object's name, not its identity. Scheduling for b therefore
            // replaces a's action, and cancelling through b later removes the one scheduled
            // through a.
            var a = new GameObject("Customer");
            var b = new GameObject("Customer");
            loader.LoadDelayedAction(a, () => log.Add("a"), 0.5f);
            loader.LoadDelayedAction(b, () => log.Add("b"), 0.5f);
            t.Step(10);
            Assert.Equal(new[] { "b" }, log);
            loader.LoadDelayedAction(a, () => log.Add("a again"), 0.5f);
            loader.CancelAction(b);
            t.Step(10);
            Assert.Equal(new[] { "b" }, log);
        }
    }

    [Fact]
    public void AnActionCanScheduleItsOwnNameAgain()
    {
        var (t, loader, log) = Start();
        using (t)
        {
            int runs = 0;
            // Schedules its own name while it is running. A loader that cleared the name only
            // after the callback would drop the entry just made, and the count would stop short of
            // 3.
            void Again()
            {
                runs++;
                if (runs < 3) loader.LoadDelayedAction("loop", Again, 0.2f);
            }
            loader.LoadDelayedAction("loop", Again, 0.2f);
            t.Step(20);
            Assert.Equal(3, runs);
            Assert.Equal(0, loader.PendingNamedCount);
        }
    }
}
