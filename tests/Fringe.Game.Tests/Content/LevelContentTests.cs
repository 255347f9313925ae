/*
 * Checks LevelContent, the service that turns resource names into characters, hair sets, props and
 * sprites. Each test opens a TestWorld and takes the service through Content, which switches
 * materials off before anything is asked for. The name tests run one list that must resolve and
 * one that must give null from each lookup; the model tests inspect hierarchy, bones, blend shapes
 * and animators. The two cache tests open several worlds in turn over one data folder, so a file
 * left by one world is what the next one finds.
 */
using System.Numerics;
using Fringe.Engine.Animation;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Game.Content;
using Fringe.Game.Hair;
using Fringe.Game.Level;

namespace Fringe.Game.Tests.Content;

public class LevelContentTests
{
    /// <summary>
    /// WithMaterials is switched off here, before the caller's first lookup, so what the tests
    /// build is asked for without materials.
    /// </summary>
    private static LevelContent Content(TestWorld tw)
    {
        var c = tw.World.GetService<LevelContent>();
        c.WithMaterials = false;
        return c;
    }

    [Theory]
    [InlineData("Characters/client-theo")]
    [InlineData("Hair/theo/quiff")]
    [InlineData("Hair/theo/stubble")]
    [InlineData("Props/theo/moustache")]
    [InlineData("Props/lena/braid")]
    [InlineData("Icons/tool-shaving-cream")]
    [InlineData("Icons/tool-braid-outline")]
    [InlineData("Steps/level1-1/step1")]
    [InlineData("Steps/level1-1/final")]
    [InlineData("CharacterState")]
    public void CatalogueNamesResolve(string name)
    {
        // LevelsData is static and outlives a TestWorld, so it is reset before the lookups and
        // again after them.
        LevelsData.ResetInstance();
        using var tw = new TestWorld();
        LevelContent c = Content(tw);
        Assert.True(c.Exists(name));
        // The first path segment picks the lookup: "Hair/theo/quiff" goes to HairSet, while
        // "CharacterState" has no slash and lands in the default arm. Characters and props are
        // instantiated as well, and the ?. turns a missing one into null, which the check below
        // reports.
        object? thing = name.Split('/')[0] switch
        {
            "Characters" => c.Character(name)?.Instantiate(),
            "Hair" => c.HairSet(name),
            "Props" => c.Prop(name)?.Instantiate(),
            "Icons" or "Steps" => c.Sprite(name),
            _ => c.CharacterState,
        };
        Assert.NotNull(thing);
        LevelsData.ResetInstance();
    }

    /// <summary>
    /// The rows break a name in different ways: null or empty, an unknown person or style, a
    /// missing or extra segment, a parent-folder step, level and step numbers out of range, a step
    /// that is no number, and an absolute path.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("Characters/client-nobody")]
    [InlineData("Characters/theo")]
    [InlineData("Hair/theo")]
    [InlineData("Hair/theo/mohawk")]
    [InlineData("Hair/nobody/quiff")]
    [InlineData("Hair/theo/quiff/extra")]
    [InlineData("Props/theo/crown")]
    [InlineData("Props/../theo/glasses")]
    [InlineData("Icons/tool-sword")]
    [InlineData("Steps/level0-1/step1")]
    [InlineData("Steps/level1-9/step1")]
    [InlineData("Steps/level1-1/step9")]
    [InlineData("Steps/level1-1/stepx")]
    [InlineData("/etc/passwd")]
    public void UnknownNamesGiveNothing(string? name)
    {
        LevelsData.ResetInstance();
        using var tw = new TestWorld();
        LevelContent c = Content(tw);
        // Each lookup is tried whatever the prefix, so a bad name must come back as null, not as
        // an exception, even from a lookup of another kind.
        Assert.False(c.Exists(name));
        Assert.Null(c.Character(name));
        Assert.Null(c.CreateCharacter(name));
        Assert.Null(c.HairSet(name));
        Assert.Null(c.Prop(name));
        Assert.Null(c.Sprite(name));
        Assert.Null(c.Texture(name));
        LevelsData.ResetInstance();
    }

