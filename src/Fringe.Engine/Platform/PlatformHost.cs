/*
 * Opens a window or offscreen surface through SDL, gives it an OpenGL context, and turns SDL
 * events into calls on an IPlatformEvents handler. Creation takes a counted share of the
 * process-wide SDL library, sets the context attributes, creates the window, then the context, and
 * finally loads the OpenGL functions and checks the version. After that a loop such as HostLoop
 * calls PollEvents for input, while rendering ends a frame with SwapBuffers. SDL's lifetime is
 * shared by all hosts through a locked static count, so the last host released shuts SDL down.
 * Failed SDL calls surface as PlatformException with SDL's own text, except where a fallback value
 * will do.
 */
using System.Runtime.InteropServices;
using SDL;
using Silk.NET.OpenGL;
using static SDL.SDL3;

namespace Fringe.Engine.Platform;

/// <summary>
/// The SDL3 host: one window (or offscreen surface) with an OpenGL 4.3 core context loaded into
/// Silk.NET. Create it on the thread that will poll events; other threads may borrow the context
/// with <see cref="MakeCurrent"/> and <see cref="ReleaseCurrent"/>.
/// </summary>
public sealed unsafe class PlatformHost : IDisposable
{
    public const int RequiredMajor = 4;
    public const int RequiredMinor = 3;

    /// <summary>The environment variable through which a user picks SDL's video driver.</summary>
    public const string VideoDriverVariable = "SDL_VIDEO_DRIVER";

    /// <summary>
    /// Number of live hosts sharing SDL. It is read and changed under SdlGate, and it becomes 1
    /// only after SDL_Init succeeds, so a failed start leaves nothing to release.
    /// </summary>
    private static int _sdlUsers;
    /// <summary>
    /// The mode requested by the host that started SDL. It means something only while _sdlUsers is
    /// above zero, and later hosts must match it.
    /// </summary>
    private static bool _sdlOffscreen;
    private static readonly object SdlGate = new();

    /// <summary>
    /// Null before creation and after disposal; IsDisposed and Dispose both rely on that.
    /// </summary>
    private SDL_Window* _window;
    private SDL_GLContextState* _context;
    private bool _vsync;
    /// <summary>
    /// The last mode that was requested and accepted. The getter returns this field and does not
    /// ask SDL.
    /// </summary>
    private bool _fullscreen;
    /// <summary>
    /// Keeps the callback delegate reachable. The driver holds only a native pointer to it, which
    /// the garbage collector cannot see, so without this field the delegate could be collected
    /// while still in use.
    /// </summary>
    private DebugProc? _debugProc;
    private readonly ulong _windowId;

    private PlatformHost(HostOptions options)
    {
        // Set before anything else because IsOffscreen reads it, and the VSync setter further down
        // depends on IsOffscreen.
        Options = options;
        // Stays outside the try block: if it throws, no share of SDL was taken, and the catch
        // block must not give one back.
        AcquireSdl(options.Offscreen);
        try
        {
            // SDL reads these attributes when it creates the window and the context, so they must
            // all be set before SDL_CreateWindow.
            SetGlAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MAJOR_VERSION, RequiredMajor);
            SetGlAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MINOR_VERSION, RequiredMinor);
            SetGlAttribute(SDL_GLAttr.SDL_GL_CONTEXT_PROFILE_MASK, SDL_GL_CONTEXT_PROFILE_CORE);
            SetGlAttribute(SDL_GLAttr.SDL_GL_CONTEXT_FLAGS,
                SDL_GL_CONTEXT_FORWARD_COMPATIBLE_FLAG | (options.DebugContext ? SDL_GL_CONTEXT_DEBUG_FLAG : 0));
            SetGlAttribute(SDL_GLAttr.SDL_GL_DOUBLEBUFFER, 1);
            // SDL treats the buffer sizes as minimums, so the driver may supply more bits than
            // requested.
            SetGlAttribute(SDL_GLAttr.SDL_GL_DEPTH_SIZE, 24);
            SetGlAttribute(SDL_GLAttr.SDL_GL_STENCIL_SIZE, 8);
            SetGlAttribute(SDL_GLAttr.SDL_GL_RED_SIZE, 8);
            SetGlAttribute(SDL_GLAttr.SDL_GL_GREEN_SIZE, 8);
            SetGlAttribute(SDL_GLAttr.SDL_GL_BLUE_SIZE, 8);
            SetGlAttribute(SDL_GLAttr.SDL_GL_ALPHA_SIZE, 8);

