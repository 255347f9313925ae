/*
 * Renders UI canvases through a `TestWorld` on the offscreen device and checks the pixels, the
 * draw calls, the texture counts and the memory allocated. The drawing tests set the static
 * `Screen` size to that of the target, build a canvas with the same reference resolution so that
 * one canvas unit is one pixel, and read the result through `Frame` and `At`. They put the old
 * `Screen` size back in a `finally` block, because the value outlives the test. The texture test
 * instead switches between two scenes and compares resource counts after each visit.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;
using Fringe.Engine.Graphics;
using Fringe.Engine.Tests.Graphics;
using Fringe.Engine.UI;
using Silk.NET.OpenGL;

namespace Fringe.Engine.Tests.UI;

/// <summary>The UI pass on the real (offscreen) device.</summary>
public class UIRenderTests
{
    /// <summary>
    /// Steps the world once on a freshly cleared framebuffer and returns its pixels, four bytes
    /// each. The clear must come before the step, since the step does the drawing, and the read
    /// after it. The black background keeps leftovers of an earlier frame out of the result.
    /// </summary>
    private static byte[] Frame(OffscreenGpu.Lease gpu, TestWorld t)
    {
        GL gl = gpu.Device.Gl;
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        gl.ClearColor(0f, 0f, 0f, 1f);
        gl.Clear(ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit);
        t.Step();
        var px = new byte[TestGpu.Width * TestGpu.Height * 4];
        gpu.Device.ReadPixels(0, 0, TestGpu.Width, TestGpu.Height, px);
        return px;
    }

    /// <summary>
    /// Pixels are stored row by row, and row 0 is the bottom one, as in OpenGL. Pixel (16, 16)
    /// starts at byte (16 * 128 + 16) * 4 = 8256.
    /// </summary>
    private static Color At(byte[] px, int x, int y)
    {
        int i = (y * TestGpu.Width + x) * 4;
        return Color.FromBytes(px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    /// <summary>
    /// Allows a difference below 0.03 per channel, about 7 steps of 255, to absorb rounding and
    /// blending. Alpha is not compared.
    /// </summary>
    private static void Near(Color expected, Color actual)
    {
        Assert.True(MathF.Abs(expected.R - actual.R) < 0.03f && MathF.Abs(expected.G - actual.G) < 0.03f && MathF.Abs(expected.B - actual.B) < 0.03f,
            $"expected {expected}, got {actual}");
    }

    [Fact]
    [Trait("Needs", "Gpu")]
    public void APictureNotDrawnInTheSceneThatEndedLetsItsTextureGoAndIsSentAgainWhenDrawn()
    {
        using var gpu = TestGpu.Acquire();
        // Declared after the lease and so disposed before it: the world goes while the device is
        // still held.
        using var t = new TestWorld();
        t.World.GetService<Engine.Graphics.RenderSystem>();
        UIRenderer ui = t.World.GetService<UIRenderer>();
        // Made once outside the scene, so both visits to the level draw the same sprite and the
        // second one has to send its pixels again.
        var picture = new Sprite(new PixelBuffer(16, 16), name: "level picture");
        void WithPicture() => UIFactory.CreateImage("Picture", UIFactory.CreateCanvas().Transform, new Vector2(40f, 40f), Color.White, picture);
        t.World.RegisterScene("level", WithPicture);
        t.World.RegisterScene("shop", () => UIFactory.CreateCanvas());
        var seen = new List<(int Ui, int Textures)>();
        void Visit(string scene)
        {
            t.World.LoadScene(scene);
            t.Step(2);
            // Counts both what the UI renderer holds and what the device holds, so a texture
            // dropped from the renderer's books but left on the device would fail the test.
            seen.Add((ui.TextureCount, gpu.Device.GetResourceCount(GraphicsResourceKind.Texture)));
        }
        Visit("level");
        Visit("shop");   // drawn in the level that just ended: kept
        Visit("shop");   // not drawn in the shop before: gone
        Visit("level");  // drawn again: sent again
        Assert.Equal(seen[0], seen[1]);
        // One texture fewer on both sides: the picture's own, with nothing else released.
        Assert.Equal((seen[0].Ui - 1, seen[0].Textures - 1), seen[2]);
        Assert.Equal(seen[0], seen[3]);
    }

    [Fact]
    public void DrawsImagesInOrderWithGroupAlphaAndClipping()
    {
        using OffscreenGpu.Lease gpu = TestGpu.Acquire();
        int sw = Screen.Width, sh = Screen.Height;
        Screen.Width = TestGpu.Width;
        Screen.Height = TestGpu.Height;
        try
        {
            using var t = new TestWorld();
            t.World.GetService<Engine.Graphics.RenderSystem>();
            Canvas canvas = UIFactory.CreateCanvas();
            canvas.referenceResolution = new Vector2(128f, 128f);
            Image back = UIFactory.CreateImage("back", canvas.Transform, Vector2.Zero, Color.Red);
            back.RectTransform.Stretch();
            Image centre = UIFactory.CreateImage("centre", canvas.Transform, new Vector2(64f, 64f), Color.Blue);
            RectTransform fade = UIFactory.CreateRect("fade", canvas.Transform, new Vector2(32f, 32f));
            // Offsets count from the middle of the canvas at (64, 64), y upwards. The 32 unit
            // square is therefore centred on (16, 16) and covers 0 to 32 on both axes, touching
            // the blue square only at its corner.
            fade.AnchoredPosition = new Vector2(-48f, -48f);
            fade.GameObject.AddComponent<CanvasGroup>(g => g.alpha = 0.5f);
            Image green = UIFactory.CreateImage("green", fade.Transform, new Vector2(32f, 32f), Color.Green);
            // A white child twice as wide as its masked parent: only the parent's part shows.
            Image masked = UIFactory.CreateImage("mask", canvas.Transform, new Vector2(20f, 20f), Color.Black);
            masked.RectTransform.AnchoredPosition = new Vector2(40f, 40f);
            masked.GameObject.AddComponent<RectMask>();
            // Centred on (104, 104), the strip would span x 74 to 134 and y 99 to 109, but the
            // mask cuts x to 94 to 114. Hence red at x 118, and the black parent at y 112.
            UIFactory.CreateImage("wide", masked.Transform, new Vector2(60f, 10f), Color.White);

            byte[] px = Frame(gpu, t);
            Near(Color.Red, At(px, 4, 64));
            Near(Color.Blue, At(px, 64, 64));
            // Green at the group's alpha of 0.5 over opaque red leaves half of each. The image's
            // own colour is opaque, so this value proves that the group's alpha reaches its
            // children.
            Near(new Color(0.5f, 0.5f, 0f), At(px, 16, 16));
            Near(Color.White, At(px, 104, 104));
            Near(Color.Red, At(px, 118, 104));   // beyond the mask
            Near(Color.Black, At(px, 104, 112)); // the mask's own picture above the strip
            UIRenderer r = t.World.GetService<UIRenderer>();
            Assert.InRange(r.DrawCalls, 2, 3);   // clip on, clip off
            _ = centre; _ = green;
        }
        finally
        {
            Screen.Width = sw;
            Screen.Height = sh;
        }
    }

    [Fact]
    public void TextIsDrawnAndSteadyFramesAllocateNothing()
    {
        using OffscreenGpu.Lease gpu = TestGpu.Acquire();
        int sw = Screen.Width, sh = Screen.Height;
        Screen.Width = TestGpu.Width;
        Screen.Height = TestGpu.Height;
        try
        {
            using var t = new TestWorld();
            t.World.GetService<Engine.Graphics.RenderSystem>();
            Canvas canvas = UIFactory.CreateCanvas();
            canvas.referenceResolution = new Vector2(128f, 128f);
            Text label = UIFactory.CreateText("t", canvas.Transform, new Vector2(128f, 128f), "I", 120f, TextAnchor.MiddleCenter, Color.White);
            ScrollRect list = UIFactory.CreateScrollView("list", canvas.Transform, new Vector2(60f, 60f), out RectTransform content);
            list.RectTransform.AnchoredPosition = new Vector2(-30f, -30f);
            for (int i = 0; i < 5; i++) UIFactory.CreateButton("b" + i, content.Transform, new Vector2(0f, 20f), "Item " + i);
            UIFactory.CreateCircularProgress("ring", canvas.Transform, 40f, 0.6f).RectTransform.AnchoredPosition = new Vector2(40f, 40f);

            byte[] px = Frame(gpu, t);
            // The middle of a big "I" is ink.
            Assert.True(At(px, 64, 64).R > 0.9f);
            // A second frame before measuring, so that work done once, such as first-time setup,
            // is not counted as a steady frame's allocation.
            Frame(gpu, t);

            Assert.Equal(0, AllocationProbe.SteadyStateBytes(() => t.Step(), 20));
            _ = label;
        }
        finally
        {
            Screen.Width = sw;
            Screen.Height = sh;
        }
    }
}
