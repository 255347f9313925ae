namespace Fringe.Engine.Core;

/// <summary>
/// A loaded scene: a name, its root objects in order, and what it owns besides them (GPU objects its
/// builder made, the GPU copies of meshes drawn while it was active), released when it unloads.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();
    private readonly List<IDisposable> _owned = new();
    private int _ownedCompactAt = 64;

    internal Scene(string name, int handle)
    {
        Name = name;
        Handle = handle;
    }

    public string Name { get; }
    public int Handle { get; }
    public bool IsLoaded { get; internal set; } = true;
    public IReadOnlyList<GameObject> RootObjects => _roots;

    internal void AddRoot(GameObject go)
    {
        if (!_roots.Contains(go)) _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        if (!_roots.Remove(go)) return;
        // Clamped after the removal, so Count is the last valid place: with three roots, index 9
        // becomes 2 and the object goes to the end.
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    /// <summary>Releases <paramref name="resource"/> when this scene unloads (at once when it already has); returns it.</summary>
    public T Own<T>(T resource) where T : class, IDisposable
    {
        ArgumentNullException.ThrowIfNull(resource);
        if (!IsLoaded)
        {
            resource.Dispose();
            return resource;
        }
        _owned.Add(resource);
        // A scene that re-uploads a mesh many times keeps a list of released copies: drop those now and then.
        if (_owned.Count >= _ownedCompactAt)
        {
            _owned.RemoveAll(static r => r is IReleasable { IsReleased: true });
            _ownedCompactAt = Math.Max(64, _owned.Count * 2);
        }
        return resource;
    }

    /// <summary>How many owned resources are still held (released ones may linger until the next compaction).</summary>
    public int OwnedCount => _owned.Count;

    internal void ReleaseOwned()
    {
        // Last made first, as a builder would tear down; a failing release must not keep the rest.
        for (int i = _owned.Count - 1; i >= 0; i--)
        {
            try { _owned[i].Dispose(); }
            catch (Exception e) { Log.Exception(e, $"releasing what scene '{Name}' owned"); }
        }
        _owned.Clear();
    }

    public override string ToString() => Name;
}
