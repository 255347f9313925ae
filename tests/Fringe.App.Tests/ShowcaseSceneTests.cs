/*
 * Checks the showcase scene in three ways: stepped in a test world for allocations and draw
 * counts, run through Program.Run for its screenshot, and refused when the scene name is unknown.
 * Each test holds a lease on the shared offscreen device while it draws or runs.
 */
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Platform;

namespace Fringe.App.Tests;

public class ShowcaseSceneTests
{
    [Fact]
    public void SteadyFramesAllocateNothing()
    {
        using var gpu = AppGpu.Acquire();
        using var tw = new TestWorld();
        ShowcaseScene.Register(tw.World);
        tw.World.LoadScene(ShowcaseScene.Name);
        tw.Step(20); // first frames compile variants, upload meshes, make the shadow map
        // One hundred steps after the warm-up must allocate zero bytes in total, so a single small
        // allocation in the frame path fails this.
        Assert.Equal(0, AllocationProbe.SteadyStateBytes(() => tw.Step(), 100));
        // The camera draws the four renderers; the shadow map draws only what moves (the still
        // floor and pedestal are copied in).
        var rs = tw.World.GetService<RenderSystem>();
        // DrawCalls includes the shadow draws, so they are taken off to leave the camera's own.
        Assert.True(rs.DrawCalls - rs.ShadowDraws >= 4, $"{rs.DrawCalls} draws, {rs.ShadowDraws} of them shadows");
    }

    [Fact]
    public void HeadlessRunWritesTheLastFrameAsPng()
    {
        using var gpu = AppGpu.Acquire();
        string dir = Path.Combine(Path.GetTempPath(), "fringe-app-" + Guid.NewGuid().ToString("N"));
        try
        {
            string shot = Path.Combine(dir, "shot.png");
            var options = AppOptions.Parse(["--headless", "--frames", "5", "--screenshot", shot, "--data-dir", dir], out _)!;
            Log.ConsoleEnabled = false;
            int code = Program.Run(options, gpu.Host);
            Log.ConsoleEnabled = true;
            Assert.Equal(0, code);
            var rgba = ImageCodec.DecodeRgba(File.ReadAllBytes(shot), out int w, out int h);
            // The size of the offscreen device that AppGpu asks for, not the default window's 540
            // by 960.
            Assert.Equal((270, 480), (w, h));
            // Not one flat colour: the scene is there.
            var distinct = new HashSet<int>();
            // Samples every 97th pixel of four bytes, 1337 of the 129600, and packs red, green and
            // blue into one number. As 97 doesn't divide the width of 270, the samples wander
            // across the columns instead of staying in one.
            for (int i = 0; i < rgba.Length; i += 4 * 97) distinct.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
            Assert.True(distinct.Count > 20, $"{distinct.Count} colours");
        }
        finally
        {
            Log.ConsoleEnabled = true;
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void UnknownSceneIsRefusedWithTheKnownOnes()
    {
        using var gpu = AppGpu.Acquire();
        string dir = Path.Combine(Path.GetTempPath(), "fringe-app-" + Guid.NewGuid().ToString("N"));
        using var capture = new LogCapture();
        try
        {
            var options = AppOptions.Parse(["--headless", "--scene", "Nope", "--data-dir", dir], out _)!;
            // Exit code 2 stands for a refused request; the log must also list a scene that does
            // exist.
            Assert.Equal(2, Program.Run(options, gpu.Host));
            Assert.True(capture.Contains("Showcase"));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
