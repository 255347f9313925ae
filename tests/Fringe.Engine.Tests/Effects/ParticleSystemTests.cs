/*
 * Checks a ParticleSystem's pool limit, lifetime, emission rate and drawing. Burst builds a system
 * with randomness, start speed and drag at zero, so positions and counts follow from gravity, time
 * and the emitted number alone. Each test opens a TestWorld before it creates objects. The pool
 * tests call Emit and Simulate directly, while the emitter and drawing tests advance through
 * TestWorld.Step.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Effects;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;
using Fringe.Engine.Tests.Graphics;

namespace Fringe.Engine.Tests.Effects;

public class ParticleSystemTests
{
    private static ParticleSystem Burst(int max, float life = 1f)
    {
        return new GameObject("Particles").AddComponent<ParticleSystem>(p =>
        {
            p.maxParticles = max;
            p.startLifetime = life;
            p.lifetimeRandomness = 0f;
            p.startSpeed = 0f;
            p.speedRandomness = 0f;
            p.gravity = new Vector3(0f, -2f, 0f);
            p.drag = 0f;
        });
    }

    [Theory]
    [InlineData(10, 4, 4)]
    [InlineData(10, 25, 10)] // a full pool drops the rest
    [InlineData(1, 3, 1)]
    public void EmittingFillsThePoolUpToItsSize(int max, int emitted, int alive)
    {
        using var t = new TestWorld();
        ParticleSystem p = Burst(max);
        p.Emit(Vector3.Zero, Vector3.UnitY, emitted);
        Assert.Equal(alive, p.AliveCount);
    }

    [Fact]
    public void ParticlesFallAndAreGoneAfterTheirLifeAndThePoolIsReused()
    {
        using var t = new TestWorld();
        ParticleSystem p = Burst(8, life: 0.5f);
        p.Emit(new Vector3(0f, 1f, 0f), Vector3.UnitY, 8);
        p.Simulate(0.25f);
        Assert.Equal(8, p.AliveCount);
        // With no start speed, only the gravity of -2 can have moved the particle below its start
        // at y = 1.
        Assert.True(p.PositionOf(0).Y < 1f, $"at {p.PositionOf(0)}");
        // 0.25 + 0.3 = 0.55 s passes the 0.5 s life, so all eight slots must be free for the next
        // Emit.
        p.Simulate(0.3f);
        Assert.Equal(0, p.AliveCount);
        p.Emit(Vector3.Zero, Vector3.UnitY, 8);
        Assert.Equal(8, p.AliveCount);
    }

    [Fact]
    public void AContinuousEmitterKeepsItsRateOverFrames()
    {
        using var t = new TestWorld(timeStep: 0.01f);
        // Over one second nothing reaches the 10 s life and 50 particles stay far below the 500
        // limit, so the count measures the rate alone.
        ParticleSystem p = Burst(500, life: 10f);
        p.rateOverTime = 50f;
        p.emitting = true;
        t.Step(100); // one second
        Assert.InRange(p.AliveCount, 49, 51);
    }

    [Fact]
    [Trait("Needs", "Gpu")]
    public void ParticlesAreDrawnInTheirStartColourAndEmittingAndDrawingAllocateNothing()
    {
        using var gpu = TestGpu.Acquire();
        using var rt = new RenderTexture(TestGpu.Width, TestGpu.Height);
        using var t = new TestWorld();
        Camera cam = new GameObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>(c =>
        {
            c.TargetTexture = rt;
            c.ClearColor = Color.Black;
        });
        cam.Transform.Position = new Vector3(0f, 0f, -2f);
        ParticleSystem p = Burst(64, life: 100f);
        // Without gravity the particle stays at the origin, straight ahead of the camera and so on
        // the centre pixel.
        p.gravity = Vector3.Zero;
        p.startSize = 0.6f;
        p.endSizeFactor = 1f;
        p.startColor = new Color(0.1f, 0.9f, 0.2f);
        p.Emit(Vector3.Zero, Vector3.UnitY, 1);
        t.Step();

        byte[] px = rt.ReadPixels();
        int centre = (TestGpu.Height / 2 * TestGpu.Width + TestGpu.Width / 2) * 4;
        Color c = Color.FromBytes(px[centre], px[centre + 1], px[centre + 2], px[centre + 3]);
        Assert.True(c.G > 0.6f && c.R < 0.3f && c.B < 0.35f, $"centre {c}");
        Assert.Equal(0, px[0] + px[1] + px[2]); // a corner stays clear

        Assert.Equal(0, AllocationProbe.SteadyStateBytes(() =>
        {
            p.Emit(Vector3.Zero, Vector3.UnitX, 2, p.startColor);
            // Clearing above 60 keeps two more per call within the pool of 64: 60 + 2 = 62 at
            // most.
            if (p.AliveCount > 60) p.Clear();
            t.Step();
        }, 5));
    }
}
