/*
 * Tests how tweens relate to what they move: stopping or pausing them through their target, the
 * death of that target, the kinds of value they can drive, and callbacks that throw. Most tests
 * use frames of 1/64 s and tweens of 1 s, so 32 steps are halfway and 64 are the end. With linear
 * ease the expected values then follow from the frame count.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;
using Fringe.Engine.Tweening;

namespace Fringe.Engine.Tests.Tweening;

public class TweenTargetTests
{
    private const float Frame = 1f / 64f;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KillingAnObjectStopsItsTweensAndCompletesThemOnlyWhenAsked(bool complete)
    {
        using var t = new TestWorld(timeStep: Frame);
        var note = new GameObject("note");
        var other = new GameObject("other");
        int completed = 0;
        note.Transform.TweenPosition(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        note.Transform.TweenScale(2f, 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        other.Transform.TweenPosition(new Vector3(0, 4, 0), 1f).SetEase(Ease.Linear);
        // Halfway: the position has gone from 0 to 5 and the scale from 1 to 1.5, which is where a
        // kill without completion must leave them.
        t.Step(32);

        // The game object stands for the tweens on its transform and components.
        Assert.Equal(2, Tween.Kill(note, complete));
        // Enough further steps to bring a tween that survived the kill to its end, so a wrong
        // value would show. The other object must arrive.
        t.Step(64);

        Assert.Equal(complete ? new Vector3(10, 0, 0) : new Vector3(5, 0, 0), note.Transform.Position);
        Assert.Equal(complete ? new Vector3(2f) : new Vector3(1.5f), note.Transform.LocalScale);
        Assert.Equal(complete ? 2 : 0, completed);
        Assert.Equal(new Vector3(0, 4, 0), other.Transform.Position);
        Assert.False(Tween.IsTweening(note));
    }

    [Fact]
    public void TweensOfADestroyedTargetStopQuietly()
    {
        using var t = new TestWorld(timeStep: Frame);
        var note = new GameObject("note");
        var label = new GameObject("label").AddComponent<Label>();
        int callbacks = 0;
        // An update adds 1 and a completion adds 100, so a failing count tells which kind of
        // callback still ran.
        note.Transform.TweenPosition(new Vector3(10, 0, 0), 1f).OnUpdate(() => callbacks++).OnComplete(() => callbacks += 100);
        // The tween works through two lambdas, so SetTarget is what ties its life to the label.
        Tween.To(() => label.Alpha, v => label.Alpha = v, 0f, 1f).SetTarget(label).OnComplete(() => callbacks += 100);
        Tween.DelayedCall(0.5f, () => callbacks += 100).SetTarget(note);
        t.Step(8);
        int before = callbacks;

        GameObject.Destroy(note);
        GameObject.Destroy(label);
        // 128 frames are 2 s, longer than each tween here, so one that outlived its target would
        // have run its callback by now.
        t.Step(128);

        Assert.Equal(before, callbacks);
        Assert.Equal(0, t.World.GetService<TweenRunner>().Count);
        // An empty log shows that the tweens ended without an error being reported, not just
        // without a callback.
        Assert.Empty(t.Log.Lines);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void PunchScaleSwingsOutAndSettlesOnTheOriginalScale(float elasticity)
    {
        // Frames four times finer than elsewhere give about 90 samples over 0.35 s, so one of them
        // falls close to the peak.
        using var t = new TestWorld(timeStep: 1f / 256f);
        var star = new GameObject("star");
        // The uneven scale shows that the punch is added to the object's own scale and that each
        // axis returns to its own value.
        star.Transform.LocalScale = new Vector3(1f, 2f, 1f);
        bool done = false;
        star.Transform.PunchScale(new Vector3(0.2f), 0.35f, vibrato: 1, elasticity).OnComplete(() => done = true);
        float max = float.MinValue, min = float.MaxValue;
        // The loop ends only through OnComplete, so the extremes cover the whole punch, including
        // its last frame.
        while (!done)
        {
            t.Step();
            max = MathF.Max(max, star.Transform.LocalScale.X);
            min = MathF.Min(min, star.Transform.LocalScale.X);
        }
        // The peak is 1 + 0.2. The lower bound is slack for a frame that does not land exactly on
        // it.
        Assert.InRange(max, 1.19f, 1.2f);
        if (elasticity > 0f) Assert.InRange(min, 0.9f, 0.95f); // swings back past the original, weaker
        else Assert.Equal(1f, min);                              // never below the original
        Assert.Equal(new Vector3(1f, 2f, 1f), star.Transform.LocalScale);
    }

    [Fact]
    public void TransformKindsReachTheirEnds()
    {
        using var t = new TestWorld(timeStep: Frame);
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(1, 0, 0);
        var child = new GameObject("child", parent.Transform);
        var spinner = new GameObject("spinner");
        spinner.Transform.LocalEulerAngles = new Vector3(0, 350, 0);
        var looker = new GameObject("looker");
        looker.Transform.Position = new Vector3(0, 0, 0);

        // TweenPosition works in world space: with the parent at x 1, the world target 5 has to
        // come out as local x 4.
        child.Transform.TweenPosition(new Vector3(5, 0, 0), 1f);
        spinner.Transform.TweenLocalEulerAngles(new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        looker.Transform.TweenLookAt(new Vector3(10, 0, 0), 1f);
        t.Step(32);
        // Euler angles take the short way: halfway from 350 to 10 is 0, not 180.
        Assert.True(Rotations.Angle(spinner.Transform.LocalRotation, Quaternion.Identity) < 0.01f);
        t.Step(32);

        Assert.Equal(new Vector3(5, 0, 0), child.Transform.Position);
        Assert.Equal(new Vector3(4, 0, 0), child.Transform.LocalPosition);
        Assert.True(Rotations.Angle(spinner.Transform.LocalRotation, Rotations.Euler(0, 10, 0)) < 0.01f);
        Assert.True(Vector3.Distance(looker.Transform.Forward, Vector3.UnitX) < 1e-4f);
    }

    [Fact]
    public void ValueKindsInterpolateIntegersAndColours()
    {
        using var t = new TestWorld(timeStep: Frame);
        var shown = new List<int>();
        Color c = Color.Black;
        // The type of the arguments picks the overload, so this tween reports whole numbers to the
        // list.
        Tween.Value(75, 150, 1f, shown.Add).SetEase(Ease.Linear);
        Tween.To(() => c, v => c = v, Color.White, 1f).SetEase(Ease.Linear);
        t.Step(32);
        Assert.Equal(112, shown[^1]); // 112.5 rounds to even
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), c);
        t.Step(32);
        Assert.Equal(150, shown[^1]);
        Assert.Equal(Color.White, c);
    }

    [Fact]
    public void SliderTweensUseTheDefaultEaseAndStopBySlider()
    {
        using var t = new TestWorld(timeStep: Frame);
        // The slider is a plain object: it serves only as the key that Stop looks for, and the
        // value travels through the two lambdas.
        object slider = new();
        float value = 0f;
        SliderTween.To(slider, () => value, v => value = v, 1f, 1f);
        t.Step(32);
        // The expected value is computed from DefaultEase itself, so choosing another default does
        // not break this test.
        Assert.Equal(Easing.Evaluate(SliderTween.DefaultEase, 0.5f), value, 5);
        Assert.Equal(1, SliderTween.Stop(slider));
        t.Step(32);
        Assert.Equal(Easing.Evaluate(SliderTween.DefaultEase, 0.5f), value, 5);
    }

    [Fact]
    public void PausedTweensHoldTheirValueUntilPlayed()
    {
        using var t = new TestWorld(timeStep: Frame);
        var go = new GameObject("g");
        go.Transform.TweenLocalPosition(new Vector3(1, 0, 0), 1f).SetEase(Ease.Linear);
        t.Step(16);
        Assert.Equal(1, Tween.Pause(go));
        // If paused time counted, the tween would be over by now and x would be 1 instead of 0.25.
        t.Step(64);
        Assert.Equal(0.25f, go.Transform.LocalPosition.X, 5);
        Tween.Play(go);
        // 16 frames before the pause and 16 after it make 32 of 64, so x is 0.5.
        t.Step(16);
        Assert.Equal(0.5f, go.Transform.LocalPosition.X, 5);
    }

    [Fact]
    public void AThrowingCallbackEndsOnlyItsOwnTweenAndIsLogged()
    {
        // With throwOnException off, the exception ends up in the log, where the test can look for
        // it, instead of failing the step.
        using var t = new TestWorld(timeStep: Frame, throwOnException: false);
        float a = 0f, b = 0f;
        Tween.To(() => a, v => a = v, 1f, 1f).OnUpdate(() => throw new InvalidOperationException("bad label"));
        Tween.To(() => b, v => b = v, 1f, 1f);
        t.Step(64);
        Assert.Equal(1f, b);
        Assert.True(t.Log.Contains("bad label"));
        // Neither tween is left on the runner: the failing one was removed and the other ran to
        // its end.
        Assert.Equal(0, t.World.GetService<TweenRunner>().Count);
    }

    /// <summary>
    /// The least a component needs to be a tween target: one value to drive and an object that can
    /// be destroyed.
    /// </summary>
    private sealed class Label : Behaviour
    {
        public float Alpha = 1f;
    }
}
