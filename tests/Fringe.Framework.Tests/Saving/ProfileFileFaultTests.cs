/*
 * Writes damaged or odd profile files to disk, starts a `TestWorld` on that data folder and checks
 * what was loaded, logged and kept aside. The file must be written before the world is made,
 * because the profile is loaded as the world starts. Most cases alter the healthy text in
 * `Progress`, so its values (level 7, currency 120, 2 chairs) show what survived, while level 1
 * means that the default was used. `CorruptCopies` finds the copies kept of refused files; files
 * that are merely repaired must leave none.
 */
using Fringe.Engine.Core;
using Fringe.Framework.Items;
using Fringe.Framework.Variables;

namespace Fringe.Framework.Tests.Saving;

/// <summary>Profiles as editors, other tools and interrupted saves leave them: the player's progress must survive.</summary>
public class ProfileFileFaultTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the constructor and `Dispose`
    /// create and delete this folder around every case.
    /// </summary>
    private readonly string _data = TestContent.TempDir("fringe-profile");

    private string File0 => Path.Combine(_data, "saves", "profile-0.json");

    public ProfileFileFaultTests() => Directory.CreateDirectory(Path.Combine(_data, "saves"));

    public void Dispose() => TestContent.DeleteDir(_data);

    /// <summary>
    /// The tests cut pieces out of this text with `Replace`, which returns it unchanged when the
    /// piece is not found. A change of spacing or values here must be carried over to those calls,
    /// or their cases would load a healthy profile.
    /// </summary>
    private const string Progress =
        "{ \"format\": 1, \"variables\": { \"level\": { \"number\": 7 } }, \"inventory\": { \"currency\": 120, \"items\": { \"chair\": 2 } } }";

    /// <summary>
    /// Each row holds a label, the file's bytes and the expected warning, null for none. Where a
    /// name is repeated the wrong value comes first (level 3, 9 chairs, currency 5) and the right
    /// one last, so the expected 7, 2 and 120 show that the last one wins. Bytes rather than text
    /// are needed to place the byte-order mark exactly.
    /// </summary>
    public static TheoryData<string, byte[], string?> KeptProgress => new()
    {
        { "byte-order mark", [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(Progress)], null },
        { "repeated variable", System.Text.Encoding.UTF8.GetBytes(Progress.Replace("{ \"level\": { \"number\": 7 } }",
            "{ \"level\": { \"number\": 3 }, \"level\": { \"number\": 7 } }")), "variable 'level' more than once" },
        { "repeated item", System.Text.Encoding.UTF8.GetBytes(Progress.Replace("\"chair\": 2", "\"chair\": 9, \"chair\": 2")),
            "item 'chair' more than once" },
        { "repeated section", System.Text.Encoding.UTF8.GetBytes(Progress.Replace("\"format\": 1,",
            "\"format\": 1, \"inventory\": { \"currency\": 5 },")), "'inventory' more than once" },
    };

    [Theory]
    [MemberData(nameof(KeptProgress))]
    public void AByteOrderMarkOrARepeatedNameKeepsTheProgress(string label, byte[] file, string? warning)
    {
        File.WriteAllBytes(File0, file);
        using var t = new TestWorld(dataPath: _data);
        Assert.True(7 == GlobalVariables.Instance.GetInt("level"), label + ": " + string.Join("\n", t.Log.Lines));
        Assert.Equal(120, Inventory.Instance.Currency);
        Assert.Equal(2, Inventory.Instance.GetAmount("chair"));
        Assert.Empty(CorruptCopies.Of(File0));
        Assert.DoesNotContain(t.Log.Entries, e => e.Level == LogLevel.Error);
        var warnings = t.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text).ToList();
        // A repeated name gives exactly one warning, and the byte-order mark gives none.
        if (warning == null) Assert.Empty(warnings);
        else Assert.Contains(warning, Assert.Single(warnings));
    }

    /// <summary>
    /// Values are clamped to 0 and `int.MaxValue`. Wrapped to 32 bits, 3000000000 would turn into
    /// -1294967296, progress lost without a word. The amount that a case does not touch must keep
    /// its 120 or 2.
    /// </summary>
    [Theory]
    [InlineData("\"currency\": -5", "the currency is -5", 0, 2)]
    [InlineData("\"currency\": 3000000000", "the currency is 3000000000", int.MaxValue, 2)]
    [InlineData("\"currency\": 1e300", "the currency is 1e300", int.MaxValue, 2)]
    [InlineData("\"items\": { \"chair\": 3000000000 }", "item 'chair' is 3000000000", 120, int.MaxValue)]
    [InlineData("\"items\": { \"chair\": -1 }", "item 'chair' is -1", 120, 0)]
    public void AmountsOutsideWhatTheInventoryHoldsAreReportedNotWrapped(string field, string warning, int currency, int chairs)
    {
        // Picks the piece of the healthy text to swap by the name the field starts with, so the
        // other amount stays as it was.
        string text = field.StartsWith("\"currency\"")
            ? Progress.Replace("\"currency\": 120", field)
            : Progress.Replace("\"items\": { \"chair\": 2 }", field);
        File.WriteAllText(File0, text);
        using var t = new TestWorld(dataPath: _data);
        Assert.Equal(7, GlobalVariables.Instance.GetInt("level"));
        Assert.Equal(currency, Inventory.Instance.Currency);
        Assert.Equal(chairs, Inventory.Instance.GetAmount("chair"));
        Assert.True(t.Log.Contains(warning), string.Join("\n", t.Log.Lines));
        Assert.Empty(CorruptCopies.Of(File0));
    }

    [Fact]
    public void ANumberPastWhatADoubleHoldsKeepsItsDefaultAndTheRestLoads()
    {
        // The largest double is about 1.8e308, and .NET parses 1e400 to infinity rather than
        // failing. The check for a finite number below catches such a value getting through.
        File.WriteAllText(File0, Progress.Replace("{ \"level\": { \"number\": 7 } }",
            "{ \"level\": { \"number\": 7 }, \"accuracy\": { \"number\": 1e400 } }"));
        using var t = new TestWorld(dataPath: _data);
        Assert.Equal(7, GlobalVariables.Instance.GetInt("level"));
        Assert.True(double.IsFinite(GlobalVariables.Instance.GetNumber("accuracy")));
        Assert.True(t.Log.Contains("variable 'accuracy' is 1e400"), string.Join("\n", t.Log.Lines));
    }

    [Theory]
    [InlineData("number")]
    [InlineData("bool")]
    [InlineData("string")]
    public void ANullVariableKeepsItsDefaultWithAWarningNamingItAndTheRestLoads(string kind)
    {
        // Doubled braces are literal ones in an interpolated string; only `{kind}` is filled in.
        File.WriteAllText(File0, Progress.Replace("{ \"level\": { \"number\": 7 } }",
            $"{{ \"level\": {{ \"number\": 7 }}, \"nickname\": {{ \"{kind}\": null }} }}"));
        using var t = new TestWorld(dataPath: _data);
        Assert.Equal(7, GlobalVariables.Instance.GetInt("level"));
        Assert.Equal(120, Inventory.Instance.Currency);
        // No entry is made for the null variable, so a lookup finds nothing.
        Assert.Null(GlobalVariables.Instance.Find("nickname"));
        string warning = Assert.Single(t.Log.Entries, e => e.Level == LogLevel.Warning).Text;
        Assert.Contains("'nickname' is null", warning);
        Assert.Empty(CorruptCopies.Of(File0));
    }

    [Fact]
    public void AnOversizedProfileIsKeptAsideBeforeTheNextSaveReplacesIt()
    {
        // Sparse: the size is what is refused, nothing is read.
        using (var fs = new FileStream(File0, FileMode.Create)) fs.SetLength(Fringe.Framework.Saving.SaveLoadManager.MaxFileBytes + 1);
        using var t = new TestWorld(dataPath: _data);
        Assert.Equal(1, GlobalVariables.Instance.GetInt("level"));
        Assert.True(t.Log.Contains("too large"), string.Join("\n", t.Log.Lines));
        // Saving writes a new, small profile over the path of the refused one. The checks after it
        // prove that the old file still exists in full under another name and that the log tells
        // the player where.
        Fringe.Framework.Saving.SaveLoadManager.Instance.SaveCurrentProfile();
        string kept = Assert.Single(CorruptCopies.Of(File0));
        Assert.Equal(Fringe.Framework.Saving.SaveLoadManager.MaxFileBytes + 1, new FileInfo(kept).Length);
        Assert.Contains(kept, t.Log.Lines.Single(l => l.Contains("too large")));
        Assert.True(new FileInfo(File0).Length < 10_000);
    }

    /// <summary>
    /// Writes one corrupt file more than the limit, numbered 0 to `Limit`, each starting a world of
    /// its own. The number makes every text different, so the surviving copies can be told apart.
    /// </summary>
    [Fact]
    public void EachCorruptProfileKeepsItsOwnCopyUpToTheLimit()
    {
        for (int i = 0; i < CorruptCopies.Limit + 1; i++)
        {
            // The closing braces are missing, as in a file cut off while being written, so the
            // JSON cannot be parsed.
            File.WriteAllText(File0, "{ \"format\": 1, \"variables\": " + i);
            using var t = new TestWorld(dataPath: _data);
            Assert.Equal(1, GlobalVariables.Instance.GetInt("level"));
            Assert.True(t.Log.Contains("is corrupt"));
        }
        List<string> copies = CorruptCopies.Of(File0);
        Assert.Equal(CorruptCopies.Limit, copies.Count);
        // The last copy in the list holds the last text written, so reaching the limit does not
        // stop the newest file from being kept.
        Assert.Equal("{ \"format\": 1, \"variables\": " + CorruptCopies.Limit, File.ReadAllText(copies[^1]));
    }

    [Fact]
    public void TemporaryFilesOfKilledSavesAreRemovedWhenTheSavesStart()
    {
        File.WriteAllText(File0, Progress);
        string stale = File0 + ".3999999.tmp";
        File.WriteAllText(stale, new string('x', 1000));
        using var t = new TestWorld(dataPath: _data);
        Assert.Equal(7, GlobalVariables.Instance.GetInt("level"));
        Assert.False(File.Exists(stale));
        // The profile must be the one file left: the cleanup takes the temporary file and leaves
        // the real save next to it, whose name the other one starts with.
        Assert.Equal(new[] { File0 }, Directory.GetFiles(Path.Combine(_data, "saves")));
    }
}
