namespace Fringe.Engine.Core;

/// <summary>Scenes of the current world: registered builders by name, loading, the active scene.</summary>
public static class SceneManager
{
    public static Scene ActiveScene => World.Require().ActiveScene;
    public static void Register(string name, Action build) => World.Require().RegisterScene(name, build);
    public static void LoadScene(string name) => World.Require().LoadScene(name);
    public static bool HasScene(string name) => World.Require().HasScene(name);

    /// <summary>Gives <paramref name="resource"/> to the scene being built (or the active one): it is
    /// released when that scene unloads. For what a scene's builder makes outside its objects.</summary>
    public static T Own<T>(T resource) where T : class, IDisposable => World.Require().ActiveSceneForNewObjects.Own(resource);

    public static event Action<Scene, Scene>? ActiveSceneChanged
    {
        add => World.Require().ActiveSceneChanged += value;
        // Removal tolerates a missing world, so objects can unsubscribe during teardown.
        remove { if (World.Current != null) World.Current.ActiveSceneChanged -= value; }
    }
}
