using System.Runtime.CompilerServices;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Framework.Pooling;
using Fringe.Game.Content;
using Fringe.Game.Core;
using Fringe.Game.Level;
using Fringe.Game.Scenes;
using Fringe.Game.Tests.Hair;

namespace Fringe.Game.Tests.Core;

/// <summary>What a scene makes dies with it: GPU objects, engine objects and pooled people.</summary>
public class SceneLifetimeTests
{
    private const string Empty = "empty";

    [Fact]
    [Trait("Needs", "Gpu")]
    public void EverySceneInTurnTwiceRoundLeavesTheDeviceAndTheWorldAsTheFirstRoundDid()
    {
        using var gpu = HairGpu.Acquire();
        using var t = new TestWorld();
        IReadOnlyList<string> scenes = GameScenes.RegisterAll(t.World);
        t.World.RegisterScene(Empty, () => { });
        GameStart.Boot(t.World);
        LevelsData.CurrentLevel = 1;
        GraphicsDevice device = gpu.Device;
        device.TraceCreation = true;
        var rounds = new List<(int Gpu, string Kinds, int Objects, HashSet<GraphicsResource> Live)>();
        var firstRound = new List<(string What, WeakReference Ref)>();
        for (int round = 0; round < 2; round++)
        {
            foreach (string scene in scenes)
            {
                t.World.LoadScene(scene);
                t.Step(30);
                if (round == 0) Watch(t.World, firstRound);
            }
            // Between rounds nothing of any scene is loaded: what is left belongs to the device, the
            // world's services and the objects that survive scene loads.
            t.World.LoadScene(Empty);
            t.Step(2);
            rounds.Add((device.TotalResourceCount, device.DescribeResources(), t.World.ObjectCount,
                device.LiveResources().Select(l => l.Resource).ToHashSet()));
        }
        device.TraceCreation = false;
        string left = string.Join("\n", device.LiveResources().Where(l => !rounds[0].Live.Contains(l.Resource)).Select(l => l.Description).Take(5));
        Assert.True(rounds[0].Gpu == rounds[1].Gpu, $"GPU objects {rounds[0].Kinds} after the first round, {rounds[1].Kinds} after the second; new ones:\n{left}");
        Assert.Equal(rounds[0].Objects, rounds[1].Objects);
        Assert.Equal(0, ObjectPool.Instance.TemplateCount);
        Assert.DoesNotContain(t.Log.Entries, e => e.Level == LogLevel.Error);

        // A second empty scene: nothing has asked for the level's client or pictures since the last
        // change, so nothing of the first round may be reachable any more (an evening meets every client
        // and every level's pictures; holding them grew the heap by megabytes a level).
        t.World.LoadScene(Empty);
        t.Step(2);
        Assert.Equal(0, t.World.GetService<LevelContent>().HeldCount);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        string[] alive = firstRound.Where(w => w.Ref.IsAlive).Select(w => w.What).Distinct().ToArray();
        Assert.True(alive.Length == 0, $"{alive.Length} kinds of the first round's objects are still reachable, such as:\n{string.Join("\n", alive.Take(8))}");
    }

    // Out of line, so that no local of the test's own frame keeps what is watched alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Watch(World world, List<(string What, WeakReference Ref)> into)
    {
        string scene = world.ActiveScene.Name;
        void Add(Transform t)
        {
            GameObject go = t.GameObject;
            into.Add(($"{scene}: object '{go.Name}'", new WeakReference(go)));
            foreach (Component c in go.Components) into.Add(($"{scene}: {c.GetType().Name} on '{go.Name}'", new WeakReference(c)));
            foreach (Transform child in t.Children) Add(child);
        }
        foreach (GameObject root in world.ActiveScene.RootObjects) Add(root.Transform);
        if (scene != GameFlow.Game) return;
        // What the level's content built for this level: the client's model and the pictures of its steps.
        LevelContent content = world.GetService<LevelContent>();
        LevelsData.LevelDefinition variant = LevelsData.CurrentLevelVariant;
        into.Add(($"the model of '{variant.character}'", new WeakReference(content.Model(variant.character))));
        IEnumerable<string?> pictures = variant.UsePerStepSprites ? variant.steps.Select(st => st.spriteImage) : [variant.GlobalStepSprite];
        foreach (string? picture in pictures)
            if (content.Sprite(picture) is { } sprite) into.Add(($"picture '{picture}'", new WeakReference(sprite)));
    }

