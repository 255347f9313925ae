using System.Collections;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Game.Core;

namespace Fringe.Game.Tools;

/// <summary>
/// Owns the one mesh combiner of the game and applies queued merges at frame ends, one task per
/// frame end, so several characters baked in one frame land on consecutive frames.
/// </summary>
public sealed class BakeController : LazySingleton<BakeController>
{
    public MeshCombiner? baker;

    private readonly List<BakeTask> _bakeTasks = new();
    private static readonly WaitForEndOfFrame _waitFrame = new();

    /// <summary>One queued change of the merge.</summary>
    public sealed class BakeTask
    {
        public bool shouldAdd;
        public bool shouldRemove;
    }

    /// <summary>The merged skinned mesh, once a merge has happened.</summary>
    public static SkinnedMeshRenderer? ResultRenderer { get; private set; }

    public static WaitForEndOfFrame WaitFrame => _waitFrame;

    /// <summary>Tasks waiting for the next frame ends.</summary>
    public int Pending => _bakeTasks.Count;

    protected override void Awake()
    {
        baker ??= GameObject.GetComponent<MeshCombiner>() ?? GameObject.AddComponent<MeshCombiner>();
        ResultRenderer = null;
    }

    protected override void Start()
    {
        _bakeTasks.Clear();
        StartCoroutine(FrameLoop());
    }

    /// <summary>Merges <paramref name="objects"/> at the next frame end; their own renderers stop drawing now.</summary>
    public static void Add(GameObject?[]? objects)
    {
        if (Existing() is not { } c) return;
        if (objects == null || objects.Length == 0)
        {
            Log.Warning("bake: there was nothing to add to the merge");
            return;
        }
        c.baker!.Add(objects, disableSourceRenderers: true);
        c._bakeTasks.Add(new BakeTask { shouldAdd = true });
    }

    /// <summary>Takes <paramref name="objects"/> out of the merge at once (their renderers are left as they are).</summary>
    public static void Delete(GameObject?[]? objects)
    {
        if (Existing() is not { } c) return;
        if (objects == null || objects.Length == 0)
        {
            Log.Warning("bake: there was nothing to delete from the merge");
            return;
        }
        c.baker!.Delete(objects);
        c.baker.Apply();
    }

    public static void BakeAll() => BakeCharacter.BakeAll();

    private static BakeController? Existing() => World.Current?.FindAnyObjectByType<BakeController>();

    private IEnumerator FrameLoop()
    {
        while (Enabled && !IsDestroyed)
        {
            yield return _waitFrame;
            if (_bakeTasks.Count == 0) continue;
            // Tasks queued while these run wait for the next pass.
            BakeTask[] tasks = _bakeTasks.ToArray();
            foreach (BakeTask task in tasks)
            {
                if (task.shouldAdd)
                {
                    baker!.Apply();
                    ResultRenderer ??= baker.Result.Transform.ChildCount > 0 ? baker.Result.Transform.GetChild(0).GameObject.GetComponent<SkinnedMeshRenderer>() : null;
                    if (ResultRenderer != null)
                    {
                        baker.RecalculateBounds();
                        ResultRenderer.UpdateWhenOffscreen = true;
                    }
                    yield return _waitFrame;
                }
                else if (task.shouldRemove)
                {
                    baker!.Apply();
                    yield return _waitFrame;
                }
            }
            yield return _waitFrame;
            _bakeTasks.RemoveRange(0, Math.Min(tasks.Length, _bakeTasks.Count));
        }
    }
}
