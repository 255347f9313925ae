using Fringe.Engine.Core;
using Fringe.Engine.Graphics;

namespace Fringe.Game.Tools;

/// <summary>Name clean-ups the mesh merge relies on: copies of materials and objects carry suffixes the merge must not see.</summary>
public static class GraphicsExtensions
{
    public static void CleanMaterials(this Renderer renderer)
    {
        foreach (Material? m in renderer.SharedMaterials)
            if (m != null) m.CleanMaterialName();
    }

    /// <summary>"Skin Mat (Instance)" becomes "SkinMat"; a name without the suffix stays.</summary>
    public static void CleanMaterialName(this Material material)
    {
        if (!material.Name.Contains("(Instance)", StringComparison.Ordinal)) return;
        material.Name = material.Name.Replace(" (Instance)", "", StringComparison.Ordinal).Replace(" ", "", StringComparison.Ordinal);
    }

    /// <summary>"Client(Clone)" becomes "Client".</summary>
    public static void CleanInstanceName(this GameObject go)
    {
        if (go.Name.Contains("(Clone)", StringComparison.Ordinal)) go.Name = go.Name.Replace("(Clone)", "", StringComparison.Ordinal);
    }
}
