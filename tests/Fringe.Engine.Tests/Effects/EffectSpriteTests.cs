using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Effects;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;
using Fringe.Engine.Tests.Graphics;

namespace Fringe.Engine.Tests.Effects;

public class EffectSpriteTests
{
    // Per picture: a point that must be covered and one that must be clear (-1 to 1, y up).
    public static TheoryData<EffectSprite, Vector2, Vector2> Shapes => new()
    {
        { EffectSprite.Sparkle, new(0f, 0.6f), new(0.6f, 0.25f) },   // a ray up; between the rays clear
        { EffectSprite.Star, new(0f, 0.7f), new(0f, -0.8f) },        // the top point; below, between the legs
        { EffectSprite.Coin, new(0.6f, 0f), new(0.96f, 0.96f) },
        { EffectSprite.Banknote, new(0.85f, 0.4f), new(0f, 0.7f) },  // long and flat
        { EffectSprite.Confetti, new(0f, 0.8f), new(0.6f, 0f) },     // a tall strip
        { EffectSprite.Glow, new(0f, 0f), new(0.75f, 0.75f) },
        { EffectSprite.Snippet, new(-0.02f, 0f), new(0.9f, 0.9f) },
        { EffectSprite.Ring, new(0.78f, 0f), new(0f, 0f) },          // hollow
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EachPictureCoversItsShapeAndFadesOutBeforeItsEdge(EffectSprite sprite, Vector2 inside, Vector2 outside)
    {
        Assert.True(EffectSprites.Shade(sprite, inside).W > 0.5f, $"{sprite} at {inside}: {EffectSprites.Shade(sprite, inside)}");
        Assert.True(EffectSprites.Shade(sprite, outside).W < 0.1f, $"{sprite} at {outside}: {EffectSprites.Shade(sprite, outside)}");
        // Nothing reaches the square's border, so a turning picture never shows its edge.
        for (float a = 0f; a < MathF.Tau; a += 0.1f)
        {
            var edge = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 1.2f;
            edge = Vector2.Clamp(edge, new Vector2(-1f), new Vector2(1f));
            Assert.True(EffectSprites.Shade(sprite, edge).W < 0.05f, $"{sprite} at the border {edge}");
        }
    }

    [Fact]
    public void APictureBurstPlaysInRealTimeAndTurnsItselfOffWhenItsBitsHaveFaded()
    {
        using var t = new TestWorld();
        t.World.Time.TimeScale = 3f;
        var go = new GameObject("Confetti");
        ParticleBurst burst = go.AddComponent<ParticleBurst>(b =>
        {
            b.sprite = EffectSprite.Confetti;
            b.colors = [Color.FromHex("#FF7A59"), Color.FromHex("#3FBF9F")];
            b.count = 12;
            b.lifetime = 0.5f;
        });
        ParticleSystem bits = go.GetComponent<ParticleSystem>()!;
        burst.Play();
        Assert.Equal(12, bits.AliveCount);
        // A third of a second of real time (a whole second of game time at x3): still flying.
        t.Step(20);
        Assert.True(burst.IsPlaying && go.ActiveSelf);
        Assert.True(bits.PositionOf(0) != Vector3.Zero);
        // Past the longest life in real time: gone, and the object off (back to its pool).
        t.Step(40);
        Assert.False(burst.IsPlaying);
        Assert.False(go.ActiveSelf);
    }

    [Fact]
    [Trait("Needs", "Gpu")]
    public void ASpriteParticleDrawsItsPictureTintedByItsColour()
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
        ParticleSystem p = new GameObject("Rings").AddComponent<ParticleSystem>(s =>
        {
            s.sprite = EffectSprite.Ring;
            s.startLifetime = 100f;
            s.lifetimeRandomness = 0f;
            s.startSpeed = 0f;
            s.gravity = Vector3.Zero;
            s.startSize = 1.2f;
            s.endSizeFactor = 1f;
            s.startColor = new Color(0.1f, 0.9f, 0.2f);
        });
        p.Emit(Vector3.Zero, Vector3.UnitY, 1);
        t.Step();

        byte[] px = rt.ReadPixels();
        Color At(int x, int y)
        {
            int i = (y * TestGpu.Width + x) * 4;
            return Color.FromBytes(px[i], px[i + 1], px[i + 2], px[i + 3]);
        }
        int cx = TestGpu.Width / 2, cy = TestGpu.Height / 2;
        // The ring's band is green; its middle, where a soft dot would be brightest, stays dark.
        // World radius over the camera's distance and half-height of view, in pixels.
        float ringR = 0.6f * 0.78f / (2f * 2f * MathF.Tan(cam.FieldOfView * MathF.PI / 360f)) * TestGpu.Height;
        int band = 0;
        for (float a = 0f; a < MathF.Tau; a += MathF.Tau / 16f)
            if (At(cx + (int)(MathF.Cos(a) * ringR), cy + (int)(MathF.Sin(a) * ringR)) is { G: > 0.4f, R: < 0.3f }) band++;
        Assert.True(band >= 14, $"{band} of 16 points of the band are green");
        Assert.True(At(cx, cy).G < 0.1f, $"middle {At(cx, cy)}");
    }
}
