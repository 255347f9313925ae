using Fringe.Engine.Core;
using Fringe.Engine.Input;
using Fringe.Engine.Platform;
using Fringe.Framework.Events;

namespace Fringe.Game.Screens;

/// <summary>
/// Pauses the scene under a dimmed panel: Escape, the pause button, or the window losing focus
/// opens it; Escape or Resume closes it (Escape on the settings or a confirmation goes back one
/// page). While it is open game time stands still (<see cref="WorldTime.Frozen"/>) and the
/// behaviours that act on the pointer are switched off, so nothing behind the panel moves or is
/// cut. The profile is saved when it opens.
/// </summary>
public sealed class PauseMenu : Behaviour
{
    /// <summary>The whole panel (dim layer and card), shown while paused.</summary>
    public GameObject? panel;
    /// <summary>The pages inside it: the menu, the settings and the reset confirmation; one shows at a time.</summary>
    public GameObject? menuPage, settingsPage, confirmPage;
    /// <summary>Switched off while paused and back on after (the tools, the camera's finger rig, the shop's taps).</summary>
    public readonly List<Behaviour> frozenBehaviours = new();
    /// <summary>Focus loss does not open the panel (a game that plays itself).</summary>
    public bool ignoreFocusLoss;

    /// <summary>Called with each page as it is shown (the builder fits the card to it).</summary>
    public Action<GameObject?>? onPageShown;

    /// <summary>Raised when the panel opens (true) or closes (false).</summary>
    public readonly CallbackList<bool> onPausedChanged = new();

    public bool IsPaused { get; private set; }

    private readonly List<Behaviour> _switchedOff = new();

    protected override void Start()
    {
        if (panel != null) panel.SetActive(false);
    }

    protected override void Update()
    {
        if (!GameInput.GetKeyDown(KeyCode.Escape)) return;
        if (!IsPaused) Pause();
        else if (confirmPage is { ActiveSelf: true } || settingsPage is { ActiveSelf: true }) ShowPage(menuPage);
        else Resume();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused && !ignoreFocusLoss && !GameObject.World.IsQuitting) Pause();
    }

    protected override void OnDestroy()
    {
        // Leaving the scene while paused (quit, retry) must not leave the next one frozen.
        if (IsPaused) GameObject.World.Time.Frozen = false;
    }

    /// <summary>Opens the panel on its menu page and stops game time. Again while open does nothing.</summary>
    public void Pause()
    {
        if (IsPaused) return;
        IsPaused = true;
        GameObject.World.Time.Frozen = true;
        _switchedOff.Clear();
        foreach (Behaviour b in frozenBehaviours)
        {
            if (b == null || b.IsDestroyed || !b.Enabled) continue;
            b.Enabled = false;
            _switchedOff.Add(b);
        }
        if (panel != null) panel.SetActive(true);
        ShowPage(menuPage);
        Core.DataManager.Instance?.SaveAllData();
        onPausedChanged.Invoke(true);
    }

    /// <summary>Closes the panel and lets game time run again.</summary>
    public void Resume()
    {
        if (!IsPaused) return;
        IsPaused = false;
        GameObject.World.Time.Frozen = false;
        foreach (Behaviour b in _switchedOff)
            if (b != null && !b.IsDestroyed) b.Enabled = true;
        _switchedOff.Clear();
        if (panel != null) panel.SetActive(false);
        onPausedChanged.Invoke(false);
    }

    public void ShowSettings() => ShowPage(settingsPage);

    public void ShowMenu() => ShowPage(menuPage);

    public void ShowConfirm() => ShowPage(confirmPage);

    private void ShowPage(GameObject? page)
    {
        foreach (GameObject? p in (GameObject?[])[menuPage, settingsPage, confirmPage])
            if (p != null) p.SetActive(p == page);
        onPageShown?.Invoke(page);
    }
}
