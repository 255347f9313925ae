/*
 * Checks that SaveLoadManager carries GlobalVariables and Inventory through a profile file and
 * that failures leave usable data behind. Tests that span two runs open one TestWorld after
 * another on the same temporary folder: the first saves, the second starts with profile 0 already
 * loaded. Others write the file by hand before the world starts, or switch profiles with Load
 * inside one world. The temporary folders are deleted in a finally block, so a failed assertion
 * leaves none behind.
 */
using Fringe.Engine.Core;
using Fringe.Framework.Items;
using Fringe.Framework.Saving;
using Fringe.Framework.Variables;

namespace Fringe.Framework.Tests.Saving;

public class SaveLoadManagerTests
{
    [Fact]
    public void AProfileCarriesVariablesAndInventoryToTheNextRun()
    {
        string data = TestContent.TempDir("fringe-save");
        try
        {
            // The block disposes this world before the next one starts, so the values read below
            // can't come from a world that is still open.
            using (new TestWorld(dataPath: data))
            {
                GlobalVariables.Instance.SetInt("level", 3);
                GlobalVariables.Instance.SetBool("playing-sim-variant", true);
                GlobalVariables.Instance.SetString("nickname", "Ana");
                GlobalVariables.Instance.Set("seat", new GameObject("seat")); // object references are not saved
                Inventory.Instance.AddCurrency(250);
                Inventory.Instance.AddItem("chair-gold", 2);
                Assert.True(SaveLoadManager.Instance.Save(0));
            }
            using (new TestWorld(dataPath: data))
            {
                GlobalVariables g = GlobalVariables.Instance;
                Assert.Equal(3, g.GetInt("level"));
                Assert.True(g.GetBool("playing-sim-variant"));
                Assert.Equal("Ana", g.GetString("nickname"));
                Assert.False(g.Has("seat"));
                Assert.Equal(1, g.GetInt("level-visual"));   // untouched: default
                Assert.Equal(250, Inventory.Instance.Currency);
                Assert.Equal(2, Inventory.Instance.GetAmount("chair-gold"));
            }
        }
        finally { TestContent.DeleteDir(data); }
    }

    [Fact]
    public void LoadSwitchesProfilesFromTheDefaultsAndReportsIt()
    {
        using var t = new TestWorld();
        SaveLoadManager saves = SaveLoadManager.Instance;
        GlobalVariables.Instance.SetInt("level", 2);
        Inventory.Instance.SetCurrency(40);
        saves.Save(1);
        // Changed after the save, so that loading profile 1 must bring back 2 and not the value in
        // memory.
        GlobalVariables.Instance.SetInt("level", 9);
        var loaded = new List<int>();
        // Attached after the save; the handler receives the profile number, and a profile without
        // a file is reported like any other.
        saves.Loaded += loaded.Add;
        saves.Load(2);                                   // no file: defaults
        Assert.Equal(1, GlobalVariables.Instance.GetInt("level"));
        Assert.Equal(0, Inventory.Instance.Currency);
        saves.Load(1);
        Assert.Equal(2, GlobalVariables.Instance.GetInt("level"));
        Assert.Equal(40, Inventory.Instance.Currency);
        Assert.Equal(1, saves.ActiveProfile);
        Assert.Equal(new[] { 2, 1 }, loaded);
    }

    /// <summary>
    /// Each row pairs a file with a phrase the log must contain: cut-off JSON, a wrong root, a
    /// missing or newer format, and values of the wrong kind. One bad value is enough to reject the
    /// whole profile, so level is back at 1 and currency at 0.
    /// </summary>
    [Theory]
    [InlineData("{ \"format\": 1, \"variables\": { \"level\": ", "corrupt")]
    [InlineData("[]", "not a JSON object")]
    [InlineData("{ \"variables\": {} }", "\"format\" is missing")]
    [InlineData("{ \"format\": 99 }", "newer than this game")]
    [InlineData("{ \"format\": 1, \"variables\": { \"level\": 4 } }", "variable 'level'")]
    [InlineData("{ \"format\": 1, \"variables\": { \"level\": { \"colour\": 1 } } }", "bad 'colour' value")]
    [InlineData("{ \"format\": 1, \"inventory\": { \"currency\": 1.5 } }", "whole number")]
    [InlineData("{ \"format\": 1, \"inventory\": { \"items\": { \"a\": \"x\" } } }", "item 'a'")]
    [InlineData("{ \"format\": 1, \"variables\": { \"level\": { \"number\": \"lots\" } } }", "bad 'number' value")]
    public void ACorruptProfileIsReportedKeptAsideAndTheGameStartsFromDefaults(string text, string what)
    {
        string data = TestContent.TempDir("fringe-save");
        string file = Path.Combine(data, "saves", "profile-0.json");
        // No world has run on this folder yet, so the test creates the saves folder itself.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        try
        {
            using var t = new TestWorld(dataPath: data);
            Assert.Equal(1, GlobalVariables.Instance.GetInt("level"));
            Assert.Equal(0, Inventory.Instance.Currency);
            Assert.True(t.Log.Contains(file), string.Join("\n", t.Log.Lines));
            Assert.True(t.Log.Contains(what), string.Join("\n", t.Log.Lines));
            // Exactly one copy is set aside, with the text unchanged, so the player's data can
            // still be examined.
            Assert.Equal(text, File.ReadAllText(Assert.Single(CorruptCopies.Of(file))));
            GlobalVariables.Instance.SetInt("level", 2);
            Assert.True(SaveLoadManager.Instance.Save(0));   // the next save is whole again
        }
        finally { TestContent.DeleteDir(data); }
    }

