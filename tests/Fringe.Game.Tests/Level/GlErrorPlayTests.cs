using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Framework.Variables;
using Fringe.Game.Core;
using Fringe.Game.Hair;
using Fringe.Game.Level;
using Fringe.Game.Scenes;
using Fringe.Game.Shop;
using Fringe.Game.Tests.Hair;

namespace Fringe.Game.Tests.Level;

/// <summary>The driver refuses nothing the game asks in play: the GL error state is read after every frame.</summary>
[Trait("Needs", "Gpu")]
public class GlErrorPlayTests
{
    [Fact]
    public void ThreeAutoplayedLevelsAndTenMinutesOfShopLeaveNoGlError()
    {
        using var gpu = HairGpu.Acquire();
        // Coarser steps than a display's: the same scenes and draws in a third of the frames.
        using var t = new TestWorld(timeStep: 1f / 20f);
        RenderSystem rs = t.World.GetService<RenderSystem>();
        rs.CheckGlErrorsEachFrame = true;
        // Coarse frames would read as slow ones to the quality measurement: the device's default level, as play has it.
        t.World.GetService<HairQuality>().Override = HairQuality.DefaultFor(gpu.Host.Renderer);
        GameScenes.RegisterAll(t.World);
        GameStart.Boot(t.World);
        GameSession session = t.World.GetService<GameSession>();
        session.Autoplay = true;
        session.LevelsToFinish = 3;
        LevelsData.CurrentLevel = 1;
        // Short steps: each level is every tool of its steps, briefly, and its screens.
        GlobalVariables.Instance.SetFloat("step-time", 0.5f);
        GlobalVariables.Instance.SetFloat("finish-time", 0.3f);

        t.World.LoadScene(GameFlow.Game);
        for (int frame = 0, inLevel = 0, finished = 0; frame < 20 * 60 * 4 && !t.World.QuitRequested; frame++, inLevel++)
        {
            t.Step();
            if (session.FinishedLevels != finished) (finished, inLevel) = (session.FinishedLevels, 0);
            // Whether the autoplayer finishes a level is another test's concern: one still cutting
            // after half a minute is finished as the finish button would, and its screens play on.
            if (inLevel == 20 * 30 && t.World.FindAnyObjectByType<LevelFlow>() is { IsFinishing: false } flow) flow.End();
        }
        Assert.True(t.World.QuitRequested, $"{session.FinishedLevels} of 3 levels finished");
        int levelFrames = rs.FramesRendered;

        // The run has its levels: the shop's autoplayer stays, collects and buys, at the shop's top speed,
        // in frames of a quarter second (a frame's draws are the same whatever time it covers).
        t.TimeStep = 0.25f;
        t.World.LoadScene(GameFlow.Shop);
        GameSpeed speed = t.World.FindAnyObjectByType<GameSpeed>()!;
        speed.normalizationRate = 0f;
        float shopStart = t.World.Time.Time;
        while (t.World.Time.Time - shopStart < 10 * 60f)
        {
            t.World.Time.TimeScale = speed.maxTimeScale;
            t.Step();
        }
        Assert.True(t.World.FindAnyObjectByType<ShopAutoplay>()!.Served > 10, "the shop served nobody");

        Assert.True(levelFrames > 100 && rs.FramesRendered > levelFrames + 700, $"{levelFrames} level frames, {rs.FramesRendered} in all");
        Assert.Equal(0, rs.FramesWithGlErrors);
        Assert.DoesNotContain(t.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