    [Fact]
    [Trait("Needs", "Gpu")]
    public void APooledSkinnedObjectThatNeverWokeReleasesItsSkinningWithItsScene()
    {
        using var gpu = HairGpu.Acquire();
        using var t = new TestWorld();
        var template = new ObjectTemplate("Person", parent =>
        {
            var go = new GameObject("Person", parent);
            go.AddComponent<SkinnedMeshRenderer>(r => r.SharedMesh = PrimitiveMeshes.Cube());
            return go;
        });
        t.World.RegisterScene("pool", () => ObjectPool.Instance.Prewarm(template, 3, go =>
        {
            foreach (SkinnedMeshRenderer r in go.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true)) r.UpdateSkin(force: true);
        }));
        t.World.RegisterScene(Empty, () => { });
        var counts = new List<int>();
        for (int visit = 0; visit < 3; visit++)
        {
            t.World.LoadScene(Empty);
            t.Step();
            int before = gpu.Device.TotalResourceCount;
            counts.Add(before);
            t.World.LoadScene("pool");
            Assert.True(gpu.Device.TotalResourceCount >= before + 3 * 6, "prewarming skinned nothing");
            Assert.Equal(1, ObjectPool.Instance.TemplateCount);
        }
        t.World.LoadScene(Empty);
        counts.Add(gpu.Device.TotalResourceCount);
        // The first visit makes the device's shared skinning program; after that every visit ends where it began.
        Assert.Equal([counts[1], counts[1], counts[1]], counts.Skip(1));
        Assert.Equal(0, ObjectPool.Instance.TemplateCount);
    }

    [Fact]
    [Trait("Needs", "Gpu")]
    public void AMeshDrawnInAScenePartsWithItsGpuCopyWhenTheSceneUnloadsAndUploadsAgainWhenDrawnLater()
    {
        using var gpu = HairGpu.Acquire();
        using var t = new TestWorld();
        Mesh kept = PrimitiveMeshes.Cube();
        void Build()
        {
            new GameObject("Camera").AddComponent<Camera>().Transform.Position = new System.Numerics.Vector3(0, 0, -3);
            var box = new GameObject("Box");
            box.AddComponent<MeshFilter>(f => f.SharedMesh = kept);
            box.AddComponent<MeshRenderer>(r => r.SharedMaterial = new Material(Shader.Find("Fringe/Unlit")!));
        }
        t.World.RegisterScene("box", Build);
        t.World.RegisterScene(Empty, () => { });
        t.World.LoadScene(Empty);
        t.Step();
        int empty = gpu.Device.GetResourceCount(GraphicsResourceKind.Mesh);
        t.World.LoadScene("box");
        t.Step(2);
        Assert.Equal(empty + 1, gpu.Device.GetResourceCount(GraphicsResourceKind.Mesh));
        t.World.LoadScene(Empty);
        Assert.Equal(empty, gpu.Device.GetResourceCount(GraphicsResourceKind.Mesh));
        // The mesh outlived its scene (a cached model): the next scene that draws it uploads it anew.
        t.World.LoadScene("box");
        t.Step(2);
        Assert.Equal(empty + 1, gpu.Device.GetResourceCount(GraphicsResourceKind.Mesh));
        Assert.True(t.World.GetService<RenderSystem>().DrawCalls > 0);
    }
}
