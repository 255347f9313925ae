/*
 * Covers scene lookup, the scene list in the help text, and an option that is valid only beside
 * another. Lookup runs on plain name arrays, while the help test registers the real scenes in a
 * test world and compares them with the printed list.
 */
using Fringe.Engine.Core;

namespace Fringe.App.Tests;

/// <summary>How the command line names scenes and refuses options that need another one.</summary>
public class CommandLineTests
{
    /// <summary>
    /// Each row holds a label for the failure message, the name asked for, and the registered
    /// spelling expected back; null means no scene is found.
    /// </summary>
    public static TheoryData<string, string, string?> SceneNames => new()
    {
        { "exact", "Shop", "Shop" },
        { "lower case", "shop", "Shop" },
        { "upper case", "HAIR-DEMO", "hair-demo" },
        { "a prefix is not a name", "hair", null },
        { "unknown", "nope", null },
    };

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void ASceneIsFoundByItsNameInAnyCase(string label, string asked, string? found)
    {
        string[] names = ["Shop", "Game", "hair-demo", "hair-demo-head", "Showcase"];
        Assert.True(Program.FindScene(names, asked) == found, label);
    }

    /// <summary>
    /// "Game" comes first in the array, so a search that took the first match in any case would
    /// return the wrong one.
    /// </summary>
    [Fact]
    public void AnExactNameWinsOverOneThatDiffersInCase()
        => Assert.Equal("game", Program.FindScene(["Game", "game"], "game"));

    [Fact]
    public void HelpListsEverySceneTheGameRegisters()
    {
        using var t = new TestWorld();
        Program.RegisterScenes(t.World);
        string help = Program.SceneHelp();
        // Line breaks become spaces so that a name starting a line still has a separator before
        // it. Requiring a comma or the end after it keeps "hair-demo" from being found inside
        // "hair-demo-head".
        foreach (string name in t.World.SceneNames)
            Assert.Matches($@"[ ,]{System.Text.RegularExpressions.Regex.Escape(name)}(,|$)", help.Replace(Environment.NewLine, " ") + "");
        Assert.All(help.Split(Environment.NewLine), line => Assert.True(line.Length <= 100 && line == line.TrimEnd(), line));
    }

    [Theory]
    [InlineData(new[] { "--levels", "3" }, "--levels counts the levels the game plays by itself: add --autoplay")]
    [InlineData(new[] { "--levels", "3", "--headless" }, "--levels counts the levels the game plays by itself: add --autoplay")]
    public void LevelsWithoutAutoplayIsRefusedAndSaysWhy(string[] args, string error)
    {
        Assert.Null(AppOptions.Parse(args, out string? said));
        Assert.Equal(error, said);
        // The same arguments pass once --autoplay is added, even at the end, so the check cannot
        // depend on option order.
        Assert.Equal(3, AppOptions.Parse([.. args, "--autoplay"], out said)!.Levels);
        Assert.Null(said);
    }
}
