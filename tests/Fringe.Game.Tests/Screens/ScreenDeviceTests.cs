/*
 * Renders on a graphics device and reads back pixels, draw counts and allocations for item
 * pictures, the frozen level backdrop and the level-end scenes. Each test acquires the device
 * before it creates its world; using declarations are disposed in reverse order, so the world goes
 * first while the device is still held. Time advances by explicit steps, which lets a test name
 * the frame in which something must be drawn.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;
using Fringe.Engine.UI;
using Fringe.Game.Scenes;
using Fringe.Game.Screens;
using Fringe.Game.Shop;
using Fringe.Game.Tests.Hair;

namespace Fringe.Game.Tests.Screens;

/// <summary>
/// The trait lets a test run include or exclude this class by filter, for instance on a machine
/// without a graphics device.
/// </summary>
[Trait("Needs", "Gpu")]
public class ScreenDeviceTests
{
    [Fact]
    public void ADesignsPictureIsItsModelRenderedOnceOnATransparentGround()
    {
        using var gpu = HairGpu.Acquire();
        using var t = new TestWorld();
        t.World.GetService<RenderSystem>();
        ItemPictures pictures = t.World.GetService<ItemPictures>();
        var red = new VisualUpgradesData.Data { Id = "red", Template = "BarberChair", RarityColor = new(0.9f, 0.1f, 0.1f) };
        Sprite first = pictures.Of(red);
        // A second request must return the same sprite and leave the render count at 1, which
        // shows that the picture is kept and not drawn again.
        Assert.Same(first, pictures.Of(red));
        Assert.Equal(1, pictures.RenderedCount);

        var target = Assert.IsType<RenderTexture>(Assert.IsType<DeviceTexture>(first.Texture).Texture);
        byte[] px = target.ReadPixels();
        int n = ItemPictures.Size;
        // Pixels are stored row by row with four bytes each, alpha last. For x = 2, y = 0 the
        // alpha is therefore byte 11.
        byte Alpha(int x, int y) => px[(y * n + x) * 4 + 3];
        Assert.Equal(0, Alpha(2, 2));
        Assert.Equal(0, Alpha(n - 3, n - 3));
        int covered = 0, reddish = 0;
        for (int i = 0; i < n * n; i++)
        {
            // Pixels that are not almost opaque are left out, so soft edges blended with the
            // transparent ground do not distort the counts.
            if (px[i * 4 + 3] < 250) continue;
            covered++;
            // Red must lead green by more than 40, so grey or white parts of the model do not
            // count as reddish.
            if (px[i * 4] > px[i * 4 + 1] + 40) reddish++;
        }
        Assert.InRange(covered, n * n / 10, n * n * 8 / 10); // the chair fills a good part, not all
        Assert.True(reddish > covered / 10, $"{reddish} of {covered} covered pixels show the red leather");
        Assert.DoesNotContain(t.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Null(GameObject.Find("[Item Picture] red"));
    }

    [Theory]
    [InlineData(true, false)]    // the screens begin in an update: the frame's own draw is the picture
    [InlineData(true, true)]     // asked for at a frame's end: the next frame's own draw
    [InlineData(false, false)]   // a camera that does not draw by itself: drawn at the frame's end
    public void The_frozen_backdrop_holds_the_level_drawn_once_in_the_frame_it_freezes(bool drawsItself, bool late)
    {
        using var gpu = HairGpu.Acquire();
        using var t = new TestWorld();
        var rs = t.World.GetService<RenderSystem>();
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>(c =>
        {
            c.ClearColor = new Color(0.9f, 0.2f, 0.1f);
            c.RenderEveryFrame = drawsItself;
        });
        var box = new GameObject("box");
        box.Transform.Position = new Vector3(0f, 0f, 3f);
        box.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cube(1f);
        box.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Fringe/Unlit")!) { Color = Color.White };
        Canvas canvas = UIFactory.CreateCanvas("Screens", 10);
        Image still = UIFactory.CreateImage("Frozen Level", canvas.Transform, Vector2.Zero, Color.White);
        still.GameObject.SetActive(false);
        FrozenBackdrop backdrop = canvas.GameObject.AddComponent<FrozenBackdrop>(b => { b.sceneCamera = cam; b.picture = still; });
        t.Step(2);
        // Two ordinary frames have run, so this is the normal draw count against which the
        // freezing frame is measured.
        int usual = rs.DrawCalls;
        // Late: asked for at the end of a frame, after its draws; it freezes at the next one's.
        if (late) backdrop.StartCoroutine(AtEndOfFrame(backdrop.Freeze));
        else backdrop.Freeze();
        // A late request needs two steps: the first reaches the frame's end, where Freeze is
        // called, and the second makes the draw that is kept.
        t.Step(late ? 2 : 1);
        Assert.True(backdrop.IsFrozen);
        Assert.False(cam.RenderEveryFrame);
        // An unchanged count shows that the freeze used the camera's own draw instead of adding
        // another. A camera that does not draw by itself has no such baseline, so it is not
        // compared.
        if (drawsItself) Assert.Equal(usual, rs.DrawCalls);
        byte[] px = backdrop.Frame!.ReadPixels();
        int n = backdrop.Frame.Width * backdrop.Frame.Height;
        int white = 0, clear = 0;
        for (int i = 0; i < n; i++)
        {
            // The white box is high in both red and green. The clear colour's 0.9 and 0.2 come to
            // about 230 and 51 out of 255, inside the limits of 200 and 80.
            if (px[i * 4] > 240 && px[i * 4 + 1] > 240) white++;
            else if (px[i * 4] > 200 && px[i * 4 + 1] < 80) clear++;
        }
        Assert.True(white > 0 && clear > n / 2, $"{white} box and {clear} background pixels of {n}");
    }

    private static System.Collections.IEnumerator AtEndOfFrame(Action act)
    {
        yield return WaitForEndOfFrame.Instance;
        act();
    }

    [Theory]
    [InlineData(RewardScreensScene.RewardRoulette, "Level End/Reward Roulette/Card/Face/Reel 1/Take", 5f)]
    [InlineData(RewardScreensScene.SocialPoll, "Level End/Social Poll/Card/Face/Continue", 6f)]
    [InlineData(RewardScreensScene.LevelComplete, "Level End/Level Complete/" + LevelCompleteScreen.DoublePath, 6f)]
    public void EachLookAtSceneSettlesWithItsControlsShownAndSteadyFramesAllocateNothing(string scene, string control, float seconds)
    {
        using var gpu = HairGpu.Acquire();
        using var t = new TestWorld();
        t.World.GetService<RenderSystem>();
        GameScenes.RegisterAll(t.World);
        t.World.LoadScene(scene);
        t.RunFor(seconds);
        GameObject? c = GameObject.Find(control);
        Assert.NotNull(c);
        // ActiveInHierarchy also requires the parents to be active, so a control inside a hidden
        // screen fails.
        Assert.True(c!.ActiveInHierarchy, control + " is not shown");
        Assert.DoesNotContain(t.Log.Entries, e => e.Level == LogLevel.Error);
        // Measured last, after the scene has run its opening seconds, so that loading and start-up
        // work is not counted as steady-state allocation.
        Assert.Equal(0, AllocationProbe.SteadyStateBytes(() => t.Step(), 5));
    }
}