    /// <summary>
    /// JSON has no number literal for NaN or the infinities, so these values need a form of their
    /// own in the file, and the reader must accept it without reporting corruption.
    /// </summary>
    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(double.NegativeInfinity)]
    public void NonFiniteNumbersAreSavedAndReadBack(double value)
    {
        // A score divided by a zero step time is NaN; the save must still be written.
        string data = TestContent.TempDir("fringe-save");
        try
        {
            using (new TestWorld(dataPath: data))
            {
                GlobalVariables.Instance.SetNumber("accuracy", value);
                GlobalVariables.Instance.SetInt("level", 4);
                Assert.True(SaveLoadManager.Instance.Save(0));
            }
            using (var t = new TestWorld(dataPath: data))
            {
                // Assert.Equal treats NaN as equal to NaN, which a comparison with == would not.
                Assert.Equal(value, GlobalVariables.Instance.GetNumber("accuracy"));
                Assert.Equal(4, GlobalVariables.Instance.GetInt("level"));
                Assert.False(t.Log.Contains("corrupt"), string.Join("\n", t.Log.Lines));
            }
        }
        finally { TestContent.DeleteDir(data); }
    }

    /// <summary>
    /// The new content goes to a temporary file that is then renamed over the profile. A failure
    /// between those two steps must leave the earlier save, level 2 and currency 10, as the one the
    /// next run reads.
    /// </summary>
    [Fact]
    public void ACrashBetweenWriteAndRenameLeavesThePreviousSaveWhole()
    {
        string data = TestContent.TempDir("fringe-save");
        try
        {
            using (var t = new TestWorld(dataPath: data))
            {
                GlobalVariables.Instance.SetInt("level", 2);
                Inventory.Instance.SetCurrency(10);
                SaveLoadManager.Instance.Save(0);
                GlobalVariables.Instance.SetInt("level", 3);
                Inventory.Instance.SetCurrency(99);
                // Makes the next save fail after its content is written and before the rename.
                TestContent.SetBeforeRename(_ => throw new IOException("power cut"));
                // The finally block clears the hook even when the assertion fails; otherwise it
                // would stay set for later saves.
                try
                {
                    // The exception doesn't reach the caller: Save returns false and the message
                    // goes to the log.
                    Assert.False(SaveLoadManager.Instance.Save(0));
                }
                finally { TestContent.SetBeforeRename(null); }
                Assert.True(t.Log.Contains("power cut"));
                Assert.Single(Directory.GetFiles(Path.Combine(data, "saves")));   // no temporary left
            }
            using (new TestWorld(dataPath: data))
            {
                Assert.Equal(2, GlobalVariables.Instance.GetInt("level"));
                Assert.Equal(10, Inventory.Instance.Currency);
            }
        }
        finally { TestContent.DeleteDir(data); }
    }

    [Fact]
    public void TheServiceIsShuttingDownOnlyWhileTheWorldQuits()
    {
        // Has no using declaration, because the flag is read once more after an explicit Dispose.
        var t = new TestWorld();
        Assert.False(SaveLoadManager.IsShuttingDown);
        t.World.Quit();
        Assert.True(SaveLoadManager.IsShuttingDown);
        t.Dispose();
        // Disposing the world does not lower the flag that Quit raised.
        Assert.True(SaveLoadManager.IsShuttingDown);
    }
}
