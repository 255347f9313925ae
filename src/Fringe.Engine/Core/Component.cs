namespace Fringe.Engine.Core;

/// <summary>Something attached to a game object. Scripted components derive from <see cref="Behaviour"/>.</summary>
public abstract class Component
{
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached");
    public Transform Transform => GameObject.Transform;
    public string Name { get => GameObject.Name; set => GameObject.Name = value; }
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }

    /// <summary>True once destroyed (or its object destroyed).</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool Awoken;

    internal void Attach(GameObject go) => _gameObject = go;
    /// <summary>
    /// Tests the owner without throwing; Behaviour.Enabled relies on this, so the flag can be set
    /// before the component has an object.
    /// </summary>
    internal bool IsAttached => _gameObject != null;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
        => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
        => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    /// <summary>
    /// Frees what the component holds outside the scene graph (GPU objects above all). Called once
    /// when it is destroyed, after OnDestroy, also for a component that never woke (a pooled object
    /// prepared while inactive dies with its scene without Awake or OnDestroy ever running).
    /// </summary>
    protected internal virtual void ReleaseResources() { }

    /// <summary>
    /// Reads the field, not the property, so an unattached component still prints its type name
    /// instead of throwing.
    /// </summary>
    public override string ToString() => _gameObject == null ? GetType().Name : $"{_gameObject.Name} ({GetType().Name})";
}
