using Fringe.Engine.Core;
using Fringe.Game.Hair;
using Fringe.Game.Scenes;

namespace Fringe.Game.Tests.Hair;

public class HairQualityTests
{
    /// <summary>
    /// Parsing trims spaces and ignores case. Text that does not parse, null and empty included,
    /// returns false and still sets the result to High.
    /// </summary>
    [Theory]
    [InlineData("low", true, HairQualityLevel.Low)]
    [InlineData(" Medium ", true, HairQualityLevel.Medium)]
    [InlineData("HIGH", true, HairQualityLevel.High)]
    [InlineData("ultra", false, HairQualityLevel.High)]
    [InlineData("", false, HairQualityLevel.High)]
    [InlineData(null, false, HairQualityLevel.High)]
    public void Quality_names_parse_in_any_case(string? text, bool ok, HairQualityLevel level)
    {
        Assert.Equal(ok, HairQuality.TryParse(text, out var parsed));
        Assert.Equal(level, parsed);
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 17.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.7)", false)]
    public void Software_renderers_are_told_from_hardware_ones(string renderer, bool software)
    {
        Assert.Equal(software, HairQuality.IsSoftwareRenderer(renderer));
        // Every device starts at high; a software one measures its way down from there.
        Assert.Equal(HairQualityLevel.High, HairQuality.DefaultFor(renderer));
    }

    [Fact]
    [Trait("Needs", "Gpu")]
    public void The_command_line_wins_over_the_stored_choice_which_wins_over_the_device()
    {
        using var gpu = HairGpu.Acquire();
        using var t = new TestWorld();
        var quality = t.World.GetService<HairQuality>();
        HairQualityLevel device = HairQuality.DefaultFor(gpu.Host.Renderer);
        Assert.Equal(device, quality.Level);
        quality.Store(HairQualityLevel.Low);
        Assert.Equal("low", t.World.Settings.GetString(HairQuality.SettingKey));
        Assert.Equal(HairQualityLevel.Low, quality.Level);
        quality.Override = HairQualityLevel.High;
        Assert.Equal(HairQualityLevel.High, quality.Level);
        // Text that does not parse counts as no choice, so the level falls back to the device's
        // default and not to the High that TryParse hands out on failure.
        t.World.Settings.SetString(HairQuality.SettingKey, "bogus");
        quality.Override = null;
        Assert.Equal(device, quality.Level);
    }

    [Theory]
    [Trait("Needs", "Gpu")]
    [InlineData(0.0, "high")]     // a test world's frames take their step (60 fps), however busy the machine
    [InlineData(0.1, "low")]      // a clock that says each frame took a tenth of a second more
    public void The_drawn_hairs_measurement_reads_the_worlds_frame_clock_not_the_machines(double extraPerFrame, string kept)
    {
        using var gpu = HairGpu.Acquire();
        using var t = new TestWorld();
        if (extraPerFrame > 0) t.World.FrameClock = () => t.World.Time.UnscaledTimeD + t.World.Time.FrameCount * extraPerFrame;
        t.World.RegisterScene(HairClientScene.Name, HairClientScene.Build);
        t.World.LoadScene(HairClientScene.Name);
        t.Step(2 * (HairQuality.ProbeSkip + HairQuality.ProbeFrames) + 4);
        Assert.Equal(kept, t.World.Settings.GetString(HairQuality.MeasuredKey));
    }

