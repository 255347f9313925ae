/*
 * Steps an image-unlock display through its fill tween and checks the value, percentage text and
 * background scale it settles on. Display builds the widget on the fixture's canvas, Init gives it
 * a sprite and an empty percentage, and TweenToValue reports completion through a callback. The
 * test steps frames itself because the punch is a passing change of scale, which has to be sampled
 * while it happens.
 */
using System.Numerics;
using Fringe.Engine.UI;
using Fringe.Game.Screens;

namespace Fringe.Game.Tests.Screens;

public class ImageUnlockDisplayTests
{
    private static ImageUnlockDisplay Display(ScreensFixture f)
    {
        Image dark = UIFactory.CreateImage("Dark", f.Canvas.Transform, new(200f, 200f), Engine.Mathematics.Color.White);
        Image fill = UIFactory.CreateImage("Fill", f.Canvas.Transform, new(200f, 200f), Engine.Mathematics.Color.White, null, ImageType.Filled);
        Text text = UIFactory.CreateText("Percent", f.Canvas.Transform, new(200f, 80f), "");
        return f.Canvas.GameObject.AddComponent<ImageUnlockDisplay>(d =>
        {
            d.bgDarkImage = dark;
            d.foregroundImage = fill;
            d.textPercent = text;
            d.sliderUpgradeDuration = 0.5f;
        });
    }

    [Theory]
    [InlineData(1.4f, 1f, true)]
    [InlineData(1f, 1f, true)]
    [InlineData(0.5f, 0.5f, false)]
    [InlineData(-0.3f, 0f, false)]
    public void TheFillIsClampedAndOnlyAFullPicturePunchesItsBackground(float target, float shown, bool punches)
    {
        using var f = new ScreensFixture();
        ImageUnlockDisplay d = Display(f);
        d.Init(SpriteFactory.Circle(64));
        Assert.Equal("0.00 %", d.textPercent!.text);
        bool done = false;
        float maxScale = 1f;
        d.TweenToValue(target, () => done = true);
        // The cap of 60 frames keeps a tween that does not complete from looping forever; the
        // assertion on done then fails.
        for (int i = 0; i < 60 && !done; i++)
        {
            f.T.Step();
            maxScale = MathF.Max(maxScale, d.bgDarkImage!.Transform.LocalScale.X);
        }
        Assert.True(done);
        Assert.Equal(shown, d.Value);
        Assert.Equal(shown, d.foregroundImage!.fillAmount);
        Assert.Equal(d.Format(shown), d.textPercent.text);
        // Sampling goes on after the callback, so a punch that starts on completion still counts
        // towards maxScale.
        for (int i = 0; i < 20; i++)
        {
            f.T.Step();
            maxScale = MathF.Max(maxScale, d.bgDarkImage!.Transform.LocalScale.X);
        }
        Assert.Equal(punches, maxScale > 1.05f);
        // Gives a punch time to run out, because the background must end at exactly its normal
        // size.
        f.T.RunFor(0.5f);
        Assert.Equal(Vector3.One, d.bgDarkImage!.Transform.LocalScale);
    }
}
