/*
 * Draws level looks through StepLooks and checks the raw RGBA pictures numerically. One test
 * compares a variant's starting look with the look after a step, first by clearly changed pixels
 * and then by how much of the square differs from the backdrop. The other follows a picture from
 * its first drawing into the cache folder and back out through a second world. Both reset the
 * shared LevelsData before building a TestWorld, and take LevelContent from that world.
 */
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Game.Content;
using Fringe.Game.Level;
using Fringe.Game.Tests.Hair;
using Fringe.Game.Tools;

namespace Fringe.Game.Tests.Content;

/// <summary>The requested looks, drawn on the device from the client and a groomed copy of its hair.</summary>
[Trait("Needs", "Gpu")]
public class StepLookTests
{
    /// <summary>
    /// How the covered share should move from the starting look to the step's look. Same adds no
    /// check on coverage, so those rows rest on the changed pixel count alone.
    /// </summary>
    public enum Change { Less, More, Same }

    /// <summary>Level, variant (from 1), step (from 1), and how the hair's share of the picture changes.</summary>
    public static TheoryData<string, int, int, int, Change> Steps => new()
    {
        { "cut long hair", 1, 1, 1, Change.Less },
        { "grow a crop", 3, 1, 1, Change.More },
        { "comb bed hair", 2, 1, 1, Change.Less },
        { "clear the sides", 7, 1, 1, Change.Less },
        { "trim bushy brows", 7, 2, 1, Change.Same },
        { "blow-dry bed hair", 8, 3, 1, Change.Same },
        { "grow a crop, then cut it", 6, 2, 2, Change.More },
        { "straighten curls", 9, 1, 1, Change.Same },
        { "curl straight hair", 11, 1, 1, Change.Same },
        { "colour", 16, 2, 1, Change.Same },
        { "shave stubble", 14, 2, 1, Change.Same },
        { "twirl a moustache", 20, 1, 1, Change.Same },
        { "plait a braid", 22, 1, 1, Change.Same },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void EveryStepsPictureDiffersFromTheStartingLookTheWayTheStepAsks(string label, int level, int variant, int step, Change hair)
    {
        using var gpu = HairGpu.Acquire();
        LevelsData.ResetInstance();
        using var tw = new TestWorld();
        LevelContent content = tw.World.GetService<LevelContent>();
        // The table counts levels, variants and steps from 1 while the arrays count from 0, so
        // level 7, variant 2 is levelsData[6].variants[1].
        LevelsData.LevelDefinition v = LevelsData.Catalogue.levelsData[level - 1].variants[variant - 1];
        // Step index -1 asks for the starting look; the table's step 1 becomes index 0 below.
        byte[] before = StepLooks.Render(content, v, -1)!;
        byte[] after = StepLooks.Render(content, v, step - 1)!;
        // Rendering must leave the test's own world current, or later static lookups would reach
        // another one.
        Assert.Same(tw.World, World.Current);
        LevelPreviewTests.Save(Pair(before, after), StepLooks.Size * 2, StepLooks.Size, "look-" + label.Replace(' ', '-'));

        // Small changes (a moustache's twirl) still change a few hundred pixels clearly.
        int changed = 0;
        // Each pixel takes four bytes and the fourth is ignored. The three colour differences are
        // summed, so 20 + 20 + 20 = 60 does not count as a change but 61 does.
        for (int i = 0; i < before.Length; i += 4)
            if (Math.Abs(before[i] - after[i]) + Math.Abs(before[i + 1] - after[i + 1]) + Math.Abs(before[i + 2] - after[i + 2]) > 60) changed++;
        Assert.True(changed > 150, $"{label}: only {changed} pixels change");
        // The drawn client covers a share of the square; cutting and combing shrink it, growing widens it.
        double a = Covered(before), b = Covered(after);
        switch (hair)
        {
            // The margins are relative: from a covered share of 40%, Less needs a result below
            // 38.8% and More one above 40.4%.
            case Change.Less: Assert.True(b < a * 0.97, $"{label}: covered {a:P1} -> {b:P1}"); break;
            case Change.More: Assert.True(b > a * 1.01, $"{label}: covered {a:P1} -> {b:P1}"); break;
        }
        LevelsData.ResetInstance();
    }

    [Fact]
    public void APictureIsDrawnOnceAndThenReadFromTheDataFolder()
    {
        using var gpu = HairGpu.Acquire();
        LevelsData.ResetInstance();
        using var tw = new TestWorld();
        LevelContent content = tw.World.GetService<LevelContent>();
        var first = content.Sprite("Steps/level1-1/step1")!;
        Assert.Equal(StepLooks.Size, (int)first.Size.X);
        string folder = Path.Combine(tw.DataPath, LevelContent.CacheFolder, "looks");
        string file = Assert.Single(Directory.GetFiles(folder));
        // A second world on the same data folder has to get identical pixels, and the folder must
        // still hold one file afterwards.
        using (var tw2 = new TestWorld(dataPath: tw.DataPath))
        {
            var again = tw2.World.GetService<LevelContent>().Sprite("Steps/level1-1/step1")!;
            Assert.Equal(((Fringe.Engine.UI.PixelBuffer)first.Texture).Pixels, ((Fringe.Engine.UI.PixelBuffer)again.Texture).Pixels);
        }
        // Building the second world made it the current one, so the first has to be put back
        // before the test goes on.
        tw.World.MakeCurrent();
        Assert.Single(Directory.GetFiles(folder));
        // The final look of a one-step level is its step's look.
        Assert.Equal(StepLooks.CacheKey(StepPictures.Find(LevelsData.Catalogue, new(0, 0, 0))!),
            StepLooks.CacheKey(StepPictures.Find(LevelsData.Catalogue, new(0, 0, -1))!));
        LevelsData.ResetInstance();
    }

    /// <summary>
    /// Returns the share of pixels, 0 to 1, that stand out from the backdrop. Bytes are scaled to
    /// 0..1 first; the limit of 0.06 on the summed difference is about 15 byte steps, so slight
    /// rounding in the background is not counted.
    /// </summary>
    private static double Covered(byte[] px)
    {
        var bg = StepLooks.Backdrop;
        int n = 0;
        for (int i = 0; i < px.Length; i += 4)
            if (Math.Abs(px[i] / 255f - bg.R) + Math.Abs(px[i + 1] / 255f - bg.G) + Math.Abs(px[i + 2] / 255f - bg.B) > 0.06f) n++;
        return n / (double)(px.Length / 4);
    }

    /// <summary>
    /// Joins two Size by Size pictures, a on the left and b on the right. A source row is s * 4
    /// bytes and an output row s * 8, so row 2 of b goes to 2 * s * 8 + s * 4.
    /// </summary>
    private static byte[] Pair(byte[] a, byte[] b)
    {
        int s = StepLooks.Size;
        var o = new byte[s * 2 * s * 4];
        for (int y = 0; y < s; y++)
        {
            Array.Copy(a, y * s * 4, o, y * s * 8, s * 4);
            Array.Copy(b, y * s * 4, o, y * s * 8 + s * 4, s * 4);
        }
        return o;
    }
}
