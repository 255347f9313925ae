namespace Fringe.Engine.Graphics;

/// <summary>
/// The device's own resources: what lives as long as the device and is shared by every world and
/// scene on it (built-in textures and shaders, the skinning program, programs and textures loaded by
/// name; keys are resource names, the built-in ones prefixed "builtin:"). Each is made on first use
/// under a key and released with the device; one released early is made again on the next request.
/// Scenes and components own everything else.
/// </summary>
public sealed class DeviceCache
{
    private readonly Dictionary<string, GraphicsResource> _items = new(StringComparer.Ordinal);

    internal DeviceCache() { }

    /// <summary>The resource under <paramref name="key"/>, made by <paramref name="make"/> when missing or released.</summary>
    public T Get<T>(string key, Func<T> make) where T : GraphicsResource
    {
        if (_items.TryGetValue(key, out GraphicsResource? had) && had is T t && t.IsValid) return t;
        had?.Release();
        T made = make();
        _items[key] = made;
        return made;
    }

    /// <summary>As <see cref="Get{T}(string, Func{T})"/>, with what <paramref name="make"/> needs passed in
    /// (a static lambda then allocates nothing on the way to a resource already made).</summary>
    public T Get<T, TState>(string key, TState state, Func<TState, T> make) where T : GraphicsResource
    {
        if (_items.TryGetValue(key, out GraphicsResource? had) && had is T t && t.IsValid) return t;
        had?.Release();
        T made = make(state);
        _items[key] = made;
        return made;
    }

    /// <summary>The live resource under <paramref name="key"/>, if there is one.</summary>
    public bool TryGet<T>(string key, out T resource) where T : GraphicsResource
    {
        if (_items.TryGetValue(key, out GraphicsResource? had) && had is T t && t.IsValid)
        {
            resource = t;
            return true;
        }
        resource = null!;
        return false;
    }

    /// <summary>Keeps <paramref name="resource"/> under <paramref name="key"/> (releasing one it replaces).</summary>
    public T Put<T>(string key, T resource) where T : GraphicsResource
    {
        if (_items.TryGetValue(key, out GraphicsResource? had) && !ReferenceEquals(had, resource)) had.Release();
        _items[key] = resource;
        return resource;
    }

    /// <summary>Live resources held.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (GraphicsResource r in _items.Values)
                if (r.IsValid) n++;
            return n;
        }
    }

    /// <summary>Whether <paramref name="resource"/> is one of the device's own.</summary>
    public bool Holds(GraphicsResource resource)
    {
        foreach (GraphicsResource r in _items.Values)
            if (ReferenceEquals(r, resource)) return true;
        return false;
    }

    /// <summary>Releases and forgets every resource whose key starts with <paramref name="prefix"/>.</summary>
    public void ReleaseAll(string prefix)
    {
        var keys = new List<string>();
        foreach (string k in _items.Keys)
            if (k.StartsWith(prefix, StringComparison.Ordinal)) keys.Add(k);
        foreach (string k in keys)
        {
            _items[k].Release();
            _items.Remove(k);
        }
    }

    internal void ReleaseAll()
    {
        foreach (GraphicsResource r in _items.Values) r.Release();
        _items.Clear();
    }
}
