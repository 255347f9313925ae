using Fringe.Engine.Core;
using Fringe.Framework.Saving;

namespace Fringe.Game.Core;

/// <summary>
/// Saves the player's profile (global variables and cash) when the application is paused or
/// loses focus, once the component has started, through the save point, which first settles what
/// is in flight. Quitting itself does not save: closing the window (or a stop signal) pauses first.
/// </summary>
public sealed class DataManager : LazySingleton<DataManager>
{
    private bool _timersReady;
    private bool _appQuitting;

    protected override void Awake() => GameObject.DontDestroyOnLoad(GameObject);

    protected override void Start() => _timersReady = true;

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && _timersReady) SaveAllData();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused && _timersReady) SaveAllData();
    }

    protected override void OnApplicationQuit() => _appQuitting = true;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        SaveAllData();
    }

    public void SaveAllData()
    {
        if (!Application.IsPlaying || _appQuitting || SaveLoadManager.IsShuttingDown) return;
        SavePoint.Current.Close();
    }
}
