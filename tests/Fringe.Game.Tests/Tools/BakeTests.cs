/*
 * Checks the baking of characters into one merged mesh, and the name cleaning that goes with it.
 * Character builds a small person out of quads; its BakeCharacter collects meshes and queues them
 * with the BakeController, whose MeshCombiner applies them at later frame ends. Tests therefore
 * step frames between a request and its result. The GPU test does the same with a whole crowd and
 * counts draw calls.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Game.Tools;

namespace Fringe.Game.Tests.Tools;

public class BakeTests
{
    /// <summary>
    /// Blanks go only together with the suffix: "Skin Mat (Instance)" becomes "SkinMat", while
    /// "Skin Mat", without a suffix, keeps its blank.
    /// </summary>
    [Theory]
    [Trait("Needs", "Gpu")]
    [InlineData("Skin Mat (Instance)", "SkinMat")]
    [InlineData("Skin Mat", "Skin Mat")]
    public void MaterialCopiesLoseTheirSuffixAndBlanks(string name, string cleaned)
    {
        using var gpu = OffscreenGpu.Acquire();
        var m = new Material(Shader.Find("Fringe/Unlit")!) { Name = name };
        m.CleanMaterialName();
        Assert.Equal(cleaned, m.Name);
    }

    [Fact]
    public void InstancesLoseTheirCloneSuffix()
    {
        using var t = new TestWorld();
        var go = new GameObject("Client(Clone)");
        go.CleanInstanceName();
        Assert.Equal("Client", go.Name);
    }

    private static Mesh Quad()
    {
        var m = new Mesh("quad") { Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0)] };
        // Two triangles share the edge from 1 to 2 and are wound the same way, so both halves of
        // the unit square face the same side.
        m.SetTriangles([0, 2, 1, 1, 2, 3], 0);
        return m;
    }

    private static GameObject Part(string name, Transform parent, Vector3 at)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = at;
        go.AddComponent<MeshFilter>(f => f.SharedMesh = Quad());
        go.AddComponent<MeshRenderer>();
        return go;
    }

    /// <summary>
    /// The part names matter: the bake merges Body, but switches off Hair_base and Head_Collider
    /// instead of adding them.
    /// </summary>
    private static (BakeCharacter Baker, GameObject Body, GameObject Hair, GameObject Proxy) Character(string name, Vector3 at)
    {
        var root = new GameObject(name + "(Clone)");
        root.Transform.Position = at;
        GameObject body = Part("Body", root.Transform, Vector3.Zero);
        GameObject hair = Part("Hair_base", root.Transform, Vector3.UnitY);
        GameObject proxy = Part("Head_Collider", root.Transform, Vector3.UnitY);
        BakeCharacter b = root.AddComponent<BakeCharacter>();
        return (b, body, hair, proxy);
    }

    [Fact]
    public void ACharacterMergesItsBodyAndSwitchesOffHairHoldersAndProxies()
    {
        using var t = new TestWorld();
        BakeController controller = BakeController.Instance!;
        var (baker, body, hair, proxy) = Character("Client", new Vector3(2, 0, 0));
        t.Step();
        baker.AddBake();
        t.Step(4);
        // Of the three renderers found under the root, only the body's ends up in the merge, as
        // the two log lines below also say.
        Assert.Equal([body], controller.baker!.Sources);
        Assert.False(hair.ActiveSelf);
        Assert.False(proxy.ActiveSelf);
        Assert.False(body.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Contains("Renderers found: 3 in Client(Clone)", t.Log.Lines);
        Assert.Contains("Renderers added: 1 in Body", t.Log.Lines);
        Assert.Same(controller.baker.Renderer, BakeController.ResultRenderer);

        // Baking again takes the meshes out and switches their renderers back on first.
        baker.AddBake();
        // Checked without a step: the removal is immediate, while adding the body again takes the
        // frames stepped below.
        Assert.Empty(controller.baker.Sources);
        Assert.True(body.GetComponent<MeshRenderer>()!.Enabled);
        t.Step(4);
        Assert.Equal([body], controller.baker.Sources);
    }

    [Fact]
    public void TwoCharactersBakedInOneFrameLandOnConsecutiveFrameEnds()
    {
        using var t = new TestWorld();
        BakeController controller = BakeController.Instance!;
        var a = Character("A", Vector3.Zero);
        var b = Character("B", new Vector3(3, 0, 0));
        t.Step();
        // Collecting and baking are called separately so that both characters have their meshes
        // ready before either bake is requested in the same frame.
        a.Baker.CollectMeshes();
        b.Baker.CollectMeshes();
        a.Baker.Bake();
        b.Baker.Bake();
        Assert.Equal(2, controller.Pending);
        MeshCombiner baker = controller.baker!;
        t.Step();
        // After one frame both bodies are among the sources but only one apply has run; the second
        // request waits for the next frame.
        Assert.Equal((1, 2), (baker.ApplyCount, baker.Sources.Count));
        t.Step();
        Assert.Equal(2, baker.ApplyCount);
        t.Step(3);
        // Three idle frames add no further apply: the count stays at 2 with the queue empty.
        Assert.Equal((2, 0), (baker.ApplyCount, controller.Pending));
    }

    [Fact]
    public void NothingToAddOrDeleteIsAWarningAndNoControllerMeansNothingHappens()
    {
        using (var t = new TestWorld())
        {
            // Nothing in this world has asked for the controller yet, so the call passes silently.
            BakeController.Add([]);
            Assert.Empty(t.Log.Lines);
        }
        using (var t = new TestWorld())
        {
            // Reading Instance brings a controller into being, and from then on the same empty
            // call logs a warning.
            _ = BakeController.Instance;
            BakeController.Add([]);
            BakeController.Delete(null);
            Assert.Equal(["bake: there was nothing to add to the merge", "bake: there was nothing to delete from the merge"],
                t.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text));
        }
    }
}

public class BakeDemoGpuTests
{
    [Fact]
    [Trait("Needs", "Gpu")]
    public void ACrowdBakedIntoTheMergeDrawsInFewerCallsThanPeople()
    {
        using var gpu = Fringe.Game.Tests.Hair.HairGpu.Acquire();
        using var t = new TestWorld();
        RenderSystem rs = t.World.GetService<RenderSystem>();
        t.World.RegisterScene(Fringe.Game.Scenes.BakeDemoScene.Name, Fringe.Game.Scenes.BakeDemoScene.Build);
        t.World.LoadScene(Fringe.Game.Scenes.BakeDemoScene.Name);
        BakeTest crowd = t.World.FindAnyObjectByType<BakeTest>()!;
        // Each template is spawned amount times: 3 templates at 20 each would make 60 people.
        int people = crowd.templates.Count * crowd.amount;
        BakeController controller = t.World.FindAnyObjectByType<BakeController>()!;
        // People appear over several frames and their bakes queue up, so the loop waits for both
        // to finish, for 360 frames at most.
        for (int i = 0; i < 60 * 6 && (crowd.Spawned < people || controller.Pending > 0); i++) t.Step();
        t.Step(3);
        Assert.Equal(people, controller.baker!.Sources.Count);
        // Every body's own renderer is off: the merge draws them all (plus the floor, and the shadow pass).
        Assert.All(t.World.FindObjectsByType<SkinnedMeshRenderer>(), r => Assert.True(r == controller.baker.Renderer || !r.Enabled));
        // Drawn one by one, the people would need at least a call each, so a lower count shows
        // that the merge is at work.
        Assert.True(rs.DrawCalls < people, $"{rs.DrawCalls} draw calls for {people} people");
        Assert.DoesNotContain(t.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
