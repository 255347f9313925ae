/*
 * Drives the level-complete panel's picture reveal with simulated pointer input, then presses the
 * save button and decodes the file it wrote. The single test depends on its order: the panel's
 * sequence must finish before the card is pressed, and each pointer change is followed by a step
 * before the reveal's state is read.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.UI;
using Fringe.Game.Screens;

namespace Fringe.Game.Tests.Screens;

/// <summary>The level-complete panel's before/after reveal and its Save picture button, through the pointer.</summary>
public class PictureRevealTests
{
    [Fact]
    public void HoldingTheBeforeCardShowsBothPicturesSplitWhereThePointerIsAndSavePictureWritesThePostcard()
    {
        using var f = new ScreensFixture(level: 3, accuracy: 0.7f);
        GameWonPanel panel = LevelCompleteScreen.Build(f.Canvas.Transform);
        bool sequenced = false;
        panel.onSequenceComplete.AddListener(() => sequenced = true);
        panel.GameObject.SetActive(true);
        Assert.True(f.RunUntil(() => sequenced));
        PictureReveal reveal = panel.beforeCard!.GameObject.GetComponent<PictureReveal>()!;
        // Saving is pointed at a folder under the test's own data path, which also gives the
        // directory check after the save a known value.
        reveal.picturesFolder = Path.Combine(f.T.DataPath, "pictures");
        Assert.False(reveal.IsOpen);

        UIRect card = panel.beforeCard.GetComponent<RectTransform>()!.ScreenRect;
        f.T.PointerDown(card.Center);
        f.T.Step();
        Assert.True(reveal.IsOpen);
        Assert.Same(panel.beforeCard.image!.sprite, reveal.viewBefore!.sprite);
        Assert.Same(panel.afterCard!.image!.sprite, reveal.viewAfter!.sprite);
        Assert.Equal(1f, reveal.viewBefore.fillAmount);

        // Dragging to a quarter of the big picture's width shows a quarter of the before.
        UIRect view = reveal.viewAfter.RectTransform.ScreenRect;
        // With a view starting at 100 and 400 wide, the pointer goes to 200, so the split should
        // read 0.25.
        f.T.MovePointer(new Vector2(view.X + view.Width * 0.25f, view.Center.Y));
        f.T.Step(2);
        Assert.Equal(0.25f, reveal.Split, 2);
        Assert.Equal(0.25f, reveal.viewBefore.fillAmount, 2);
        f.T.PointerUp();
        f.T.Step();
        Assert.False(reveal.IsOpen);

        Button save = panel.Transform.Find("Card/Face/Save Picture")!.GameObject.GetComponent<Button>()!;
        save.Press();
        // The type check also rejects null, so a save that recorded no path stops here rather than
        // at the file read.
        string path = Assert.IsType<string>(reveal.LastSaved);
        Assert.Equal(reveal.picturesFolder, Path.GetDirectoryName(path));
        Assert.StartsWith("fringe-level-", Path.GetFileName(path));
        ImageCodec.DecodeRgba(File.ReadAllBytes(path), out int w, out int h);
        Assert.Equal((Postcard.Width, Postcard.Height), (w, h));
        Assert.Contains(path, reveal.status!.text);
        f.AssertNoErrors();
    }
}
