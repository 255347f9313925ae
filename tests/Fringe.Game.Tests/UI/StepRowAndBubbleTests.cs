/*
 * Checks how the step row, the request bubble and the next-tools preview follow the level data.
 * Most tests load the small Level catalogue, build the panels through Hud, then change LevelsData,
 * raise a tool event or let time pass, and read the widgets back. LevelsData and EventManager are
 * static, so the catalogue must be loaded before a panel is built. Sprites stands in for picture
 * loading and names each sprite after its path, which lets a test tell by name which picture was
 * chosen.
 */
using Fringe.Engine.Core;
using Fringe.Engine.UI;
using Fringe.Framework.Events;
using Fringe.Game.Core;
using Fringe.Game.Level;
using Fringe.Game.Tests.Level;
using Fringe.Game.Tools;
using Fringe.Game.UI;

namespace Fringe.Game.Tests.UI;

public class StepRowAndBubbleTests
{
    // Steps: Cut, Cut, Hand; step 0 has a message, step 1 none, "Steps/none" is a missing picture.
    private const string Level = """
        { "levelsData": [ { "variants": [ { "UsePerStepSprites": true, "GlobalStepSprite": "Steps/global",
              "steps": [ { "tool": "Cut", "spriteImage": "Steps/a", "initialMessageText": "Short on top, please" },
                         { "tool": "Cut", "spriteImage": "Steps/none" },
                         { "tool": "Hand", "spriteImage": "Steps/c" } ] } ] },
            { "variants": [ { "steps": [ { "tool": "Braid" }, { "tool": "Cut" } ] } ] } ],
          "tools": [ { "tool": "Cut", "UnlockedByDefault": true, "icon": "Icons/cut", "OutlinedIcon": "Icons/cut-o" },
                     { "tool": "Hand", "UnlockedByDefault": true, "icon": "Icons/hand" },
                     { "tool": "Braid", "UnlockLevel": 2, "icon": "Icons/braid", "OutlinedIcon": "Icons/braid-o" } ] }
        """;

    // Known pictures get a sprite named after them; "…/none" is missing.
    private static Sprite? Sprites(string? name) => name == null || name.EndsWith("none") ? null : new Sprite(new PixelBuffer(2, 2), name: name);

    /// <summary>
    /// Builds the bubble and the row that uses it, then steps the world once so both have started
    /// before a test reads them. showText is set before that step, because the bubble's first
    /// display depends on it. A test that wants another starting step must set
    /// LevelsData.CurrentStep before calling this.
    /// </summary>
    private static (ToolsUI Row, BubbleImagePreview Bubble) Hud(Catalogue cat, bool showText = true)
    {
        Canvas canvas = UIFactory.CreateCanvas("HUD");
        BubbleImagePreview bubble = RequestBubblePanel.Build(canvas.Transform, Sprites);
        bubble.showText = showText;
        ToolsUI row = StepRowPanel.Build(canvas.Transform, Sprites, bubble);
        cat.World.Step();
        return (row, bubble);
    }

    /// <summary>
    /// Sends the tool as an int, the form in which OnToolChanged carries it.
    /// </summary>
    private static void Switch(Tool tool) => EventManager.Instance!.RaiseEvent(EventManager.Events.OnToolChanged, (int)tool, "Tool");

    [Fact]
    public void TheRowHasOneIconPerStepAndStepsOfTheCurrentToolLightTogether()
    {
        using var cat = Catalogue.FromJson(Level);
        var (row, _) = Hud(cat);
        Assert.Equal([Tool.Cut, Tool.Cut, Tool.Hand], row.steps.Select(s => s.Tool));
        // The row uses the plain icon even though Cut also has an outlined one; the next-tools
        // preview picks the outlined icon instead.
        Assert.Equal(["Icons/cut", "Icons/cut", "Icons/hand"], row.steps.Select(s => s.icon!.sprite!.Name));
        Switch(Tool.Cut);
        Assert.Equal([true, true, false], row.steps.Select(s => s.IsSelected));
        Switch(Tool.Hand);
        Assert.Equal([false, false, true], row.steps.Select(s => s.IsSelected));
        Assert.Equal(row.steps[2].selectedColor, row.steps[2].background!.color);
    }

    [Fact]
    public void ACompletedStepIsTickedAndStopsListeningAndAnIndexPastTheRowIsIgnored()
    {
        using var cat = Catalogue.FromJson(Level);
        var (row, _) = Hud(cat);
        LevelsData.Step[] steps = LevelsData.CurrentLevelVariant.steps;
        // The step's own event carries its index, and the row ticks the entry at that index.
        steps[1].onStepComplete.Invoke(1);
        Assert.Equal([false, true, false], row.steps.Select(s => s.IsComplete));
        Assert.True(row.steps[1].complete!.ActiveSelf);
        Assert.False(row.steps[1].icon!.Enabled);
        // The finished step has dropped its listener while step 0 keeps its own, so completing one
        // step does not disconnect the others.
        Assert.Equal(0, steps[1].onStepComplete.Count);
        Assert.Equal(1, steps[0].onStepComplete.Count);
        // The row has entries 0 to 2, so 7 must neither throw nor change a tick.
        steps[0].onStepComplete.Invoke(7); // a bad index from a scene binding
        Assert.Equal([false, true, false], row.steps.Select(s => s.IsComplete));
    }