            // An offscreen surface gets the OpenGL flag alone; the resizable, high-density and
            // fullscreen options apply to real windows.
            ulong flags = SDL_WINDOW_OPENGL;
            if (!options.Offscreen)
            {
                if (options.Resizable) flags |= SDL_WINDOW_RESIZABLE;
                if (options.HighPixelDensity) flags |= SDL_WINDOW_HIGH_PIXEL_DENSITY;
                if (options.Fullscreen) flags |= SDL_WINDOW_FULLSCREEN;
            }
            _window = SDL_CreateWindow(options.Title, options.Width, options.Height, (SDL_WindowFlags)flags);
            if (_window == null) throw Failure("SDL_CreateWindow");
            _windowId = (ulong)SDL_GetWindowID(_window);
            // The position is applied only when both coordinates are given; with just X or just Y
            // set, the system's placement stands.
            if (!options.Offscreen && options.X is int x && options.Y is int y) SDL_SetWindowPosition(_window, x, y);
            _fullscreen = options.Fullscreen;

            // Failure here raises OpenGLUnavailableException instead of the general exception, so
            // a caller can show its player-facing sentence and keep SDL's text as the detail.
            _context = SDL_GL_CreateContext(_window);
            if (_context == null)
                throw new OpenGLUnavailableException("SDL_GL_CreateContext (OpenGL 4.3 core) failed: " + SdlError());
            if (!SDL_GL_MakeCurrent(_window, _context)) throw Failure("SDL_GL_MakeCurrent");

            // Function pointers are looked up through SDL while the context is current, which is
            // why this follows SDL_GL_MakeCurrent.
            Gl = GL.GetApi(name => SDL_GL_GetProcAddress(name));
            Gl.GetInteger(GetPName.MajorVersion, out int major);
            Gl.GetInteger(GetPName.MinorVersion, out int minor);
            // Checks what the driver really delivered. For example 3.3 fails on the major number,
            // 4.1 fails on the minor number, and 4.3, 4.6 or 5.0 pass.
            if (major < RequiredMajor || (major == RequiredMajor && minor < RequiredMinor))
                throw new OpenGLUnavailableException($"the driver created OpenGL {major}.{minor}");
            Renderer = GetString(StringName.Renderer);
            Version = GetString(StringName.Version);

