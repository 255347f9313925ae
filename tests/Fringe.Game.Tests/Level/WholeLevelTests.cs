/*
 * Plays one level of a small generated catalogue from boot to quit and checks the result, the
 * frozen backdrop, the reward, the analytics and the saved profile. TwoStepLevels writes the
 * catalogue and the hair file that SparseScalp makes, and other level tests use it too. The test
 * subscribes to the session and step events before the scene loads, then steps frames in two
 * loops: one until the level reports its result, one until the session asks to quit. A second
 * world on the same data folder then stands for a restart.
 */
using System.Text.Json;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;
using Fringe.Framework.Items;
using Fringe.Framework.Saving;
using Fringe.Framework.Variables;
using Fringe.Game.Content;
using Fringe.Game.Core;
using Fringe.Game.Hair;
using Fringe.Game.Level;
using Fringe.Game.Scenes;
using Fringe.Game.Tests.Hair;
using Fringe.Game.Tools;

namespace Fringe.Game.Tests.Level;

/// <summary>A whole level of the "Game" scene on the device, played through the pointer by the autoplayer.</summary>
[Trait("Needs", "Gpu")]
public class WholeLevelTests
{
    // Two steps on a sparse scalp, short step and finish times, so a level is a few hundred frames.
    internal static Catalogue TwoStepLevels()
    {
        // Two identical levels, so that there is a level 2 to move on to once level 1 is finished.
        var c = Catalogue.FromJson(JsonSerializer.Serialize(new
        {
            levelsData = Enumerable.Range(0, 2).Select(_ => new
            {
                variants = new[]
                {
                    new
                    {
                        // The same client whose scalp SparseScalp grows the hair on; with another
                        // character the records would not fit the head.
                        character = "Characters/client-theo",
                        hairs = new[] { new { hairType = "FrelmHair", frelmAsset = "Hair/sparse.bytes" } },
                        steps = new[] { new { tool = "Cut", frelmLayer = 0 }, new { tool = "Hand", frelmLayer = 0 } },
                    },
                },
            }).ToArray(),
            tools = new object[]
            {
                new { tool = "None", UnlockLevel = 0 },
                new { tool = "Cut", UnlockedByDefault = true },
                new { tool = "Hand", UnlockedByDefault = true },
            },
        }));
        // The hair asset is named relative to the catalogue's folder, which is known only once the
        // catalogue exists. The file has to be written before a scene load asks for it.
        string folder = Path.Combine(Path.GetDirectoryName(c.CataloguePath)!, "Hair");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "sparse.bytes"), SparseScalp());
        return c;
    }

    /// <summary>
    /// Generates one layer on the client's scalp mesh and packs it in the format the game loads.
    /// The random seed is fixed, so repeated calls give the same hair and tests can compare records
    /// after a reload.
    /// </summary>
    private static byte[] SparseScalp()
    {
        ClientModel model = ClientModelFactory.Build(ClientPresets.Theo);
        Mesh scalp = model.HairBase;
        var records = FrelmManager.GenerateLayer(scalp.Vertices, scalp.GetTriangles(0), 1, 4000, 60,
            new Color(0.5f, 0.1f, 0.05f), new Color(0.7f, 0.2f, 0.1f), new Color(0.9f, 0.3f, 0.2f), new GameRandom(3), out _);
        // The two lists run in parallel: one property entry for the one array of records.
        return FrelmMath.HairSetToBytes([FrelmManager.layerPropertis.Generated(1)], [records]);
    }

    [Fact]
    public void AutoplayPlaysALevelThroughThePointerScoresItAndTheProfileCarriesOverARestart()
    {
        using var gpu = HairGpu.Acquire();
        using Catalogue c = TwoStepLevels();
        TestWorld t = c.World;
        t.World.GetService<RenderSystem>();
        GameScenes.RegisterAll(t.World);
        GameStart.Boot(t.World);
        GameSession session = t.World.GetService<GameSession>();
        session.Autoplay = true;
        // After one finished level the session requests a quit, which ends the second loop below.
        session.LevelsToFinish = 1;
        var results = new List<GameSession.LevelResult>();
        session.LevelFinished += results.Add;
        var rewards = new List<GameSession.RewardPaid>();
        session.RewardWasPaid += rewards.Add;
        GlobalVariables.Instance.SetFloat("step-time", 0.5f);
        GlobalVariables.Instance.SetFloat("finish-time", 0.3f);
        // Starting cash that is not zero shows that the reward is added to it: 250 + 100 = 350.
        Inventory.Instance.AddCurrency(250);
        var toolTimes = new Dictionary<Tool, float>();
        var completedSteps = new List<int>();
        int over = 0, off = 0; // frames of working drag with the brush on and off the hair
        // Attached before the scene loads, so no completed step can be missed.
        foreach (LevelsData.Step s in LevelsData.CurrentLevelVariant.steps) s.onStepComplete.AddListener(completedSteps.Add);

        t.World.LoadScene(GameFlow.Game);
        // Stops at the first result; 900 frames is the limit for a level that never finishes.
        for (int frame = 0; frame < 900 && results.Count == 0; frame++)
        {
            t.Step();
            // There is no tool manager until the scene has set one up, so the first frames may
            // have nothing to read.
            if (HairToolManager.Instance is not { } tools) continue;
            // Copied while the level runs, so the last times are still at hand for the checks
            // after it.
            foreach (var (tool, time) in tools.ToolsTime) toolTimes[tool] = time;
            // The conditional picks which counter to raise by reference, so a frame counts for
            // just one of them.
            if (tools.IsReady && t.World.Input.PointerHeld) (tools.HitHair ? ref over : ref off)++;
        }

        GameSession.LevelResult r = Assert.Single(results);
        Assert.Equal((1, 2, 2), (r.Level, r.StepsCompleted, r.Steps));
        Assert.True(r.Accuracy == 1f, $"accuracy {r.Accuracy}, match {r.Match}, times {string.Join(",", toolTimes.Select(p => p.Key + "=" + p.Value))}");
        // The lower bound is the step time set above; the upper one leaves room for the
        // autoplayer's moves between drags.
        Assert.InRange(toolTimes[Tool.Cut], 0.5f, 1.5f);
        Assert.InRange(toolTimes[Tool.Hand], 0.5f, 1.5f);
        Assert.Equal(toolTimes[Tool.Cut] + toolTimes[Tool.Hand], r.InputTime, 3);
        Assert.Equal([0, 1], completedSteps);
        Assert.True(over > 2 * off, $"the drag was over the hair for {over} frames and off it for {off}");
        Assert.Contains(t.Log.Entries, e => e.Text == "1 FrelmManager(s) found.");
        Assert.DoesNotContain(t.Log.Entries, e => e.Level == LogLevel.Error);
        // The screens after the level play themselves (level 1 takes the reward unchanged), then the profile moves on.
        // Behind them the level stands still: its camera stops drawing and the hair rests.
        Camera main = Camera.Main!;
        FrelmManager hair = HairToolManager.Instance!.frelmManagers[0];
        bool stood = false;
        var rs = t.World.GetService<RenderSystem>();
        // A freezeDraws of -1 means the freeze has not been seen yet, so the figures are taken
        // only in the first frozen frame.
        int drawsBefore = 0, freezeDraws = -1;
        byte[]? frozen = null;
        for (int frame = 0; frame < 3000 && !t.World.QuitRequested; frame++)
        {
            // Read before the step, so this is the previous frame's count and serves as the
            // level's normal cost.
            int draws = rs.DrawCalls;
            t.Step();
            var backdrop = t.World.FindAnyObjectByType<Fringe.Game.Screens.FrozenBackdrop>();
            if (backdrop is { IsFrozen: true } && freezeDraws < 0)
            {
                (drawsBefore, freezeDraws) = (draws, rs.DrawCalls);
                frozen = backdrop.Frame!.ReadPixels();
            }
            // Latches once the backdrop is frozen, the camera idle and the hair disabled in the
            // same frame; these seen in separate frames would not count.
            stood |= backdrop is { IsFrozen: true } && !main.RenderEveryFrame && !hair.Enabled;
        }
        // The frame it freezes in draws the level once, into the picture, and the picture holds it.
        Assert.InRange(freezeDraws, 1, drawsBefore + drawsBefore / 4 + 2);
        // The bound above is a quarter over the normal cost plus two: 100 draws allow 127, while
        // drawing the level twice would take about 200.
        Assert.NotNull(frozen);
        // Four bytes make a pixel and the fourth is ignored. A blank or single-coloured picture
        // would have only a few distinct colours.
        Assert.True(frozen!.Chunk(4).Select(p => (p[0], p[1], p[2])).Distinct().Count() > 100, "the frozen picture is nearly blank");
        Assert.True(t.World.QuitRequested, "the run did not end after its one level");
        Assert.True(stood, "the level kept drawing behind the screens");
        Assert.Equal(new GameSession.RewardPaid(100, 350), Assert.Single(rewards));
        Assert.Equal(2, LevelsData.CurrentLevel);
        string dataPath = t.DataPath;
        string saved = File.ReadAllText(SaveLoadManager.Instance.PathOf(0));
        Assert.Contains("\"currency\": 350", saved);
        // The log holds one JSON document per line. The whole list is compared, so an extra,
        // missing or reordered call fails.
        string[] calls = File.ReadAllLines(Path.Combine(dataPath, "analytics.jsonl"))
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("call").GetString()!).ToArray();
        Assert.Equal(["setup", "mission-started", "mission-complete", "custom-event"], calls);

        // Uses the first world's data folder and the same catalogue, so the level and cash read
        // below must come from what was saved.
        using var again = new TestWorld(dataPath: dataPath, contentRoot: Path.GetDirectoryName(c.CataloguePath));
        Assert.Equal(2, LevelsData.CurrentLevel);
        Assert.Equal(2, LevelsData.CurrentVisualLevel);
        Assert.Equal(350, Inventory.Instance.Currency);
    }
}
