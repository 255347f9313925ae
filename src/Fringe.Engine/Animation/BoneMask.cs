using Fringe.Engine.Core;

namespace Fringe.Engine.Animation;

/// <summary>Bones (by name) a layer or gesture may move; blend-shape renderers are named the same way.</summary>
public sealed class BoneMask
{
    private readonly HashSet<string> _names = new(StringComparer.Ordinal);

    public BoneMask(IEnumerable<string> names)
    {
        foreach (string n in names) _names.Add(n);
    }

    public int Count => _names.Count;
    public bool Includes(string boneName) => _names.Contains(boneName);

    /// <summary>The named bones below <paramref name="root"/> and every bone under them.</summary>
    public static BoneMask WithChildren(Transform root, params string[] boneNames)
    {
        var names = new List<string>();
        foreach (string name in boneNames)
        {
            Transform? bone = root.GameObject.Name == name ? root : root.FindDeep(name);
            if (bone != null) Collect(bone, names);
        }
        return new BoneMask(names);
    }

    private static void Collect(Transform t, List<string> names)
    {
        names.Add(t.GameObject.Name);
        foreach (Transform c in t.Children) Collect(c, names);
    }
}
