/*
 * Checks which tools the bar shows for a given set of lock covers, and where the bar's parts land
 * on the canvas. Each test builds a real bar inside a TestWorld, switches the covers by hand,
 * steps the world, and then reads toggle states and rectangles. Covers are the only input varied,
 * since every tool definition is built as unlocked by default.
 */
using Fringe.Engine.Core;
using Fringe.Engine.UI;
using Fringe.Game.Level;
using Fringe.Game.Tools;
using Fringe.Game.UI;

namespace Fringe.Game.Tests.UI;

public class ToolBarLayoutTests
{
    /// <summary>
    /// Order matters: the index here also picks the entry in LockImages and Toggles, and the enum
    /// names must match the words in Cases.
    /// </summary>
    private static readonly Tool[] Kinds = [Tool.Cut, Tool.Grow, Tool.Drier, Tool.Straighten, Tool.Remove, Tool.Hand, Tool.Curl, Tool.Clump, Tool.Color, Tool.Razor];

    // Which tools are locked, as the level's start shows them: a lock cover per toggle.
    public static TheoryData<string, int, string> Cases => new()
    {
        { "a new player: one tool and the next", 1, "Cut Grow" },
        { "half way", 5, "Cut Grow Drier Straighten Remove Hand" },
        { "everything unlocked", 10, "Cut Grow Drier Straighten Remove Hand Curl Clump Color Razor" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheBarShowsTheUnlockedToolsAndTheNextOneAndDoneStaysAboveIt(string label, int unlocked, string shown)
    {
        using var t = new TestWorld();
        Canvas canvas = UIFactory.CreateCanvas();
        var tools = Kinds.Select(k => new LevelsData.ToolDefinition { tool = k, UnlockedByDefault = true }).ToList();
        ToolBarParts bar = ToolBarPanel.Build(canvas.Transform, tools, null);
        // With unlocked = 5, covers 5 to 9 are on, yet Hand at index 5 is still expected as the
        // next tool. With 10, no cover is on.
        for (int i = 0; i < Kinds.Length; i++) bar.LockImages[i].SetActive(i >= unlocked);
        bar.FinishButton.GameObject.SetActive(true);
        t.Step(2);

        string onBar = string.Join(" ", Kinds.Where((_, i) => bar.Toggles[i].GameObject.ActiveSelf));
        Assert.True(shown == onBar, $"{label}: {onBar}");
        RectTransform panel = bar.Panel.GetComponent<RectTransform>()!;
        UIRect p = panel.CanvasRect, done = bar.FinishButton.RectTransform.CanvasRect;
        foreach (Toggle toggle in bar.Toggles.Where(x => x.GameObject.ActiveSelf))
        {
            UIRect r = toggle.RectTransform.CanvasRect;
            Assert.True(r.X >= p.X && r.XMax <= p.XMax && r.Y >= p.Y && r.Y + r.Height <= p.Y + p.Height, $"{label}: {toggle.GameObject.Name} at {r} outside the bar {p}");
        }
        // Done is clear of the bar and in the right half, away from the middle of the face.
        Assert.True(done.Y >= p.Y + p.Height, $"{label}: Done {done} over the bar {p}");
        // The one-unit slack lets Done's left edge sit on the centre line: a canvas 1000 wide
        // needs X above 499.
        Assert.True(done.X > canvas.Size.X * 0.5f - 1f, $"{label}: Done at {done}");
    }

    [Fact]
    public void UnlockingAToolMidLevelPutsItOnTheBar()
    {
        using var t = new TestWorld();
        Canvas canvas = UIFactory.CreateCanvas();
        var tools = Kinds.Select(k => new LevelsData.ToolDefinition { tool = k, UnlockedByDefault = true }).ToList();
        ToolBarParts bar = ToolBarPanel.Build(canvas.Transform, tools, null);
        for (int i = 0; i < Kinds.Length; i++) bar.LockImages[i].SetActive(i >= 2);
        t.Step();
        // Read before the cover changes, as the baseline for the final width check.
        float narrow = bar.Panel.GetComponent<RectTransform>()!.SizeDelta.X;
        bar.LockImages[2].SetActive(false);
        t.Step();
        // Index 3 is still covered; it shows because opening index 2 makes it the next tool.
        Assert.True(bar.Toggles[3].GameObject.ActiveSelf);
        Assert.True(bar.Panel.GetComponent<RectTransform>()!.SizeDelta.X > narrow);
    }
}
