using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Framework.Pooling;

namespace Fringe.Framework.Characters;

/// <summary>
/// Puts skinned objects on characters and takes them off. A worn object is built from its template
/// under the character; each skinned renderer in it is bound to the character's bones of the same
/// names as the bones it was built with, so it follows the character's pose. A bone the character
/// lacks keeps the template's own (logged), so the object still draws.
/// </summary>
public static class Wearables
{
    /// <summary>Builds <paramref name="template"/> on <paramref name="character"/> and returns the worn object.</summary>
    public static GameObject Wear(GameObject character, ObjectTemplate template)
    {
        ArgumentNullException.ThrowIfNull(character);
        ArgumentNullException.ThrowIfNull(template);
        // Built apart first, so looking up bones by name cannot find the object's own.
        GameObject worn = template.Instantiate();
        var replaced = new List<Transform>();
        foreach (SkinnedMeshRenderer r in worn.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true))
        {
            var bones = (Transform[])r.Bones.Clone();
            for (int i = 0; i < bones.Length; i++)
            {
                if (bones[i] == null) continue;
                Transform? own = character.Transform.Name == bones[i].Name ? character.Transform : character.Transform.FindDeep(bones[i].Name);
                if (own == null)
                {
                    Log.Warning($"wearables: '{character.Name}' has no bone '{bones[i].Name}' for '{template.Name}'; its own bone is kept");
                    continue;
                }
                replaced.Add(bones[i]);
                bones[i] = own;
            }
            if (r.RootBone != null && Array.IndexOf(r.Bones, r.RootBone) is int root and >= 0) r.RootBone = bones[root];
            r.Bones = bones;
        }
        // The stand-in bones are dropped, so a search by bone name finds only the character's.
        foreach (Transform b in replaced)
            if (!b.GameObject.IsDestroyed && b != worn.Transform && b.IsChildOf(worn.Transform) && b.GameObject.GetComponentsInChildren<Renderer>(true).Length == 0)
                GameObject.DestroyImmediate(b.GameObject);
        worn.Transform.SetParent(character.Transform, worldPositionStays: false);
        (worn.GetComponent<WornItem>() ?? worn.AddComponent<WornItem>()).template = template.Name;
        return worn;
    }

    /// <summary>Takes the object worn from <paramref name="template"/> off <paramref name="character"/>
    /// (it is destroyed at the end of the frame) and returns it; none when nothing of it is worn.</summary>
    public static GameObject? TakeOff(GameObject character, ObjectTemplate template)
    {
        ArgumentNullException.ThrowIfNull(character);
        ArgumentNullException.ThrowIfNull(template);
        foreach (WornItem w in character.GetComponentsInChildren<WornItem>(includeInactive: true))
        {
            if (w.IsDestroyed || w.GameObject.IsDestroyed || w.template != template.Name) continue;
            GameObject worn = w.GameObject;
            GameObject.Destroy(worn);
            return worn;
        }
        return null;
    }
}
