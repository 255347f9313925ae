/*
 * Runs ActionInstantiateFrelmSkin on a client with a neck and a head bone, first adding a skin and
 * then removing it. InstantExecute puts an instance of the Skin() template under the client, with
 * its renderer bound to the client's own head, and leaves the hair manager and the stored
 * reference on the action, where the later checks pick them up. The second test shows that a
 * missing skin or client still returns true but creates nothing.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Framework.Characters;
using Fringe.Framework.Pooling;
using Fringe.Framework.Variables;
using Fringe.Game.Hair;

namespace Fringe.Game.Tests.Hair;

[Trait("Needs", "Gpu")]
public class ActionInstantiateFrelmSkinTests
{
    /// <summary>A plane skinned wholly to a bone named "head", built with its own stand-in bone.</summary>
    private static ObjectTemplate Skin() => new("skin", parent =>
    {
        var go = new GameObject("Skin", parent);
        var bone = new GameObject("head", go.Transform).Transform;
        Mesh m = PrimitiveMeshes.Plane(1f, 1);
        m.BoneWeights = Enumerable.Repeat(new BoneWeight(0, 1f), m.VertexCount).ToArray();
        // With an identity bind pose the plane lands exactly where its bone is, so a head moved to
        // height 2 must give hair roots at height 2.
        m.BindPoses = [Matrix4x4.Identity];
        go.AddComponent<SkinnedMeshRenderer>(r => { r.SharedMesh = m; r.Bones = [bone]; r.RootBone = bone; });
        return go;
    });

    [Fact]
    public void Adding_wears_the_skin_on_the_characters_bones_with_the_hair_set_and_removing_takes_it_off()
    {
        using var gpu = HairGpu.Acquire();
        using var t = new TestWorld();
        var client = new GameObject("client");
        Transform head = new GameObject("head", new GameObject("neck", client.Transform).Transform).Transform;
        ObjectTemplate skin = Skin();
        var action = new GameObject("actions").AddComponent<ActionInstantiateFrelmSkin>(a =>
        {
            a.skin = skin;
            // The later check calls Records(4) again, so it relies on equal arguments giving equal
            // records.
            a.frelmAsset = new RawDataAsset("test-set", HairSets.Bytes((HairSets.Layer(1), HairSets.Records(4))));
            a.storeReference = VariableReference.Global("worn-hair");
        });

        Assert.True(action.InstantExecute(client, [action], 0));
        var worn = (GameObject)action.storeReference!.Get()!;
        Assert.Same(client.Transform, worn.Transform.Parent);
        Assert.Same(head, worn.GetComponent<SkinnedMeshRenderer>()!.Bones[0]);
        Assert.Null(worn.Transform.Find("head"));
        Assert.Same(worn, action.frelmManager!.GameObject);
        Assert.Equal(HairSets.Records(4), action.frelmManager.hairBuffer[0]);
        Assert.Contains(t.Log.Entries, e => e.Text == "LoadAsset frelm asset: test-set");

        // The hair follows the character's bone, not the stand-in it was built with.
        head.Position = new Vector3(0f, 2f, 0f);
        t.Step(2);
        float[] guides = HairScene.Read<float>(action.frelmManager.vertexBufferOutCompute!);
        Assert.True(MathF.Abs(guides[1] - 2f) < 1e-4f, "root height " + guides[1]);

        // The same component does the removal, so it still holds the manager and the stored
        // reference from the add, and both must end up null.
        action.action = ActionInstantiateFrelmSkin.Operation.Remove;
        Assert.True(action.InstantExecute(client, [action], 0));
        t.Step();
        Assert.True(worn.IsDestroyed);
        Assert.Null(action.frelmManager);
        Assert.Null(action.storeReference.Get());
        Assert.DoesNotContain(t.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Without_a_skin_or_a_character_nothing_is_done()
    {
        using var gpu = HairGpu.Acquire();
        using var t = new TestWorld();
        var action = new GameObject("actions").AddComponent<ActionInstantiateFrelmSkin>();
        // Here only the skin is missing; the second call has a skin but no client.
        Assert.True(action.InstantExecute(new GameObject("client"), [action], 0));
        action.skin = Skin();
        Assert.True(action.InstantExecute(null, [action], 0));
        Assert.Null(action.frelmManager);
        Assert.Null(GameObject.Find("Skin"));
        // Taking off what is not worn finds nothing.
        Assert.Null(Wearables.TakeOff(new GameObject("bare"), action.skin));
    }
}