    [Theory]
    // Frame time of each level tried (high, medium, low), the first slowFrames of each probe slower
    // (by a little, or one by a hitch), a stored choice, the level kept and the levels tried.
    [InlineData("llvmpipe (LLVM 17.0.6, 256 bits)", 0.050, 0.030, 0.020, 0, null, "low", 2)]      // neither high nor medium holds 60 fps: low is kept, untried
    [InlineData("llvmpipe (LLVM 17.0.6, 256 bits)", 0.050, 0.014, 0.010, 0, null, "medium", 2)]   // medium holds it
    [InlineData("llvmpipe (LLVM 17.0.6, 256 bits)", 0.012, 0.010, 0.008, 0, null, "high", 1)]     // high holds it
    [InlineData("llvmpipe (LLVM 17.0.6, 256 bits)", 0.015, 0.010, 0.008, 3, null, "medium", 2)]   // most frames make it, but not three in four
    [InlineData("llvmpipe (LLVM 17.0.6, 256 bits)", 0.015, 0.010, 0.008, 1, null, "high", 1)]     // one hitch does not count
    [InlineData("llvmpipe (LLVM 17.0.6, 256 bits)", 0.050, 0.050, 0.050, 0, "high", "high", 0)]   // the player's stored choice stands
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", 0.050, 0.050, 0.050, 0, null, null, 0)]      // hardware: nothing is measured
    public void A_software_renderer_keeps_the_best_level_its_first_frames_hold_at_60_fps(string renderer, double high, double medium, double low,
        int slowFrames, string? stored, string? kept, int tried)
    {
        using var t = new TestWorld();
        var quality = t.World.GetService<HairQuality>();
        if (stored != null) t.World.Settings.SetString(HairQuality.SettingKey, stored);
        int changes = 0, last = -1, measured = -HairQuality.ProbeSkip - 1;
        HairQualityLevel level = quality.Level;
        for (int i = 0; i < 4 * (HairQuality.ProbeSkip + HairQuality.ProbeFrames); i++)
        {
            measured++;
            double seconds = quality.Level switch { HairQualityLevel.High => high, HairQualityLevel.Medium => medium, _ => low };
            // A slow first frame of each level (the hair rebuilt, shaders built) must not count.
            double time = measured < 0 ? 2.0 : measured < slowFrames ? (slowFrames == 1 ? 0.5 : seconds * 1.3) : seconds;
            if (quality.NoteFrame(time, renderer))
            {
                changes++;
                last = i;
                measured = -HairQuality.ProbeSkip - 1;
            }
            Assert.True(quality.Level <= level, "the measurement only steps down");
            level = quality.Level;
        }
        // The measurement is kept apart: the player's own setting is never written by it.
        Assert.Equal(stored ?? "", t.World.Settings.GetString(HairQuality.SettingKey));
        Assert.Equal(stored == null ? kept ?? "" : "", t.World.Settings.GetString(HairQuality.MeasuredKey));
        Assert.Equal(tried, changes);
        Assert.Equal(tried == 0 ? -1 : tried * (HairQuality.ProbeSkip + HairQuality.ProbeFrames) - 1, last);
        Assert.False(quality.Probing);
        if (kept != null) Assert.Equal(kept, HairQuality.Name(quality.Level));
    }

    [Theory]
    [InlineData(540 * 960, 0.020, false)]     // 50 fps misses 60 on a phone-sized screen
    [InlineData(540 * 960, 0.016, true)]
    [InlineData(1080 * 1920, 0.030, true)]    // four times the pixels: 30 fps is enough
    [InlineData(1080 * 1920, 0.036, false)]
    public void The_budget_is_60_fps_and_30_on_a_screen_four_times_as_large(int pixels, double seconds, bool holds)
        => Assert.Equal(holds ? HairQualityLevel.Medium : HairQualityLevel.Low, HairQuality.Adapted(HairQualityLevel.Medium, seconds, pixels));

    [Fact]
    public void A_measured_level_gives_way_to_the_players_choice_and_is_not_measured_again()
    {
        using var t = new TestWorld();
        t.World.Settings.SetString(HairQuality.MeasuredKey, "low");
        var quality = t.World.GetService<HairQuality>();
        Assert.Equal(HairQualityLevel.Low, quality.Level);
        // Frames of 1 ms would hold a higher level, yet once a level has been measured NoteFrame
        // neither probes again nor raises it.
        for (int i = 0; i < HairQuality.ProbeSkip + HairQuality.ProbeFrames + 2; i++)
            Assert.False(quality.NoteFrame(0.001, "llvmpipe"));
        quality.Store(HairQualityLevel.High);
        Assert.Equal(HairQualityLevel.High, quality.Level);
        Assert.Equal("low", t.World.Settings.GetString(HairQuality.MeasuredKey));
    }

    [Theory]
    [InlineData(null, "medium", 0.050, "low")]       // light first frames, heavy play: steps down after a window
    [InlineData(null, "medium", 0.014, "medium")]    // play holds it
    [InlineData("medium", "medium", 0.050, "medium")] // the player's own choice is never stepped down
    public void A_measured_level_that_play_does_not_hold_gives_way_once_a_window_misses_the_budget(string? stored, string measured, double play, string kept)
    {
        using var t = new TestWorld();
        var quality = t.World.GetService<HairQuality>();
        if (stored != null) t.World.Settings.SetString(HairQuality.SettingKey, stored);
        t.World.Settings.SetString(HairQuality.MeasuredKey, measured);   // from an earlier run's first frames
        int steppedAt = -1;
        // One frame in ten takes 0.5 s. With play at 0.020 the mean would be 0.068 s, over the
        // budget, yet medium must stand, so frames have to be judged by how many miss and not by
        // their average.
        for (int i = 0; i < HairQuality.WatchFrames * 3; i++)
            if (quality.NoteFrame(i % 10 == 0 ? 0.5 : play, "llvmpipe")) steppedAt = i;   // a few hitches do not count
        Assert.Equal(kept, HairQuality.Name(quality.Level));
        // steppedAt holds the last step reported, so a match with the end of the first window also
        // shows that the two windows after it changed nothing.
        Assert.Equal(kept != measured && stored == null ? HairQuality.WatchFrames - 1 : -1, steppedAt);
        Assert.Equal(stored ?? "", t.World.Settings.GetString(HairQuality.SettingKey));
    }

