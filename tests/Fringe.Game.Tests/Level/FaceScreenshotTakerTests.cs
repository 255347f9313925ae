/*
 * Checks on the GPU that a face screenshot is taken at the end of a frame, and only once however
 * often it is asked for. A camera draws into a small texture, the taker queues what it drew, and
 * the test reads a pixel back from the queue.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;
using Fringe.Game.Level;
using Fringe.Game.Tests.Hair;

namespace Fringe.Game.Tests.Level;

[Trait("Needs", "Gpu")]
public class FaceScreenshotTakerTests
{
    [Fact]
    public void TheFaceIsSnappedOnceAtTheEndOfTheFrameAndFurtherRequestsAddNothing()
    {
        using var gpu = HairGpu.Acquire();
        using var t = new TestWorld();
        using var rt = new RenderTexture(32, 32);
        Camera cam = new GameObject("Face Camera").AddComponent<Camera>(c => { c.TargetTexture = rt; c.ClearColor = new Color(0f, 1f, 0f); });
        FaceScreenshotTaker f = cam.GameObject.AddComponent<FaceScreenshotTaker>(x => x.cam = cam);
        t.Step();
        Assert.False(cam.RenderEveryFrame); // only renders when asked

        f.TryTakeScreenshot();
        f.TryTakeScreenshot();
        Assert.Empty(f.ShotsQueue); // not before the frame's end
        Assert.True(f.HasMaxScreenshots);
        t.Step();
        Assert.Single(f.ShotsQueue);
        // Nothing stands before the camera, so the centre pixel must show the green clear colour.
        Color c = f.ShotsQueue.Peek().GetPixel(16, 16);
        Assert.True(c.G > 0.9f && c.R < 0.1f, $"snapshot pixel {c}");

        f.TryTakeScreenshot();
        t.Step(2);
        Assert.Single(f.ShotsQueue);
    }
}
