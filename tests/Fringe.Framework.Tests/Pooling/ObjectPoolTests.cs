/*
 * Checks that ObjectPool reuses deactivated instances, places them before they wake, and forgets
 * those destroyed with their scene. The template adds an entry to a list for each instance it
 * builds, and the Note component records its position each time it is enabled. Together they show
 * whether a Pick built or reused an instance, and where it woke.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Framework.Pooling;

namespace Fringe.Framework.Tests.Pooling;

public class ObjectPoolTests
{
    private sealed class Note : Behaviour
    {
        public readonly List<Vector3> EnabledAt = new();
        protected override void OnEnable() => EnabledAt.Add(Transform.Position);
    }

    private static ObjectTemplate NoteTemplate(List<int> built) => new("note", parent =>
    {
        built.Add(1);
        var go = new GameObject("note", parent);
        go.AddComponent<Note>();
        return go;
    });

    [Fact]
    public void DeactivatedInstancesAreReusedAndNewOnesWakeInPlace()
    {
        using var t = new TestWorld();
        var built = new List<int>();
        ObjectTemplate template = NoteTemplate(built);
        ObjectPool pool = ObjectPool.Instance;
        var at = new Vector3(1, 2, 3);
        GameObject a = pool.Pick(template, at, Quaternion.Identity);
        Assert.True(a.ActiveInHierarchy);
        Assert.Null(a.Transform.Parent);
        // A single entry, equal to the requested position, shows that the new instance was not
        // enabled anywhere else first.
        Assert.Equal(new[] { at }, a.GetComponent<Note>()!.EnabledAt);
        GameObject b = pool.Pick(template, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(a, b);
        a.SetActive(false);                                   // back to the pool
        GameObject c = pool.Pick(template, new Vector3(4, 0, 0), Quaternion.Identity);
        Assert.Same(a, c);
        Assert.Equal(new Vector3(4, 0, 0), c.GetComponent<Note>()!.EnabledAt[^1]);
        // Three picks needed two builds, since the third took back the deactivated instance.
        Assert.Equal(2, built.Count);
        // Both instances are active again, so none is left to hand out.
        Assert.Equal(0, pool.CountAvailable(template));
    }

    [Fact]
    public void InstancesDestroyedWithTheirSceneAreForgotten()
    {
        using var t = new TestWorld();
        t.World.RegisterScene("shop", () => { });
        var built = new List<int>();
        ObjectTemplate template = NoteTemplate(built);
        ObjectPool.Instance.Prewarm(template, 2);
        Assert.Equal(2, ObjectPool.Instance.CountAvailable(template));
        t.World.LoadScene("shop");
        Assert.Equal(0, ObjectPool.Instance.CountAll(template));
        GameObject fresh = ObjectPool.Instance.Pick(template);
        Assert.False(fresh.IsDestroyed);
        // Two builds came from Prewarm; the third shows that Pick did not return a destroyed
        // instance.
        Assert.Equal(3, built.Count);
    }
}
