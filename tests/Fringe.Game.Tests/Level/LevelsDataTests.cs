/*
 * Tests the static LevelsData: which level and variant is current, which one a replay picks, what
 * unlocks next, and how a faulty catalogue is reported and patched. LevelsData is imported
 * statically, so bare names such as CurrentLevel are its members, and they store progress in
 * GlobalVariables, while variant choices sit in StoredSettings under "LEVEL" plus a zero-based
 * index. CurrentLevel itself counts from 1, so level 2 goes with "LEVEL1". Several values are
 * corrected only when CurrentLevelVariant is read, so the tests read it before they check what was
 * stored. Each test starts with its own Catalogue, which resets the cached data.
 */
using Fringe.Engine.Core;
using Fringe.Framework.Variables;
using Fringe.Game.Level;
using Fringe.Game.Tools;
using static Fringe.Game.Level.LevelsData;

namespace Fringe.Game.Tests.Level;

public class LevelsDataTests
{
    /// <summary>
    /// With ten levels, 11 is one past the end. The read of the variant is what writes 1 back, so
    /// it must come before the check of CurrentLevel.
    /// </summary>
    [Fact]
    public void ALevelPastTheCatalogueStartsOverAtTheFirstLevel()
    {
        using var c = Catalogue.WithVariants(2, 2, 2, 2, 2, 2, 2, 2, 2, 2);
        CurrentLevel = 11;
        LevelDefinition v = CurrentLevelVariant;
        Assert.Equal(1, CurrentLevel);
        Assert.Equal(Catalogue.RewardOf(0, 0), v.Reward);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void ALevelBelowOneAlsoStartsOver(int level)
    {
        using var c = Catalogue.WithVariants(2, 2);
        CurrentLevel = level;
        Assert.Equal(Catalogue.RewardOf(0, 0), CurrentLevelVariant.Reward);
        Assert.Equal(1, CurrentLevel);
    }

    /// <summary>
    /// The new index is the stored one plus one, modulo the number of variants: with three variants
    /// 2 becomes 0 and 0 becomes 1, while a single variant stays at 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0)]   // one variant: stays at 0
    [InlineData(3, 2, 0)]   // past the last: wraps
    [InlineData(3, 0, 1)]
    public void IncreaseVariantIndexCyclesThroughTheVariants(int variants, int stored, int expected)
    {
        using var c = Catalogue.WithVariants(variants);
        StoredSettings.SetInt("LEVEL0", stored);
        // Written in full because plain Catalogue in this namespace is the test helper.
        LevelsData.Catalogue.IncreaseVariantIndex();
        Assert.Equal(expected, StoredSettings.GetInt("LEVEL0"));
        Assert.Equal(Catalogue.RewardOf(0, expected), CurrentLevelVariant.Reward);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(-1)]
    public void AnOutOfRangeStoredVariantIsResetWhenRead(int stored)
    {
        using var c = Catalogue.WithVariants(1, 3);
        CurrentLevel = 2;
        StoredSettings.SetInt("LEVEL1", stored);
        Assert.Equal(Catalogue.RewardOf(1, 0), CurrentLevelVariant.Reward);
        // The fallback of 99 tells a stored 0 from a missing key, so this proves that the read
        // wrote the reset back.
        Assert.Equal(0, StoredSettings.GetInt("LEVEL1", 99));
        CurrentVariantIndex = 2;
        Assert.Equal(2, StoredSettings.GetInt("LEVEL1"));
        CurrentVariantIndex = 3;   // out of range: stores 0
        Assert.Equal(0, StoredSettings.GetInt("LEVEL1", 99));
    }

    /// <summary>
    /// RandomLevel is a zero-based index, so 0 means the first level, the only choice when no
    /// earlier level exists.
    /// </summary>
    [Fact]
    public void ReplayWithNothingPlayedAtLevelOnePicksTheFirstLevel()
    {
        using var c = Catalogue.WithVariants(2, 2, 2);
        GlobalVariables.Instance.SetBool("playing-sim-variant", true);
        Assert.Equal(Catalogue.RewardOf(0, 0), CurrentLevelVariant.Reward);
        Assert.Equal(0, LevelsData.RandomLevel);
    }

    /// <summary>
    /// Each round turns replay on, reads twice to see that the choice holds, then turns it off and
    /// reads again, which must clear the choice and return to level 8 with Reward 700. Without that
    /// read in between, the next round would keep the old pick.
    /// </summary>
    [Fact]
    public void ReplayKeepsItsChoiceUntilAReadOutsideReplay()
    {
        using var c = Catalogue.WithVariants(2, 2, 2, 2, 2, 2, 2, 2);
        CurrentLevel = 8;
        GlobalVariables.Instance.SetBool("playing-sim-variant", true);
        var chosen = new HashSet<int>();
        for (int round = 0; round < 12; round++)
        {
            LevelDefinition first = CurrentLevelVariant;
            int pick = LevelsData.RandomLevel!.Value;
            Assert.Same(first, CurrentLevelVariant);        // the same level on every read
            Assert.Equal(pick, LevelsData.RandomLevel);
            chosen.Add(pick);
            GlobalVariables.Instance.SetBool("playing-sim-variant", false);
            Assert.Same(c.World.World, World.Current);
            Assert.Equal(Catalogue.RewardOf(7, 0), CurrentLevelVariant.Reward);
            Assert.Null(LevelsData.RandomLevel);              // cleared: the next replay read chooses again
            GlobalVariables.Instance.SetBool("playing-sim-variant", true);
        }
        // The pick is random, so no particular level can be expected; twelve rounds make it very
        // unlikely that all of them agree.
        Assert.True(chosen.Count > 1);
        Assert.All(chosen, i => Assert.InRange(i, 0, 7));
    }

    /// <summary>
    /// Index 1 is left as the one candidate, which makes the random pick predictable. Index 2 is
    /// still on its first variant, and index 4 is level 5, beyond the current level 4. Reward 101
    /// shows that level 1's stored variant 1 was played.
    /// </summary>
    [Fact]
    public void ReplayPrefersEarlierLevelsThatMovedOnFromTheirFirstVariant()
    {
        using var c = Catalogue.WithVariants(2, 2, 2, 2, 2);
        CurrentLevel = 4;
        StoredSettings.SetInt("LEVEL1", 1);
        StoredSettings.SetInt("LEVEL2", 0);   // present but 0: not a candidate
        StoredSettings.SetInt("LEVEL4", 1);   // not below "level": not a candidate
        GlobalVariables.Instance.SetBool("playing-sim-variant", true);
        LevelDefinition v = CurrentLevelVariant;
        Assert.Equal(1, LevelsData.RandomLevel);
        Assert.Equal(Catalogue.RewardOf(1, 1), v.Reward);     // and it plays that level's stored variant
        Assert.Equal(4, CurrentLevel);                         // replay leaves "level" alone
    }

    /// <summary>
    /// The next level's zero-based index equals the current one-based level, wrapping at the end:
    /// level 1 leads to index 1, level 3 of 3 to index 0. Looking ahead only reads: a stored 7 is
    /// treated as 0 but stays 7, whereas reading the current level's variant would overwrite it.
    /// </summary>
    [Theory]
    [InlineData(1, null, 1, 0)]    // the next level's variant 0
    [InlineData(1, 1, 1, 1)]       // its stored variant
    [InlineData(1, 7, 1, 0)]       // outside its variants: 0, and the stored value stays
    [InlineData(3, null, 0, 0)]    // last level: the next is the first
    public void NextLevelToolsFollowTheNextLevelsVariant(int level, int? storedNext, int nextIndex, int variant)
    {
        string json = """
            { "levelsData": [
                { "variants": [ { "steps": [ { "tool": "Cut" } ] } ] },
                { "variants": [ { "steps": [ { "tool": "Grow" }, { "tool": "Cut" } ] },
                                { "steps": [ { "tool": "Curl" } ] } ] },
                { "variants": [ { "steps": [ { "tool": "Drier" } ] } ] } ],
              "tools": [ { "tool": "Cut", "icon": "cut" }, { "tool": "Grow", "icon": "grow" },
                         { "tool": "Curl", "icon": "curl" }, { "tool": "Drier", "icon": "drier" },
                         { "tool": "Cut", "icon": "second cut" } ] }
            """;
        using var c = Catalogue.FromJson(json);
        CurrentLevel = level;
        if (storedNext is int s) StoredSettings.SetInt(VariantKey(nextIndex), s);
        // Taken from the loaded data directly, so the result of GetNextLevelTools is compared with
        // the steps themselves, in their order and with one definition per step.
        Tool[] expected = LevelsData.Instance!.levelsData[nextIndex].variants[variant].steps.Select(x => x.tool).ToArray();
        ToolDefinition[] tools = GetNextLevelTools();
        Assert.Equal(expected, tools.Select(d => d.tool));
        Assert.DoesNotContain(tools, d => d.icon == "second cut");   // the first definition of a tool
        if (storedNext is int kept) Assert.Equal(kept, StoredSettings.GetInt(VariantKey(nextIndex)));
        Assert.Equal("cut", GetToolIcon(Tool.Cut));
        Assert.Null(GetToolIcon(Tool.Braid));
    }

    private const string UnlockCatalogue = """
        { "levelsData": [ { "variants": [ {} ] } ],
          "tools": [ { "tool": "Cut", "UnlockedByDefault": true, "UnlockLevel": 1 },
                     { "tool": "Grow", "UnlockLevel": 3 },
                     { "tool": "Curl", "UnlockLevel": 5 },
                     { "tool": "Drier", "UnlockLevel": 3 },
                     { "tool": "Hand", "UnlockedByDefault": true, "UnlockLevel": 4 } ] }
        """;

    /// <summary>
    /// Next is the locked tool with the lowest unlock level, and Grow beats Drier, both at 3,
    /// because it is listed first. Previous is the unlocked tool with the highest: Hand is open by
    /// default and counts with its 4, so it leads even at level 1, until Curl opens at 5.
    /// </summary>
    [Theory]
    [InlineData(1, Tool.Grow, Tool.Hand)]     // Hand takes part with its own unlock level
    [InlineData(3, Tool.Curl, Tool.Hand)]
    [InlineData(4, Tool.Curl, Tool.Hand)]     // equal levels: the earlier one
    [InlineData(5, null, Tool.Curl)]          // everything unlocked: no next
    public void UpgradeDefinitionsAroundTheCurrentLevel(int level, Tool? next, Tool previous)
    {
        using var c = Catalogue.FromJson(UnlockCatalogue);
        CurrentLevel = level;
        Assert.Equal(next, LevelsData.Catalogue.NextUpgradeDefinition()?.tool);
        Assert.Equal(previous, LevelsData.Catalogue.PreviousUpgradeDefinition()!.tool);
    }

    /// <summary>
    /// The fallback goes by place in the list and not by unlock level, so Curl at 5 is returned
    /// although Grow at 3 would open sooner.
    /// </summary>
    [Fact]
    public void WithNothingUnlockedThePreviousIsTheFirstTool()
    {
        using var c = Catalogue.FromJson("""
            { "levelsData": [ { "variants": [ {} ] } ],
              "tools": [ { "tool": "Curl", "UnlockLevel": 5 }, { "tool": "Grow", "UnlockLevel": 3 } ] }
            """);
        Assert.Equal(Tool.Curl, LevelsData.Catalogue.PreviousUpgradeDefinition()!.tool);
    }

    /// <summary>
    /// The default unlock level is the highest int, so even the level just below it does not open
    /// the tool. A definition with level 3 is open at that same level, which shows that the level
    /// is what decides.
    /// </summary>
    [Fact]
    public void AToolDefinitionLeftAtItsDefaultsIsNeverUnlocked()
    {
        using var c = Catalogue.WithVariants(1);
        var d = new ToolDefinition();
        Assert.Equal(int.MaxValue, d.UnlockLevel);
        CurrentLevel = int.MaxValue - 1;
        Assert.False(d.IsUnlocked);
        Assert.True(new ToolDefinition { UnlockLevel = 3 } is { IsUnlocked: true });
    }

    /// <summary>
    /// Setting each property must show up under its variable's name, since other code may read the
    /// variable directly. StepTime is checked the other way round, from the variable to the
    /// property.
    /// </summary>
    [Fact]
    public void ProgressPropertiesAreTheGlobalVariables()
    {
        using var c = Catalogue.WithVariants(1);
        GlobalVariables g = GlobalVariables.Instance;
        CurrentStep = 2;
        InputTime = 1.5f;
        Accuracy = 0.75f;
        CurrentVisualLevel = 7;
        CurrentAnalyticsLevel = 9;
        Assert.Equal(2, g.GetInt("step"));
        Assert.Equal(1.5f, g.GetFloat("input-time"));
        Assert.Equal(0.75f, g.GetFloat("accuracy"));
        Assert.Equal(7, g.GetInt("level-visual"));
        Assert.Equal(9, g.GetInt("analytics-level"));
        g.SetFloat("step-time", 4f);
        Assert.Equal(4f, StepTime);
    }

    /// <summary>
    /// Level 2 is index 1, so variant 1 holds 10 * 1 + 1 = 11 clients. The name of the variable to
    /// write comes from the catalogue's idleTotalClientsVariable entry.
    /// </summary>
    [Fact]
    public void LoadTotalClientsWritesTheVariantsCountIntoTheNamedVariable()
    {
        using var c = Catalogue.WithVariants(1, 2);
        CurrentLevel = 2;
        CurrentVariantIndex = 1;
        LoadTotalClients();
        Assert.Equal(11, GlobalVariables.Instance.GetInt("idle-total-clients"));
    }

    /// <summary>
    /// One case is JSON cut off midway, the other is valid JSON with an object where the list of
    /// levels belongs. In both, Instance stays null while the static members still answer from a
    /// built-in catalogue of one level, so callers must not rely on Instance.
    /// </summary>
    [Theory]
    [InlineData("{ \"levelsData\": [ ", "malformed")]
    [InlineData("{ \"levelsData\": { \"variants\": [] } }", "malformed")]
    public void ACorruptCatalogueIsReportedAndABuiltInOneIsPlayed(string json, string what)
    {
        using var c = Catalogue.FromJson(json);
        Assert.Null(LevelsData.Instance);
        Assert.Equal(1, TotalLevels);
        Assert.NotNull(CurrentLevelVariant);
        Assert.Empty(GetNextLevelTools());
        Assert.True(c.World.Log.Contains(c.CataloguePath), string.Join("\n", c.World.Log.Lines));
        Assert.True(c.World.Log.Contains(what));
        Assert.True(c.World.Log.Contains("built-in"));
    }

    /// <summary>
    /// The faulty entries are patched instead of dropped, so level numbers do not shift: the empty
    /// level gets one variant. Log messages count levels from 1, while levelsData is indexed from
    /// 0.
    /// </summary>
    [Fact]
    public void BrokenInvariantsAreReportedAndPatched()
    {
        using var c = Catalogue.FromJson("""
            { "levelsData": [ { "variants": [] }, { "variants": [ { "steps": [ { "tool": "Braid" } ] } ] } ],
              "tools": [ { "tool": "Cut" }, { "tool": "Cut" } ] }
            """);
        Assert.Equal(2, TotalLevels);
        Assert.Single(LevelsData.Instance!.levelsData[0].variants);
        Assert.True(c.World.Log.Contains("level 1 has no variants"));
        Assert.True(c.World.Log.Contains("uses tool Braid, which has no tool definition"));
        Assert.True(c.World.Log.Contains("tool Cut is defined more than once"));
        CurrentLevel = 1;
        ToolDefinition missing = Assert.Single(GetNextLevelTools());   // still one per step
        Assert.Equal(Tool.Braid, missing.tool);
        Assert.False(missing.IsUnlocked);
    }

    /// <summary>Catalogues with a name the game does not know: the file still loads, every level
    /// stays, and the faulty step reads as no known tool (the level controller skips it in play).</summary>
    public static TheoryData<string, string, string> UnknownNames => new()
    {
        { "unknown tool name", """{ "tool": "Hammer" }""", "level 1 variant 1 step 1 names an unknown tool" },
        { "any case of a known name", """{ "tool": "cUT" }""", "" },
        { "digits are not a name", """{ "tool": "99" }""", "level 1 variant 1 step 1 names an unknown tool" },
        { "comma list is not a name", """{ "tool": "Cut, Grow" }""", "level 1 variant 1 step 1 names an unknown tool" },
    };

    /// <summary>
    /// An empty logged text marks the case where the name is valid. "99" and "Cut, Grow" matter
    /// because .NET's enum parsing accepts both a number and a comma list, so names need a stricter
    /// check than a successful parse.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnknownNames))]
    public void AnUnknownNameCostsItsStepNotTheCatalogue(string label, string step, string logged)
    {
        // With two dollar signs, single braces are plain JSON and {{step}} is where the step under
        // test goes in.
        using var c = Catalogue.FromJson($$"""
            { "levelsData": [ { "variants": [ { "steps": [ {{step}}, { "tool": "Grow" } ],
                "hairs": [ { "hairType": "Wig", "frelmAsset": "x" }, { "hairType": "FrelmHair", "frelmAsset": "y" } ] } ] },
                { "variants": [ { "steps": [ { "tool": "Grow" } ] } ] } ],
              "tools": [ { "tool": "Cut", "UnlockedByDefault": true }, { "tool": "Grow", "UnlockLevel": 2 }, { "tool": "Sword" } ] }
            """);
        Assert.NotNull(LevelsData.Instance);
        Assert.Equal(2, TotalLevels);
        Step[] steps = LevelsData.Instance!.levelsData[0].variants[0].steps;
        // The step after the faulty one keeps its index, so step numbers in the log and in
        // CurrentStep still match the file.
        Assert.Equal(Tool.Grow, steps[1].tool);
        Assert.Equal(logged == "", Enum.IsDefined(steps[0].tool));
        if (logged != "") Assert.True(c.World.Log.Contains(logged), label + ": " + string.Join("\n", c.World.Log.Lines));
        // An unknown hair type is kept but is no type the controller attaches; an unknown tool definition is left out.
        Assert.False(Enum.IsDefined(LevelsData.Instance.levelsData[0].variants[0].hairs[0].hairType));
        // Sword is left out of the tools, unlike the unknown step and hair type, which stay in
        // place with an undefined value.
        Assert.Equal([Tool.Cut, Tool.Grow], LevelsData.Instance.tools.Select(t => t.tool));
        Assert.True(c.World.Log.Contains("a tool definition names an unknown tool"));
    }

    /// <summary>
    /// The reward is raised to 0 instead of being taken from the player, and the log names the
    /// level and variant, both counted from 1.
    /// </summary>
    [Fact]
    public void ANegativeRewardPaysNothing()
    {
        using var c = Catalogue.FromJson("""
            { "levelsData": [ { "variants": [ { "Reward": -40, "steps": [ { "tool": "Cut" } ] } ] } ],
              "tools": [ { "tool": "Cut", "UnlockedByDefault": true } ] }
            """);
        Assert.Equal(0, CurrentLevelVariant.Reward);
        Assert.True(c.World.Log.Contains("level 1 variant 1 has a negative reward -40; it pays nothing"));
    }

    /// <summary>
    /// A Step made in code, not read from JSON, must already have its event, so listeners can be
    /// added without a null check. The start value of -1 shows that the listener really ran and
    /// received the 2.
    /// </summary>
    [Fact]
    public void StepsStartWithAnEmptyCompletionEvent()
    {
        var s = new Step();
        Assert.Equal(0, s.onStepComplete.Count);
        int heard = -1;
        s.onStepComplete.AddListener(i => heard = i);
        s.onStepComplete.Invoke(2);
        Assert.Equal(2, heard);
    }
}
