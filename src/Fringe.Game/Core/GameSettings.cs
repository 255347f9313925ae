using Fringe.Engine.Audio;
using Fringe.Engine.Core;
using Fringe.Engine.Haptics;
using Fringe.Engine.Platform;
using Fringe.Framework.Localization;
using Fringe.Game.Hair;

namespace Fringe.Game.Core;

/// <summary>
/// The player's settings, each a stored setting applied the moment it is set and kept across runs:
/// music and sound volume (the mixer's buses), haptics (the haptics service's own key), hair
/// detail (automatic, or the player's level over the measured one), the touch pointer offset,
/// fullscreen, the language, and where the window was. A stored value of the wrong kind, out of
/// range or unknown reads as the default, with a warning, when the settings are first read.
/// </summary>
public sealed class GameSettings : IWorldService
{
    public const string MusicKey = "music-volume";
    public const string SoundKey = "sound-volume";
    public const string TouchOffsetKey = "touch-offset";
    public const string FullscreenKey = "fullscreen";
    public const string LanguageKey = "language";
    public const string WindowXKey = "window-x", WindowYKey = "window-y", WindowWidthKey = "window-width", WindowHeightKey = "window-height";

    public const float DefaultMusic = 0.6f, DefaultSound = 1f;
    public const string DefaultLanguage = "en";

    /// <summary>The languages the game has texts for, by code, with their own names.</summary>
    public static readonly (string Code, string Name)[] Languages = [("en", "English")];

    /// <summary>Hair detail choices in the order the settings panel steps through them; null is automatic.</summary>
    public static readonly HairQualityLevel?[] DetailChoices = [null, HairQualityLevel.Low, HairQualityLevel.Medium, HairQualityLevel.High];

    /// <summary>Smallest and largest window the game reopens at, in screen units.</summary>
    public const int MinWindow = 240, MaxWindow = 16384;

    private World? _world;

    /// <summary>Raised after any setting changed (the key that did).</summary>
    public event Action<string>? Changed;

    public static GameSettings Instance => World.Require().GetService<GameSettings>();

    public void Attach(World world)
    {
        _world = world;
        Validate(world.Settings);
        Apply();
        world.GetService<WindowState>().FullscreenChanged += on => Store(s => s.SetInt(FullscreenKey, on ? 1 : 0), FullscreenKey);
    }

    private SettingsStore Store0 => (_world ?? throw new InvalidOperationException("settings are not attached to a world")).Settings;

    public float MusicVolume
    {
        get => Store0.GetFloat(MusicKey, DefaultMusic);
        set => Store(s => s.SetFloat(MusicKey, Volume(value)), MusicKey);
    }

    public float SoundVolume
    {
        get => Store0.GetFloat(SoundKey, DefaultSound);
        set => Store(s => s.SetFloat(SoundKey, Volume(value)), SoundKey);
    }

    /// <summary>Rumble and the visual shake; the haptics service keeps the key.</summary>
    public bool Haptics
    {
        get => _world!.GetService<HapticsService>().Enabled;
        set
        {
            _world!.GetService<HapticsService>().Enabled = value;
            Changed?.Invoke(HapticsService.EnabledKey);
        }
    }

    /// <summary>The player's hair detail, or null for automatic (the level the game measured holds the frame rate).</summary>
    public HairQualityLevel? HairDetail
    {
        get => HairQuality.TryParse(Store0.GetString(HairQuality.SettingKey), out var level) ? level : null;
        set
        {
            if (value is { } level) _world!.GetService<HairQuality>().Store(level);
            else Store0.DeleteKey(HairQuality.SettingKey);
            Changed?.Invoke(HairQuality.SettingKey);
        }
    }

    /// <summary>A finger works the tool a little above itself so it does not hide it; the mouse never has the offset.</summary>
    public bool TouchOffset
    {
        get => Store0.GetInt(TouchOffsetKey, 1) != 0;
        set => Store(s => s.SetInt(TouchOffsetKey, value ? 1 : 0), TouchOffsetKey);
    }

    public bool Fullscreen
    {
        get => Store0.GetInt(FullscreenKey, 0) != 0;
        set
        {
            Store(s => s.SetInt(FullscreenKey, value ? 1 : 0), FullscreenKey);
            _world!.GetService<WindowState>().Fullscreen = value;
        }
    }

    public string Language
    {
        get => Store0.GetString(LanguageKey, DefaultLanguage);
        set
        {
            if (Array.FindIndex(Languages, l => l.Code == value) < 0) throw new ArgumentException($"no texts in language '{value}'", nameof(value));
            Store(s => s.SetString(LanguageKey, value), LanguageKey);
        }
    }