    [Fact]
    public void The_command_line_level_is_never_replaced_by_a_measurement()
    {
        using var t = new TestWorld();
        var quality = t.World.GetService<HairQuality>();
        quality.Override = HairQualityLevel.High;
        // Frames of one second miss the budget by far, so a probe that ran despite the Override
        // would show up here.
        for (int i = 0; i < HairQuality.ProbeSkip + HairQuality.ProbeFrames + 2; i++)
            Assert.False(quality.NoteFrame(1.0, "llvmpipe"));
        Assert.Equal("", t.World.Settings.GetString(HairQuality.SettingKey));
        Assert.Equal(HairQualityLevel.High, quality.Level);
    }

    [Theory]
    [InlineData(HairQualityLevel.High, 0)]
    [InlineData(HairQualityLevel.High, 1)]
    [InlineData(HairQualityLevel.High, 2)]
    [InlineData(HairQualityLevel.Medium, 1)]
    [InlineData(HairQualityLevel.Low, 1)]
    [InlineData(HairQualityLevel.Low, 2)]
    public void Detail_drops_for_small_hair_and_stays_within_the_strand_shape(HairQualityLevel level, int type)
    {
        var (strands, points) = FrelmRaster.StrandShape(type);
        // No record count is passed, so StrandStep has to stay within the strands of one record.
        HairDetail near = HairQuality.DetailFor(level, type, 600f), far = HairQuality.DetailFor(level, type, 60f);
        foreach (HairDetail d in new[] { near, far })
        {
            Assert.InRange(d.StrandStep, 1, strands);
            Assert.Equal(0, strands % d.StrandStep); // every record keeps the same number of strands
            // At most points - 1, so that a strand keeps at least its root and its tip.
            Assert.InRange(d.PointStep, 1, points - 1);
        }
        // The product compares the whole reduction, since small hair may lose strands, points or
        // both.
        Assert.True(far.StrandStep * far.PointStep >= near.StrandStep * near.PointStep);
        if (level == HairQualityLevel.High) Assert.Equal(HairDetail.Full, near);
    }

    [Theory]
    [InlineData(HairQualityLevel.Medium, 1, 13_000)]
    [InlineData(HairQualityLevel.Low, 1, 13_000)]
    [InlineData(HairQualityLevel.Low, 0, 3_000)]
    [InlineData(HairQualityLevel.Low, 2, 40_000)]
    [InlineData(HairQualityLevel.Low, 1, 10_000_000)]   // past what the step may reach: the most it may
    public void A_layer_past_the_strand_budget_draws_every_nth_strand_across_records(HairQualityLevel level, int type, int records)
    {
        var (strands, _) = FrelmRaster.StrandShape(type);
        HairDetail d = HairQuality.DetailFor(level, type, 600f, records);
        // A power of two shares no bit with the number below it: 8 & 7 is 0, while 6 & 5 is 4.
        Assert.True((d.StrandStep & (d.StrandStep - 1)) == 0, $"step {d.StrandStep} is a power of two");
        Assert.InRange(d.StrandStep, 1, strands * FrelmRaster.MaxRecordStep);
        var (perRecord, recordStep) = FrelmRaster.StrandSubset(strands, d.StrandStep);
        // Rounds up, because record 0 is drawn and then every recordStep-th one: 10 records with a
        // step of 4 draw records 0, 4 and 8, and (10 + 3) / 4 = 3.
        long drawn = (long)perRecord * ((records + recordStep - 1) / recordStep);
        // At the largest step nothing more can be dropped, so only smaller steps are held to the
        // budget.
        if (d.StrandStep < strands * FrelmRaster.MaxRecordStep) Assert.InRange(drawn, 1, HairQuality.StrandBudget(level));
        // No more is dropped than the budget asks for.
        Assert.True(drawn * 2 > HairQuality.StrandBudget(level) || d.StrandStep <= HairQuality.DetailFor(level, type, 600f).StrandStep);
    }
}
