/*
 * Exercises what the engine keeps on or reads from disk, along with some process-wide state:
 * settings, atomic file writes, content resources, screen values, the data folder and seeded
 * random numbers. Persistence is shown by closing one TestWorld and opening another on the same
 * folder, so the second has to read what the first wrote. Disk tests work in a uniquely named
 * temporary folder and delete it in a finally block. Static state such as the AtomicFile hook must
 * be put back as well, or it would leak into later tests.
 */
using System.Text;
using Fringe.Engine.Core;

namespace Fringe.Engine.Tests.Core;

public class StorageTests
{
    [Fact]
    public void SettingsPersistByTypeAcrossWorlds()
    {
        string dir = Path.Combine(Path.GetTempPath(), "fringe-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Disposing this world ends the first session; the block below starts again from the
            // folder alone.
            using (new TestWorld(dataPath: dir))
            {
                StoredSettings.SetInt("LEVEL0", 2);
                StoredSettings.SetFloat("volume", 0.5f);
                StoredSettings.SetString("name", "Ana");
                // Set and then deleted in the same session, so the deletion itself has to survive
                // the restart.
                StoredSettings.SetInt("gone", 1);
                StoredSettings.DeleteKey("gone");
            }
            using (new TestWorld(dataPath: dir))
            {
                Assert.Equal(2, StoredSettings.GetInt("LEVEL0"));
                Assert.Equal(0.5f, StoredSettings.GetFloat("volume"));
                Assert.Equal("Ana", StoredSettings.GetString("name"));
                Assert.False(StoredSettings.HasKey("gone"));
                Assert.Equal(7, StoredSettings.GetInt("volume", 7)); // wrong kind gives the default
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.MaxValue)]
    public void NonFiniteFloatsAreStoredAndReadBack(float value)
    {
        string dir = Path.Combine(Path.GetTempPath(), "fringe-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (new TestWorld(dataPath: dir))
            {
                StoredSettings.SetFloat("odd", value);
                StoredSettings.SetInt("after", 4); // later writes still reach the file
            }
            using (var t = new TestWorld(dataPath: dir))
            {
                Assert.Equal(value, StoredSettings.GetFloat("odd"));
                Assert.Equal(4, StoredSettings.GetInt("after"));
                // An empty log shows that such values are read as normal content and not reported
                // as damage.
                Assert.Empty(t.Log.Lines);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"k\": {\"bogus\": 1}}")]
    [InlineData("{\"k\": 5}")]
    [InlineData("{\"k\": {\"float\": \"lots\"}}")]
    [InlineData("{\"k\": {\"int\": 1e40}}")]
    public void CorruptSettingsAreReportedAndReplaced(string content)
    {
        string dir = Path.Combine(Path.GetTempPath(), "fringe-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, "settings.json");
        File.WriteAllText(file, content);
        try
        {
            using var t = new TestWorld(dataPath: dir);
            // The report comes while the world starts, before any setting is asked for, and names
            // the full path.
            Assert.True(t.Log.Contains(file));
            Assert.False(StoredSettings.HasKey("k"));
            StoredSettings.SetInt("k", 3);
            Assert.Contains("\"int\": 3", File.ReadAllText(file));
            // The unreadable file is kept aside, not lost to the next write.
            Assert.Equal(content, File.ReadAllText(Assert.Single(CorruptCopies.Of(file))));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void CrashBetweenWriteAndRenameKeepsThePreviousFileWhole()
    {
        string dir = Path.Combine(Path.GetTempPath(), "fringe-atomic-" + Guid.NewGuid().ToString("N"));
        string file = Path.Combine(dir, "save.json");
        try
        {
            AtomicFile.WriteAllText(file, "old");
            // The hook runs after the new text is written but before it takes the target's name,
            // the moment when a crash could leave a half-finished save.
            AtomicFile.BeforeRename = _ => throw new IOException("simulated crash");
            Assert.Throws<IOException>(() => AtomicFile.WriteAllText(file, "new"));
            Assert.Equal("old", File.ReadAllText(file));
            Assert.Single(Directory.GetFiles(dir)); // no temporary left behind
            // The hook is static, so the next write would fail too if it stayed set.
            AtomicFile.BeforeRename = null;
            AtomicFile.WriteAllText(file, "new");
            Assert.Equal("new", File.ReadAllText(file, Encoding.UTF8));
        }
        finally
        {
            AtomicFile.BeforeRename = null;
            Directory.Delete(dir, true);
        }
    }

    public sealed class Sample
    {
        public int count;
        public string title = "";
        public List<int> values = new();
    }

    [Fact]
    public void ResourcesLoadDataAssetsTextAndRefuseEscapes()
    {
        string root = Path.Combine(Path.GetTempPath(), "fringe-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "sub"));
        // The comma before the closing brace is deliberate: hand-edited data files with trailing
        // commas must still load.
        File.WriteAllText(Path.Combine(root, "Sample.json"), "{ \"count\": 3, \"title\": \"x\", \"values\": [1,2], }");
        File.WriteAllText(Path.Combine(root, "sub", "broken.json"), "{ \"count\": \"many\" }");
        File.WriteAllText(Path.Combine(root, "sub", "note.txt"), "hello");
        try
        {
            using var t = new TestWorld(contentRoot: root);
            Sample s = Resources.Load<Sample>("Sample")!;
            Assert.Equal((3, "x", 2), (s.count, s.title, s.values.Count));
            // The same instance comes back, so a loaded asset is shared and a change made through
            // one reference is seen through the other.
            Assert.Same(s, Resources.LoadAll<Sample>().Single());
            Assert.Equal("hello", Resources.LoadText("sub/note.txt"));
            // A field of the wrong type gives null and a log entry with the file name instead of
            // an exception.
            Assert.Null(Resources.Load<Sample>("sub/broken"));
            Assert.True(t.Log.Contains("broken.json"));
            // Paths that climb out of the content root or are absolute give null, just as a
            // missing asset does.
            Assert.Null(Resources.LoadText("../escape.txt"));
            Assert.Null(Resources.LoadText("/etc/passwd"));
            Assert.Null(Resources.Load<Sample>("missing"));
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void ATestWorldLeavesTheDefaultScreenBehind()
    {
        using (new TestWorld())
        {
            // What a render pass or host leaves behind when its test ends.
            Screen.Width = 64;
            Screen.Height = 48;
            Screen.Dpi = 300f;
            Screen.PixelDensity = 2f;
        }
        // Screen is static, so disposing the world has to restore these defaults; otherwise one
        // test's size would decide the layout of the next.
        Assert.Equal((540, 960, 96f, 1f), (Screen.Width, Screen.Height, Screen.Dpi, Screen.PixelDensity));
    }

    [Fact]
    public void DataFolderRulesAndSeededRandom()
    {
        Assert.Equal(Path.GetFullPath("/tmp/x"), DataFolder.Resolve("/tmp/x"));
        var a = new GameRandom(7);
        var b = new GameRandom(7);
        // Two generators with the same seed must agree draw by draw. The upper bound is exclusive,
        // so Range(0, 10) yields 0 to 9.
        for (int i = 0; i < 100; i++)
        {
            int v = a.Range(0, 10);
            Assert.Equal(v, b.Range(0, 10));
            Assert.InRange(v, 0, 9);
        }
        // An empty range returns its lower bound instead of throwing.
        Assert.Equal(5, a.Range(5, 5));
    }
}
