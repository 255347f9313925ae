using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Framework.Pooling;

namespace Fringe.Framework.Characters;

/// <summary>
/// Puts a wearable (a skinned mesh authored on the same skeleton) on a character model: the
/// template is instantiated under the model, and each of its skinned meshes is copied into a new
/// child of the instance whose bones are the model's bones of the same names.
/// </summary>
public static class WearableMeshBinder
{
    /// <summary>Wears <paramref name="template"/> on <paramref name="model"/>; returns the new instance.</summary>
    public static GameObject Wear(GameObject model, ObjectTemplate template)
    {
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(template);
        GameObject instance = template.Instantiate(model.Transform);
        var bonesByName = new Dictionary<string, Transform>(StringComparer.Ordinal);
        Collect(model.Transform, instance.Transform, bonesByName);
        foreach (SkinnedMeshRenderer source in instance.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true))
        {
            var bound = new GameObject(source.GameObject.Name + " (worn)", instance.Transform);
            var bones = new Transform[source.Bones.Length];
            for (int i = 0; i < bones.Length; i++)
            {
                Transform? original = source.Bones[i];
                bones[i] = original != null && bonesByName.TryGetValue(original.GameObject.Name, out Transform? mine) ? mine : model.Transform;
            }
            bound.AddComponent<SkinnedMeshRenderer>(r =>
            {
                r.SharedMesh = source.SharedMesh;
                r.SharedMaterials = source.SharedMaterials;
                r.Bones = bones;
                r.RootBone = source.RootBone != null && bonesByName.TryGetValue(source.RootBone.GameObject.Name, out Transform? root) ? root : null;
            });
        }
        return instance;
    }

    private static void Collect(Transform t, Transform skip, Dictionary<string, Transform> into)
    {
        if (t == skip) return;
        into.TryAdd(t.GameObject.Name, t);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), skip, into);
    }
}
