/*
 * Checks that LanguageChanged is raised on a switch to another language and not when the current
 * one is set again.
 */
using Fringe.Engine.Core;
using Fringe.Framework.Localization;

namespace Fringe.Framework.Tests;

public class LanguageServiceTests
{
    [Fact]
    public void ListenersHearOnlyRealLanguageChanges()
    {
        using var t = new TestWorld();
        int calls = 0;
        LanguageService.Instance.LanguageChanged += () => calls++;
        // Adds no call, so the single one comes from "de".
        LanguageService.Instance.SetLanguage("en");
        LanguageService.Instance.SetLanguage("de");
        Assert.Equal("de", LanguageService.Instance.Language);
        Assert.Equal(1, calls);
    }
}
