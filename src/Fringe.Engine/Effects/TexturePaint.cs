using Fringe.Engine.Core;
using Fringe.Engine.Graphics;

namespace Fringe.Engine.Effects;

/// <summary>Marks an object whose skinned mesh can be painted: the painted object and the material its paint starts from.</summary>
public sealed class TexturePaint : Behaviour
{
    /// <summary>The object whose skinned mesh shows the paint.</summary>
    public GameObject? paintObject;
    /// <summary>The material the painted copy is made from.</summary>
    public Material? sourceMaterial;

    /// <summary>The painted object's skinned-mesh material, or none.</summary>
    public Material? PaintedMaterial => paintObject?.GetComponent<SkinnedMeshRenderer>()?.SharedMaterial;
}
