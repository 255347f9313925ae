using Fringe.Engine.Core;

namespace Fringe.Engine.Animation;

/// <summary>The bones under a root, found by name or by path ("Hips/Spine/Head") relative to the root.</summary>
public sealed class Skeleton
{
    private readonly Dictionary<string, Transform> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Transform> _byPath = new(StringComparer.Ordinal);
    private readonly List<Transform> _bones = new();

    public Skeleton(Transform root)
    {
        Root = root ?? throw new ArgumentNullException(nameof(root));
        foreach (Transform c in root.Children) Add(c, c.GameObject.Name);
    }

    public Transform Root { get; }

    /// <summary>Every transform below the root, depth first.</summary>
    public IReadOnlyList<Transform> Bones => _bones;

    private void Add(Transform t, string path)
    {
        _bones.Add(t);
        _byName.TryAdd(t.GameObject.Name, t); // the first of a repeated name wins
        _byPath[path] = t;
        foreach (Transform c in t.Children) Add(c, path + "/" + c.GameObject.Name);
    }

    public Transform? Find(string name) => _byName.GetValueOrDefault(name);

    public Transform? FindByPath(string path) => path.Length == 0 ? Root : _byPath.GetValueOrDefault(path);

    /// <summary>By path, else by the path's last name.</summary>
    public Transform? Resolve(string path)
    {
        Transform? t = FindByPath(path);
        if (t != null) return t;
        int slash = path.LastIndexOf('/');
        return Find(slash < 0 ? path : path[(slash + 1)..]);
    }

    public string? PathOf(Transform bone)
    {
        if (bone == Root) return "";
        var parts = new List<string>();
        for (Transform? t = bone; t != null && t != Root; t = t.Parent) parts.Add(t.GameObject.Name);
        if (!bone.IsChildOf(Root)) return null;
        parts.Reverse();
        return string.Join("/", parts);
    }
}
