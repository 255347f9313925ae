using System.Numerics;
using Fringe.Engine.Core;

namespace Fringe.Framework.Pooling;

/// <summary>
/// Reuses objects instead of building and destroying them. <see cref="Pick"/> hands out an
/// inactive instance of the template (or builds one) at the requested place and activates it;
/// an instance goes back to the pool simply by being deactivated. Destroyed instances (for
/// example with their scene) are forgotten, and so is a template none of whose instances is left
/// once a scene has loaded: scenes build their templates anew, and a pool that kept the old ones
/// would keep every object of every scene it has served.
/// </summary>
public sealed class ObjectPool : IWorldService
{
    private readonly Dictionary<ObjectTemplate, List<GameObject>> _instances = new();
    private readonly List<ObjectTemplate> _gone = new();
    private GameObject? _staging;

    public static ObjectPool Instance => World.Require().GetService<ObjectPool>();

    public void Attach(World world) => world.ActiveSceneChanged += (_, _) => ForgetDestroyed();

    /// <summary>Templates the pool holds instances of.</summary>
    public int TemplateCount => _instances.Count;

    private void ForgetDestroyed()
    {
        foreach (var (template, list) in _instances)
        {
            list.RemoveAll(static g => g.IsDestroyed);
            if (list.Count == 0) _gone.Add(template);
        }
        foreach (ObjectTemplate t in _gone) _instances.Remove(t);
        _gone.Clear();
    }

    /// <summary>An active instance of <paramref name="template"/> at <paramref name="position"/>.</summary>
    public GameObject Pick(ObjectTemplate template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        List<GameObject> list = ListOf(template);
        list.RemoveAll(static g => g.IsDestroyed);
        foreach (GameObject go in list)
        {
            if (go.ActiveSelf) continue;
            if (go.Transform.Parent != parent) go.Transform.SetParent(parent, worldPositionStays: false);
            go.Transform.Position = position;
            go.Transform.Rotation = rotation;
            go.SetActive(true);
            return go;
        }
        GameObject made = Build(template, position, rotation, parent);
        list.Add(made);
        return made;
    }

    public GameObject Pick(ObjectTemplate template) => Pick(template, Vector3.Zero, Quaternion.Identity);

    /// <summary>
    /// Builds instances up front so the first picks cost nothing; they wait inactive.
    /// <paramref name="prepare"/> sees each new one, still inactive, to finish it the way play would.
    /// </summary>
    public void Prewarm(ObjectTemplate template, int count, Action<GameObject>? prepare = null)
    {
        List<GameObject> list = ListOf(template);
        list.RemoveAll(static g => g.IsDestroyed);
        for (int have = list.Count; have < count; have++)
        {
            GameObject go = template.Instantiate(Staging().Transform);
            go.SetActive(false);
            go.Transform.SetParent(null, worldPositionStays: false);
            list.Add(go);
            prepare?.Invoke(go);
        }
    }

    /// <summary>Inactive instances waiting to be picked.</summary>
    public int CountAvailable(ObjectTemplate template)
    {
        if (!_instances.TryGetValue(template, out List<GameObject>? list)) return 0;
        int n = 0;
        foreach (GameObject g in list)
            if (!g.IsDestroyed && !g.ActiveSelf) n++;
        return n;
    }

    public int CountAll(ObjectTemplate template)
        => _instances.TryGetValue(template, out List<GameObject>? list) ? list.Count(static g => !g.IsDestroyed) : 0;

    private List<GameObject> ListOf(ObjectTemplate template)
    {
        if (!_instances.TryGetValue(template, out List<GameObject>? list))
        {
            list = new List<GameObject>();
            _instances[template] = list;
        }
        return list;
    }

    // New instances are built under an inactive holder so they wake up already in place.
    private GameObject Build(ObjectTemplate template, Vector3 position, Quaternion rotation, Transform? parent)
    {
        GameObject go = template.Instantiate(Staging().Transform);
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        go.Transform.SetParent(parent, worldPositionStays: true);
        return go;
    }

    private GameObject Staging()
    {
        if (_staging is { IsDestroyed: false }) return _staging;
        _staging = new GameObject("[Pool]");
        _staging.SetActive(false);
        return _staging;
    }
}
