/*
 * Puts damaged, oversized, special or leftover files into a temporary folder, mostly opens a
 * TestWorld on it, and checks the values read, the log and what remains on disk. The settings file
 * has to be written before the world is created, since the static StoredSettings calls work on the
 * data folder of the current world. xUnit creates a new instance for each case, so each case has
 * its own folder, which Dispose removes. Other tests call AtomicFile, ImageCodec and RegularFile
 * directly. Several cases depend on Unix features such as mkfifo, /proc and /dev/null.
 */
using System.Diagnostics;
using System.Text;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;

namespace Fringe.Engine.Tests.Core;

/// <summary>Settings files and atomic writes as a user's disk, a kill or a hand-edited file leaves them.</summary>
public class StoredFileFaultTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("fringe-stored-").FullName;

    private string SettingsFile => Path.Combine(_dir, "settings.json");

    public void Dispose()
    {
        // These hooks are static, so one left in place would run during the writes of later tests.
        AtomicFile.BeforeRename = null;
        AtomicFile.FolderFlushed = null;
        // A folder that cannot be deleted is left behind rather than failing a test that has
        // already finished.
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Columns are the label, the expected part of the warning (empty when there must be none) and
    /// the file's bytes. In each row k must read as 5: where it is repeated, the later value wins.
    /// The value of o shows that the other settings survive.
    /// </summary>
    public static TheoryData<string, string, byte[]> ReadableAsTheyStand => new()
    {
        { "byte-order mark", "", [0xEF, 0xBB, 0xBF, .. "{\"k\": {\"int\": 5}, \"o\": {\"string\": \"x\"}}"u8] },
        { "repeated key", "'k' more than once", "{\"k\": {\"int\": 1}, \"o\": {\"string\": \"x\"}, \"k\": {\"int\": 5}}"u8.ToArray() },
        { "repeated kind", "", "{\"k\": {\"int\": 1, \"int\": 5}, \"o\": {\"string\": \"x\"}}"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(ReadableAsTheyStand))]
    public void SettingsWithAByteOrderMarkOrARepeatedKeyKeepEveryValue(string label, string warning, byte[] file)
    {
        File.WriteAllBytes(SettingsFile, file);
        using var t = new TestWorld(dataPath: _dir);
        Assert.True(5 == StoredSettings.GetInt("k"), label);
        Assert.Equal("x", StoredSettings.GetString("o"));
        // No copy was set aside, so the file was accepted as it stood and not treated as corrupt.
        Assert.Empty(CorruptCopies.Of(SettingsFile));
        var warnings = t.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text).ToList();
        if (warning == "") Assert.Empty(warnings);
        else Assert.Contains(warning, Assert.Single(warnings));
    }

    /// <summary>
    /// An int ends at 2147483647 and a float near 3.4e38, so both values are valid JSON numbers
    /// that do not fit the setting.
    /// </summary>
    [Theory]
    [InlineData("{\"k\": {\"int\": 3000000000}}", "3000000000")]
    [InlineData("{\"k\": {\"int\": -3000000000}}", "-3000000000")]
    [InlineData("{\"k\": {\"float\": 1e39}}", "1e39")]
    [InlineData("{\"k\": {\"float\": -1e39}}", "-1e39")]
    public void NumbersASettingCannotHoldReadAsTheDefaultSaySoAndStayInTheFile(string file, string value)
    {
        // Replacing the closing braces adds a second, valid setting n after k, which must stay
        // readable beside the bad one.
        File.WriteAllText(SettingsFile, file.Replace("}}", "}, \"n\": {\"int\": 4}}"));
        using var t = new TestWorld(dataPath: _dir);
        Assert.Equal(7, StoredSettings.GetInt("k", 7));
        Assert.Equal(7f, StoredSettings.GetFloat("k", 7f));
        Assert.Equal(4, StoredSettings.GetInt("n"));
        Assert.True(t.Log.Contains($"'k' in '{SettingsFile}' is {value}, outside the range"), string.Join("\n", t.Log.Lines));
        StoredSettings.SetInt("n", 5);
        // Rewriting the file keeps the value as it was, for a build that can read it.
        Assert.Contains(value.TrimStart('-').Replace("1e39", "1E+39"), File.ReadAllText(SettingsFile), StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [InlineData("string")]
    [InlineData("int")]
    [InlineData("float")]
    public void ANullSettingReadsAsTheDefaultWithAWarningNamingItsKey(string kind)
    {
        File.WriteAllText(SettingsFile, $"{{\"k\": {{\"{kind}\": null}}, \"n\": {{\"int\": 4}}}}");
        using var t = new TestWorld(dataPath: _dir);
        // The key is read through all three getters whatever kind holds the null, and each must
        // fall back to its own default.
        Assert.Equal(("d", 7, 7f), (StoredSettings.GetString("k", "d"), StoredSettings.GetInt("k", 7), StoredSettings.GetFloat("k", 7f)));
        Assert.False(StoredSettings.HasKey("k"));
        Assert.Equal(4, StoredSettings.GetInt("n"));
        // Three reads of the same null setting must produce one warning between them, not one
        // each.
        string warning = Assert.Single(t.Log.Entries, e => e.Level == LogLevel.Warning).Text;
        Assert.Contains("'k'", warning);
        Assert.Contains("null", warning);
        Assert.Empty(CorruptCopies.Of(SettingsFile));
    }

    [Fact]
    public void AnOversizedSettingsFileIsKeptAsideBeforeTheDefaultsReplaceIt()
    {
        // Sparse: the size is what is refused, nothing is read.
        using (var fs = new FileStream(SettingsFile, FileMode.Create)) fs.SetLength(SettingsStore.MaxFileBytes + 1);
        using var t = new TestWorld(dataPath: _dir);
        Assert.Equal(7, StoredSettings.GetInt("k", 7));
        Assert.True(t.Log.Contains("too large"), string.Join("\n", t.Log.Lines));
        // This write replaces the refused file, so the copy has to exist by the time it returns.
        StoredSettings.SetInt("k", 1);
        string kept = Assert.Single(CorruptCopies.Of(SettingsFile));
        // The full length shows that the whole file was kept, not a shortened part of it.
        Assert.Equal(SettingsStore.MaxFileBytes + 1, new FileInfo(kept).Length);
        Assert.Contains(kept, t.Log.Lines.Single(l => l.Contains("too large")));
        // A new store reads the file again from disk, so this proves that the value was written
        // and not only held in memory.
        Assert.Equal(1, new SettingsStore(SettingsFile).GetInt("k"));
    }

    [Fact]
    public void EachCorruptionKeepsItsOwnDatedCopyUpToTheLimit()
    {
        // Two rounds more than the limit, so the copies of rounds 0 and 1 must be gone and those
        // from 2 on remain.
        for (int i = 0; i < CorruptCopies.Limit + 2; i++)
        {
            File.WriteAllText(SettingsFile, "{ broken " + i);
            // The world is disposed at the end of each pass, so the next one opens the newly
            // broken file from scratch.
            using var t = new TestWorld(dataPath: _dir);
            StoredSettings.SetInt("k", i);
        }
        List<string> copies = CorruptCopies.Of(SettingsFile);
        Assert.Equal(CorruptCopies.Limit, copies.Count);
        // The newest are kept, oldest first.
        Assert.Equal(Enumerable.Range(2, CorruptCopies.Limit).Select(i => "{ broken " + i), copies.Select(File.ReadAllText));
    }

    [Fact]
    public void TemporaryFilesOfKilledWritesAreRemovedAtStartUpAndLiveOnesKept()
    {
        int dead = DeadProcessId();
        // Temporary names carry the id of the writing process between the target name and .tmp,
        // which is how a leftover is told from a write still under way.
        string stale = SettingsFile + "." + dead + ".tmp";
        string ours = AtomicFile.TemporaryNameFor(SettingsFile);
        string running = SettingsFile + ".1.tmp"; // pid 1 is always alive
        // This name does not follow the pattern of a settings write, so the clean-up has to leave
        // it alone.
        string unrelated = Path.Combine(_dir, "notes.tmp");
        foreach (string f in new[] { stale, ours, running, unrelated }) File.WriteAllText(f, "x");
        // Opening the world is what triggers the clean-up; nothing else is needed from it.
        using (new TestWorld(dataPath: _dir)) { }
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(ours));
        Assert.True(File.Exists(running));
        Assert.True(File.Exists(unrelated));
    }

    [Fact]
    public void AWriteFlushesTheFolderOnceTheNewFileIsInPlace()
    {
        // The folder sub does not exist yet, so the write has to create it as well.
        string file = Path.Combine(_dir, "sub", "save.json");
        string? seenContent = null;
        // Reading the final name inside the hook proves the order: the new file is already in
        // place when the folder is flushed. Were the hook never called, seenContent would stay
        // null and the last check would fail.
        AtomicFile.FolderFlushed = dir =>
        {
            Assert.Equal(Path.GetDirectoryName(file), dir);
            seenContent = File.ReadAllText(file);
        };
        AtomicFile.WriteAllText(file, "new");
        Assert.Equal("new", seenContent);
    }

    /// <summary>
    /// In the first row a folder already occupies the target name, so the finished file cannot take
    /// its place. In the second no file can be created in the folder at all.
    /// </summary>
    public static TheoryData<string, string> UnwritableTargets => new()
    {
        { "a folder", "shot.png" },
        { "a folder that refuses files", "/proc/fringe-shot.png" },
    };

    [Theory]
    [MemberData(nameof(UnwritableTargets))]
    public void AFailedWriteNamesTheTargetAndLeavesNothingBehind(string label, string name)
    {
        string target = Path.IsPathRooted(name) ? name : Path.Combine(_dir, name);
        if (!Path.IsPathRooted(name)) Directory.CreateDirectory(target);
        // The image is 2 by 2 pixels of 4 bytes, a valid input, so only the target can make the
        // write fail.
        var e = Assert.Throws<IOException>(() => ImageCodec.WritePng(target, new byte[4 * 4], 2, 2));
        Assert.True(e.Message.Contains(target, StringComparison.Ordinal), $"{label}: {e.Message}");
        // The error has to speak of the path the caller asked for, not of the temporary file used
        // on the way.
        Assert.DoesNotContain(".tmp", e.Message);
        string folder = Path.GetDirectoryName(target)!;
        Assert.Empty(Directory.EnumerateFiles(folder, "*.tmp"));
    }

    [Fact]
    public async Task ASettingsFileThatIsAPipeIsReportedInsteadOfWaitedOn()
    {
        using (var mkfifo = Process.Start("mkfifo", [SettingsFile]))
            Assert.True(mkfifo.WaitForExit(10_000) && mkfifo.ExitCode == 0, "mkfifo failed");
        // The world is opened on another thread because opening a pipe without a writer blocks;
        // the time limit turns that into a failure instead of a hung run.
        Task<TestWorld> start = Task.Run(() => new TestWorld(dataPath: _dir));
        Assert.True(await Task.WhenAny(start, Task.Delay(10_000)) == start, "start-up waited on the pipe");
        using TestWorld t = await start;
        Assert.True(t.Log.Contains($"'{SettingsFile}' is a named pipe"), string.Join("\n", t.Log.Lines));
        // Settings must still work for the session although the file could not be read.
        StoredSettings.SetInt("k", 1);
        Assert.Equal(1, StoredSettings.GetInt("k"));
    }

    [Theory]
    [InlineData("file", null)]
    [InlineData("missing", "does not exist")]
    [InlineData("folder", "is a folder")]
    [InlineData("/dev/null", "is a device")]
    [InlineData("tab\tname", "control character")]
    public void OnlyRegularFilesAreOpened(string name, string? fault)
    {
        string path = Path.IsPathRooted(name) ? name : Path.Combine(_dir, name);
        if (name == "file") File.WriteAllText(path, "x");
        if (name == "folder") Directory.CreateDirectory(path);
        // Check returns null for a file that may be opened and otherwise a text saying what is
        // wrong. ReadAllBytes must refuse the same paths with an IOException.
        string? said = RegularFile.Check(path);
        if (fault == null) Assert.Null(said);
        else Assert.Contains(fault, said);
        if (fault != null) Assert.Throws<IOException>(() => RegularFile.ReadAllBytes(path, 100));
        else Assert.Throws<FileTooLargeException>(() => RegularFile.ReadAllBytes(path, 0)); // over the bound
    }

    [Theory]
    [InlineData("shot.jpg")]
    [InlineData("shot")]
    public void AScreenshotIsOnlyEverWrittenAsPng(string name)
    {
        using var t = new TestWorld(dataPath: _dir);
        t.World.GetService<RenderSystem>().RequestScreenshot(Path.Combine(_dir, name));
        // The refusal is logged by the request itself, before any frame runs. The step after it
        // gives a wrongly accepted request the chance to be carried out.
        Assert.True(t.Log.Contains($"The screenshot '{Path.Combine(_dir, name)}' is not written: screenshots are PNG images"));
        t.Step();
        Assert.Null(t.World.GetService<RenderSystem>().LastScreenshotPath);
    }

    /// <summary>
    /// Counts down from a high id until GetProcessById throws ArgumentException, which means that
    /// no process with that id is running.
    /// </summary>
    private static int DeadProcessId()
    {
        for (int pid = 4_000_000; ; pid--)
        {
            try { using var p = Process.GetProcessById(pid); }
            catch (ArgumentException) { return pid; }
        }
    }
}
