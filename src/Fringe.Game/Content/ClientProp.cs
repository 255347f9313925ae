using Fringe.Engine.Animation;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;

namespace Fringe.Game.Content;

/// <summary>
/// A built prop for one client: its mesh (skinned in <see cref="ClientBones"/> order, with the
/// client's bind poses, for worn props), one colour and gloss per submesh, how it attaches and, for
/// animated props and braids, the clip of its "Default" state (blend shape 0 from 0 to 100).
/// </summary>
public sealed class ClientProp
{
    public ClientProp(string name, ClientPropKind kind, Mesh mesh, IReadOnlyList<Color> colors, IReadOnlyList<float> gloss, AnimationClip? defaultClip = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (colors.Count != mesh.SubMeshCount || gloss.Count != mesh.SubMeshCount)
            throw new ArgumentException($"prop '{name}': one colour and one gloss per submesh ({mesh.SubMeshCount})");
        Name = name;
        Kind = kind;
        Mesh = mesh;
        Colors = colors;
        Gloss = gloss;
        DefaultClip = defaultClip;
    }

    public string Name { get; }
    public ClientPropKind Kind { get; }
    public Mesh Mesh { get; }
    public IReadOnlyList<Color> Colors { get; }
    public IReadOnlyList<float> Gloss { get; }
    public AnimationClip? DefaultClip { get; }
}
