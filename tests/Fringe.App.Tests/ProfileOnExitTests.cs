/*
 * Runs the app inside the test process for three frames, then opens a new World on the same folder
 * to see whether the start scene has moved from the first level to the shop.
 */
using Fringe.Engine.Core;
using Fringe.Game.Scenes;

namespace Fringe.App.Tests;

public class ProfileOnExitTests
{
    [Fact]
    public void ARunEndedByItsFrameCountSavesTheProfileSoTheNextStartOpensTheShop()
    {
        using var gpu = AppGpu.Acquire();
        string dir = Path.Combine(Path.GetTempPath(), "fringe-app-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A static switch shared by the whole process, so the finally block has to turn it
            // back on.
            Log.ConsoleEnabled = false;
            using (var world = new World(dir))
                Assert.Equal(GameFlow.Game, GameFlow.StartScene(world)); // a new profile starts with the first level
            var options = AppOptions.Parse(["--headless", "--scene", GameFlow.Shop, "--frames", "3", "--data-dir", dir], out _)!;
            Assert.Equal(0, Program.Run(options, gpu.Host));
            using (var world = new World(dir))
                Assert.Equal(GameFlow.Shop, GameFlow.StartScene(world));
        }
        finally
        {
            Log.ConsoleEnabled = true;
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
