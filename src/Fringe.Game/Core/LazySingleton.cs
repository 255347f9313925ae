using Fringe.Engine.Core;

namespace Fringe.Game.Core;

/// <summary>
/// A component of which one instance serves the whole game. <see cref="Instance"/> finds it in the
/// loaded scenes or creates it on a new object named "[TypeName]". Once any instance of T has been
/// destroyed the game is taken to be exiting: <see cref="Instance"/> then gives none and creates
/// nothing, so listeners that unregister while the application quits do not bring a new one back.
/// The exiting flag belongs to the world it was set in; a new world starts afresh.
/// </summary>
public abstract class LazySingleton<T> : Behaviour where T : LazySingleton<T>, new()
{
    private static T? instance;
    private static bool _isExiting;
    private static World? _exitingWorld;

    public static T? Instance
    {
        get
        {
            World? world = World.Current;
            if (world == null) return null;
            if (_isExiting && _exitingWorld != world)
            {
                _isExiting = false;
                _exitingWorld = null;
            }
            if (instance != null && !instance.IsDestroyed && instance.GameObject.World == world) return instance;
            instance = world.FindAnyObjectByType<T>();
            if (instance == null && !_isExiting && world.IsPlaying)
                instance = new GameObject("[" + typeof(T).Name + "]").AddComponent<T>();
            return instance;
        }
    }

    /// <summary>True once an instance of T has been destroyed in the current world.</summary>
    protected static bool IsExiting => _isExiting && _exitingWorld == World.Current;

    /// <summary>Tear-down hook; subclasses that extend it call the base first.</summary>
    protected override void OnDestroy()
    {
        _isExiting = true;
        _exitingWorld = GameObject.World;
        if (instance == this) instance = null;
    }
}