    [Fact]
    public void TheBubbleShowsTheMessageFirstThenThePictureAfterTwoSeconds()
    {
        using var cat = Catalogue.FromJson(Level);
        var (_, bubble) = Hud(cat);
        Assert.True(bubble.text!.GameObject.ActiveSelf);
        Assert.Equal("Short on top, please", bubble.text.text);
        Assert.False(bubble.imagePreview!.GameObject.ActiveSelf);
        // The two waits bracket the two-second limit: after 1.9 seconds the message still stands,
        // and after 2.1 in all the picture has replaced it.
        cat.World.RunFor(1.9f);
        Assert.False(bubble.imagePreview.GameObject.ActiveSelf);
        cat.World.RunFor(0.2f);
        Assert.True(bubble.imagePreview.GameObject.ActiveSelf);
        // UsePerStepSprites is on in this level, so the step's own picture is chosen over
        // Steps/global.
        Assert.Equal("Steps/a", bubble.imagePreview.sprite!.Name);
        Assert.Equal("", bubble.text.text);
    }

    [Theory]
    [InlineData(1, true, "custom:hud-face-happy")] // no message, and a missing picture: the scene's picture at once
    [InlineData(2, true, "Steps/c")]               // no message: the picture at once
    [InlineData(0, false, "Steps/a")]              // messages switched off
    public void WithoutAMessageThePictureShowsAtOnce(int step, bool showText, string picture)
    {
        using var cat = Catalogue.FromJson(Level);
        // Set before Hud so that the bubble opens on this step, with no earlier picture to fall
        // back on.
        LevelsData.CurrentStep = step;
        var (_, bubble) = Hud(cat, showText);
        Assert.True(bubble.imagePreview!.GameObject.ActiveSelf);
        Assert.False(bubble.ShowingMessage);
        Assert.Equal(picture, bubble.imagePreview.sprite!.Name);
        // A requested look is drawn untinted; only the stand-in face keeps the bubble's tint.
        Assert.Equal(picture.StartsWith("Steps/", StringComparison.Ordinal), bubble.imagePreview.color == Fringe.Engine.Mathematics.Color.White);
    }

    /// <summary>
    /// No world step runs between the assignments and the checks, so the bubble must react to the
    /// change of CurrentStep itself. Messages are off to keep the two-second wait out of the way.
    /// </summary>
    [Fact]
    public void TheBubbleFollowsTheStepAndHidesAfterTheLast()
    {
        using var cat = Catalogue.FromJson(Level);
        var (_, bubble) = Hud(cat, showText: false);
        LevelsData.CurrentStep = 2;
        Assert.Equal("Steps/c", bubble.imagePreview!.sprite!.Name);
        // Unlike the opening case, where step 1 falls back to the face, a picture is already
        // showing here and stays.
        LevelsData.CurrentStep = 1; // a missing picture keeps the one shown
        Assert.Equal("Steps/c", bubble.imagePreview.sprite!.Name);
        // The steps are numbered 0 to 2, so 3 means the level is finished.
        LevelsData.CurrentStep = 3;
        Assert.False(bubble.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The expected badges are listed in step order, one per step. From level 1 the preview shows
    /// Braid, unlocked at level 2, then Cut, unlocked by default: true, false. From level 2 it
    /// wraps round to Cut, Cut, Hand, and the repeated Cut keeps its own entry, giving three times
    /// false.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { true, false })]  // the next level (2) unlocks the braid: badge on it only
    [InlineData(2, new[] { false, false, false })] // the last level: level 1 comes next, nothing new
    public void TheNextLevelsToolsShowTheNewBadgeOnToolsItUnlocks(int level, bool[] badges)
    {
        using var cat = Catalogue.FromJson(Level);
        LevelsData.CurrentLevel = level;
        SimulatorStepsUI next = NextToolsPanel.Build(UIFactory.CreateCanvas().Transform, Sprites);
        // Spare entries stay in the list but inactive, so they are filtered out before the badges
        // are compared.
        IEnumerable<ToolUI> shown = next.Tools.Where(t => t.GameObject.ActiveSelf);
        Assert.Equal(badges, shown.Select(t => t.newIcon!.ActiveSelf));
    }

    [Fact]
    public void ThePreviewReusesItsEntriesAndHidesTheSpareOnes()
    {
        using var cat = Catalogue.FromJson(Level);
        SimulatorStepsUI next = NextToolsPanel.Build(UIFactory.CreateCanvas().Transform, Sprites);
        Assert.Equal(2, next.Tools.Count);
        // Braid has both icons, and the preview takes the outlined one.
        Assert.Equal("Icons/braid-o", next.Tools[0].iconImage!.sprite!.Name);
        // Refilling with Cut alone needs one entry: the first is reused, and the second is
        // switched off rather than removed, so the count stays at 2.
        next.CreateToolsUI([LevelsData.Catalogue.tools[0]]);
        Assert.Equal(2, next.Tools.Count);
        Assert.Equal([true, false], next.Tools.Select(t => t.GameObject.ActiveSelf));
    }
}
