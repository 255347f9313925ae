using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Platform;

namespace Fringe.Engine.Input;

/// <summary>
/// Pointer, touch, key and axis state of one world. The host (or a test) writes the raw state
/// between frames; <see cref="BeginFrame"/> turns it into this frame's view (pressed and released
/// edges, deltas, touch phases) and raises the finger callbacks. The primary pointer is the first
/// touch while any finger is down, else the mouse, so mouse and touch feel the same to game code.
/// Screen positions are in pixels with the origin at the bottom-left, y up.
/// </summary>
public sealed class InputState
{
    /// <summary>Screen density gestures are tuned for.</summary>
    public const float DefaultReferenceDpi = 200f;

    private struct RawFinger
    {
        public long Id;
        public Vector2 Position;
        public bool Held;
        public bool DownLatched;
        public bool UpLatched;
        public bool Canceled;
        // Pressed again before its lift was seen: a new touch once this one has ended.
        public bool Repressed;
        public Vector2 RepressPosition;
    }

    private Vector2 _rawMouse;
    private bool _rawMouseHeld;
    private bool _mousePressLatched;
    private bool _mouseReleaseLatched;
    private float _rawWheel;

    private readonly List<RawFinger> _raw = new();
    private readonly List<Touch> _touches = new();
    private readonly Dictionary<long, Vector2> _lastTouchPos = new();
    private readonly Dictionary<long, int> _touchIds = new();
    private int _nextTouchId;

    private readonly List<Finger> _fingers = new();
    private readonly List<Finger> _fingerPool = new();
    private readonly Finger _mouseFinger = new() { Index = -1 };
    private bool _mouseFingerActive;

    private readonly bool[] _keysRaw = new bool[Enum.GetValues<KeyCode>().Length];
    private readonly bool[] _keysDownLatched = new bool[Enum.GetValues<KeyCode>().Length];
    private readonly bool[] _keys = new bool[Enum.GetValues<KeyCode>().Length];
    private readonly bool[] _keysDown = new bool[Enum.GetValues<KeyCode>().Length];

    private Vector2 _lastPointer;
    private bool _hasLast;
    private bool _primaryWasTouch;

    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public bool PointerHeld { get; private set; }
    /// <summary>The primary pointer is a finger this frame, not the mouse (a finger may want the tool
    /// drawn clear of it; the mouse acts exactly under the cursor).</summary>
    public bool PointerIsTouch => _primaryWasTouch;
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public float MouseScrollDelta { get; private set; }

    /// <summary>Multiplies pixel deltas into the "Mouse X" and "Mouse Y" axes.</summary>
    public float MouseAxisSensitivity { get; set; } = 0.1f;

    /// <summary>Dots per inch gestures are tuned for (see <see cref="Finger.ScaledDelta"/>).</summary>
    public static float ReferenceDpi { get; set; } = DefaultReferenceDpi;

    /// <summary>Reference DPI over the screen's DPI.</summary>
    public static float DensityScale => Screen.Dpi > 0f ? ReferenceDpi / Screen.Dpi : 1f;

