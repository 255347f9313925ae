using Fringe.Engine.Haptics;
using SDL;
using static SDL.SDL3;

namespace Fringe.Engine.Platform;

/// <summary>
/// Rumbles the first connected gamepad through SDL. The gamepad subsystem starts on the first
/// request, so a game that never vibrates never opens it; a pad plugged in later is found then.
/// </summary>
public sealed unsafe class GamepadRumble : IRumbleDevice, IDisposable
{
    private bool _initTried;
    private bool _initOk;
    private SDL_Gamepad* _pad;

    public bool Rumble(float low, float high, float seconds)
    {
        if (!EnsurePad()) return false;
        ushort lo = (ushort)(Math.Clamp(low, 0f, 1f) * 65535f);
        ushort hi = (ushort)(Math.Clamp(high, 0f, 1f) * 65535f);
        uint ms = (uint)Math.Clamp(seconds * 1000f, 1f, 5000f);
        if (SDL_RumbleGamepad(_pad, lo, hi, ms)) return true;
        // Unplugged or without motors: look again next time.
        SDL_CloseGamepad(_pad);
        _pad = null;
        return false;
    }

    private bool EnsurePad()
    {
        if (_pad != null && SDL_GamepadConnected(_pad)) return true;
        if (_pad != null)
        {
            SDL_CloseGamepad(_pad);
            _pad = null;
        }
        if (!_initTried)
        {
            _initTried = true;
            _initOk = SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD);
            if (!_initOk) PlatformLog.Warning("HAPTICS: no gamepad subsystem (" + PlatformHost.SdlError() + "); feedback is shown as a pulse");
        }
        if (!_initOk || !SDL_HasGamepad()) return false;
        int count;
        SDL_JoystickID* ids = SDL_GetGamepads(&count);
        if (ids == null) return false;
        if (count > 0) _pad = SDL_OpenGamepad(ids[0]);
        SDL_free(ids);
        return _pad != null;
    }

    public void Dispose()
    {
        if (_pad != null) SDL_CloseGamepad(_pad);
        _pad = null;
        if (_initOk) SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD);
        _initOk = false;
    }
}
