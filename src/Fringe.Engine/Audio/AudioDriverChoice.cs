namespace Fringe.Engine.Audio;

/// <summary>
/// Which of SDL's audio drivers to let it try. On Linux SDL falls back to ALSA, and ALSA prints a
/// screen of errors on a machine with no sound card; so where neither a card nor a sound server is
/// there, the game opens no sound at all, and where only a server is, it skips ALSA.
/// </summary>
internal static class AudioDriverChoice
{
    public const string EnvironmentVariable = "SDL_AUDIO_DRIVER";

    /// <summary>What a machine offers for sound.</summary>
    public readonly record struct Machine(string? DriverFromEnvironment, bool IsLinux, bool HasSoundCard, bool HasSoundServer);

    /// <summary>Whether to open sound at all, and the driver list to hand SDL (null: SDL's own order).</summary>
    public static (bool Open, string? Drivers) Pick(Machine m)
    {
        if (!string.IsNullOrEmpty(m.DriverFromEnvironment)) return (true, null); // the user's choice, read by SDL
        if (!m.IsLinux || m.HasSoundCard) return (true, null);
        return m.HasSoundServer ? (true, "pipewire,pulseaudio") : (false, null);
    }

    public static Machine ThisMachine()
    {
        bool linux = OperatingSystem.IsLinux();
        return new Machine(Environment.GetEnvironmentVariable(EnvironmentVariable), linux,
            linux && HasPcmDevice("/dev/snd"), linux && HasSoundServer());
    }

    private static bool HasPcmDevice(string folder)
    {
        try { return Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder, "pcm*").Any(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private static bool HasSoundServer()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (string.IsNullOrEmpty(runtime)) return false;
        return File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"));
    }
}
