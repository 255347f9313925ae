/*
 * Keeps an object's component list, its scene membership and its two activity flags, and hands
 * lifecycle work to the World it was created in. Adding a component attaches it, lists it, then
 * lets the world initialise and activate it. Its own active flag is combined with the parent's
 * cached state, and the world is asked to refresh when either the flag or the parent changes.
 * Lookups walk the component list and the transform tree, skipping destroyed components.
 */
namespace Fringe.Engine.Core;

/// <summary>A named object in a scene: a transform, components, a tag, a render layer and an active flag.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private string _name;

    internal Scene? SceneInternal;
    internal bool ActiveInHierarchyCached;

    public GameObject(string name = "GameObject") : this(World.Require(), name, null) { }

    public GameObject(string name, Transform? parent) : this(World.Require(), name, parent) { }

    internal GameObject(World world, string name, Transform? parent)
    {
        World = world;
        _name = name ?? "GameObject";
        Transform = new Transform();
        Transform.Attach(this);
        // The transform is listed first, so a lookup for a type it satisfies, such as Component,
        // returns it ahead of components added later.
        _components.Add(Transform);
        world.Register(this);
        if (parent != null)
        {
            ActiveInHierarchyCached = false;
            Transform.SetParent(parent, worldPositionStays: false);
        }
        else
        {
            MoveToScene(world.ActiveSceneForNewObjects, asRoot: true);
            ActiveInHierarchyCached = true;
        }
        // Settles the flag for both branches: a root becomes active, while a child takes its
        // parent's cached state, so one created under an inactive parent starts inactive.
        ActiveInHierarchyCached = ComputeActiveInHierarchy();
    }

    public World World { get; }
    public Transform Transform { get; }
    public string Name { get => _name; set => _name = value ?? ""; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public bool ActiveSelf => _activeSelf;
    /// <summary>
    /// A destroyed object reads as inactive even while its cached flag is still true.
    /// </summary>
    public bool ActiveInHierarchy => ActiveInHierarchyCached && !IsDestroyed;
    public bool IsDestroyed { get; internal set; }
    public Scene Scene => SceneInternal ?? throw new InvalidOperationException($"'{Name}' has no scene");
    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Adds a component; <paramref name="configure"/> runs before Awake so settings are in place.</summary>
    public T AddComponent<T>(Action<T>? configure = null) where T : Component, new()
    {
        var c = new T();
        // Attached before configure runs, so the callback can reach the object through the
        // component. The component is not listed yet, so GetComponent on the object does not find
        // it there.
        c.Attach(this);
        configure?.Invoke(c);
        AddComponentInstance(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        // A transform is refused because the constructor has already made the object's own.
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} is not an addable component", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        AddComponentInstance(c);
        return c;
    }

    private void AddComponentInstance(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add {c.GetType().Name} to destroyed '{Name}'");
        c.Attach(this);
        // Listed before the world is told, so hooks run from the calls below can find the
        // component. On an inactive object the activation call is skipped.
        _components.Add(c);
        if (c is Behaviour b) World.InitBehaviour(b);
        World.OnComponentAdded(c);
        if (ActiveInHierarchy) World.Activate(c);
    }

    public T? GetComponent<T>() where T : class
    {
        // Components are tried in the order they were added. T is only constrained to be a
        // reference type, so an interface works as well.
        foreach (Component c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // The null-forgiving mark hides a null: when this returns false, component is null despite
        // its type.
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (Component c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>
    /// Appends without clearing the list; CollectInChildren depends on that to gather a whole
    /// hierarchy into one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (Component c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>
    /// Searches depth first, the object itself before its children. With children A and B, a match
    /// on a child of A is returned before one on B. Unless inactive objects are included, an
    /// inactive one ends the search of its branch.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        T? own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            T? r = Transform.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(list);
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).GameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>
    /// Starts with the object itself and climbs to the root, whether or not the objects on the way
    /// are active.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            T? c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void SetActive(bool value)
    {
        // Setting the same value again does not trigger a refresh, and a destroyed object ignores
        // the call.
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        World.RefreshActive(this);
    }

    /// <summary>
    /// Looks only one level up and trusts the parent's cached flag, so a parent must be updated
    /// before its children. If a grandparent is inactive, the parent's cache is false and so is
    /// this result, even with the object's own flag on.
    /// </summary>
    internal bool ComputeActiveInHierarchy()
        => _activeSelf && (Transform.Parent == null || Transform.Parent.GameObject.ActiveInHierarchyCached);

    internal void OnParentChanged() => World.RefreshActive(this);

    internal void MoveToScene(Scene? scene, bool asRoot)
    {
        // On a change of scene the object leaves the old root list before the field is
        // overwritten, and its descendants follow as non-roots.
        if (SceneInternal != scene)
        {
            SceneInternal?.RemoveRoot(this);
            SceneInternal = scene;
            for (int i = 0; i < Transform.ChildCount; i++)
                Transform.GetChild(i).GameObject.MoveToScene(scene, asRoot: false);
        }
        // Runs even when the scene is unchanged, so the same call can turn a root into a child
        // entry or back.
        if (asRoot) scene?.AddRoot(this);
        else scene?.RemoveRoot(this);
    }

    internal void RemoveComponentEntry(Component c) => _components.Remove(c);

    // Static helpers over the current world.

    /// <summary>Destroys the object (and its children) at the end of the frame, or now outside a frame.</summary>
    public static void Destroy(GameObject? obj) { if (obj != null && !obj.IsDestroyed) obj.World.Destroy(obj, immediate: false); }

    public static void Destroy(Component? component)
    {
        // Checked before the transform test, so a transform that is already destroyed is ignored
        // rather than throwing.
        if (component == null || component.IsDestroyed) return;
        if (component is Transform) throw new InvalidOperationException("a transform goes with its object; destroy the object");
        component.GameObject.World.Destroy(component, immediate: false);
    }

    public static void DestroyImmediate(GameObject? obj) { if (obj != null && !obj.IsDestroyed) obj.World.Destroy(obj, immediate: true); }

    /// <summary>Keeps the object (a root) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        // Moves the topmost ancestor, so passing a child keeps its entire hierarchy.
        Transform root = obj.Transform.Root;
        root.GameObject.MoveToScene(obj.World.PersistentScene, asRoot: true);
    }

    /// <summary>The first active object with that name, or that path from a root ("a/b").</summary>
    public static GameObject? Find(string nameOrPath) => World.Require().Find(nameOrPath);

    public static GameObject? FindWithTag(string tag) => World.Require().FindWithTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => World.Require().FindAllWithTag(tag);

    public static T? FindAnyObjectByType<T>(bool includeInactive = false) where T : class
        => World.Require().FindAnyObjectByType<T>(includeInactive);

    public static T[] FindObjectsByType<T>(bool includeInactive = false) where T : class
        => World.Require().FindObjectsByType<T>(includeInactive);

    public override string ToString() => Name;
}
