using System.Numerics;
using Fringe.Engine.Core;

namespace Fringe.Framework.Pooling;

/// <summary>
/// Something scenes make copies of (a note, a customer, a foam blob): a name and the code that
/// builds one instance under a given parent. Builders should create their root object under that
/// parent (<c>new GameObject(name, parent)</c>) so the pool can place an instance before it wakes.
/// Templates of one <see cref="Family"/> build objects of the same make-up; one that can
/// <see cref="Restyle"/> turns an instance of any of them into a look-alike of its own, in place.
/// </summary>
public sealed class ObjectTemplate
{
    private readonly Func<Transform?, GameObject> _build;
    private readonly Func<GameObject, bool>? _restyle;

    public ObjectTemplate(string name, Func<Transform?, GameObject> build, string? family = null, Func<GameObject, bool>? restyle = null)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        _build = build ?? throw new ArgumentNullException(nameof(build));
        Family = family;
        _restyle = restyle;
    }

    public string Name { get; }

    /// <summary>Templates sharing this name build alike objects; none: this template stands alone.</summary>
    public string? Family { get; }

    /// <summary>
    /// Makes <paramref name="instance"/>, built by <paramref name="from"/>, look like a new instance
    /// of this template without building anything. False (and nothing changed) when the two are not of
    /// one family or this template cannot restyle.
    /// </summary>
    public bool Restyle(GameObject instance, ObjectTemplate from)
    {
        ArgumentNullException.ThrowIfNull(instance);
        ArgumentNullException.ThrowIfNull(from);
        if (_restyle == null || Family == null || from.Family != Family || instance.IsDestroyed) return false;
        return _restyle(instance);
    }

    /// <summary>Builds a new instance under <paramref name="parent"/> (a root when none).</summary>
    public GameObject Instantiate(Transform? parent = null)
    {
        GameObject go = _build(parent) ?? throw new InvalidOperationException($"template '{Name}' built nothing");
        if (parent != null && go.Transform.Parent != parent && go.Transform.Parent == null) go.Transform.SetParent(parent, worldPositionStays: false);
        return go;
    }

    /// <summary>Builds a new instance placed at a world position and rotation.</summary>
    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        GameObject go = Instantiate(parent);
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        return go;
    }

    public override string ToString() => Name;
}
