/*
 * Covers text from finding a font file to the glyph quads that are drawn: font lookup and
 * fallback, measuring, line wrapping, best fit and rasterising. Expected widths and heights are
 * mostly computed from the same default font the layout uses, so they do not depend on fixed
 * metrics. The tests need a system font to be installed.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.UI;

namespace Fringe.Engine.Tests.UI;

public class UITextTests
{
    private static Font F => Font.Default;

    [Fact]
    public void SystemFontIsFoundAndMissingFontsSayWhereTheyLooked()
    {
        string path = FontLocator.Find();
        Assert.True(File.Exists(path));

        string empty = Directory.CreateTempSubdirectory("fringe-nofonts").FullName;
        try
        {
            var searched = new List<string>();
            // Passing explicit directories and turning fontconfig off keeps the machine's own
            // fonts out of the search. A directory that does not exist is still listed as searched
            // and does not throw.
            Assert.Null(FontLocator.TryFind(searched, [empty, Path.Combine(empty, "missing")], useFontconfig: false));
            Assert.Equal(new[] { empty, Path.Combine(empty, "missing") }, searched);
            // The message has to help the user: it names the places searched and the setting that
            // can point to a font.
            var ex = new FontNotFoundException(searched);
            Assert.Contains(empty, ex.Message);
            Assert.Contains(FontLocator.SettingKey, ex.Message);
        }
        finally { Directory.Delete(empty, true); }
    }

    [Fact]
    public void SettingPointsAtAnyFontAndABadOneFallsBackWithAWarning()
    {
        using var t = new TestWorld();
        string real = FontLocator.Find();
        t.World.Settings.SetString(FontLocator.SettingKey, real);
        var searched = new List<string>();
        // With no directories and no fontconfig, the stored setting is the only possible source of
        // this result.
        Assert.Equal(Path.GetFullPath(real), FontLocator.TryFind(searched, [], useFontconfig: false));

        t.World.Settings.SetString(FontLocator.SettingKey, "/nowhere/font.ttf");
        // Emptied so that the check below sees only the second search.
        searched.Clear();
        Assert.Null(FontLocator.TryFind(searched, [], useFontconfig: false));
        Assert.True(t.Log.Contains("/nowhere/font.ttf"));
        Assert.Contains(searched, s => s.Contains("/nowhere/font.ttf"));

        Assert.Throws<InvalidDataException>(() => Font.FromBytes(new byte[64], "junk"));
    }

    [Theory]
    [InlineData("junk.ttf", 4096)]   // bytes that are not a font
    [InlineData("empty.ttf", 0)]
    [InlineData("pipe", -1)]         // a named pipe: reading it would wait forever
    public void ASettingNamingSomethingThatIsNotAFontFallsBackToTheSystemFontWithAWarning(string name, int size)
    {
        // Falling back means three things here: a different font is returned, it passes the probe,
        // and the log names the rejected path together with the setting it came from.
        using var t = new TestWorld();
        string real = FontLocator.Find();
        string bad = Path.Combine(t.DataPath, name);
        // A size of -1 marks the pipe case. The other sizes write a repeating byte pattern, or an
        // empty file for 0.
        if (size >= 0) File.WriteAllBytes(bad, Enumerable.Range(0, size).Select(i => (byte)(i * 7)).ToArray());
        else
        {
            // Relies on the external mkfifo command, so this row needs a system that provides it.
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [bad]);
            Assert.True(mkfifo.WaitForExit(10_000) && mkfifo.ExitCode == 0);
        }
        t.World.Settings.SetString(FontLocator.SettingKey, bad);
        var searched = new List<string>();
        // The real font's directory is offered as the fallback, so the search can succeed after
        // rejecting the setting.
        string? found = FontLocator.TryFind(searched, [Path.GetDirectoryName(real)!], useFontconfig: false);
        Assert.NotNull(found);
        // Probe returns null for a usable font.
        Assert.Null(Font.Probe(found));
        Assert.NotEqual(bad, found);
        Assert.True(t.Log.Contains($"font '{bad}' from stored setting '{FontLocator.SettingKey}' is not a usable font"),
            string.Join("\n", t.Log.Lines));
    }

    /// <summary>
    /// Width grows in proportion to size, and an empty string measures 0. The kerning check asks
    /// for a gap of over 0.5 at size 100, so a rounding difference cannot pass for kerning.
    /// </summary>
    [Fact]
    public void MeasuringScalesWithSizeAndKerns()
    {
        Assert.True(F.MeasureWidth("iiii", 40f) < F.MeasureWidth("WWWW", 40f));
        Assert.Equal(2f * F.MeasureWidth("Haircut", 40f), F.MeasureWidth("Haircut", 80f), 3);
        // Kerning pulls the pair together.
        float pair = F.MeasureWidth("AV", 100f), apart = F.MeasureWidth("A", 100f) + F.MeasureWidth("V", 100f);
        Assert.True(pair < apart - 0.5f, $"AV {pair} vs A+V {apart}");
        Assert.Equal(0f, F.MeasureWidth("", 40f));
    }

    // Wrap width is given as a piece of text whose width (plus a hair) is the limit; "" means no wrapping.
    [Theory]
    [InlineData("hello world foo", "hello world", new[] { "hello world ", "foo" })]
    [InlineData("hello world", "world", new[] { "hello ", "world" })]
    [InlineData("abcdefghij", "abcde", new[] { "abcde", "fghij" })]           // a word longer than the line breaks between letters
    [InlineData("one two", "", new[] { "one two" })]
    [InlineData("a\nb\n\nc", "", new[] { "a", "b", "", "c" })]
    [InlineData("fit exactly", "fit exactly", new[] { "fit exactly" })]
    [InlineData("trailing   spaces stay", "trailing", new[] { "trailing   ", "spaces ", "stay" })]
    [InlineData("", "", new string[0])]
    public void WrapsAtSpacesThenLetters(string text, string widthOf, string[] lines)
    {
        float size = 40f;
        // The extra 0.01 keeps text that exactly fits, as in the "fit exactly" row, from wrapping
        // through rounding.
        float limit = widthOf.Length == 0 ? float.PositiveInfinity : F.MeasureWidth(widthOf, size) + 0.01f;
        var layout = new TextLayout();
        layout.Build(F, text, size, limit, 1f);
        // Spaces at a break stay with the line they end, so joining the lines loses only the
        // newlines.
        Assert.Equal(lines, Enumerable.Range(0, layout.LineCount).Select(layout.LineText).ToArray());
        // Width leaves those trailing spaces out: "hello world " fits a limit measured from "hello
        // world".
        for (int i = 0; i < layout.LineCount; i++) Assert.True(layout.Lines[i].Width <= limit);
        // Only the gaps between lines count as full line heights; the outer edges add ascent and
        // descent. Four lines give three line heights, and empty text has no lines and no height.
        float expectedHeight = lines.Length == 0 ? 0f : (lines.Length - 1) * F.LineHeight(size) + F.Ascent(size) - F.Descent(size);
        Assert.Equal(expectedHeight, layout.Height, 3);
    }

    /// <summary>
    /// The emoji takes two chars in the string, so its length is 4, but it must come out as one
    /// glyph with the full code point.
    /// </summary>
    [Fact]
    public void CodePointsOutsideTheBasicPlaneAreOneGlyph()
    {
        var layout = new TextLayout();
        layout.Build(F, "a\U0001F600b", 40f, float.PositiveInfinity, 1f);
        Assert.Equal(3, layout.GlyphCount);
        Assert.Equal(0x1F600, layout.Glyphs[1].Codepoint);
    }

    [Fact]
    public void BestFitPicksTheLargestSizeThatFitsAndPreferredSizesFollowTheText()
    {
        using var f = new UIFixture();
        Text label = UIFactory.CreateText("t", f.Root, new Vector2(300f, 120f), "short", 40f);
        label.bestFit = true;
        label.minFontSize = 10f;
        label.maxFontSize = 60f;
        // A short text fits even at the upper limit, so best fit stops at maxFontSize and ignores
        // the 40 it was created with.
        Assert.Equal(60f, label.ResolvedFontSize);

        label.text = "a much longer sentence that cannot possibly fit on one line at sixty";
        float size = label.ResolvedFontSize;
        Assert.InRange(size, 10f, 59f);
        Assert.True(label.Layout.Height <= 120f);
        // Laying out the same text one size larger, at the label's width of 300, shows that the
        // chosen size is the largest that fits and not merely one that does.
        var bigger = new TextLayout();
        bigger.Build(F, label.text, size + 1f, 300f, 1f);
        Assert.True(bigger.Height > 120f || bigger.Width > 300f, "one size up no longer fits");

        label.bestFit = false;
        label.text = "word word word word";
        // Preferred width is that of the text on a single line, while preferred height follows the
        // wrapped layout. The line count check makes sure the two really differ here.
        Assert.Equal(F.MeasureWidth(label.text, 40f), label.PreferredWidth, 3);
        Assert.Equal(label.Layout.Height, label.PreferredHeight, 3);
        Assert.True(label.Layout.LineCount > 1);
    }

    [Fact]
    public void GlyphsAreRasterisedAtTheDrawnPixelSize()
    {
        // The two windows have scales of 0.5 and 1, so the same label must give a quad of about 30
        // and then 60 pixels high.
        foreach ((int w, int h) in new[] { (540, 960), (1080, 1920) })
        {
            using var f = new UIFixture(w, h);
            Text label = UIFactory.CreateText("t", f.Root, new Vector2(800f, 200f), "H", 100f, TextAnchor.MiddleCenter);
            UIDrawList list = f.T.World.GetService<UISystem>().BuildDrawList();
            ReadOnlySpan<UIVertex> v = list.Vertices;
            // One glyph makes one quad: vertex 1 is above vertex 0, and vertex 2 is opposite it.
            Assert.Equal(4, v.Length);
            // Cap height of DejaVu Sans is about 0.6 of the font size; the quad is that many screen pixels, on whole pixels.
            float height = v[1].Position.Y - v[0].Position.Y;
            Assert.InRange(height, 0.55f * 100f * f.Canvas.ScaleFactor, 0.65f * 100f * f.Canvas.ScaleFactor + 2f);
            Assert.Equal(MathF.Round(v[0].Position.X), v[0].Position.X);
            PixelBuffer page = (PixelBuffer)list.Commands[0].Texture;
            // Averaging two opposite corners gives the quad's centre in texture coordinates, which
            // is then turned into a pixel of the glyph page.
            Vector2 uvMid = (v[0].Uv + v[2].Uv) * 0.5f;
            // The middle of the H's bar is ink.
            Assert.True(page.GetPixel((int)(uvMid.X * page.Width), (int)(uvMid.Y * page.Height)).A > 0.5f);
        }
    }
}
