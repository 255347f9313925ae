/*
 * Covers the reuse slots: a ref variable that keeps a tween so that a later call can restart the
 * same object instead of creating one. A slot's tween may be taken again only after it has ended
 * and its runner has let go of it; until then the call creates another tween and stores that in
 * the slot. The last test shows the gain, which is no allocation once the slots are warm.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Tweening;

namespace Fringe.Engine.Tests.Tweening;

public class TweenReuseTests
{
    private const float Frame = 1f / 64f;

    [Fact]
    public void AReuseSlotRestartsItsTweenOnceItHasEndedAndNotBefore()
    {
        using var t = new TestWorld(timeStep: Frame);
        var go = new GameObject("note");
        Tween? slot = null;
        Tween first = go.Transform.TweenPosition(new Vector3(1, 0, 0), 0.25f, ref slot).SetEase(Ease.Linear);
        Assert.Same(first, slot);

        // Still running: a second move gets a tween of its own and the first one goes on.
        Tween second = go.Transform.TweenLocalPosition(new Vector3(0, 2, 0), 0.5f, ref slot);
        Assert.NotSame(first, second);
        // 40 frames cover both tweens, which need 16 and 32. The longer one writes last, so its
        // end value stands.
        t.Step(40);
        Assert.False(first.IsActive);
        Assert.Equal(new Vector3(0, 2, 0), go.Transform.Position);

        // Ended and off its runner: the same object again, fresh, with none of its old options.
        Tween again = go.Transform.TweenScale(3f, 0.25f, ref slot);
        // The slot followed the newer tween, so second comes back here and not first.
        Assert.Same(second, again);
        Assert.Equal((0f, 1, false, Tween.DefaultEase), (again.Delay, again.Loops, again.IsComplete, again.Ease));
        bool done = false;
        again.OnComplete(() => done = true);
        t.Step(16);
        Assert.True(done);
        Assert.Equal(new Vector3(3f), go.Transform.LocalScale);
    }

    [Fact]
    public void AKilledTweenIsTakenAgainOnlyAfterTheFrameDropsIt()
    {
        using var t = new TestWorld(timeStep: Frame);
        int calls = 0;
        void Call() => calls++;
        Tween? slot = null;
        Tween first = Tween.DelayedCall(0.1f, Call, false, ref slot);
        first.Kill();
        // Kill alone does not free the object, since no frame has run in between, so the slot must
        // hand out another one.
        Assert.NotSame(first, Tween.DelayedCall(0.1f, Call, false, ref slot));
        t.Step(10);
        // 10 frames are about 0.156 s, enough for the 0.1 s delay. One call means the killed tween
        // stayed silent.
        Assert.Equal(1, calls);
        Tween reused = Tween.DelayedCall(0.1f, Call, true, ref slot);
        Assert.True(reused.RealTime);
        t.World.Time.TimeScale = 0f;
        t.Step(10);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void RestartedTweensAllocateNothing()
    {
        using var t = new TestWorld(timeStep: Frame);
        var go = new GameObject("note");
        Tween? move = null, turn = null, wait = null, value = null;
        float v = 0f;
        // Both delegates are created once out here, because a lambda made inside Cycle could count
        // as an allocation.
        Action<float> set = x => v = x;
        Action none = () => { };
        void Cycle()
        {
            go.Transform.TweenPosition(new Vector3(v, 1, 0), 0.05f, ref move);
            go.Transform.TweenLookAt(new Vector3(0, 0, 5), 0.05f, ref turn);
            Tween.DelayedCall(0.05f, none, true, ref wait);
            Tween.Value(0f, 1f, 0.05f, set, ref value);
            // 0.05 s is 3.2 frames, so five steps end all four tweens and free their slots for the
            // next cycle.
            t.Step(5);
        }
        // The first cycle creates the tweens and is kept out of the measurement.
        Cycle();
        Assert.Equal(0, AllocationProbe.SteadyStateBytes(Cycle, 4));
        Assert.Equal(1f, v);
    }
}
