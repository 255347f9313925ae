using Fringe.Engine.Core;

namespace Fringe.Framework.Localization;

/// <summary>The game's language and the notification that it changed, so texts can refresh.</summary>
public sealed class LanguageService
{
    public static LanguageService Instance => World.Require().GetService<LanguageService>();

    public static bool IsShuttingDown => FrameworkState.IsShuttingDown;

    public string Language { get; private set; } = "en";

    /// <summary>Raised after the language changed.</summary>
    public event Action? LanguageChanged;

    public void SetLanguage(string language)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(language);
        if (language == Language) return;
        Language = language;
        LanguageChanged?.Invoke();
    }
}