    [Fact]
    public void AClientComesWithTheLevelsChildrenJawAndCharacterState()
    {
        using var tw = new TestWorld();
        LevelContent c = Content(tw);
        GameObject root = c.Character("Characters/client-omar")!.Instantiate();
        Assert.Equal("Character", root.Tag);
        // Comparing each Parent with the root proves these are direct children, not objects found
        // deeper in the skeleton.
        foreach (string child in new[] { "Hair_base", "Beard", "Eyebrown", "Cap" })
            Assert.Same(root.Transform, root.Transform.Find(child)!.Parent);
        Assert.Equal(ClientBones.Jaw, root.Transform.Find(ClientBones.JawPath)!.GameObject.Name);
        Animator anim = root.GetComponent<Animator>()!;
        // Same compares references: the animator must hold the service's own controller, not an
        // equal copy.
        Assert.Same(c.CharacterState, anim.Controller);
        Assert.Equal(CharacterStates.ResourceName, c.CharacterState.Name);
        Assert.NotNull(c.CharacterState.Layers[0].Find(CharacterStates.Idle));
        // Two instances share one built model.
        GameObject other = c.CreateCharacter("Characters/client-omar")!;
        // One instance came from Character().Instantiate() and the other from CreateCharacter, so
        // both routes have to end at the same mesh object.
        Assert.Same(root.Transform.Find("Hair_base")!.GameObject.GetComponent<SkinnedMeshRenderer>()!.SharedMesh,
            other.Transform.Find("Hair_base")!.GameObject.GetComponent<SkinnedMeshRenderer>()!.SharedMesh);
    }

    [Fact]
    public void ASetCachedForAHeadSinceReshapedIsGrownAgainNotReadBack()
    {
        string data = Path.Combine(Path.GetTempPath(), "fringe-cache-" + Guid.NewGuid().ToString("N"));
        try
        {
            byte[] first;
            using (var tw = new TestWorld(dataPath: data))
                first = Content(tw).HairSet("Hair/mia/bob")!.Bytes;
            // Single also asserts that one hair set left exactly one cache file.
            string cached = Directory.GetFiles(Path.Combine(data, LevelContent.CacheFolder)).Single();
            // The same set as a head of another shape would have left it: another host print.
            string[] parts = Path.GetFileName(cached).Split('.');
            // The host print is the second-to-last dot-separated part of the file name, so this
            // renames the entry to that of another head shape.
            parts[^2] = "0badf00d";
            byte[] stale = (byte[])first.Clone();
            // Flipping bits at byte 140 makes the stale copy differ from the true set; reading it
            // back would fail the comparison below.
            stale[64 + 64 + 12] ^= 0x55;
            // The good file has to go first, or the next world could pass by reading that one.
            File.Delete(cached);
            File.WriteAllBytes(Path.Combine(Path.GetDirectoryName(cached)!, string.Join('.', parts)), stale);
            using (var tw = new TestWorld(dataPath: data))
                Assert.Equal(first, Content(tw).HairSet("Hair/mia/bob")!.Bytes);

            // The print depends on vertex positions: one vertex raised by 0.0005 changes it, while
            // a mesh with another name and equal vertices keeps it. The array is cloned so that
            // the shared model's head is not moved.
            Mesh host = ClientModelTests.Model("Mia").HairBase;
            var moved = (Vector3[])host.Vertices.Clone();
            moved[moved.Length / 2] += new Vector3(0f, 0.0005f, 0f);
            var reshaped = new Mesh("moved") { Vertices = moved };
            Assert.NotEqual(LevelContent.HostPrint(host), LevelContent.HostPrint(reshaped));
            Assert.Equal(LevelContent.HostPrint(host), LevelContent.HostPrint(new Mesh("copy") { Vertices = host.Vertices }));
        }
        finally
        {
            // An IOException during clean-up, which includes a folder that was never made, must
            // not hide the test's own result.
            try { Directory.Delete(data, true); }
            catch (IOException) { }
        }
    }

