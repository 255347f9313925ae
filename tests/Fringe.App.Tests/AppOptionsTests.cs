/*
 * Pins down the contract of AppOptions.Parse: good arguments give options and a null error, bad
 * ones give null and a message that names the trouble. The tests call the parser directly with
 * argument arrays and start no app. They cover values, defaults, refused values, help and the
 * screenshot's file type.
 */
namespace Fringe.App.Tests;

public class AppOptionsTests
{
    [Fact]
    public void ParsesEveryOption()
    {
        // The flags without a value stand among options that take one, so a flag that swallowed
        // the next argument would spoil the values checked below.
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
        // The cast gives both tuples the same type, since Seed is nullable: null means that no
        // seed was asked for.
        Assert.Equal((true, 3, (int?)1), (o.Autoplay, o.Levels, o.Seed));
    }

    [Fact]
    public void DefaultsToAPortraitWindowAndOneFrameForALoneScreenshot()
    {
        var o = AppOptions.Parse([], out _)!;
        Assert.Equal((540, 960), (o.Width, o.Height));
        Assert.Equal(0, o.Frames);
        Assert.Null(o.Quality);
        // A screenshot without a frame count turns the default of 0 frames into 1.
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
        // otherwise the value itself is refused, by form as with "ten" or by range as with 0
        // levels.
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
        // The rows put the flag first, last and before an unknown option, so help has to win
        // wherever it stands.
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
        // The ending is compared without regard to case, and only the last one counts:
        // "shot.PNG.bmp" above is refused.
        Assert.NotNull(AppOptions.Parse(["--screenshot", "Shot.PNG"], out _));
    }
}
