/*
 * Checks which log lines reach standard error and which are kept in memory. The Console helper
 * captures the error stream while an action logs, and restores the process-wide settings it
 * changed.
 */
using Fringe.Engine.Core;

namespace Fringe.Engine.Tests.Core;

public class LogTests
{
    /// <summary>
    /// Inside this class the name Console means this method, hence the full System.Console below.
    /// </summary>
    private static string Console(bool verbose, Action write)
    {
        var err = new StringWriter();
        TextWriter old = System.Console.Error;
        bool wasVerbose = Log.Verbose, wasEnabled = Log.ConsoleEnabled;
        System.Console.SetError(err);
        Log.Verbose = verbose;
        Log.ConsoleEnabled = true;
        try { write(); }
        finally
        {
            System.Console.SetError(old);
            Log.Verbose = wasVerbose;
            Log.ConsoleEnabled = wasEnabled;
        }
        // Line endings are unified so that the expected text holds on every platform.
        return err.ToString().ReplaceLineEndings("\n");
    }

    [Theory]
    [InlineData(false, "warning: w\nerror: e\n")]
    [InlineData(true, "details\nwarning: w\nerror: e\n")]
    public void DetailsReachTheConsoleOnlyWhenVerboseWhileProblemsAlwaysDo(bool verbose, string printed)
    {
        using var capture = new LogCapture();
        string text = Console(verbose, () =>
        {
            Log.Info("details");
            Log.Warning("w");
            Log.Error("e");
        });
        Assert.Equal(printed, text);
        Assert.Equal(["details", "w", "e"], capture.Lines);
    }

    [Fact]
    public void TheLatestLinesOfEveryLevelAreKeptOldestFirst()
    {
        Console(false, () =>
        {
            for (int i = 0; i < Log.RecentCapacity + 5; i++) Log.Info("line " + i);
            Log.Warning("last");
        });
        string[] recent = Log.Recent();
        Assert.Equal(Log.RecentCapacity, recent.Length);
        Assert.Equal("line 6", recent[0]);
        Assert.Equal("warning: last", recent[^1]);
    }
}
