/*
 * Covers what happens around the start and end of a run: refusing a data folder that can't be
 * used, choosing a seed, booting the game's managers and saving when the window closes. The tests
 * call Program, GameStart and HostLoop inside the test process, so no child process is needed.
 */
using Fringe.Engine.Core;
using Fringe.Engine.Platform;
using Fringe.Framework.Saving;
using Fringe.Game.Core;

namespace Fringe.App.Tests;

public class StartUpTests
{
    /// <summary>
    /// FILE is a marker that the test replaces with the path of a fresh temporary file; the first
    /// text only labels a failure.
    /// </summary>
    public static TheoryData<string, string> UnusableDataFolders => new()
    {
        { "a file", "FILE" },
        { "the null device", "/dev/null" },
        { "under the null device", "/dev/null/fringe" },
        { "under a file", "FILE/sub" },
    };

    [Theory]
    [MemberData(nameof(UnusableDataFolders))]
    public void AnUnusableDataFolderIsOneLineAndExitCodeTwo(string label, string folder)
    {
        string file = Path.GetTempFileName();
        string path = folder.Replace("FILE", file);
        var err = new StringWriter();
        TextWriter old = Console.Error;
        // Console.Error belongs to the whole process, so the old writer is put back before
        // anything is asserted.
        Console.SetError(err);
        int code;
        try { code = Program.Main(["--data-dir", path, "--headless"]); }
        finally
        {
            Console.SetError(old);
            File.Delete(file);
        }
        string[] lines = err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(code == 2, label);
        Assert.Single(lines);
        Assert.Contains(Path.GetFullPath(path), lines[0]);
    }

    [Fact]
    public void AUsableDataFolderHasNoProblem()
    {
        // Neither level exists yet, so the check has to create the parent as well as the folder.
        string dir = Path.Combine(Path.GetTempPath(), "fringe-ok-" + Guid.NewGuid().ToString("N"), "nested");
        Assert.Null(Program.DataFolderProblem(dir));
        Assert.True(Directory.Exists(dir));
        // Testing whether the folder can be written to must leave no file behind.
        Assert.Empty(Directory.GetFiles(dir));
        Directory.Delete(Path.GetDirectoryName(dir)!, true);
    }

    [Fact]
    public void TheClockSeedDiffersBetweenLaunchesAndASeedOptionFixesIt()
    {
        var seeds = new HashSet<int>();
        for (int i = 0; i < 5; i++)
        {
            seeds.Add(Program.ClockSeed());
            Thread.Sleep(2);
        }
        // The short sleep lets the clock move on between calls; one repeated seed in five is
        // tolerated.
        Assert.True(seeds.Count >= 4, $"only {seeds.Count} different seeds");
        // A value may begin with a dash: -7 is read as a number, not as another option.
        Assert.Equal(-7, AppOptions.Parse(["--seed", "-7"], out _)!.Seed);
        Assert.Null(AppOptions.Parse([], out _)!.Seed);
    }

    [Fact]
    public void ClosingTheWindowReportsPauseAndFocusLossSoTheProfileIsSaved()
    {
        using var gpu = AppGpu.Acquire();
        using var t = new TestWorld();
        GameStart.Boot(t.World);
        t.Step();
        var heard = new List<string>();
        // Subscribed after boot and the first step, so only saves made from here on are heard.
        SaveLoadManager.Instance.Saved += p => heard.Add("saved " + p);
        var loop = new HostLoop(gpu.Host, t.World);
        loop.OnQuitRequested();
        Assert.True(t.World.IsPaused);
        Assert.False(t.World.IsFocused);
        Assert.NotEmpty(heard);
        Assert.True(SaveLoadManager.Instance.HasSave(0));
    }

    [Fact]
    public void TheGameStartsWithItsProfileSaverLevelControllerAndSoundMixer()
    {
        using var t = new TestWorld();
        // No step follows, so all three must exist as soon as Boot returns.
        GameStart.Boot(t.World);
        Assert.NotNull(t.World.FindAnyObjectByType<DataManager>());
        Assert.NotNull(t.World.FindAnyObjectByType<Fringe.Game.Level.LevelManager>());
        // Opened at start, not at the first sound in play.
        Assert.True(t.World.TryGetService(out Fringe.Engine.Audio.AudioMixer? _));
    }
}
