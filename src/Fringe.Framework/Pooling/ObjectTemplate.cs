using System.Numerics;
using Fringe.Engine.Core;

namespace Fringe.Framework.Pooling;

/// <summary>
/// Something scenes make copies of (a note, a customer, a foam blob): a name and the code that
/// builds one instance under a given parent. Builders should create their root object under that
/// parent (<c>new GameObject(name, parent)</c>) so the pool can place an instance before it wakes.
/// </summary>
public sealed class ObjectTemplate
{
    private readonly Func<Transform?, GameObject> _build;

    public ObjectTemplate(string name, Func<Transform?, GameObject> build)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        _build = build ?? throw new ArgumentNullException(nameof(build));
    }

    public string Name { get; }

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