            if (options.DebugContext) InstallDebugOutput();
            // Goes through the setter, which needs the context to be current because SDL applies
            // the swap interval to the current context.
            VSync = options.VSync;
            OwnerThread = Environment.CurrentManagedThreadId;
            IsCurrent = true;
        }
        catch
        {
            // Copes with a half-built host, since DestroyNative skips handles that are still null.
            // The exception text was built before this cleanup, so the SDL calls made here cannot
            // replace the reported reason.
            DestroyNative();
            ReleaseSdl();
            throw;
        }
    }

    /// <summary>Opens the window or offscreen surface described by <paramref name="options"/>.</summary>
    public static PlatformHost Create(HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return new PlatformHost(options);
    }

    public HostOptions Options { get; }

    public GL Gl { get; }

    /// <summary>The driver's renderer string, for example "llvmpipe (LLVM 17.0.6, 256 bits)".</summary>
    public string Renderer { get; }

    public string Version { get; }

    public bool IsOffscreen => Options.Offscreen;

    public bool IsDisposed => _window == null;

    /// <summary>
    /// Managed id of the thread that last made the context current. ReleaseCurrent leaves it
    /// unchanged, so read it together with IsCurrent.
    /// </summary>
    internal int OwnerThread { get; private set; }

    /// <summary>False between <see cref="ReleaseCurrent"/> and the next <see cref="MakeCurrent"/>.</summary>
    public bool IsCurrent { get; private set; }

    /// <summary>Drawable size in pixels.</summary>
    public (int Width, int Height) PixelSize
    {
        get
        {
            int w, h;
            if (!SDL_GetWindowSizeInPixels(_window, &w, &h)) throw Failure("SDL_GetWindowSizeInPixels");
            return (w, h);
        }
    }

    /// <summary>Pixels per screen unit (2 on a typical high-density laptop display).</summary>
    public float PixelDensity
    {
        get
        {
            float d = SDL_GetWindowPixelDensity(_window);
            // SDL returns 0 on failure. Falling back to 1 keeps pointer positions usable, since
            // PollEvents multiplies them by this value.
            return d > 0f ? d : 1f;
        }
    }

    /// <summary>The display's content scale (1 at 96 dots per inch).</summary>
    public float DisplayScale
    {
        get
        {
            float s = SDL_GetWindowDisplayScale(_window);
            // Same fallback as PixelDensity. HostLoop multiplies the result by 96, so a scale of
            // 1.5 gives 144 dots per inch and a failed query gives 96.
            return s > 0f ? s : 1f;
        }
    }

    public bool VSync
    {
        get => _vsync;
        set
        {
            // Offscreen surfaces have nothing to wait for; the loop paces itself.
            // Some drivers (a virtual X server, say) cannot wait for the display; the loop then paces
            // itself, so this is a detail, not a problem.
            if (!IsOffscreen && !SDL_GL_SetSwapInterval(value ? 1 : 0))
            {
                PlatformLog.Info("display: no vsync (" + SdlError() + "); the game paces its own frames");
                // Stores the refusal, so the getter reports false and HostLoop.Pace limits the
                // frame rate itself instead of counting on the swap to wait.
                value = false;
            }
            _vsync = value;
        }
    }

    public bool Fullscreen
    {
        get => _fullscreen;
        set
        {
            if (IsOffscreen || value == _fullscreen) return;
            if (!SDL_SetWindowFullscreen(_window, value)) throw Failure("SDL_SetWindowFullscreen");
            // Reached only when SDL accepted the change; if the line above throws, the old value
            // stays. WindowState catches that exception and logs it.
            _fullscreen = value;
        }
    }

    /// <summary>The window's top-left corner and size in screen units (what <see cref="HostOptions"/> takes).</summary>
    public (int X, int Y, int Width, int Height) Placement
    {
        get
        {
            int x, y, w, h;
            // Placement never throws: an unknown position becomes 0, 0, and an unknown size falls
            // back to the one requested in Options.
            if (!SDL_GetWindowPosition(_window, &x, &y)) x = y = 0;
            if (!SDL_GetWindowSize(_window, &w, &h)) (w, h) = (Options.Width, Options.Height);
            return (x, y, w, h);
        }
    }

    /// <summary>Makes the context current on the calling thread.</summary>
    public void MakeCurrent()
    {
        if (!SDL_GL_MakeCurrent(_window, _context)) throw Failure("SDL_GL_MakeCurrent");
        OwnerThread = Environment.CurrentManagedThreadId;
        IsCurrent = true;
    }

    /// <summary>Detaches the context from the calling thread so another thread can take it.</summary>
    public void ReleaseCurrent()
    {
        // SDL tracks the current context per thread, so this must run on the thread that holds it,
        // before another thread calls MakeCurrent.
        if (!SDL_GL_MakeCurrent(_window, null)) throw Failure("SDL_GL_MakeCurrent(null)");
        IsCurrent = false;
    }

    public void SwapBuffers()
    {
        // The context must be current on the calling thread. With vsync on, this call can block
        // until the display is ready.
        if (!SDL_GL_SwapWindow(_window)) throw Failure("SDL_GL_SwapWindow");
    }

    /// <summary>Drains SDL's event queue into <paramref name="handler"/>.</summary>
    public void PollEvents(IPlatformEvents handler)
    {
        SDL_Event e;
        // Read once per call and refreshed on a size change, because the flip to a bottom-left
        // origin below needs the height in pixels.
        var (pw, ph) = PixelSize;
        float density = PixelDensity;
        while (SDL_PollEvent(&e))
        {
            switch (e.Type)
            {
                case SDL_EventType.SDL_EVENT_QUIT:
                case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                    // Closing the last window can make SDL send a quit event as well, so a handler
                    // must tolerate two calls. Draining goes on after a quit.
                    handler.OnQuitRequested();
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED:
                    handler.OnFocusChanged(true);
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                    handler.OnFocusChanged(false);
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED:
                    handler.OnPauseChanged(true);
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
                    handler.OnPauseChanged(false);
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
                    (pw, ph) = PixelSize;
                    handler.OnResized(pw, ph);
                    break;
                case SDL_EventType.SDL_EVENT_KEY_DOWN:
                case SDL_EventType.SDL_EVENT_KEY_UP:
                {
                    var key = MapKey((uint)e.key.key);
                    if (key == KeyCode.F11 && e.key.down && !e.key.repeat) Fullscreen = !Fullscreen;
                    // Unmapped keys are passed on too, as KeyCode.Unknown.
                    handler.OnKey(key, e.key.down, e.key.repeat);
                    break;
                }
                case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                    // SDL reports window units from the top-left corner. With density 2 and a
                    // height of 1920 pixels, a pointer at (100, 200) becomes (200, 1920 - 400) =
                    // (200, 1520).
                    handler.OnMouseMove(e.motion.x * density, ph - e.motion.y * density);
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
                case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                    // SDL numbers buttons from 1 (left), the handler from 0, so left arrives as 0,
                    // middle as 1 and right as 2.
                    handler.OnMouseButton(e.button.button - 1, e.button.down, e.button.x * density, ph - e.button.y * density);
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
                    handler.OnMouseWheel(e.wheel.y);
                    break;
                case SDL_EventType.SDL_EVENT_FINGER_DOWN:
                case SDL_EventType.SDL_EVENT_FINGER_MOTION:
                case SDL_EventType.SDL_EVENT_FINGER_UP:
                case SDL_EventType.SDL_EVENT_FINGER_CANCELED:
                {
                    var phase = e.Type switch
                    {
                        SDL_EventType.SDL_EVENT_FINGER_DOWN => FingerPhase.Down,
                        SDL_EventType.SDL_EVENT_FINGER_MOTION => FingerPhase.Move,
                        SDL_EventType.SDL_EVENT_FINGER_UP => FingerPhase.Up,
                        _ => FingerPhase.Canceled,
                    };
                    // Finger positions are fractions of the window, so they scale by the pixel
                    // size and not by density. On 1080 by 1920 pixels, (0.25, 0.25) becomes (270,
                    // 1440).
                    handler.OnFinger((long)(ulong)e.tfinger.fingerID, phase, e.tfinger.x * pw, ph - e.tfinger.y * ph);
                    break;
                }
            }
        }
    }

    public void Dispose()
    {
        // A second call does nothing, so this host's share of SDL is given back just once.
        if (_window == null) return;
        DestroyNative();
        ReleaseSdl();
    }

    /// <summary>Throws when the driver has recorded an error, naming <paramref name="call"/>.</summary>
    public void CheckGlError(string call) => GLErrors.Check(Gl, call);

    private void DestroyNative()
    {
        // The context goes before its window. Clearing each handle makes a repeated call harmless.
        if (_context != null)
        {
            SDL_GL_DestroyContext(_context);
            _context = null;
        }
        if (_window != null)
        {
            SDL_DestroyWindow(_window);
            _window = null;
        }
    }

    private string GetString(StringName name)
    {
        byte* s = Gl.GetString(name);
        return s == null ? "" : Marshal.PtrToStringUTF8((nint)s) ?? "";
    }

    private void InstallDebugOutput()
    {
        _debugProc = (source, type, id, severity, length, message, user) =>
        {
            // Drops notification-level chatter. Everything else is recorded with GLErrors, but
            // only messages of the error type reach the log.
            if (severity == GLEnum.DebugSeverityNotification) return;
            string text = Marshal.PtrToStringUTF8(message, length);
            GLErrors.RecordDriverMessage(text);
            if (type == GLEnum.DebugTypeError) PlatformLog.Warning("OpenGL: " + text);
        };
        Gl.Enable(EnableCap.DebugOutput);
        // Makes the driver call back on the calling thread before the offending OpenGL call
        // returns, so a message can be matched to its cause.
        Gl.Enable(EnableCap.DebugOutputSynchronous);
        Gl.DebugMessageCallback(_debugProc, null);
    }

    private static void AcquireSdl(bool offscreen)
    {
        lock (SdlGate)
        {
            // SDL is already running, so its driver is fixed: a host of the same kind joins by
            // raising the count, and one of the other kind is refused with the count untouched.
            if (_sdlUsers > 0)
            {
                if (offscreen != _sdlOffscreen)
                    throw new PlatformException("SDL is already running with the " + (_sdlOffscreen ? "offscreen" : "window") +
                        " video driver; one process uses one of them.");
                _sdlUsers++;
                return;
            }
            // A driver the environment already chose wins (SDL refuses the hint then); the host takes it.
            if (offscreen && string.IsNullOrEmpty(Environment.GetEnvironmentVariable(VideoDriverVariable))
                && !SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "offscreen"))
                throw Failure("SDL_SetHint(SDL_VIDEO_DRIVER, offscreen)");
            // Touches stay touches and the mouse stays the mouse; the input layer merges them.
            SDL_SetHint(SDL_HINT_TOUCH_MOUSE_EVENTS, "0");
            SDL_SetHint(SDL_HINT_MOUSE_TOUCH_EVENTS, "0");
            if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS))
                throw Failure("SDL_Init(VIDEO | EVENTS)" + (offscreen ? " with the offscreen driver" : ""));
            _sdlOffscreen = offscreen;
            _sdlUsers = 1;
        }
    }

    private static void ReleaseSdl()
    {
        lock (SdlGate)
        {
            if (_sdlUsers == 0) return;
            // At zero SDL shuts down completely; a later Create starts it again through
            // AcquireSdl.
            if (--_sdlUsers == 0) SDL_Quit();
        }
    }

    private static void SetGlAttribute(SDL_GLAttr attr, int value)
    {
        if (!SDL_GL_SetAttribute(attr, value)) throw Failure($"SDL_GL_SetAttribute({attr}, {value})");
    }

    /// <summary>
    /// Call this straight after the failing call, on the same thread: SDL keeps one last error per
    /// thread, and another SDL call may overwrite it.
    /// </summary>
    internal static string SdlError()
    {
        string? s = SDL_GetError();
        return string.IsNullOrEmpty(s) ? "(SDL gave no reason)" : s;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so the throw stays visible at the call site
    /// and the compiler knows the path ends there.
    /// </summary>
    private static PlatformException Failure(string call) => new($"{call} failed: {SdlError()}");

    /// <summary>
    /// Digits and letters are mapped by offset: SDLK_C is SDLK_A + 2, giving KeyCode.A + 2. This
    /// relies on Alpha0 to Alpha9 and A to Z being consecutive in KeyCode, so keep them so.
    /// </summary>
    private static KeyCode MapKey(uint key) => key switch
    {
        SDLK_ESCAPE => KeyCode.Escape,
        SDLK_F11 => KeyCode.F11,
        SDLK_F12 => KeyCode.F12,
        SDLK_SPACE => KeyCode.Space,
        SDLK_RETURN => KeyCode.Return,
        SDLK_LEFT => KeyCode.Left,
        SDLK_RIGHT => KeyCode.Right,
        SDLK_UP => KeyCode.Up,
        SDLK_DOWN => KeyCode.Down,
        SDLK_BACKSPACE => KeyCode.Backspace,
        SDLK_MINUS => KeyCode.Minus,
        SDLK_PERIOD => KeyCode.Period,
        SDLK_DELETE => KeyCode.Delete,
        SDLK_TAB => KeyCode.Tab,
        >= SDLK_0 and <= SDLK_9 => KeyCode.Alpha0 + (int)(key - SDLK_0),
        >= SDLK_A and <= SDLK_Z => KeyCode.A + (int)(key - SDLK_A),
        _ => KeyCode.Unknown,
    };
}
