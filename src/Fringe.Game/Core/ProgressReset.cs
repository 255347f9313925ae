using Fringe.Engine.Analytics;
using Fringe.Engine.Core;
using Fringe.Engine.Haptics;
using Fringe.Framework.Saving;
using Fringe.Game.Hair;

namespace Fringe.Game.Core;

/// <summary>
/// Starts the player over: the save profile is deleted and loaded afresh (levels, cash, items back
/// to their defaults), and every stored value but the player's preferences goes (variant choices,
/// the shop's upgrades and piles), so the next scene opens as on a first run.
/// </summary>
public static class ProgressReset
{
    /// <summary>Stored keys that are preferences, not progress: they survive a reset.</summary>
    public static readonly string[] KeptKeys =
    [
        GameSettings.MusicKey, GameSettings.SoundKey, GameSettings.TouchOffsetKey, GameSettings.FullscreenKey, GameSettings.LanguageKey,
        GameSettings.WindowXKey, GameSettings.WindowYKey, GameSettings.WindowWidthKey, GameSettings.WindowHeightKey,
        HapticsService.EnabledKey, HairQuality.SettingKey, HairQuality.MeasuredKey, AnalyticsKit.EnabledKey,
        Content.HairStudio.ClientSetting, Content.HairStudio.HostSetting, Content.HairStudio.FileSetting,
    ];

    public static void Run(World world)
    {
        SaveLoadManager saves = world.GetService<SaveLoadManager>();
        int profile = saves.ActiveProfile;
        saves.DeleteProfile(profile);
        SettingsStore store = world.Settings;
        foreach (string key in store.Keys)
            if (Array.IndexOf(KeptKeys, key) < 0) store.DeleteKey(key);
        saves.Load(profile);
        Log.Info("settings: progress was reset; the game starts over at the first level");
    }
}
