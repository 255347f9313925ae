/*
 * Checks where the pictures folder resolves to, what a saved postcard contains and where it goes
 * when its folder is refused, and the shape of the music's samples. The folder and
 * postcard-content tests work in a uniquely named temporary folder and delete it in a finally
 * block, so a failed assertion leaves nothing behind. Postcards are checked by saving
 * flat-coloured pictures, decoding the PNG and probing single pixels. The music test reads sample
 * arrays only.
 */
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Game.Content;
using Fringe.Game.Core;
using Fringe.Game.Screens;

namespace Fringe.Game.Tests.Screens;

/// <summary>The postcard of a finished level, the pictures folder it goes to, and the music that plays around it.</summary>
public class PostcardTests
{
    /// <summary>
    /// Only composes a path and creates nothing, so the caller or the code under test must make the
    /// directory. The GUID keeps concurrent and repeated runs apart.
    /// </summary>
    private static string Folder() => Path.Combine(Path.GetTempPath(), "fringe-pictures-" + Guid.NewGuid().ToString("N"));

    // label, XDG_PICTURES_DIR, user-dirs.dirs line (none: no file), make ~/Pictures, system folder -> the folder ("HOME/..." or "DATA").
    public static readonly TheoryData<string, string?, string?, bool, string?, string> Folders = new()
    {
        { "environment", "/srv/pics", null, true, null, "/srv/pics" },
        { "user-dirs with $HOME", null, "XDG_PICTURES_DIR=\"$HOME/Bilder\"", true, null, "HOME/Bilder" },
        { "relative environment is ignored", "pics", "XDG_PICTURES_DIR=\"$HOME/Fotos\"", false, null, "HOME/Fotos" },
        { "home itself is no pictures folder", "HOME", null, true, null, "HOME/Pictures" },
        { "~/Pictures when it exists", null, null, true, null, "HOME/Pictures" },
        { "nothing: the data folder", null, "# no pictures here", false, null, "DATA" },
        { "the system's folder (Windows, macOS)", "/srv/pics", null, false, "SYSTEM", "SYSTEM" },
    };

    /// <summary>
    /// Each row lays out a temporary home directory, resolves the folder against it and compares
    /// the result with the row's expectation once the placeholders have been turned into real
    /// paths.
    /// </summary>
    [Theory]
    [MemberData(nameof(Folders))]
    public void ThePicturesFolderFollowsTheDesktopsRulesAndFallsBackToTheDataFolder(string label, string? env, string? userDirs, bool pictures, string? system, string expected)
    {
        string home = Folder();
        try
        {
            Directory.CreateDirectory(Path.Combine(home, ".config"));
            if (pictures) Directory.CreateDirectory(Path.Combine(home, "Pictures"));
            // The leading comment line makes the resolver skip lines that are not settings. A null
            // row writes no file, although .config itself still exists.
            if (userDirs != null) File.WriteAllText(Path.Combine(home, ".config", "user-dirs.dirs"), "# written by a test\n" + userDirs + "\n");
            string data = Path.Combine(home, "data");
            // Answers for one variable only and reads null for any other name. The row value
            // "HOME" becomes the temporary home itself, while "/srv/pics" passes through
            // unchanged.
            string? Env(string name) => name == "XDG_PICTURES_DIR" ? env?.Replace("HOME", home) : null;
            string got = PicturesFolder.Resolve(Env, home, system == null ? null : Path.Combine(home, system), data);
            // Turns the expectation into a path: "HOME/Bilder" loses its first four characters and
            // becomes the temporary home followed by "/Bilder". A value that matches no
            // placeholder, such as "/srv/pics", is compared as written.
            string want = expected == "DATA" ? data : expected.StartsWith("HOME", StringComparison.Ordinal) ? home + expected[4..]
                : expected == "SYSTEM" ? Path.Combine(home, "SYSTEM") : expected;
            // Compared through a boolean so that the failure message can name the row and the
            // folder that came back.
            Assert.True(want == got, $"{label}: {got}");
        }
        finally { Directory.Delete(home, recursive: true); }
    }

    /// <summary>
    /// An 8 by 8 opaque RGBA picture in one flat colour. Being uniform, it gives the same colour
    /// wherever the postcard is probed inside the photo, however the picture was scaled or cropped.
    /// </summary>
    private static Postcard.Picture Plain(byte r, byte g, byte b)
    {
        var px = new byte[8 * 8 * 4];
        for (int i = 0; i < 64; i++) (px[i * 4], px[i * 4 + 1], px[i * 4 + 2], px[i * 4 + 3]) = (r, g, b, 255);
        return new Postcard.Picture(px, 8, 8);
    }

