/*
 * Exercises GameSettings through whole TestWorlds, checking both the property and the service it
 * drives, such as the mixer, haptics, hair quality or window state. A next run is played by
 * disposing one world and opening another on the same data folder, so values have to pass through
 * the settings file. Bad stored values are written to that file before the world opens. The
 * remaining tests cover the stored window, the progress reset, which must spare preferences, and
 * the button click sound.
 */
using Fringe.Engine.Audio;
using Fringe.Engine.Core;
using Fringe.Engine.Haptics;
using Fringe.Engine.Platform;
using Fringe.Engine.UI;
using Fringe.Framework.Localization;
using Fringe.Framework.Saving;
using Fringe.Framework.Variables;
using Fringe.Game.Core;
using Fringe.Game.Hair;

namespace Fringe.Game.Tests.Core;

/// <summary>The player's settings: each applied at once, kept for the next run, and unusable stored values read as defaults.</summary>
public class GameSettingsTests
{
    /// <summary>
    /// A static constructor runs before the first test of the class, so SDL's dummy audio driver is
    /// chosen before these tests open a world and no sound device is needed.
    /// </summary>
    static GameSettingsTests() => Environment.SetEnvironmentVariable("SDL_AUDIO_DRIVER", "dummy");

    /// <summary>
    /// Gives a new path on each call and creates nothing, so a test that opens two worlds must keep
    /// the result and pass it to both.
    /// </summary>
    private static string Folder() => Path.Combine(Path.GetTempPath(), "fringe-settings-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Has to run before the TestWorld is made on the folder, so that the stored values are there
    /// when its settings are read.
    /// </summary>
    private static void Write(string folder, string json)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, World.SettingsFileName), json);
    }

    // label, what the settings file holds, what reads back (as text).
    public static readonly TheoryData<string, string, Func<GameSettings, string>, string> Unusable = new()
    {
        { "music above 1", """{"music-volume": {"float": 3.5}}""", s => s.MusicVolume.ToString(System.Globalization.CultureInfo.InvariantCulture), "0.6" },
        { "sound below 0", """{"sound-volume": {"float": -1}}""", s => s.SoundVolume.ToString(System.Globalization.CultureInfo.InvariantCulture), "1" },
        { "music as text", """{"music-volume": {"string": "loud"}}""", s => s.MusicVolume.ToString(System.Globalization.CultureInfo.InvariantCulture), "0.6" },
        { "touch offset 7", """{"touch-offset": {"int": 7}}""", s => s.TouchOffset.ToString(), "True" },
        { "fullscreen -2", """{"fullscreen": {"int": -2}}""", s => s.Fullscreen.ToString(), "False" },
        { "haptics 5", """{"haptics": {"int": 5}}""", s => s.Haptics.ToString(), "True" },
        { "unknown language", """{"language": {"string": "xx"}}""", s => s.Language, "en" },
        { "unknown hair detail", """{"hair-quality": {"string": "ultra"}}""", s => GameSettings.DetailName(s.HairDetail), "Automatic" },
    };

    /// <summary>
    /// Each row pairs one bad entry with the default it must fall back to: a music volume of 3.5
    /// lies above 1 and reads as 0.6, and text in its place gives 0.6 too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unusable))]
    public void AStoredValueTheGameCannotUseReadsAsTheDefaultWithAWarning(string label, string file, Func<GameSettings, string> read, string expected)
    {
        string folder = Folder();
        Write(folder, file);
        try
        {
            using var t = new TestWorld(dataPath: folder);
            GameSettings s = t.World.GetService<GameSettings>();
            // A plain equality inside True lets the failure message name the row by its label.
            Assert.True(expected == read(s), $"{label}: read {read(s)}");
            // The fallback may not be silent: the log needs a warning that starts with this
            // prefix.
            Assert.Contains(t.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.StartsWith("settings: stored", StringComparison.Ordinal));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void EverySettingTakesEffectAtOnceAndTheNextRunStartsWithIt()
    {
        string folder = Folder();
        try
        {
            using (var t = new TestWorld(dataPath: folder))
            {
                World w = t.World;
                GameSettings s = w.GetService<GameSettings>();
                AudioMixer mixer = w.GetService<AudioMixer>();
                // No setter has run yet, so the defaults must reach the mixer buses just from the
                // services being fetched.
                Assert.Equal((GameSettings.DefaultMusic, GameSettings.DefaultSound), (mixer.BusVolume(AudioBus.Music), mixer.BusVolume(AudioBus.Sound)));
                var changed = new List<string>();
                // Subscribed after the defaults are in place, so the list holds only what the
                // assignments below raise.
                s.Changed += changed.Add;

                s.MusicVolume = 0.25f;
                // Zero is a valid volume, not a missing one; the second run must read it back as 0
                // and not as the default of 1.
                s.SoundVolume = 0f;
                Assert.Equal((0.25f, 0f), (mixer.BusVolume(AudioBus.Music), mixer.BusVolume(AudioBus.Sound)));
                s.Haptics = false;
                Assert.False(w.GetService<HapticsService>().Enabled);
                s.HairDetail = HairQualityLevel.Medium;
                Assert.Equal(HairQualityLevel.Medium, w.GetService<HairQuality>().Level);
                s.TouchOffset = false;
                s.Fullscreen = true;
                Assert.True(w.GetService<WindowState>().Fullscreen);
                // English is already the default, yet assigning it must still raise Changed, since
                // its key is expected in the list below.
                s.Language = "en";
                Assert.Equal("en", w.GetService<LanguageService>().Language);
                // Code that assigns an unknown language gets an exception, whereas the same value
                // found in the file only falls back with a warning.
                Assert.Throws<ArgumentException>(() => s.Language = "xx");
                // Distinct allows a key to be raised more than once; the first appearances must
                // follow the order of the assignments above.
                Assert.Equal([GameSettings.MusicKey, GameSettings.SoundKey, HapticsService.EnabledKey, HairQuality.SettingKey,
                    GameSettings.TouchOffsetKey, GameSettings.FullscreenKey, GameSettings.LanguageKey], changed.Distinct());
            }
            // The first world is disposed by now, so these values can only come from the data
            // folder.
            using (var t = new TestWorld(dataPath: folder))
            {
                World w = t.World;
                GameSettings s = w.GetService<GameSettings>();
                Assert.Equal((0.25f, 0f), (w.GetService<AudioMixer>().BusVolume(AudioBus.Music), w.GetService<AudioMixer>().BusVolume(AudioBus.Sound)));
                Assert.False(s.Haptics);
                Assert.Equal(HairQualityLevel.Medium, s.HairDetail);
                Assert.False(s.TouchOffset);
                Assert.True(w.GetService<WindowState>().Fullscreen);
                // Back to automatic: the player's choice goes and the measured level is in force again.
                s.HairDetail = null;
                // Null removes the key instead of storing a name for automatic.
                Assert.False(w.Settings.HasKey(HairQuality.SettingKey));
                // Values the game wrote itself must never be taken for unusable ones on the next
                // run.
                Assert.DoesNotContain(t.Log.Entries, e => e.Level >= LogLevel.Warning);
            }
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void HairDetailStepsThroughAutomaticLowMediumHighAndRoundAgain()
    {
        // Null stands for automatic. Five readings of a four-step cycle show the wrap: the fifth
        // is "Automatic" again.
        HairQualityLevel? d = null;
        var seen = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            seen.Add(GameSettings.DetailName(d));
            d = GameSettings.NextDetail(d);
        }
        Assert.Equal(["Automatic", "Low", "Medium", "High", "Automatic"], seen);
    }

    // width, height, x (none: not stored) -> the window the next run opens, or none.
    [Theory]
    [InlineData(800, 600, 30, true)]
    [InlineData(800, 600, null, true)]
    [InlineData(100, 600, 30, false)]
    [InlineData(800, 99999, 30, false)]
    public void TheWindowIsReopenedWhereItWasOnlyAtASensibleSize(int w, int h, int? x, bool reopened)
    {
        // A width of 100 is too small and a height of 99999 too large, so neither window is
        // reopened. A missing x does not prevent reopening; it is handed back as null with the
        // size intact.
        string folder = Folder();
        try
        {
            var store = new SettingsStore(Path.Combine(folder, World.SettingsFileName));
            store.SetInt(GameSettings.WindowWidthKey, w);
            store.SetInt(GameSettings.WindowHeightKey, h);
            if (x is int left) store.SetInt(GameSettings.WindowXKey, left);
            // A second store on the same path shows that SetInt reached the file without a
            // separate save call.
            var got = GameSettings.StoredWindow(new SettingsStore(store.FilePath));
            Assert.Equal(reopened, got != null);
            if (got is { } g) Assert.Equal((x, w, h), (g.X, g.Width, g.Height));
        }
        finally { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void ResettingProgressStartsThePlayerOverAndKeepsTheirPreferences()
    {
        using var t = new TestWorld();
        World w = t.World;
        GameSettings s = w.GetService<GameSettings>();
        s.MusicVolume = 0.3f;
        s.Haptics = false;
        // Progress and preferences share one settings store, so the reset has to pick keys: these
        // two must go while volume and haptics stay.
        w.Settings.SetInt("upgrade-stations", 4);
        w.Settings.SetInt("level-variant-3", 1);
        GlobalVariables.Instance.SetInt("level", 7);
        SaveLoadManager saves = w.GetService<SaveLoadManager>();
        // A save has to exist first, or its absence after the reset would prove nothing.
        saves.SaveCurrentProfile();
        Assert.True(saves.HasSave(saves.ActiveProfile));

        ProgressReset.Run(w);
        Assert.False(saves.HasSave(saves.ActiveProfile));
        // Only the old value is ruled out; the level a fresh player starts on is not fixed here.
        Assert.NotEqual(7, GlobalVariables.Instance.GetInt("level"));
        Assert.False(w.Settings.HasKey("upgrade-stations"));
        Assert.False(w.Settings.HasKey("level-variant-3"));
        Assert.Equal(0.3f, s.MusicVolume);
        Assert.False(s.Haptics);
    }

    [Fact]
    public void EveryButtonClickPlaysTheClickAndARefusedOneDoesNot()
    {
        using var t = new TestWorld();
        // The test never connects the button to ClickSound, so the count shows that the service
        // hears a button made by UIFactory unaided.
        ClickSound clicks = t.World.GetService<ClickSound>();
        Canvas canvas = UIFactory.CreateCanvas("c");
        Button b = UIFactory.CreateButton("b", canvas.Transform, new System.Numerics.Vector2(100f, 50f), "b");
        t.Step();
        b.Press();
        Assert.Equal(1, clicks.Played);
        // Press is still called on the disabled button; the count staying at 1 shows that a
        // refused press makes no sound.
        b.interactable = false;
        b.Press();
        Assert.Equal(1, clicks.Played);
    }
}