    [Fact]
    public void AGeneratedHairSetIsCachedInTheDataFolderAndAnUnreadableCacheIsGrownAgain()
    {
        string data = Path.Combine(Path.GetTempPath(), "fringe-cache-" + Guid.NewGuid().ToString("N"));
        try
        {
            byte[] first;
            // The world is disposed at the end of this block, so the file is examined only once
            // its run is over.
            using (var tw = new TestWorld(dataPath: data))
                first = Content(tw).HairSet("Hair/mia/bob")!.Bytes;
            string[] cached = Directory.GetFiles(Path.Combine(data, LevelContent.CacheFolder));
            Assert.Single(cached);
            Assert.Equal(first, File.ReadAllBytes(cached[0]));

            // A later run reads the file (a changed file shows it was read, not regrown).
            byte[] marked = (byte[])first.Clone();
            // The same single-byte change at offset 140 still leaves a file the service accepts,
            // so getting the marked bytes back proves a read.
            marked[64 + 64 + 12] ^= 0x55;
            File.WriteAllBytes(cached[0], marked);
            using (var tw = new TestWorld(dataPath: data))
                Assert.Equal(marked, Content(tw).HairSet("Hair/mia/bob")!.Bytes);

            // One hundred zero bytes are no readable set: the service must log that and return the
            // same bytes as the first growth.
            File.WriteAllBytes(cached[0], new byte[100]);
            using (var tw = new TestWorld(dataPath: data))
            {
                Assert.Equal(first, Content(tw).HairSet("Hair/mia/bob")!.Bytes);
                Assert.Contains(tw.Log.Lines, l => l.Contains("is unreadable", StringComparison.Ordinal));
            }
        }
        finally
        {
            try { Directory.Delete(data, true); }
            catch (IOException) { }
        }
    }

    [Fact]
    public void AWornPropBindsToTheClientsBonesAndFollowsTheHead()
    {
        using var tw = new TestWorld();
        LevelContent c = Content(tw);
        GameObject client = c.CreateCharacter("Characters/client-marco")!;
        // Made under the client (as the wearable binder does), it is bound at once.
        GameObject worn = c.CreateProp("Props/marco/glasses", client.Transform)!;
        // Order counts as well as content, because vertex weights refer to bones by their index in
        // this list.
        Assert.Equal(ClientBones.Names, worn.GetComponent<SkinnedMeshRenderer>()!.Bones.Select(b => b.GameObject.Name));
        Assert.Empty(worn.Transform.Children);
        GameObject glasses = c.CreateProp("Props/marco/glasses")!;
        var r = glasses.GetComponent<SkinnedMeshRenderer>()!;
        // Without a parent the prop has no bones and brings no skeleton of its own; BindToSkeleton
        // has to supply them.
        Assert.Empty(r.Bones);
        Assert.Empty(glasses.Transform.Children);
        Assert.True(LevelContent.BindToSkeleton(r, client.Transform));
        Assert.Equal(ClientBones.Names, r.Bones.Select(b => b.GameObject.Name));
        Assert.All(r.SharedMesh!.BoneWeights, w => Assert.Equal(ClientBones.HeadIndex, w.BoneIndex0));
        // A hierarchy without the client's bones is reported by false, not by an exception.
        Assert.False(LevelContent.BindToSkeleton(r, new GameObject("Empty").Transform));
    }

    [Theory]
    [InlineData("Props/lena/braid", ClientPropKind.Braid, ClientProps.PlaitShape)]
    [InlineData("Props/marco/goatee", ClientPropKind.Jaw, ClientProps.PointShape)]
    [InlineData("Props/marco/moustache", ClientPropKind.Worn, ClientModelFactory.TwirlShape)]
    public void ShapedPropsCarryTheirFirstBlendShapeAndJawPropsAStoppedDefaultState(string name, ClientPropKind kind, string shape)
    {
        using var tw = new TestWorld();
        LevelContent c = Content(tw);
        ClientProp prop = c.PropModel(name)!;
        Assert.Equal(kind, prop.Kind);
        Assert.Equal(shape, prop.Mesh.GetBlendShapeName(0));
        GameObject go = c.CreateProp(name)!;
        Animator? anim = go.GetComponent<Animator>();
        // Worn props have a blend shape but no animator, so the state checks below apply only to
        // the braid and jaw kinds.
        if (kind == ClientPropKind.Worn)
        {
            Assert.Null(anim);
            return;
        }
        Assert.NotNull(anim);
        // At speed 0 time does not advance the state; the shape moves only when Play is given a
        // position.
        Assert.Equal(0f, anim!.Speed);
        Assert.NotNull(anim.Controller!.Layers[0].Find(ClientProps.DefaultState));
        // Scrubbing the state to its end puts the shape at full weight.
        tw.Step();
        // The last argument is normalized time, so 1 is the end of the state. The step after it
        // lets the animator write the weight, which may be off by up to 1 from 100.
        anim.Play(ClientProps.DefaultState, 0, 1f);
        tw.Step();
        Assert.Equal(100f, go.GetComponent<SkinnedMeshRenderer>()!.GetBlendShapeWeight(0), 1f);
    }
}
