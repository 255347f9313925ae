using Fringe.Engine.Core;

namespace Fringe.Game.Core;

/// <summary>Calls <see cref="apply"/> once it starts and after every change of the player's settings,
/// for as long as its object lives: a scene's part that follows a setting.</summary>
public sealed class SettingsFollower : Behaviour
{
    public Action? apply;

    private readonly Action<string> _onChanged;

    public SettingsFollower() => _onChanged = _ => apply?.Invoke();

    protected override void Awake() => GameSettings.Instance.Changed += _onChanged;

    protected override void Start() => apply?.Invoke();

    protected override void OnDestroy()
    {
        if (GameObject.World.TryGetService(out GameSettings? s) && s != null) s.Changed -= _onChanged;
    }
}
