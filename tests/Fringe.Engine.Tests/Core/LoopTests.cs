/*
 * Steps a TestWorld frame by frame and checks the order of hooks, phases and coroutines, when
 * destruction takes effect, how game time and fixed steps advance, and that a running loop
 * allocates nothing. Recorder writes the name of each hook into a list shared with the test, which
 * is handed over in the AddComponent callback because Awake already records into it. Tests clear
 * that list between steps, so an assertion sees only what ran since. Busy and Thrower stand for a
 * component with many waits and one that fails in each Update.
 */
using System.Collections;
using Fringe.Engine.Core;

namespace Fringe.Engine.Tests.Core;

public class LoopTests
{
    private sealed class Recorder : Behaviour
    {
        public List<string> Calls = new();
        /// <summary>
        /// Prefix for the recorded names, empty unless a test sets it.
        /// </summary>
        public string Id = "";
        protected internal override void Awake() => Calls.Add(Id + "Awake");
        protected internal override void OnEnable() => Calls.Add(Id + "OnEnable");
        protected internal override void Start()
        {
            Calls.Add(Id + "Start");
            StartCoroutine(Routine());
        }
        protected internal override void FixedUpdate() => Calls.Add(Id + "FixedUpdate");
        protected internal override void Update() => Calls.Add(Id + "Update");
        protected internal override void LateUpdate() => Calls.Add(Id + "LateUpdate");
        protected internal override void OnDisable() => Calls.Add(Id + "OnDisable");
        protected internal override void OnDestroy() => Calls.Add(Id + "OnDestroy");
        protected internal override void OnApplicationQuit() => Calls.Add(Id + "Quit");

        /// <summary>
        /// Started from Start, it runs up to the first yield and records nothing in that frame.
        /// From the next frame on, each pass records Coroutine after Update and EndOfFrame after
        /// the Render phase, then waits for the following frame.
        /// </summary>
        private IEnumerator Routine()
        {
            while (true)
            {
                yield return null;
                Calls.Add(Id + "Coroutine");
                yield return WaitForEndOfFrame.Instance;
                Calls.Add(Id + "EndOfFrame");
            }
        }
    }