    /// <summary>The next hair detail choice after <paramref name="current"/>, round the list.</summary>
    public static HairQualityLevel? NextDetail(HairQualityLevel? current)
        => DetailChoices[(Array.IndexOf(DetailChoices, current) + 1) % DetailChoices.Length];

    public static string DetailName(HairQualityLevel? level) => level switch
    {
        null => "Automatic",
        HairQualityLevel.Low => "Low",
        HairQualityLevel.Medium => "Medium",
        _ => "High",
    };

    public static string LanguageName(string code) => Array.Find(Languages, l => l.Code == code).Name ?? code;

    /// <summary>The window the last run closed with, when it was stored and is a sensible size.</summary>
    public static (int? X, int? Y, int Width, int Height)? StoredWindow(SettingsStore store)
    {
        int w = store.GetInt(WindowWidthKey, 0), h = store.GetInt(WindowHeightKey, 0);
        if (w is < MinWindow or > MaxWindow || h is < MinWindow or > MaxWindow) return null;
        int? x = store.HasKey(WindowXKey) ? store.GetInt(WindowXKey) : null;
        int? y = store.HasKey(WindowYKey) ? store.GetInt(WindowYKey) : null;
        return (x, y, w, h);
    }

    /// <summary>Keeps where the window is now (nothing while fullscreen or without a window).</summary>
    public void RememberWindow()
    {
        if (_world!.GetService<WindowState>().Placement is not { } p) return;
        SettingsStore s = Store0;
        s.SetInt(WindowXKey, p.X);
        s.SetInt(WindowYKey, p.Y);
        s.SetInt(WindowWidthKey, p.Width);
        s.SetInt(WindowHeightKey, p.Height);
    }

    /// <summary>Puts every setting into effect: the mixer's volumes, the language and fullscreen.</summary>
    public void Apply()
    {
        World w = _world!;
        AudioMixer mixer = w.GetService<AudioMixer>();
        mixer.SetBusVolume(AudioBus.Music, MusicVolume);
        mixer.SetBusVolume(AudioBus.Sound, SoundVolume);
        w.GetService<LanguageService>().SetLanguage(Language);
        if (Fullscreen) w.GetService<WindowState>().Fullscreen = true;
    }

    private void Store(Action<SettingsStore> set, string key)
    {
        set(Store0);
        Apply();
        Changed?.Invoke(key);
    }

    private static float Volume(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    // A value the game cannot use is dropped from the store (so it reads, and is written, as the default) and said once.
    private static void Validate(SettingsStore s)
    {
        CheckFloat(s, MusicKey, 0f, 1f);
        CheckFloat(s, SoundKey, 0f, 1f);
        CheckInt(s, TouchOffsetKey, 0, 1);
        CheckInt(s, FullscreenKey, 0, 1);
        CheckInt(s, HapticsService.EnabledKey, 0, 1);
        foreach (string key in (string[])[WindowWidthKey, WindowHeightKey]) CheckInt(s, key, MinWindow, MaxWindow);
        foreach (string key in (string[])[WindowXKey, WindowYKey]) CheckInt(s, key, -MaxWindow, MaxWindow);
        if (s.HasKey(LanguageKey) && Array.FindIndex(Languages, l => l.Code == s.GetString(LanguageKey, "")) < 0)
            Drop(s, LanguageKey, $"'{s.GetString(LanguageKey, "?")}' is not a language the game has");
        if (s.HasKey(HairQuality.SettingKey) && !HairQuality.TryParse(s.GetString(HairQuality.SettingKey, ""), out _))
            Drop(s, HairQuality.SettingKey, $"'{s.GetString(HairQuality.SettingKey, "?")}' is not low, medium or high");
    }

    private static void CheckFloat(SettingsStore s, string key, float min, float max)
    {
        if (!s.HasKey(key)) return;
        float v = s.GetFloat(key, float.NaN);
        if (!(v >= min && v <= max)) Drop(s, key, $"it is not a number from {min} to {max}");
    }

    private static void CheckInt(SettingsStore s, string key, int min, int max)
    {
        if (!s.HasKey(key)) return;
        int v = s.GetInt(key, int.MinValue);
        if (v < min || v > max) Drop(s, key, $"it is not a whole number from {min} to {max}");
    }

    private static void Drop(SettingsStore s, string key, string why)
    {
        Log.Warning($"settings: stored '{key}' is unusable ({why}); it reads as the default");
        s.DeleteKey(key);
    }
}
