/*
 * Tests how tapping speeds up the shop's clock and how that speed is capped, held, eased back and
 * shown on screen. Input is set between frames and takes effect on the next step, so every press
 * or release is followed by one before the time scale is read. A tap adds 0.05 to a normal scale
 * of 1, and most expected numbers follow from that.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Game.Shop;

namespace Fringe.Game.Tests.Barbershop;

public class GameSpeedTests
{
    /// <summary>
    /// Steps once so the component is running before any input arrives. The world is returned
    /// undisposed, and each caller wraps it in a using block.
    /// </summary>
    private static (TestWorld T, GameSpeed Speed) Make()
    {
        var t = new TestWorld();
        var speed = new GameObject("Speed").AddComponent<GameSpeed>();
        t.Step();
        return (t, speed);
    }

    [Fact]
    public void AHeldFingerCountsOnceAndTwoFingersInConsecutiveFramesCountOnce()
    {
        var (t, _) = Make();
        using (t)
        {
            t.World.Input.TouchDown(1, new Vector2(10, 10));
            t.Step();
            float afterTap = t.World.Time.TimeScale;
            // One tap on the normal scale gives 1 + 0.05 = 1.05.
            Assert.Equal(1.05f, afterTap, 3);
            t.Step(3);                                  // still held: no more
            Assert.Equal(afterTap, t.World.Time.TimeScale, 3);
            t.World.Input.TouchUp(1, new Vector2(10, 10));
            t.Step();

            t.World.Input.TouchDown(2, new Vector2(10, 10));
            t.Step();
            float one = t.World.Time.TimeScale;
            // The lift and the new press fall between the same two steps, so each frame sees a
            // finger down. A touch counts only after a frame without one, which is why the scale
            // may not rise here.
            t.World.Input.TouchUp(2, new Vector2(10, 10));
            t.World.Input.TouchDown(3, new Vector2(20, 10));   // lifted and pressed again before the next frame
            t.Step();
            Assert.True(t.World.Time.TimeScale <= one, "the second touch began right after the first and must not count");
        }
    }

    [Fact]
    public void TappingNeverGoesPastTheMaximumAndLeavingTheShopRestoresNormalTime()
    {
        var (t, speed) = Make();
        using (t)
        {
            // The fastest tapping this input allows: one frame down, one frame up. The cap is
            // checked after each tap, with a small allowance for float rounding.
            for (int i = 0; i < 200; i++)
            {
                t.World.Input.SetPointer(new Vector2(5, 5), true);
                t.Step();
                t.World.Input.SetPointer(new Vector2(5, 5), false);
                t.Step();
                Assert.True(t.World.Time.TimeScale <= speed.maxTimeScale + 1e-5f);
            }
            // Each tap adds 0.05 while the excess keeps easing back: fast tapping settles well above 1.
            Assert.True(t.World.Time.TimeScale > 1.25f, $"tapping fast reached only {t.World.Time.TimeScale}");
            // Starts just below the cap so that one tap would overshoot: 2.98 + 0.05 = 3.03. The
            // result must be exactly the maximum.
            t.World.Time.TimeScale = 2.98f;
            t.World.Input.SetPointer(new Vector2(5, 5), true);
            t.Step();
            Assert.Equal(speed.maxTimeScale, t.World.Time.TimeScale);
            t.World.Input.SetPointer(new Vector2(5, 5), false);
            t.Step();
            // The raised scale belongs to the world's clock and would outlive the component, so
            // destroying it has to put 1 back. The step lets the destruction take effect.
            GameObject.Destroy(speed.GameObject);
            t.Step();
            Assert.Equal(1f, t.World.Time.TimeScale);
        }
    }

    [Fact]
    public void FortyTapsAtAPlayersPaceReachTheTopSpeedWhichHoldsAMomentThenEasesBackWhereItCanBeSeen()
    {
        var (t, speed) = Make();
        using (t)
        {
            // Four taps a second, each a press of a few frames.
            for (int tap = 0; tap < 40; tap++)
            {
                t.World.Input.SetPointer(new Vector2(5, 5), true);
                // Four frames down and eleven up make 15 per tap, or four taps a second at 60
                // frames. Forty taps add 40 * 0.05 = 2, which reaches 3 only if nothing eases away
                // between taps.
                t.Step(4);
                t.World.Input.SetPointer(new Vector2(5, 5), false);
                t.Step(11);
            }
            Assert.Equal(40, speed.Taps);
            Assert.Equal(3f, t.World.Time.TimeScale, 3);
            var seen = new List<float>();
            for (int i = 0; i < 6; i++)
            {
                // The scale is recorded before each half-second run, so seen[0] is the value
                // straight after the tapping and seen[1] the value half a second later.
                seen.Add(t.World.Time.TimeScale);
                t.RunFor(0.5f);
            }
            // A quarter second after the last tap it still holds; then it falls step by step, not at once.
            Assert.Equal(3f, seen[0], 3);
            Assert.True(seen[1] is > 2.3f and < 3f, $"after half a second: x{seen[1]}");
            Assert.True(seen[2] > 1.5f && seen[2] < seen[1], $"after a second: x{seen[2]}");
            // Pairs each reading with the next one, so the speed may hold or fall but never climb
            // while nobody taps.
            Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second <= p.First));
            t.RunFor(1f);
            Assert.InRange(t.World.Time.TimeScale, 1f, 1.05f);
        }
    }
}

/// <summary>
/// Checks the visual answer to a tap: its position, its text and how long it lasts when game time
/// runs fast.
/// </summary>
public class TapPulseTests
{
    [Fact]
    public void EachTapShowsARingAndTheNewSpeedWhereTheFingerWasThenTheyFadeInRealTime()
    {
        using var t = new TestWorld();
        Fringe.Engine.UI.Canvas canvas = Fringe.Engine.UI.UIFactory.CreateCanvas();
        Fringe.Engine.UI.RectTransform layer = Fringe.Engine.UI.UIFactory.CreateRect("Pulses", canvas.Transform, Vector2.Zero);
        layer.Stretch();
        var pulse = layer.GameObject.AddComponent<Fringe.Game.UI.TapPulse>();
        // The pulse is assigned while the component is being added, so it is in place before the
        // first step.
        new GameObject("Speed").AddComponent<GameSpeed>(g => g.pulse = pulse);
        t.Step();
        var at = new Vector2(200f, 300f);
        for (int i = 0; i < 2; i++)
        {
            t.World.Input.TouchDown(1, at);
            t.Step();
            t.World.Input.TouchUp(1, at);
            t.Step();
        }
        Assert.Equal(2, pulse.Playing);
        var label = layer.Transform.Find("Speed 1")!.GameObject.GetComponent<Fringe.Engine.UI.Text>()!;
        // The label numbered 1 belongs to the second tap, which brings the speed to 1 + 2 * 0.05 =
        // 1.10.
        Assert.Equal("x1.10", label.text);
        // The ring starts on the finger.
        var ring = layer.Transform.Find("Ring 1")!.GameObject.GetComponent<Fringe.Engine.UI.RectTransform>()!;
        Assert.True(Vector2.Distance(ring.ScreenRect.Center, at) < 2f, $"ring at {ring.ScreenRect.Center}");
        // Half a second of real time at x3 is a second and a half of game time: still showing.
        t.World.Time.TimeScale = 3f;
        // Thirty steps are half a second and the next twenty bring it to about 0.83 seconds. A
        // fade timed by game time would already have counted 1.5 seconds at the first check.
        t.Step(30);
        Assert.Equal(2, pulse.Playing);
        t.Step(20);
        Assert.Equal(0, pulse.Playing);
    }
}
