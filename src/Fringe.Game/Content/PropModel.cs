using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;

namespace Fringe.Game.Content;

/// <summary>A built salon prop: its mesh (model space, metres, facing +z) and per submesh the
/// material colour and glossiness (0 matte to 1 polished).</summary>
public sealed class PropModel
{
    public PropModel(string name, Mesh mesh, IReadOnlyList<Color> colors, IReadOnlyList<float> gloss)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (colors.Count != mesh.SubMeshCount || gloss.Count != mesh.SubMeshCount)
            throw new ArgumentException($"prop '{name}': one colour and one gloss per submesh ({mesh.SubMeshCount})");
        Name = name;
        Mesh = mesh;
        Colors = colors;
        Gloss = gloss;
    }

    public string Name { get; }
    public Mesh Mesh { get; }
    public IReadOnlyList<Color> Colors { get; }
    public IReadOnlyList<float> Gloss { get; }
}
