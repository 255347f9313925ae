/*
 * Checks that haptic feedback goes to a rumble pad when one answers, and otherwise becomes a Pulse
 * value that fades with world time. FakePad stands in for the device: it logs the strengths it is
 * asked for, and the bool it returns decides which route the service takes. Each test opens its
 * own TestWorld and takes the service from it, so pulse and counters do not carry over. The
 * Enabled switch is the exception, as it is kept under the world's data path.
 */
using Fringe.Engine.Core;
using Fringe.Engine.Haptics;

namespace Fringe.Engine.Tests.Haptics;

public class HapticsServiceTests
{
    private sealed class FakePad(bool connected) : IRumbleDevice
    {
        public readonly List<(float Low, float High, float Seconds)> Calls = new();
        public bool Rumble(float low, float high, float seconds)
        {
            // The request is logged before the answer, so a disconnected pad still shows what was
            // asked of it.
            Calls.Add((low, high, seconds));
            return connected;
        }
    }

    [Fact]
    public void AConnectedPadRumblesInsteadOfThePulse()
    {
        using var t = new TestWorld();
        var pad = new FakePad(connected: true);
        HapticsService h = t.World.GetService<HapticsService>();
        h.Rumble = pad;
        h.Play(HapticType.HeavyImpact);
        h.LightTap();
        Assert.Equal(2, pad.Calls.Count);
        Assert.True(pad.Calls[0].Low > pad.Calls[1].Low); // a heavy impact is stronger than a tap
        // The pad returned true for both calls, so nothing fell back to the pulse.
        Assert.Equal(0f, h.Pulse);
    }

    [Fact]
    public void WithoutAPadTheFeedbackIsAShortPulseThatFades()
    {
        using var t = new TestWorld(timeStep: 0.02f);
        HapticsService h = t.World.GetService<HapticsService>();
        h.Rumble = new FakePad(connected: false);
        t.Step();
        h.Play(HapticType.Success);
        float start = h.Pulse;
        Assert.True(start > 0.5f);
        t.Step(2);
        // Two steps are 0.04 seconds: the pulse must have dropped, yet still be visible. Thirty
        // more, 0.6 seconds, must bring it to exactly zero.
        Assert.InRange(h.Pulse, 0.01f, start - 0.01f);
        t.Step(30);
        Assert.Equal(0f, h.Pulse);
    }

    [Fact]
    public void TheSwitchSilencesEverythingAndIsRememberedInTheSettings()
    {
        string data;
        // The path is assigned inside the argument so that it outlives this world, and the Guid
        // keeps runs from sharing settings.
        using (var t = new TestWorld(dataPath: data = Path.Combine(Path.GetTempPath(), "fringe-haptics-" + Guid.NewGuid().ToString("N"))))
        {
            var pad = new FakePad(connected: true);
            HapticsService h = t.World.GetService<HapticsService>();
            Assert.True(h.Enabled);
            h.Rumble = pad;
            h.Enabled = false;
            h.Play(HapticType.Failure);
            h.LightTap();
            Assert.Empty(pad.Calls);
            Assert.Equal(0f, h.Pulse);
            Assert.Equal(0, h.Played);
        }
        // The first world is disposed by now, so a new one on the same path can only know the
        // switch from what was stored.
        using (var t = new TestWorld(dataPath: data))
            Assert.False(t.World.GetService<HapticsService>().Enabled);
        Directory.Delete(data, true);
    }

    [Fact]
    public void ThePulseViewFadesItsGraphicWithThePulse()
    {
        using var t = new TestWorld();
        var glow = new GameObject("Glow").AddComponent<Fringe.Engine.UI.Image>(i => i.color = new Mathematics.Color(1f, 1f, 1f, 0.6f));
        glow.GameObject.AddComponent<HapticPulseView>(v => v.graphic = glow);
        t.Step();
        // With no pulse the view pulls the alpha from 0.6 down to 0; the configured alpha is then
        // the ceiling while a pulse plays.
        Assert.Equal(0f, glow.color.A);
        t.World.GetService<HapticsService>().Play(HapticType.HeavyImpact);
        t.Step();
        Assert.InRange(glow.color.A, 0.1f, 0.6f);
    }
}
