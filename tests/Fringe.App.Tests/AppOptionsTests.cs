/*
 * Checks how a command line becomes an options object, and how those options and the stored
 * settings together decide the window. Most tests hand an argument array to AppOptions.Parse,
 * which either returns options with a null error or returns null with a message naming the
 * mistake. The last test goes a step further: it writes window settings into a temporary folder,
 * then passes the parsed options and that folder to Program.WindowOptions. Nothing here starts the
 * app, so the tests need no window or child process.
 */
namespace Fringe.App.Tests;

public class AppOptionsTests
{
    [Fact]
    public void ParsesEveryOption()
    {
        // Flags without a value stand among options that take one, so a flag that wrongly consumed
        // the next argument would show up: if --headless did, "--quality" would be lost and the
        // Quality check below would fail.
        var o = AppOptions.Parse(["--scene", "Game", "--window", "720x1280", "--screenshot", "a.png", "--frames", "30", "--data-dir", "/tmp/x", "--headless", "--quality", "Low", "--hair-triangles"], out var error);
        Assert.Null(error);
        Assert.Equal("Game", o!.Scene);
        Assert.Equal((720, 1280), (o.Width, o.Height));
        Assert.Equal("a.png", o.Screenshot);
        Assert.Equal(30, o.Frames);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.True(o.Headless);
        Assert.Equal(Fringe.Game.Hair.HairQualityLevel.Low, o.Quality);
        Assert.True(o.HairTriangles);
        Assert.False(AppOptions.Parse([], out _)!.HairTriangles);
    }

    [Fact]
    public void ParsesTheAutoplayOptions()
    {
        var o = AppOptions.Parse(["--autoplay", "--levels", "3", "--seed", "1"], out var error)!;
        Assert.Null(error);
        // The cast to int? gives the expected tuple a nullable last element, so a seed that was
        // given can be compared with one that may be absent.
        Assert.Equal((true, 3, (int?)1), (o.Autoplay, o.Levels, o.Seed));
    }

    [Fact]
    public void DefaultsToAPortraitWindowAndOneFrameForALoneScreenshot()
    {
        var o = AppOptions.Parse([], out _)!;
        Assert.Equal((540, 960), (o.Width, o.Height));
        Assert.Equal(0, o.Frames);
        Assert.Null(o.Quality);
        // Frames stays 0 when nothing is asked for, but a screenshot without --frames raises it to
        // 1.
        Assert.Equal(1, AppOptions.Parse(["--screenshot", "s.png"], out _)!.Frames);
    }

    [Theory]
    [InlineData("--window", "big", "--window")]
    [InlineData("--window", "0x100", "--window")]
    [InlineData("--frames", "-3", "--frames")]
    [InlineData("--frames", "ten", "--frames")]
    [InlineData("--bogus", null, "unknown option")]
    [InlineData("--scene", null, "--scene")]
    [InlineData("--quality", "ultra", "--quality")]
    [InlineData("--quality", null, "--quality")]
    [InlineData("--levels", "0", "--levels")]
    [InlineData("--seed", "x", "--seed")]
    [InlineData("--seed", null, "--seed")]
    public void MistakesAreNamed(string option, string? value, string mention)
    {
        // A null value leaves the option as the last argument, which tests a missing value;
        // otherwise the value follows it and is itself the mistake, such as "0x100" with its zero
        // width.
        string[] args = value == null ? [option] : [option, value];
        Assert.Null(AppOptions.Parse(args, out var error));
        Assert.Contains(mention, error);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--frames", "2", "-h")]
    [InlineData("--help", "--bogus")]   // asking for help never fails on the rest
    public void HelpIsAskedForWithEitherSpelling(params string[] args)
    {
        // Help wins wherever it stands: after a valid pair in "--frames 2 -h", and before an
        // option that would be refused alone in "--help --bogus".
        var o = AppOptions.Parse(args, out var error);
        Assert.Null(error);
        Assert.True(o!.Help);
    }

    [Theory]
    [InlineData("shot.jpg")]
    [InlineData("shot.PNG.bmp")]
    [InlineData("shot")]
    public void ScreenshotNamesOtherThanPngAreRefused(string name)
    {
        Assert.Null(AppOptions.Parse(["--screenshot", name], out var error));
        Assert.Contains(name, error);
        Assert.Contains(".png", error);
        // Only the final extension counts and its case does not: "shot.PNG.bmp" is refused above,
        // while "Shot.PNG" passes.
        Assert.NotNull(AppOptions.Parse(["--screenshot", "Shot.PNG"], out _));
    }

    // command line -> the window opened over a stored 800x600 window at (30, 40), fullscreen.
    [Theory]
    [InlineData(new string[0], 800, 600, 30, true)]
    [InlineData(new[] { "--window", "1280x720" }, 1280, 720, null, false)]
    [InlineData(new[] { "--headless" }, 540, 960, null, false)]
    public void TheWindowReopensWhereTheLastRunLeftItUnlessTheCommandLineSaysOtherwise(string[] args, int w, int h, int? x, bool fullscreen)
    {
        // The GUID gives each case its own folder, so one case's stored settings cannot reach
        // another.
        string folder = Path.Combine(Path.GetTempPath(), "fringe-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            var store = new Fringe.Engine.Core.SettingsStore(Path.Combine(folder, Fringe.Engine.Core.World.SettingsFileName));
            store.SetInt(Fringe.Game.Core.GameSettings.WindowWidthKey, 800);
            store.SetInt(Fringe.Game.Core.GameSettings.WindowHeightKey, 600);
            store.SetInt(Fringe.Game.Core.GameSettings.WindowXKey, 30);
            store.SetInt(Fringe.Game.Core.GameSettings.WindowYKey, 40);
            store.SetInt(Fringe.Game.Core.GameSettings.FullscreenKey, 1);
            // With no arguments the stored 800x600 at x 30 and fullscreen come back. Either
            // --window or --headless sets all of that aside: x becomes null, fullscreen is off,
            // and the size is the one asked for or the default 540x960.
            var o = Program.WindowOptions(AppOptions.Parse(args, out _)!, folder);
            Assert.Equal((w, h, x, fullscreen), (o.Width, o.Height, o.X, o.Fullscreen));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
