/*
 * Runs a table of machine descriptions through AudioDriverChoice.Pick and compares the returned
 * pair, whether sound opens and which drivers go to SDL, with the expected one. Pick takes the
 * environment value and the three machine facts as arguments, so the rows need no particular
 * hardware.
 */
using Fringe.Engine.Audio;

namespace Fringe.Engine.Tests.Audio;

public class AudioDriverChoiceTests
{
    // label, SDL_AUDIO_DRIVER, Linux, sound card, sound server -> sound opens, drivers handed to SDL
    public static TheoryData<string, string?, bool, bool, bool, bool, string?> Machines => new()
    {
        { "the user's driver", "dummy", true, false, false, true, null },
        { "not Linux", null, false, false, false, true, null },
        { "a sound card", null, true, true, false, true, null },
        { "a card and a server", null, true, true, true, true, null },
        { "only a sound server: no ALSA", null, true, false, true, true, "pipewire,pulseaudio" },
        { "nothing to play on: no sound, no ALSA errors", null, true, false, false, false, null },
        { "an empty variable is no choice", "", true, false, false, false, null },
    };

    /// <summary>
    /// Both halves of the pair are compared at once, so a failure shows the label of the row but
    /// not which half differed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Machines))]
    public void SoundOpensOnlyWhereSomethingCanPlayIt(string label, string? env, bool linux, bool card, bool server, bool open, string? drivers)
        => Assert.True(AudioDriverChoice.Pick(new(env, linux, card, server)) == (open, drivers), label);
}
