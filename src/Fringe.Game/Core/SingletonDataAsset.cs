using Fringe.Engine.Core;

namespace Fringe.Game.Core;

/// <summary>
/// A data asset of which one serves the whole game, loaded on first access: the first asset of
/// type T at the root of the content folder ("T.json", or a file whose "$asset" names T), or none.
/// It is loaded once per world and kept for the rest of the run.
/// </summary>
public abstract class SingletonDataAsset<T> where T : SingletonDataAsset<T>
{
    private static T? _instance;
    private static World? _loadedIn;

    public static T? Instance
    {
        get
        {
            World? world = World.Current;
            if (world == null) return null;
            if (_loadedIn != world)
            {
                _loadedIn = world;
                List<T> all = Resources.LoadAll<T>();
                _instance = all.Count > 0 ? all[0] : null;
                _instance?.OnLoaded();
            }
            return _instance;
        }
    }

    /// <summary>Forgets the loaded asset; the next access loads it again.</summary>
    public static void ResetInstance()
    {
        _instance = null;
        _loadedIn = null;
    }

    /// <summary>Called once after the asset was read; checks and repairs what it must.</summary>
    protected virtual void OnLoaded() { }
}
