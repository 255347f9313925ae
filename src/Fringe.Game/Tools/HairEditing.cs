using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;
using Fringe.Engine.Physics;
using Fringe.Game.Hair;

namespace Fringe.Game.Tools;

/// <summary>
/// The hair component's editing operations as the tool manager calls them, in one place. Until the
/// hair component edits its own records, a brush step only follows the pointer: it places the brush
/// where the ray meets the head, as the non-editing brush modes do.
/// </summary>
internal static class HairEditing
{
    public static void StartEditHairs(FrelmManager f)
    {
        f.editModeType = 0;
        // Brush rays must hit the head in the pose it holds while editing.
        Transform host = f.Transform;
        if (host.GetComponent<SkinnedMeshRenderer>() != null)
            (host.GetComponent<FrelmCollisionHelper>() ?? host.GameObject.AddComponent<FrelmCollisionHelper>()).Init();
    }

    public static void EditHairs(FrelmManager f, int mode, Ray ray, Vector2 mouseScreenPos, Camera camera, bool isMouseDown, bool isMouseDrag, float shift)
    {
        if (mode is 6 or 11)
        {
            f.handBrushPos = ray.Origin + Vector3.Normalize(ray.Direction);
            return;
        }
        HairToolManager? tools = HairToolManager.Instance;
        int layers = tools?.raycastLayers ?? LayerMask.Everything;
        if (GamePhysics.Raycast(ray, out RaycastHit hit, 10f, layers)) f.directionalBrushPos = hit.Point;
    }

    public static void StopEditHairsAndSave(FrelmManager f, bool removeCollider) { }

    public static void ApplyDensity(FrelmManager f) { }
}
