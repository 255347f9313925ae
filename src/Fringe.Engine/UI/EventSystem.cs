using System.Numerics;
using Fringe.Engine.Core;

namespace Fringe.Engine.UI;

/// <summary>
/// Routes the primary pointer to the user interface once a frame, right after input is polled
/// (so behaviours' Update already sees this frame's clicks). It knows what the pointer is over,
/// which control is selected (game code checks this to leave the pointer to the UI), and sends,
/// in this order for one tap: enter, down, up, click; the wheel goes to the nearest scroll handler; a drag past <see cref="dragThreshold"/>
/// pixels goes to the nearest drag handler instead, and when that is another object the press is
/// cancelled (up without click), so a list scrolls rather than pressing its buttons.
/// </summary>
public sealed class EventSystem : IWorldService
{
    private World _world = null!;
    private UISystem _ui = null!;
    private List<GameObject> _hover = new(), _nextHover = new();
    private GameObject? _pressTarget, _clickTarget, _dragTarget;
    private bool _pressActive;

    /// <summary>Screen pixels the pointer must move before a press becomes a drag.</summary>
    public float dragThreshold = 10f;

    /// <summary>Off: the UI ignores the pointer.</summary>
    public bool enabled = true;

    public static EventSystem Current => World.Require().GetService<EventSystem>();

    public PointerEvent Pointer { get; } = new();

    /// <summary>The object of the topmost graphic under the primary pointer this frame.</summary>
    public GameObject? PointerOverObject { get; private set; }

    public bool IsPointerOverUI => PointerOverObject != null;

    /// <summary>The selected control's object (set by pressing it; pressing anything else changes it).</summary>
    public GameObject? SelectedObject { get; private set; }

    /// <summary>True while a live control is selected: the UI holds the input focus.</summary>
    public bool HasSelection => SelectedObject is { ActiveInHierarchy: true };

    public bool IsDragging => Pointer.Dragging;

    /// <summary>Raised after any button's click went through (a game plays its click sound here).</summary>
    public event Action<Button>? ButtonClicked;

    internal void NotifyClicked(Button b) => ButtonClicked?.Invoke(b);

    public void Attach(World world)
    {
        _world = world;
        _ui = world.GetService<UISystem>();
        world.AddPhase(LoopPhase.Input, Process);
        // Finger callbacks ask the UI whether each touch is over it.
        world.Input.IsOverUi ??= IsPointerOverUIAt;
    }

    /// <summary>Whether a user-interface element takes the pointer at <paramref name="screen"/> (for touches other than the primary pointer).</summary>
    public bool IsPointerOverUIAt(Vector2 screen) => _ui.Raycast(screen) != null;

    public void SetSelected(GameObject? go)
    {
        if (go == SelectedObject) return;
        GameObject? old = SelectedObject;
        SelectedObject = go;
        old?.GetComponent<Selectable>()?.OnSelectionChanged(false);
        go?.GetComponent<Selectable>()?.OnSelectionChanged(true);
    }

    /// <summary>One frame of pointer routing; runs in the input phase.</summary>
    public void Process()
    {
        _ui.UpdateLayout();
        if (SelectedObject is { IsDestroyed: true }) SelectedObject = null;
        if (!enabled)
        {
            PointerOverObject = null;
            return;
        }
        Input.InputState input = _world.Input;
        PointerEvent e = Pointer;
        Vector2 pos = input.PointerPosition;
        e.Delta = pos - e.Position;
        e.Position = pos;
        GameObject? over = _ui.Raycast(pos)?.GameObject;
        PointerOverObject = over;
        e.OverObject = over;
        UpdateHover(over);

        e.ScrollDelta = input.MouseScrollDelta;
        if (e.ScrollDelta != 0f) Send<IScrollHandler>(FindHandler<IScrollHandler>(over), static (h, ev) => h.OnScroll(ev));
        if (input.PointerPressed) Press(over);
        if (_pressActive && input.PointerHeld && !input.PointerReleased) Move();
        if (_pressActive && (input.PointerReleased || !input.PointerHeld)) Release(over);
    }