    /// <summary>Set by the user interface: whether a screen point is over one of its elements.</summary>
    public Func<Vector2, bool>? IsOverUi { get; set; }

    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];

    /// <summary>Fingers down this frame (the mouse counts as one while a button is held).</summary>
    public IReadOnlyList<Finger> Fingers => _fingers;

    public event Action<Finger>? FingerDown;
    public event Action<Finger>? FingerUpdate;
    public event Action<Finger>? FingerUp;

    // ---------------------------------------------------------------- raw writes

    /// <summary>Sets where the mouse is and whether its button is held; a press and release between
    /// two frames still shows as one press and one release.</summary>
    public void SetPointer(Vector2 position, bool held)
    {
        _rawMouse = position;
        if (held && !_rawMouseHeld) _mousePressLatched = true;
        if (!held && _rawMouseHeld) _mouseReleaseLatched = true;
        _rawMouseHeld = held;
    }

    public void MovePointer(Vector2 position) => _rawMouse = position;

    public void AddScroll(float delta) => _rawWheel += delta;

    public void TouchDown(long fingerId, Vector2 position)
    {
        int i = FindRaw(fingerId);
        var f = i >= 0 ? _raw[i] : new RawFinger { Id = fingerId };
        if (f.UpLatched)
        {
            f.Repressed = true;
            f.RepressPosition = position;
            _raw[i] = f;
            return;
        }
        f.Position = position;
        f.Held = true;
        f.DownLatched = true;
        f.Canceled = false;
        if (i >= 0) _raw[i] = f;
        else _raw.Add(f);
    }

    public void TouchMove(long fingerId, Vector2 position)
    {
        int i = FindRaw(fingerId);
        if (i < 0) return;
        var f = _raw[i];
        if (f.Repressed) { f.RepressPosition = position; _raw[i] = f; return; }
        f.Position = position;
        _raw[i] = f;
    }

    public void TouchUp(long fingerId, Vector2 position, bool canceled = false)
    {
        int i = FindRaw(fingerId);
        if (i < 0) return;
        var f = _raw[i];
        if (f.Repressed) { f.Repressed = false; _raw[i] = f; return; } // the second press was a tap too: one tap shown
        f.Position = position;
        f.Held = false;
        f.UpLatched = true;
        f.Canceled = canceled;
        _raw[i] = f;
    }

    public void SetKey(KeyCode key, bool down)
    {
        int k = (int)key;
        if (down && !_keysRaw[k]) _keysDownLatched[k] = true;
        _keysRaw[k] = down;
    }

    public bool GetKey(KeyCode key) => _keys[(int)key];
    public bool GetKeyDown(KeyCode key) => _keysDown[(int)key];

    /// <summary>"Mouse X" and "Mouse Y": this frame's pointer movement times the sensitivity;
    /// "Mouse ScrollWheel": the wheel. Other names are 0.</summary>
    public float GetAxis(string name) => name switch
    {
        "Mouse X" => PointerDelta.X * MouseAxisSensitivity,
        "Mouse Y" => PointerDelta.Y * MouseAxisSensitivity,
        "Mouse ScrollWheel" => MouseScrollDelta,
        _ => 0f,
    };

    // ---------------------------------------------------------------- frame

    public void BeginFrame(float unscaledDelta)
    {
        for (int k = 0; k < _keys.Length; k++)
        {
            _keysDown[k] = _keysDownLatched[k];
            _keys[k] = _keysRaw[k] || _keysDownLatched[k];
            _keysDownLatched[k] = false;
        }
        MouseScrollDelta = _rawWheel;
        _rawWheel = 0f;

        BuildTouches(unscaledDelta);

        // Primary pointer: first touch while fingers are down, else the mouse.
        bool touchPrimary = _touches.Count > 0;
        if (touchPrimary)
        {
            var t = _touches[0];
            PointerPressed = t.Phase == TouchPhase.Began;
            PointerReleased = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            PointerHeld = t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled) || PointerPressed;
            PointerPosition = t.Position;
            PointerDelta = _primaryWasTouch && t.Phase != TouchPhase.Began ? t.DeltaPosition : Vector2.Zero;
            _mousePressLatched = _mouseReleaseLatched = false;
        }
        else
        {
            PointerPressed = _mousePressLatched;
            PointerReleased = _mouseReleaseLatched;
            _mousePressLatched = _mouseReleaseLatched = false;
            // A press and release between two frames still counts as held for the frame that sees it.
            PointerHeld = _rawMouseHeld || PointerPressed;
            PointerPosition = _rawMouse;
            PointerDelta = _hasLast && !_primaryWasTouch ? _rawMouse - _lastPointer : Vector2.Zero;
        }
        _lastPointer = PointerPosition;
        _hasLast = true;
        _primaryWasTouch = touchPrimary;

        UpdateFingers(unscaledDelta);
    }

    private void BuildTouches(float dt)
    {
        _touches.Clear();
        for (int i = 0; i < _raw.Count; i++)
        {
            var f = _raw[i];
            if (!_touchIds.TryGetValue(f.Id, out int id))
            {
                id = _nextTouchId++;
                _touchIds[f.Id] = id;
            }
            Vector2 last = _lastTouchPos.TryGetValue(f.Id, out var lp) ? lp : f.Position;
            TouchPhase phase;
            if (f.DownLatched) phase = TouchPhase.Began;
            else if (f.UpLatched) phase = f.Canceled ? TouchPhase.Canceled : TouchPhase.Ended;
            else phase = f.Position != last ? TouchPhase.Moved : TouchPhase.Stationary;
            var delta = f.DownLatched ? Vector2.Zero : f.Position - last;
            _touches.Add(new Touch(id, f.Position, delta, phase, dt));
            _lastTouchPos[f.Id] = f.Position;
            // A finger that went down and up between two frames: Began now, Ended next frame.
            if (f.DownLatched && !f.Held)
            {
                f.DownLatched = false;
                _raw[i] = f;
                continue;
            }
            f.DownLatched = false;
            if (f.UpLatched)
            {
                _lastTouchPos.Remove(f.Id);
                _touchIds.Remove(f.Id);
                if (f.Repressed)
                {
                    // Ended this frame; the press that followed begins next frame as a new touch.
                    _raw[i] = new RawFinger { Id = f.Id, Position = f.RepressPosition, Held = true, DownLatched = true };
                    continue;
                }
                _raw.RemoveAt(i);
                i--;
                continue;
            }
            _raw[i] = f;
        }
        if (_raw.Count == 0) _nextTouchId = 0;
    }

    private void UpdateFingers(float dt)
    {
        // Lifted last frame: gone now.
        for (int i = _fingers.Count - 1; i >= 0; i--)
        {
            var f = _fingers[i];
            if (f.Set) continue;
            _fingers.RemoveAt(i);
            if (f != _mouseFinger) _fingerPool.Add(f);
            else _mouseFingerActive = false;
        }
        for (int i = 0; i < _touches.Count; i++)
        {
            var t = _touches[i];
            var f = FindFinger(t.FingerId);
            if (f == null)
            {
                if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled && t.Phase != TouchPhase.Began) continue;
                f = _fingerPool.Count > 0 ? Pop() : new Finger();
                Begin(f, t.FingerId, t.Position);
            }
            Advance(f, t.Position, dt, t.Phase is TouchPhase.Ended or TouchPhase.Canceled);
        }
        // The mouse is a finger only while no touch is down.
        if (_touches.Count == 0 && (PointerHeld || _mouseFingerActive))
        {
            if (!_mouseFingerActive)
            {
                if (PointerHeld)
                {
                    Begin(_mouseFinger, -1, PointerPosition);
                    _mouseFingerActive = true;
                    Advance(_mouseFinger, PointerPosition, dt, PointerReleased && !_rawMouseHeld);
                }
            }
            else
            {
                Advance(_mouseFinger, PointerPosition, dt, PointerReleased || !PointerHeld);
            }
        }
        else if (_mouseFingerActive && _touches.Count > 0)
        {
            Advance(_mouseFinger, _mouseFinger.ScreenPosition, dt, lifted: true);
        }
    }

    private Finger Pop()
    {
        var f = _fingerPool[^1];
        _fingerPool.RemoveAt(_fingerPool.Count - 1);
        return f;
    }

    private void Begin(Finger f, int index, Vector2 position)
    {
        f.Index = index;
        f.StartScreenPosition = position;
        f.LastScreenPosition = position;
        f.ScreenPosition = position;
        f.Age = 0f;
        f.Set = true;
        f.Down = true;
        f.Up = false;
        bool over = IsOverUi?.Invoke(position) ?? false;
        f.StartedOverGui = over;
        f.IsOverGui = over;
        _fingers.Add(f);
        FingerDown?.Invoke(f);
    }

    private void Advance(Finger f, Vector2 position, float dt, bool lifted)
    {
        if (!f.Down) f.Age += dt;
        f.LastScreenPosition = f.Down ? position : f.ScreenPosition;
        f.ScreenPosition = position;
        f.IsOverGui = IsOverUi?.Invoke(position) ?? false;
        FingerUpdate?.Invoke(f);
        f.Down = false;
        if (lifted)
        {
            f.Set = false;
            f.Up = true;
            FingerUp?.Invoke(f);
        }
    }

    private Finger? FindFinger(int index)
    {
        for (int i = 0; i < _fingers.Count; i++)
            if (_fingers[i].Index == index && _fingers[i] != _mouseFinger) return _fingers[i];
        return null;
    }

    private int FindRaw(long id)
    {
        for (int i = 0; i < _raw.Count; i++)
            if (_raw[i].Id == id) return i;
        return -1;
    }
}