    [Fact]
    public void HooksRunInFrameOrder()
    {
        // The frame is as long as one fixed step, so each frame should hold exactly one
        // FixedUpdate.
        using var t = new TestWorld(timeStep: 0.02f);
        var calls = new List<string>();
        t.World.AddPhase(LoopPhase.Tweens, () => calls.Add("Tweens"));
        t.World.AddPhase(LoopPhase.Render, () => calls.Add("Render"));
        t.World.AddPhase(LoopPhase.Present, () => calls.Add("Present"));
        var go = new GameObject("a");
        go.AddComponent<Recorder>(r => r.Calls = calls);
        // Awake and OnEnable run inside AddComponent, before any frame; Start waits for the first
        // step.
        Assert.Equal(new[] { "Awake", "OnEnable" }, calls);
        calls.Clear();
        t.Step();
        Assert.Equal(new[] { "Start", "FixedUpdate", "Update", "Tweens", "LateUpdate", "Render", "Present" }, calls);
        calls.Clear();
        t.Step();
        Assert.Equal(new[] { "FixedUpdate", "Update", "Coroutine", "Tweens", "LateUpdate", "Render", "EndOfFrame", "Present" }, calls);
        calls.Clear();
        GameObject.Destroy(go);
        // Outside a frame destruction is immediate.
        Assert.True(go.IsDestroyed);
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, calls);
    }

    [Fact]
    public void DestroyInsideFrameWaitsForFrameEnd()
    {
        using var t = new TestWorld();
        var calls = new List<string>();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>(r => r.Calls = calls);
        t.Step();
        // The phase stays registered and runs again in the next step, so the check keeps it from
        // destroying the object twice.
        t.World.AddPhase(LoopPhase.Tweens, () => { if (!go.IsDestroyed) GameObject.Destroy(go); });
        calls.Clear();
        t.Step();
        Assert.True(go.IsDestroyed);
        Assert.Contains("LateUpdate", calls); // still ran this frame
        // The two destruction hooks come last, after everything else the object did in the frame.
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, calls.Skip(calls.Count - 2));
        calls.Clear();
        t.Step();
        Assert.Empty(calls);
        Assert.True(r.IsDestroyed);
    }

    [Fact]
    public void ActivationRunsEnableDisableAndDefersAwake()
    {
        using var t = new TestWorld();
        var calls = new List<string>();
        var parent = new GameObject("p");
        // The parent is switched off before the child exists, so adding the component runs no hook
        // at all. Awake and OnEnable follow together once the parent is active.
        parent.SetActive(false);
        var child = new GameObject("c", parent.Transform);
        child.AddComponent<Recorder>(r => r.Calls = calls);
        Assert.Empty(calls);
        Assert.False(child.ActiveInHierarchy);
        parent.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, calls);
        t.Step();
        parent.SetActive(false);
        // Switching off the parent disables the child's components at once, without waiting for a
        // step.
        Assert.Equal("OnDisable", calls[^1]);
        calls.Clear();
        t.Step();
        Assert.Empty(calls);
    }

    [Fact]
    public void DisabledBehaviourStartsWhenFirstEnabled()
    {
        using var t = new TestWorld();
        var calls = new List<string>();
        // A component added disabled on an active object still gets Awake, but OnEnable, Start and
        // the frame hooks wait until it is enabled.
        var r = new GameObject("a").AddComponent<Recorder>(r => { r.Calls = calls; r.Enabled = false; });
        t.Step(2);
        Assert.Equal(new[] { "Awake" }, calls);
        r.Enabled = true;
        t.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate" }, calls.Take(6));
    }

    [Fact]
    public void QuitCallsQuitHookThenDestroysEverything()
    {
        // There is no using here, because Dispose is the action under test and its hooks are
        // checked afterwards.
        var t = new TestWorld();
        var calls = new List<string>();
        var keep = new GameObject("keep");
        // Surviving a load does not exempt the object from the end of the world: it must still get
        // the quit, disable and destroy hooks.
        GameObject.DontDestroyOnLoad(keep);
        keep.AddComponent<Recorder>(r => { r.Calls = calls; r.Id = "k"; });
        t.Step();
        calls.Clear();
        t.Dispose();
        Assert.Equal(new[] { "kQuit", "kOnDisable", "kOnDestroy" }, calls);
        Assert.Null(World.Current);
    }

    [Fact]
    public void FixedStepsFollowGameTimeWithCatchUpCap()
    {
        using var t = new TestWorld(timeStep: 0.05f);
        int steps = 0;
        t.World.AddPhase(LoopPhase.FixedStep, () => steps++);
        // A frame of 0.05 s holds 2.5 fixed steps, so the total of 10 is reached only if the
        // remainder is carried from one frame to the next.
        t.Step(4); // 0.2 s of game time at 0.02 s per step
        Assert.Equal(10, steps);
        steps = 0;
        t.World.Time.TimeScale = 0f;
        t.Step(3);
        Assert.Equal(0, steps);
        t.World.Time.TimeScale = 1f;
        // The limit on frame time is raised above 5 s so that it does not shorten the hitch first.
        // Without the step cap the frame would need 5 / 0.02 = 250 fixed steps.
        t.World.Time.MaximumDeltaTime = 10f;
        steps = 0;
        t.World.Step(5f); // a five second hitch runs at most the cap
        Assert.Equal(t.World.Time.MaxFixedStepsPerFrame, steps);
    }

    [Fact]
    public void HookExceptionsAreLoggedAndTheLoopGoesOn()
    {
        // With this flag off, an exception from a hook goes to the log and the frame carries on,
        // which is the behaviour checked here.
        using var t = new TestWorld(throwOnException: false);
        var calls = new List<string>();
        new GameObject("bad").AddComponent<Thrower>();
        new GameObject("good").AddComponent<Recorder>(r => r.Calls = calls);
        t.Step(2);
        Assert.True(t.Log.Contains("boom"));
        // One Update for each of the two frames: the exception from the other object cost this one
        // nothing.
        Assert.Equal(2, calls.Count(c => c == "Update"));
    }

    // Every hook and every kind of wait, none of which allocates once running.
    private sealed class Busy : Behaviour
    {
        public int ticks;
        /// <summary>
        /// The wait objects are kept in fields and yielded again on each pass, so that waiting
        /// creates no new ones.
        /// </summary>
        private readonly WaitForSeconds _game = new(0.05f);
        private readonly WaitForSecondsRealtime _real = new(0.03f);
        private WaitUntil? _until;
        protected internal override void Start()
        {
            // The predicate reads an instance field, which a field initializer may not do, so it
            // is built once here, before anything is measured.
            _until = new WaitUntil(() => ticks % 3 == 0);
            StartCoroutine(Waits());
        }
        protected internal override void FixedUpdate() => ticks++;
        protected internal override void Update() => ticks++;
        protected internal override void LateUpdate() => ticks++;

        private IEnumerator Waits()
        {
            while (true)
            {
                yield return null;
                yield return _game;
                yield return _real;
                yield return WaitForEndOfFrame.Instance;
                yield return _until;
            }
        }
    }

    [Fact]
    public void SteadyFramesAllocateNothing()
    {
        using var t = new TestWorld(timeStep: 0.02f);
        for (int i = 0; i < 20; i++) new GameObject("busy" + i).AddComponent<Busy>();
        t.World.AddPhase(LoopPhase.Render, static () => { });
        // Thirty frames first let Start, the coroutines and their predicates do their one-time
        // allocations.
        t.Step(30);
        Assert.Equal(0, AllocationProbe.SteadyStateBytes(() => t.Step(), 60));
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void FrozenTimeStandsStillWhateverTheScaleWhileRealTimeAndFramesGoOn()
    {
        using var t = new TestWorld();
        WorldTime time = t.World.Time;
        // A scale other than 1 shows that freezing overrides the scale and that the scale is still
        // in force afterwards.
        time.TimeScale = 2f;
        t.Step(3);
        double game = time.TimeD, real = time.UnscaledTimeD;
        long frames = time.FrameCount;
        time.Frozen = true;
        t.Step(5);
        Assert.Equal(game, time.TimeD);
        Assert.Equal(0f, time.DeltaTime);
        // Unscaled time and the frame count go on through the five frozen frames, while game time
        // must match its earlier value exactly.
        Assert.Equal(real + 5 * t.TimeStep, time.UnscaledTimeD, 5);
        Assert.Equal(frames + 5, time.FrameCount);
        time.Frozen = false;
        t.Step();
        // One step after thawing adds a single time step times the scale of 2; the frozen frames
        // are not made up for.
        Assert.Equal(game + 2 * t.TimeStep, time.TimeD, 5);
    }
}