    private void Press(GameObject? over)
    {
        PointerEvent e = Pointer;
        _pressActive = true;
        e.PressPosition = e.Position;
        e.Dragging = false;
        _pressTarget = FindHandler<IPointerDownHandler>(over);
        _clickTarget = FindHandler<IPointerClickHandler>(over);
        _dragTarget = FindHandler<IDragHandler>(over);
        e.PressObject = _pressTarget ?? _clickTarget;
        SetSelected(FindHandler<Selectable>(over));
        Send<IPointerDownHandler>(_pressTarget, static (h, ev) => h.OnPointerDown(ev));
    }

    private void Move()
    {
        PointerEvent e = Pointer;
        if (!e.Dragging && _dragTarget != null && Vector2.Distance(e.Position, e.PressPosition) >= dragThreshold)
        {
            e.Dragging = true;
            if (_pressTarget != _dragTarget && _pressTarget != null)
            {
                // The drag takes the press over: no click for the control under it.
                Send<IPointerUpHandler>(_pressTarget, static (h, ev) => h.OnPointerUp(ev));
                _pressTarget = null;
            }
            if (_clickTarget != _dragTarget) _clickTarget = null;
            Send<IDragHandler>(_dragTarget, static (h, ev) => h.OnBeginDrag(ev));
        }
        if (e.Dragging && e.Delta != Vector2.Zero) Send<IDragHandler>(_dragTarget, static (h, ev) => h.OnDrag(ev));
    }

    private void Release(GameObject? over)
    {
        PointerEvent e = Pointer;
        Send<IPointerUpHandler>(_pressTarget, static (h, ev) => h.OnPointerUp(ev));
        if (_clickTarget != null && FindHandler<IPointerClickHandler>(over) == _clickTarget)
            Send<IPointerClickHandler>(_clickTarget, static (h, ev) => h.OnPointerClick(ev));
        if (e.Dragging) Send<IDragHandler>(_dragTarget, static (h, ev) => h.OnEndDrag(ev));
        e.Dragging = false;
        e.PressObject = null;
        _pressTarget = _clickTarget = _dragTarget = null;
        _pressActive = false;
    }

    private void UpdateHover(GameObject? over)
    {
        _nextHover.Clear();
        for (Transform? t = over?.Transform; t != null; t = t.Parent) _nextHover.Add(t.GameObject);
        for (int i = 0; i < _hover.Count; i++)
            if (!_nextHover.Contains(_hover[i]) && !_hover[i].IsDestroyed)
                Send<IPointerExitHandler>(_hover[i], static (h, ev) => h.OnPointerExit(ev));
        for (int i = _nextHover.Count - 1; i >= 0; i--)
            if (!_hover.Contains(_nextHover[i]))
                Send<IPointerEnterHandler>(_nextHover[i], static (h, ev) => h.OnPointerEnter(ev));
        (_hover, _nextHover) = (_nextHover, _hover);
    }

    /// <summary>The nearest object from <paramref name="go"/> upwards with a live component of type T.</summary>
    internal static GameObject? FindHandler<T>(GameObject? go) where T : class
    {
        for (Transform? t = go?.Transform; t != null; t = t.Parent)
        {
            IReadOnlyList<Component> comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i] is Behaviour { IsActiveAndEnabled: true }) return t.GameObject;
        }
        return null;
    }

    private void Send<T>(GameObject? target, Action<T, PointerEvent> call) where T : class
    {
        if (target == null || target.IsDestroyed) return;
        IReadOnlyList<Component> comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || comps[i] is not Behaviour { IsActiveAndEnabled: true }) continue;
            try { call(h, Pointer); }
            catch (Exception ex) { _world.ReportException(ex, $"{comps[i]} pointer handler"); }
        }
    }
}
