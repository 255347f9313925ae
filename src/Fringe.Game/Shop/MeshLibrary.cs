using Fringe.Engine.Core;
using Fringe.Engine.Graphics;

namespace Fringe.Game.Shop;

/// <summary>Meshes by resource name, so catalogue designs can name the mesh that replaces an object's.</summary>
public sealed class MeshLibrary : IWorldService
{
    private readonly Dictionary<string, Mesh> _meshes = new(StringComparer.Ordinal);

    public void Attach(World world) { }

    public void Register(string name, Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(name);
        _meshes[name] = mesh ?? throw new ArgumentNullException(nameof(mesh));
    }

    /// <summary>The mesh of that name, or none.</summary>
    public Mesh? Find(string? name) => name != null && _meshes.TryGetValue(name, out Mesh? m) ? m : null;
}
