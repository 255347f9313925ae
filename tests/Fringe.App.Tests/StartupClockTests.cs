namespace Fringe.App.Tests;

public class StartupClockTests
{
    // Times (seconds since the process started) at which each frame begins; frame 0 starts at the
    // first. Ready: the frame before which the game lets the player act (-1: play does not wait for it).
    public static TheoryData<string, double[], int, double?, double?> Launches => new()
    {
        { "steady from the second frame", [1.0, 1.5, 1.55, 1.6, 1.65, 1.7, 1.75], -1, 1.5, 1.5 },
        { "a slow frame starts the count over", [1.0, 1.2, 1.25, 1.3, 1.6, 1.65, 1.7, 1.75, 1.8, 1.85], -1, 1.2, 1.6 },
        { "four quick frames are not enough", [1.0, 1.2, 1.25, 1.3, 1.35, 1.4], -1, 1.2, null },
        { "no frame has ended", [1.0], -1, null, null },
        { "quick frames before the level is ready do not count", [1.0, 1.5, 1.55, 1.6, 1.65, 1.7, 1.75, 1.8, 1.85, 1.9, 1.95], 5, 1.5, 1.7 },
        { "a level that never gets ready is never playable", [1.0, 1.5, 1.55, 1.6, 1.65, 1.7, 1.75], int.MaxValue, 1.5, null },
    };

    [Theory]
    [MemberData(nameof(Launches))]
    public void TheFirstPlayableFrameStartsFiveQuickFramesInARow(string label, double[] starts, int ready, double? first, double? playable)
    {
        var clock = new StartupClock { WaitsForReady = ready >= 0 };
        for (int i = 0; i < starts.Length; i++)
        {
            if (i == ready) clock.Ready();
            clock.Mark(i, starts[i]);
        }
        Assert.True(clock.FirstFrame == first, $"{label}: first frame {clock.FirstFrame}");
        Assert.True(clock.FirstPlayable == playable, $"{label}: playable {clock.FirstPlayable}");
    }
}
