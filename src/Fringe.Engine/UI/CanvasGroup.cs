using Fringe.Engine.Core;

namespace Fringe.Engine.UI;

/// <summary>
/// Settings for a whole branch of the UI: opacity multiplied into everything below, whether the
/// controls below can be used, and whether the branch takes the pointer at all (a transparent
/// group still blocks unless <see cref="blocksRaycasts"/> is off).
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    /// <summary>Start afresh here instead of combining with groups above.</summary>
    public bool ignoreParentGroups;

    /// <summary>Whether groups on <paramref name="go"/> and above allow interaction (and, with <paramref name="raycasts"/>, pointer hits).</summary>
    internal static bool Allows(GameObject go, bool raycasts)
    {
        for (Transform? t = go.Transform; t != null; t = t.Parent)
        {
            IReadOnlyList<Component> comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.IsActiveAndEnabled) continue;
                if (raycasts ? !g.blocksRaycasts : !g.interactable) return false;
                if (g.ignoreParentGroups) return true;
            }
        }
        return true;
    }
}
