/*
 * Checks the component that gives a skinned mesh a mesh collider in the shape of its current pose.
 * Body builds a tiny character, the tests move its bones or change its weights, call Init
 * themselves, and then inspect the built mesh, the collider and the log. Poses and weights must be
 * set before Init, because the vertices are computed there and stay put until UpdateCollisionMesh
 * runs. The last test starts the building through the event dispatcher instead of calling Init.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Physics;
using Fringe.Framework.Events;
using Fringe.Game.Hair;

namespace Fringe.Game.Tests.Hair;

public class FrelmCollisionHelperTests
{
    /// <summary>A one-triangle skinned mesh: vertex 0 on bone a, vertex 1 half a half b, vertex 2 unweighted.</summary>
    private static (GameObject Body, Transform A, Transform B, Mesh Mesh) Body(bool weighted = true)
    {
        var root = new GameObject("character");
        var a = new GameObject("a", root.Transform).Transform;
        var b = new GameObject("b", root.Transform).Transform;
        var mesh = new Mesh("head") { Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 0, 1)] };
        // The order 0, 2, 1 makes (v2 - v0) x (v1 - v0) point along +Y, towards the origin of the
        // downward ray in the ray test.
        mesh.Triangles = [0, 2, 1];
        if (weighted)
            mesh.BoneWeights = [new BoneWeight(0, 1f), new BoneWeight(0, 0.5f, 1, 0.5f), default];
        // With identity bind poses a bone's whole world transform acts on the vertex, so expected
        // positions can be added up by hand.
        mesh.BindPoses = [Matrix4x4.Identity, Matrix4x4.Identity];
        var body = new GameObject("body", root.Transform);
        body.AddComponent<SkinnedMeshRenderer>(r => { r.SharedMesh = mesh; r.Bones = [a, b]; });
        return (body, a, b, mesh);
    }

    [Fact]
    public void Skins_once_in_the_pose_of_the_moment()
    {
        using var t = new TestWorld();
        var (body, a, b, _) = Body();
        // The body's own offset shows that results are in body space: a world z of 0 becomes 0 -
        // 10 = -10 for the weighted vertices.
        body.Transform.Position = new Vector3(0, 0, 10);
        a.Position = new Vector3(0, 2, 0);
        b.Position = new Vector3(0, 4, 0);
        var proxy = body.AddComponent<FrelmCollisionHelper>();
        proxy.Init();
        Mesh built = proxy.mesh!;
        MeshCollider collider = proxy.meshCollider!;
        Assert.Same(collider, body.GetComponent<MeshCollider>());
        Assert.Same(built, collider.SharedMesh);

        // In the body's space: vertex 0 moved by bone a; vertex 1 by the mean of a and b;
        // the unweighted vertex stays with the body, where the mesh has it.
        Assert.Equal(new Vector3(0, 2, -10), built.Vertices[0]);
        Assert.Equal(new Vector3(1, 3, -10), built.Vertices[1]);
        Assert.Equal(new Vector3(0, 0, 1), built.Vertices[2]);

        // Moving a bone and calling Init again must change nothing: the same mesh is kept and
        // vertex 0 stays at the old height 2, not 50.
        a.Position = new Vector3(0, 50, 0);
        proxy.Init();
        Assert.Same(built, proxy.mesh);
        Assert.Equal(new Vector3(0, 2, -10), built.Vertices[0]);
        // Entry 1 belongs to bone b, which influences only vertex 1. A second weight here would
        // mean the repeated Init had appended its weights again and would count them twice when
        // skinning.
        Assert.Single(proxy.nodeWeights[1].weights);
        Assert.Single(body.GetComponents<MeshCollider>());

        // This call skins again in the current pose, into the mesh that already exists.
        proxy.UpdateCollisionMesh();
        Assert.Equal(new Vector3(0, 50, -10), built.Vertices[0]);
    }

    [Fact]
    public void Ray_hits_name_the_skinned_mesh_triangle()
    {
        using var t = new TestWorld();
        var (body, a, b, mesh) = Body();
        a.Position = b.Position = new Vector3(0, 1, 0);
        // Full weights lift the three corners to y = 1. With Body's own weights the unweighted
        // vertex 2 would stay at y = 0, and the tilted triangle would be met at y = 0.8 under the
        // ray.
        mesh.BoneWeights = [new BoneWeight(0, 1f), new BoneWeight(1, 1f), new BoneWeight(0, 1f)];
        var proxy = body.AddComponent<FrelmCollisionHelper>();
        proxy.Init();
        // The point (0.2, 0.2) lies inside the triangle, since 0.2 + 0.2 is less than 1.
        Assert.True(GamePhysics.Raycast(new Vector3(0.2f, 5, 0.2f), -Vector3.UnitY, out RaycastHit hit));
        Assert.Equal(0, hit.TriangleIndex);
        Assert.Equal(1f, hit.Point.Y, 4);
        Assert.Equal(mesh.Triangles, proxy.mesh!.Triangles);
    }

    [Fact]
    public void An_existing_collider_is_reused_and_no_proxy_is_built()
    {
        using var t = new TestWorld();
        var (body, _, _, mesh) = Body();
        // The collider must be there before Init, which then adopts it and leaves its shared mesh
        // alone.
        var own = body.AddComponent<MeshCollider>(c => c.SharedMesh = mesh);
        var proxy = body.AddComponent<FrelmCollisionHelper>();
        proxy.Init();
        Assert.Same(own, proxy.meshCollider);
        Assert.Same(mesh, own.SharedMesh);
        Assert.Null(proxy.mesh);
    }

    [Fact]
    public void Meshes_past_the_documented_limit_are_built_in_full_and_said_so()
    {
        using var t = new TestWorld();
        var root = new GameObject("big");
        var bone = new GameObject("bone", root.Transform).Transform;
        bone.Position = new Vector3(0, 1, 0);
        // 32771 vertices, just past the 32767 named in the warning.
        const int n = 32768 + 3;
        var mesh = new Mesh("big") { Vertices = Enumerable.Range(0, n).Select(i => new Vector3(i * 0.001f, 0, 0)).ToArray() };
        // Integer division drops the remainder: 32771 / 3 * 3 = 32769 indices, so the last two
        // vertices belong to no triangle but are still skinned.
        mesh.Triangles = Enumerable.Range(0, n / 3 * 3).ToArray();
        mesh.BoneWeights = Enumerable.Repeat(new BoneWeight(0, 1f), n).ToArray();
        mesh.BindPoses = [Matrix4x4.Identity];
        root.AddComponent<SkinnedMeshRenderer>(r => { r.SharedMesh = mesh; r.Bones = [bone]; });
        var proxy = root.AddComponent<FrelmCollisionHelper>();
        proxy.Init();
        Assert.True(t.Log.Contains($"has {n} vertices and 1 bones, past 32767; it is built in full"));
        // The last vertex is the one a build cut short at the limit would lose; y = 1 shows it was
        // skinned by the raised bone.
        Assert.Equal(new Vector3((n - 1) * 0.001f, 1, 0), proxy.mesh!.Vertices[n - 1]);
    }

    [Fact]
    public void Weights_on_missing_bones_are_skipped_with_a_warning()
    {
        using var t = new TestWorld();
        var (body, _, _, mesh) = Body();
        // The renderer has bones 0 and 1 only, so the weight on bone 7 is the single one skipped.
        mesh.BoneWeights = [new BoneWeight(7, 1f), new BoneWeight(0, 1f), new BoneWeight(1, 1f)];
        var proxy = body.AddComponent<FrelmCollisionHelper>();
        proxy.Init();
        Assert.True(t.Log.Contains("skipped 1 weights on bones it does not have"));
    }

    [Fact]
    public void The_event_variant_builds_on_ready_to_cut_and_stops_listening_when_destroyed()
    {
        using var t = new TestWorld();
        var (body, a, _, _) = Body();
        var proxy = body.AddComponent<CustomFrelmCollisionHelper>();
        Assert.False(proxy.initialized);
        EventDispatcher.Instance.Raise("start");
        Assert.False(proxy.initialized);
        EventDispatcher.Instance.Raise("ready-to-cut", body);
        Assert.True(proxy.initialized);
        Assert.NotNull(proxy.mesh);

        // Counting before and after, rather than expecting zero, keeps the check independent of
        // other listeners on the shared dispatcher.
        int listeners = EventDispatcher.Instance.SubscriberCount("ready-to-cut");
        GameObject.Destroy(proxy);
        Assert.Equal(listeners - 1, EventDispatcher.Instance.SubscriberCount("ready-to-cut"));
    }
}
