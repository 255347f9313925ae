using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;

namespace Fringe.Engine.UI;

/// <summary>
/// Base of the controls: can be used only while <see cref="interactable"/> and every canvas group
/// above allows it; tints <see cref="targetGraphic"/> by state (disabled, pressed, selected,
/// highlighted, normal, in that priority) with a short real-time cross-fade.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public bool interactable = true;
    public Graphic? targetGraphic;
    public ColorBlock colors = ColorBlock.Default;
    /// <summary>Off: no colour transition (the graphic keeps its own colour).</summary>
    public bool tintColors = true;

    private bool _hovered, _pressed, _selected, _started;
    private Color _fadeFrom = Color.White, _fadeTo = Color.White;
    private float _fadeTime;
    private RectTransform? _rect;

    public RectTransform RectTransform => _rect ??= GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>Whether the control reacts now: enabled, <see cref="interactable"/> and allowed by the canvas groups above.</summary>
    public bool IsInteractable => interactable && IsActiveAndEnabled && CanvasGroup.Allows(GameObject, raycasts: false);

    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable) return SelectionState.Disabled;
            if (_pressed && _hovered) return SelectionState.Pressed;
            if (_selected) return SelectionState.Selected;
            if (_hovered) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected internal override void Awake()
    {
        _ = RectTransform;
        targetGraphic ??= GameObject.GetComponent<Graphic>();
    }

    protected internal override void OnEnable() => ApplyTint(instant: true);

    protected internal override void OnDisable()
    {
        _hovered = _pressed = false;
        if (targetGraphic != null) targetGraphic.StateTint = Color.White;
    }

    protected internal override void Update()
    {
        if (!_started) { _started = true; ApplyTint(instant: true); }
        else ApplyTint(instant: false);
    }

    private void ApplyTint(bool instant)
    {
        if (targetGraphic == null) return;
        if (!tintColors)
        {
            targetGraphic.StateTint = Color.White;
            return;
        }
        Color target = colors.For(CurrentState);
        if (target != _fadeTo)
        {
            _fadeFrom = targetGraphic.StateTint;
            _fadeTo = target;
            _fadeTime = 0f;
        }
        float dt = World.Current?.Time.UnscaledDeltaTime ?? 0f;
        _fadeTime += dt;
        float t = instant || colors.FadeDuration <= 0f ? 1f : MathX.Clamp01(_fadeTime / colors.FadeDuration);
        targetGraphic.StateTint = Color.Lerp(_fadeFrom, _fadeTo, t);
    }

    internal void OnSelectionChanged(bool selected) => _selected = selected;

    public virtual void OnPointerDown(PointerEvent e) => _pressed = true;
    public virtual void OnPointerUp(PointerEvent e) => _pressed = false;
    public virtual void OnPointerEnter(PointerEvent e) => _hovered = true;
    public virtual void OnPointerExit(PointerEvent e) => _hovered = false;
}