    // Pixel of a PNG decoded bottom row first, at (x, y) from the top-left.
    private static (byte R, byte G, byte B) At(byte[] rgba, int w, int h, int x, int y)
    {
        // Flips y because the rows are stored bottom first. In a 100 by 50 image, (3, 0) lies in
        // stored row 49, so the index is (49 * 100 + 3) * 4 = 19612.
        int i = ((h - 1 - y) * w + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    /// <summary>
    /// The star counts cover none, some and all three earned, so both colours and the boundary
    /// between them are checked.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(3)]
    public void ThePostcardShowsBeforeAndAfterSideBySideAndTheStarsEarned(int stars)
    {
        using var t = new TestWorld();
        // The folder does not exist yet, so the save has to create it; that is also why the
        // cleanup first asks whether it is there.
        string folder = Folder();
        try
        {
            var card = new Postcard.Content("Level 4", "A haircut at Fringe", stars, Plain(200, 40, 40), Plain(40, 40, 200));
            // A fixed time makes the file name predictable: noon on 4 January 2027 becomes
            // 20270104-120000 after the level number.
            string path = Postcard.Save(card, 4, folder, t.DataPath, new DateTime(2027, 1, 4, 12, 0, 0))!;
            Assert.Equal(Path.Combine(folder, "fringe-level-4-20270104-120000.png"), path);
            byte[] rgba = ImageCodec.DecodeRgba(File.ReadAllBytes(path), out int w, out int h);
            Assert.Equal((Postcard.Width, Postcard.Height), (w, h));
            // The before photo on the left half, the after on the right, both at mid height of the photos.
            Assert.Equal(((byte)200, (byte)40, (byte)40), At(rgba, w, h, w / 4 + 20, 400));
            Assert.Equal(((byte)40, (byte)40, (byte)200), At(rgba, w, h, w * 3 / 4 - 20, 400));
            // Earned stars are gold at their centres, the rest grey.
            for (int i = 0; i < 3; i++)
            {
                // Star centres are 84 pixels apart around the middle of the card, so i = 0, 1, 2
                // probes w/2 - 84, w/2 and w/2 + 84.
                var (r, g, b) = At(rgba, w, h, w / 2 + (i - 1) * 84, 768);
                bool gold = r > 240 && g > 180 && b < 100;
                // The less-than binds tighter than the equality, so this reads gold == (i <
                // stars). With two stars, indexes 0 and 1 must be gold and index 2 must not.
                Assert.True(gold == i < stars, $"star {i + 1} of {stars}: {(r, g, b)}");
            }
        }
        finally { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void APicturesFolderThatCannotBeWrittenSendsThePictureToTheDataFolderAndSaysSo()
    {
        using var t = new TestWorld();
        string blocked = Path.Combine(t.DataPath, "not-a-folder");
        Directory.CreateDirectory(t.DataPath);
        // An ordinary file occupying the folder's path makes the folder unusable without depending
        // on file permissions.
        File.WriteAllText(blocked, "a file where the folder should be");
        // Null pictures and an empty second line also show that a card is still written when there
        // are no photos to draw.
        var card = new Postcard.Content("Level 1", "", 1, null, null);
        string? path = Postcard.Save(card, 1, blocked, t.DataPath, DateTime.UnixEpoch);
        Assert.Equal(t.DataPath, Path.GetDirectoryName(path));
        Assert.True(File.Exists(path));
        Assert.Contains(t.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("cannot be written") && e.Text.Contains(blocked));
    }

    [Fact]
    public void TheMusicLoopsRepeatWithoutASeamAndTheStingsFadeOut()
    {
        foreach (var loop in new[] { MusicLoops.Shop(), MusicLoops.Level() })
        {
            float[] s = loop.Samples;
            float peak = s.Max(MathF.Abs);
            Assert.InRange(peak, 0.45f, 0.5f);
            // Round the seam the music moves no more than it does from one sample to the next anywhere.
            float biggestStep = 0f;
            // The largest jump between neighbouring samples is the yardstick for the seam: last
            // sample to first may not jump further than the loop already does inside itself.
            for (int i = 1; i < s.Length; i++) biggestStep = MathF.Max(biggestStep, MathF.Abs(s[i] - s[i - 1]));
            Assert.True(MathF.Abs(s[0] - s[^1]) <= biggestStep, $"{loop.Name}: seam {MathF.Abs(s[0] - s[^1])}, steps up to {biggestStep}");
            // Not a drone: the loudness changes over the loop (the beat, the chords).
            double[] quarters = Enumerable.Range(0, 16).Select(q => s.Skip(q * s.Length / 16).Take(s.Length / 16).Average(v => (double)v * v)).ToArray();
            Assert.True(quarters.Max() > quarters.Min() * 1.05, loop.Name);
        }
        foreach (var sting in new[] { MusicLoops.LevelComplete(), MusicLoops.RouletteWin() })
        {
            Assert.InRange(sting.Length, 0.5f, 2f);
            // Looks at the last twentieth of the samples, for example the final 2,205 of 44,100.
            // The peak is used, so one loud sample near the end is enough to fail.
            float end = sting.Samples.TakeLast(sting.Samples.Length / 20).Max(MathF.Abs);
            Assert.True(end < 0.1f, $"{sting.Name} ends at {end}");
        }
    }
}
