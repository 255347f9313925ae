/*
 * Runs ActionList, ConditionList and ClauseList in a TestWorld whose frames are advanced by hand
 * with Step. Build puts a list and its Record actions on one GameObject, and the actions share one
 * log with the list's onFinish listener, so the log shows both order and frame. A test starts a
 * run with Execute, steps the world where an action waits, then compares the log, the completion
 * callback and IsRunning.
 */
using System.Collections;
using Fringe.Engine.Core;
using Fringe.Framework.Actions;

namespace Fringe.Framework.Tests.Actions;

public class ActionListTests
{
    private sealed class Record : GameAction
    {
        public List<string> Log = new();
        public string Label = "";
        /// <summary>
        /// Answer of InstantExecute: true sends the list straight on to the next action, false
        /// makes it wait for the Execute routine.
        /// </summary>
        public bool Instant = true;
        /// <summary>
        /// Seconds the routine waits; at zero or below it still takes one frame, because Execute
        /// then yields null.
        /// </summary>
        public float Wait;
        public bool Stopped;

        public override bool InstantExecute(GameObject? target, GameAction[] actions, int index)
        {
            // An entry such as "a:0:customer@1" reads label, index, target name, frame. Runs
            // started without a target log "actions", the name of the list's own object.
            Log.Add($"{Label}:{index}:{target?.Name}@{Time.FrameCount}");
            return Instant;
        }

        public override IEnumerator Execute(GameObject? target, GameAction[] actions, int index)
        {
            if (Wait > 0) yield return new WaitForSeconds(Wait);
            else yield return null;
            // Reached only when the routine runs to its end, so a missing "done" entry shows that
            // a run was cut short.
            Log.Add($"{Label} done@{Time.FrameCount}");
        }

        public override void Stop() => Stopped = true;
    }

    /// <summary>
    /// Overrides nothing, so a run with it shows the base class behaviour alone.
    /// </summary>
    private sealed class Defaults : GameAction { }

    private static (ActionList List, List<string> Log) Build(params (string Label, bool Instant, float Wait)[] steps)
    {
        var log = new List<string>();
        var go = new GameObject("actions");
        ActionList list = go.AddComponent<ActionList>();
        foreach (var (label, instant, wait) in steps)
            list.Add(go.AddComponent<Record>(r => { r.Log = log; r.Label = label; r.Instant = instant; r.Wait = wait; }));
        list.onFinish.AddListener(() => log.Add($"finish@{Time.FrameCount}"));
        return (list, log);
    }

    [Fact]
    public void InstantActionsRunBackToBackAndCompleteInsideTheCall()
    {
        using var t = new TestWorld();
        t.Step();
        var (list, log) = Build(("a", true, 0), ("b", true, 0));
        var customer = new GameObject("customer");
        bool called = false;
        list.Execute(customer, () => called = true);
        Assert.Equal(new[] { "a:0:customer@1", "b:1:customer@1", "finish@1" }, log);
        Assert.True(called);
        Assert.False(list.IsRunning);
    }

    /// <summary>
    /// The run starts on frame 1 with steps of 0.1 s, so the 0.5 s wait ends on frame 6. Four steps
    /// reach frame 5 with nothing new logged; two more reach frame 7, and the rest of the run is
    /// stamped 6.
    /// </summary>
    [Fact]
    public void AWaitingActionHoldsTheListUntilItsRoutineEnds()
    {
        using var t = new TestWorld(timeStep: 0.1f);
        t.Step();
        var (list, log) = Build(("a", false, 0.5f), ("b", true, 0));
        list.Execute();
        t.Step(4);
        Assert.Equal(new[] { "a:0:actions@1" }, log);
        t.Step(2);
        Assert.Equal(new[] { "a:0:actions@1", "a done@6", "b:1:actions@6", "finish@6" }, log);
    }

    [Fact]
    public void TheDefaultContractWaitsOneFrame()
    {
        using var t = new TestWorld();
        t.Step();
        var go = new GameObject("actions");
        ActionList list = go.AddComponent<ActionList>();
        list.Add(go.AddComponent<Defaults>());
        long finished = -1;
        list.Execute(null, () => finished = Time.FrameCount);
        Assert.True(list.IsRunning);
        t.Step();
        Assert.Equal(2, finished);
    }

    [Fact]
    public void StopTellsTheRunningActionAndSkipsTheRest()
    {
        using var t = new TestWorld();
        t.Step();
        var (list, log) = Build(("a", false, 1f), ("b", true, 0));
        list.Execute();
        var running = (Record)list.Current!;
        list.Stop();
        // Stepping on after Stop gives a routine that was still alive the chance to log its end.
        t.Step(120);
        Assert.True(running.Stopped);
        Assert.Equal(new[] { "a:0:actions@1" }, log);
        Assert.False(list.IsRunning);
    }

    /// <summary>
    /// The callback starts a second run while the first Execute call is still on the stack. If the
    /// list cleared its running state after calling back, it would wipe out the second run, and
    /// Stop could no longer reach it.
    /// </summary>
    [Fact]
    public void ARunStartedFromTheCompletionOfAnInstantRunCanBeStopped()
    {
        using var t = new TestWorld();
        t.Step();
        var (list, log) = Build(("a", true, 0));
        var record = (Record)list.actions[0]!;
        // A list that runs again when it completes; the second run waits.
        bool again = true;
        list.Execute(null, () =>
        {
            // Lets the callback restart the list once only, so the test can't loop.
            if (!again) return;
            again = false;
            record.Instant = false;
            record.Wait = 1f;
            list.Execute();
        });
        Assert.True(list.IsRunning);
        list.Stop();
        t.Step(120);
        Assert.True(record.Stopped);
        Assert.DoesNotContain(log, l => l.StartsWith("a done", StringComparison.Ordinal));
        Assert.False(list.IsRunning);
    }

    [Fact]
    public void ListenersCanBeReplacedBetweenRuns()
    {
        using var t = new TestWorld();
        var (list, log) = Build(("a", true, 0));
        list.onFinish.RemoveAllListeners();
        list.onFinish.AddListener(() => log.Add("leave"));
        list.Execute();
        Assert.Equal("leave", log[^1]);
    }

    private sealed class Flag : GameCondition
    {
        public bool Value;
        public override bool Check(GameObject? target) => Value;
    }

    /// <summary>
    /// The result is the index of the clause that ran, here 1, since the condition of clause 0
    /// fails. No frame is stepped, hence "finish@0".
    /// </summary>
    [Fact]
    public void ClausesRunTheFirstBranchWhoseConditionsHold()
    {
        using var t = new TestWorld();
        var go = new GameObject("branches");
        var no = go.AddComponent<ConditionList>().Add(go.AddComponent<Flag>(f => f.Value = false));
        var yes = go.AddComponent<ConditionList>().Add(go.AddComponent<Flag>(f => f.Value = true));
        var (first, log1) = Build(("first", true, 0));
        var (second, log2) = Build(("second", true, 0));
        ClauseList clauses = go.AddComponent<ClauseList>(c =>
        {
            c.clauses.Add(new Clause(no, first));
            c.clauses.Add(new Clause(yes, second));
        });
        Assert.Equal(1, clauses.Execute());
        Assert.Empty(log1);
        Assert.Equal("finish@0", log2[^1]);
        Assert.True(go.AddComponent<ConditionList>().Check()); // nothing to fail
    }
}
