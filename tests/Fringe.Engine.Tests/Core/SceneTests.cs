/*
 * Covers scene loading and teardown, object lookup by name or path, and the transform hierarchy.
 * Scenes are registered as a name with a delegate that builds their objects, and loading one
 * replaces the objects of the active scene while those in the persistent scene stay. A load asked
 * for inside a frame is held until that frame has finished. The tests create objects in the
 * current TestWorld and then look at destruction flags, scene membership or positions.
 */
using Fringe.Engine.Core;

namespace Fringe.Engine.Tests.Core;

public class SceneTests
{
    [Fact]
    public void LoadingDestroysSceneObjectsButKeepsSurvivorsAndRaisesChange()
    {
        using var t = new TestWorld();
        var w = t.World;
        w.RegisterScene("A", () => new GameObject("inA"));
        w.RegisterScene("B", () => new GameObject("inB"));
        var changes = new List<(string, string)>();
        w.ActiveSceneChanged += (a, b) => changes.Add((a.Name, b.Name));
        w.LoadScene("A");
        var survivor = new GameObject("survivor");
        var child = new GameObject("child", survivor.Transform);
        // Called on the child so the test can see that the whole tree moves: both the survivor and
        // its child must outlive the load of B.
        GameObject.DontDestroyOnLoad(child); // moves its root
        GameObject inA = GameObject.Find("inA")!;
        Assert.Equal("A", inA.Scene.Name);
        w.LoadScene("B");
        Assert.True(inA.IsDestroyed);
        Assert.False(survivor.IsDestroyed);
        Assert.Same(w.PersistentScene, child.Scene);
        Assert.NotNull(GameObject.Find("inB"));
        Assert.NotNull(GameObject.Find("survivor/child"));
        // The first pair shows that a fresh world already has an active scene named "Untitled", so
        // even the first load raises a change.
        Assert.Equal(new[] { ("Untitled", "A"), ("A", "B") }, changes);
    }

    [Fact]
    public void LoadRequestedDuringAFrameHappensAfterIt()
    {
        using var t = new TestWorld();
        t.World.RegisterScene("Next", () => new GameObject("next"));
        var old = new GameObject("old");
        bool sawOldInLateFrame = false;
        // Requests the load in the middle of the frame. The conditions stop a second request once
        // the new scene is active or the old object is gone.
        t.World.AddPhase(LoopPhase.Tweens, () => { if (!old.IsDestroyed && t.World.ActiveScene.Name != "Next") SceneManager.LoadScene("Next"); });
        // Render comes after the tween phase, so seeing the old object alive here proves that the
        // request did not act at once.
        t.World.AddPhase(LoopPhase.Render, () => sawOldInLateFrame |= !old.IsDestroyed);
        t.Step();
        Assert.True(sawOldInLateFrame);
        Assert.True(old.IsDestroyed);
        Assert.Equal("Next", SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void UnknownSceneIsAClearError()
    {
        using var t = new TestWorld();
        var e = Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("Nope"));
        Assert.Contains("Nope", e.Message);
    }

    // Tears down other objects from its OnDestroy, as owners of spawned objects do.
    private sealed class TakesDown : Behaviour
    {
        public readonly List<GameObject> others = new();
        protected internal override void OnDestroy()
        {
            // By the time this runs, the surrounding teardown may be walking a collection that
            // holds these same objects, so their removal here changes it in mid-walk.
            foreach (GameObject o in others) GameObject.Destroy(o);
        }
    }

    public enum Teardown { SceneLoad, Quit, ParentDestroyed }

    [Theory]
    [InlineData(Teardown.SceneLoad)]
    [InlineData(Teardown.Quit)]
    [InlineData(Teardown.ParentDestroyed)]
    public void OnDestroyThatDestroysSiblingsDoesNotBreakTheTeardown(Teardown how)
    {
        using var t = new TestWorld();
        t.World.RegisterScene("Empty", () => { });
        // Only the parent case needs a common parent; in the other two the objects are scene
        // roots, so the teardown walks the scene's own objects instead of a child list.
        GameObject? parent = how == Teardown.ParentDestroyed ? new GameObject("parent") : null;
        var a = new GameObject("a", parent?.Transform);
        var b = new GameObject("b", parent?.Transform);
        var c = new GameObject("c", parent?.Transform);
        // The last one goes first and takes the two before it down with it.
        c.AddComponent<TakesDown>(d => d.others.AddRange(new[] { a, b }));
        switch (how)
        {
            case Teardown.SceneLoad: t.World.LoadScene("Empty"); break;
            case Teardown.Quit: t.World.Quit(); break;
            case Teardown.ParentDestroyed: GameObject.Destroy(parent!); break;
        }
        Assert.True(a.IsDestroyed && b.IsDestroyed && c.IsDestroyed);
    }

    [Fact]
    public void TransformHierarchyKeepsWorldPose()
    {
        using var t = new TestWorld();
        var parent = new GameObject("p");
        parent.Transform.Position = new(1, 2, 3);
        parent.Transform.Rotation = Fringe.Engine.Mathematics.Rotations.Euler(0, 90, 0);
        parent.Transform.LocalScale = new(2, 2, 2);
        var child = new GameObject("c");
        // One unit along Z from the parent, chosen so that rotation and scale both show in the
        // local position.
        child.Transform.Position = new(1, 2, 4);
        child.Transform.SetParent(parent.Transform);
        AssertNear(new(1, 2, 4), child.Transform.Position);
        // The world offset (0, 0, 1) turned back by 90 degrees about Y is (-1, 0, 0), and halving
        // it for the parent's scale of 2 gives -0.5.
        AssertNear(new(-0.5f, 0, 0), child.Transform.LocalPosition);
        AssertNear(new(1, 0, 0), parent.Transform.Forward);
        parent.Transform.Position = new(0, 0, 0);
        // The local pose stays fixed when the parent moves, so the child keeps its world offset of
        // (0, 0, 1) from the new origin.
        AssertNear(new(0, 0, 1), child.Transform.Position);
        Assert.Same(child.Transform, parent.Transform.Find("c"));
    }

    [Fact]
    public void FindWalksAPathOfChildNamesWithoutAllocating()
    {
        using var tw = new TestWorld();
        var root = new GameObject("root").Transform;
        var a = new GameObject("a", root).Transform;
        var b = new GameObject("b", a).Transform;
        // A decoy whose name starts with "a": matching must compare whole path parts, not
        // prefixes.
        new GameObject("ab", root);
        Assert.Same(b, root.Find("a/b"));
        Assert.Same(b, root.Find("/a//b/"));      // empty parts are skipped
        Assert.Same(root, root.Find(""));
        Assert.Null(root.Find("a/c"));
        Assert.Null(root.Find("b"));               // children only, not deeper
        Assert.Null(root.Find("a/b/x"));
        // One call ahead of the measurement keeps first-use costs out of the byte count.
        root.Find("a/b");
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) root.Find("a/b");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// The tolerance absorbs rounding from the rotation and scale; exact equality would fail on
    /// correct results.
    /// </summary>
    private static void AssertNear(System.Numerics.Vector3 expected, System.Numerics.Vector3 actual)
        => Assert.True((expected - actual).Length() < 1e-4f, $"expected {expected}, got {actual}");
}
