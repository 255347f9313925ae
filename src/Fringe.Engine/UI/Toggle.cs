namespace Fringe.Engine.UI;

/// <summary>
/// An on/off control. Setting <see cref="IsOn"/> to a new value (by code or a click) raises
/// <see cref="onValueChanged"/>; setting the value it already has raises nothing. The check
/// mark <see cref="graphic"/> is shown while on. See <see cref="ToggleGroup"/> for group rules.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    public Graphic? graphic;
    public readonly ValueEvent<bool> onValueChanged = new();

    private bool _isOn;
    private ToggleGroup? _group;

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            if (value == null) return;
            // A newcomer that is on yields to the one already on.
            if (_isOn && value.Rules && value.OthersOn(this)) { _isOn = false; UpdateGraphic(); }
            value.Register(this);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (value == _isOn) return;
        if (!value && _group is { Rules: true, allowSwitchOff: false } && !_group.OthersOn(this)) return;
        _isOn = value;
        if (value && _group is { Rules: true }) _group.TurnOffOthers(this, notify);
        UpdateGraphic();
        if (notify) onValueChanged.Invoke(value);
    }

    internal void SetFromGroup(bool value, bool notify)
    {
        if (value == _isOn) return;
        _isOn = value;
        UpdateGraphic();
        if (notify) onValueChanged.Invoke(value);
    }

    private void UpdateGraphic()
    {
        if (graphic != null) graphic.Enabled = _isOn;
    }

    protected internal override void Awake()
    {
        base.Awake();
        UpdateGraphic();
    }

    protected internal override void OnDestroy() => Group = null;

    public void OnPointerClick(PointerEvent e)
    {
        if (IsInteractable) IsOn = !IsOn;
    }
}
