using Fringe.Engine.Graphics;

namespace Fringe.Engine.Effects;

/// <summary>Gives a renderer its own copy of each material once, so effects never touch shared materials.</summary>
internal static class EffectMaterials
{
    // Copies made here are named with this suffix, so a second effect on the same renderer reuses them.
    private const string Suffix = " (effects)";

    public static Material[] OwnCopies(Renderer r)
    {
        Material?[] shared = r.SharedMaterials;
        var own = new Material[shared.Length];
        var next = new Material?[shared.Length];
        int n = 0;
        for (int i = 0; i < shared.Length; i++)
        {
            Material? m = shared[i];
            if (m == null) continue;
            if (!m.Name.EndsWith(Suffix, StringComparison.Ordinal)) m = new Material(m) { Name = m.Name + Suffix };
            next[i] = m;
            own[n++] = m;
        }
        r.SharedMaterials = next;
        return n == own.Length ? own : own[..n];
    }

    /// <summary>
    /// Compiles now the variant each of the renderer's materials takes with <paramref name="keyword"/>
    /// on, so the frame an effect first shows does not wait for a shader compile.
    /// </summary>
    public static void WarmVariants(Renderer? r, string keyword)
    {
        if (r == null) return;
        foreach (Material? m in r.SharedMaterials) m?.WarmVariant(keyword);
    }
}
