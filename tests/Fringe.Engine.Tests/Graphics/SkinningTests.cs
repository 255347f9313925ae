/*
 * Checks skinned mesh rendering: deformed vertices against a processor calculation, when skinning
 * is repeated, how submeshes are culled, how blend shape weights are addressed and where the
 * bounds lie. The tests that skin or draw acquire the graphics device before the world, so the
 * world is disposed first, and read results from a baked mesh, a vertex buffer, a render target or
 * the renderer's counters. Scene changes show in those counters and pixels after a world step,
 * while baking and bounds are read with no step at all. The last two tests need neither a device
 * nor a frame.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;

namespace Fringe.Engine.Tests.Graphics;

public class SkinningTests
{
    // Processor-side reference: blend shapes first, then the weighted sum of bind pose x bone matrices.
    private static Vector3[] Reference(Mesh mesh, float[] shapeWeights, Matrix4x4[] boneWorld, out Vector3[] normals)
    {
        int n = mesh.VertexCount;
        var p = new Vector3[n];
        normals = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var v = mesh.Vertices[i];
            var nn = mesh.Normals[i];
            for (int s = 0; s < mesh.BlendShapeCount; s++)
            {
                // Shape weights are percentages, so a weight of 60 adds 0.6 of the delta.
                v += mesh.GetBlendShape(s).DeltaVertices[i] * shapeWeights[s] * 0.01f;
                nn += mesh.GetBlendShape(s).DeltaNormals[i] * shapeWeights[s] * 0.01f;
            }
            var w = mesh.BoneWeights[i];
            // Vectors are rows here, so the bind pose applies first (mesh space to bone space) and
            // the bone's matrix second. The result is therefore in world space, not in the
            // renderer's space.
            Matrix4x4 Skin(int b) => mesh.BindPoses[b] * boneWorld[b];
            var m = Skin(w.BoneIndex0) * w.Weight0 + Skin(w.BoneIndex1) * w.Weight1 + Skin(w.BoneIndex2) * w.Weight2 + Skin(w.BoneIndex3) * w.Weight3;
            p[i] = Vector3.Transform(v, m);
            // The normal goes through the blended matrix itself, not its inverse transpose. The
            // two differ under uneven scale, which the caller gives bone 2, so the shader has to
            // use the same rule for the results to match.
            normals[i] = Vector3.Normalize(Vector3.TransformNormal(nn, m));
        }
        return p;
    }

    [Fact]
    public void GpuSkinningAndBlendShapesMatchTheProcessorReference()
    {
        using var gpu = TestGpu.Acquire();
        using var tw = new TestWorld();
        // The fixed seed gives the same weights and normal deltas on each run, so a failing vertex
        // index can be reproduced.
        var rng = new Random(7);
        float R() => (float)rng.NextDouble() * 2f - 1f;
        var mesh = PrimitiveMeshes.Sphere(0.5f, 16, 10);
        int count = mesh.VertexCount;
        var weights = new BoneWeight[count];
        for (int i = 0; i < count; i++)
        {
            // Each draw takes a share of what is left, so the four weights are not negative and
            // sum to 1. Draws of 0.5, 0.5 and 0.5 give a = 0.5, b = 0.25, c = 0.125 and a
            // remainder of 0.125.
            float a = (float)rng.NextDouble(), b = (float)rng.NextDouble() * (1 - a), c = (float)rng.NextDouble() * (1 - a - b);
            // Bone indices may repeat within a vertex: vertex 1 gets bones 1, 2, 2, 0. Influences
            // of the same bone must add up rather than replace one another.
            weights[i] = new BoneWeight(i % 3, a, (i + 1) % 3, b, 2, c, 0, 1 - a - b - c);
        }
        mesh.BoneWeights = weights;
        var root = new GameObject("Root");
        var bones = new Transform[3];
        for (int b = 0; b < 3; b++)
        {
            bones[b] = new GameObject("Bone" + b, root.Transform).Transform;
            bones[b].LocalPosition = new Vector3(b * 0.3f, 0.2f, 0);
        }
        // Bind poses: inverse of each bone's matrix at bind time.
        mesh.BindPoses = bones.Select(t => Matrix4x4.Invert(t.LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity).ToArray();
        mesh.AddBlendShape("bulge", mesh.Vertices.Select(v => v * 0.3f).ToArray(), mesh.Vertices.Select(_ => new Vector3(R(), R(), R()) * 0.1f).ToArray());
        // This shape is given no normal deltas, unlike the first, so both ways of adding a shape
        // are covered. Reference still indexes DeltaNormals for it.
        mesh.AddBlendShape("lift", mesh.Vertices.Select(_ => new Vector3(0, 0.5f, 0)).ToArray());

        var go = new GameObject("Skinned", root.Transform);
        var smr = go.AddComponent<SkinnedMeshRenderer>();
        smr.SharedMesh = mesh;
        smr.Bones = bones;
        smr.SharedMaterial = new Material(Shader.Find("Fringe/Lit")!);
        smr.SetBlendShapeWeight(0, 60f);
        smr.SetBlendShapeWeight(1, 25f);
        // The pose changes after the bind poses were taken. Done earlier, the bind poses would
        // cancel it and the skin matrices would all be identity, hiding errors in them.
        bones[0].LocalRotation = Rotations.Euler(30, 10, 0);
        bones[1].LocalPosition = new Vector3(0.5f, -0.4f, 0.2f);
        bones[2].LocalScale = new Vector3(1.2f, 0.9f, 1f);
        root.Transform.Position = new Vector3(1, 2, 3);

        var baked = new Mesh("baked");
        smr.BakeMesh(baked);
        var expected = Reference(mesh, [60f, 25f], bones.Select(b => b.LocalToWorldMatrix).ToArray(), out var expectedNormals);
        // Reference yields world positions, but the baked mesh is in the renderer's local space,
        // so the expected values are brought there before comparing. The root's move to (1, 2, 3)
        // would show up as an offset otherwise.
        var toLocal = go.Transform.WorldToLocalMatrix;
        for (int i = 0; i < count; i++)
        {
            var e = Vector3.Transform(expected[i], toLocal);
            Assert.True(Vector3.Distance(e, baked.Vertices[i]) < 1e-4f, $"vertex {i}: expected {e}, got {baked.Vertices[i]}");
            var en = Vector3.Normalize(Vector3.TransformNormal(expectedNormals[i], toLocal));
            // A dot product above 0.9999 allows about 0.8 degrees between the two unit normals.
            Assert.True(Vector3.Dot(en, baked.Normals[i]) > 0.9999f, $"normal {i}: expected {en}, got {baked.Normals[i]}");
        }
        Assert.Equal(mesh.GetIndexCount(0), baked.GetIndexCount(0));

        // The count is compared before the mesh is released, so the drop has to come from
        // destroying the hierarchy with the skinned renderer in it.
        int before = gpu.Device.TotalResourceCount;
        GameObject.DestroyImmediate(root);
        Assert.True(gpu.Device.TotalResourceCount < before);
        mesh.Release();
    }

    [Fact]
    public void A_still_renderer_is_skinned_once_and_again_when_a_bone_or_a_shape_weight_moves()
    {
        using var gpu = TestGpu.Acquire();
        using var tw = new TestWorld();
        var camGo = new GameObject("Camera");
        camGo.AddComponent<Camera>();
        camGo.Transform.Position = new Vector3(0, 0, -5);
        var mesh = PrimitiveMeshes.Cube();
        // One bone with full weight and an identity bind pose: a translation of the bone is added
        // unchanged to each vertex.
        mesh.BoneWeights = Enumerable.Repeat(new BoneWeight(0, 1f), mesh.VertexCount).ToArray();
        mesh.BindPoses = [Matrix4x4.Identity];
        mesh.AddBlendShape("lift", mesh.Vertices.Select(_ => new Vector3(0, 1f, 0)).ToArray());
        var bone = new GameObject("Bone").Transform;
        var go = new GameObject("Skinned");
        var smr = go.AddComponent<SkinnedMeshRenderer>();
        smr.SharedMesh = mesh;
        smr.Bones = [bone];
        smr.SharedMaterial = new Material(Shader.Find("Fringe/Unlit")!);
        Vector3 FirstVertex()
        {
            // The output as the last frame left it, read without skinning again.
            var data = new float[mesh.VertexCount * 10];
            smr.SkinnedVertexBuffer!.GetData(data);
            // The buffer holds ten floats per vertex, and the first three are the position.
            return new Vector3(data[0], data[1], data[2]);
        }
        tw.Step(3);
        // Three frames were stepped with nothing moving, so two of them reused the first result.
        Assert.Equal(1, smr.SkinDispatches);
        Vector3 rest = FirstVertex();

        bone.Position = new Vector3(2f, 0, 0);
        tw.Step();
        Assert.Equal(2, smr.SkinDispatches);
        // The renderer stands at the origin without rotation or scale, so local and world space
        // agree and the bone's 2 units appear as they are.
        Assert.True(Vector3.Distance(rest + new Vector3(2f, 0, 0), FirstVertex()) < 1e-4f, $"moved with the bone: {FirstVertex()}");
        tw.Step(2);
        Assert.Equal(2, smr.SkinDispatches);

        smr.SetBlendShapeWeight(0, 50f);
        tw.Step();
        Assert.Equal(3, smr.SkinDispatches);
        // Half of the 1 unit lift is 0.5, on top of the bone's offset of 2, which must survive the
        // second skinning.
        Assert.True(Vector3.Distance(rest + new Vector3(2f, 0.5f, 0), FirstVertex()) < 1e-4f, $"lifted by the shape: {FirstVertex()}");
        GameObject.DestroyImmediate(go);
        mesh.Release();
    }

    [Fact]
    public void Each_submesh_is_culled_by_where_its_own_bones_and_shapes_take_it()
    {
        using var gpu = TestGpu.Acquire();
        using var tw = new TestWorld();
        using var rt = new RenderTexture(32, 32);
        var camGo = new GameObject("Camera");
        var cam = camGo.AddComponent<Camera>();
        cam.TargetTexture = rt;
        cam.ClearColor = Color.Black;
        camGo.Transform.Position = new Vector3(0, 0, -5);
        // Two cubes side by side, the left one on bone 0, the right one (submesh 1) on bone 1, and a
        // shape that brings the right one back from 50 m to the right.
        var mesh = TwoPartMesh.Build(PrimitiveMeshes.Cube(0.8f), 0.6f, new Vector3(-50f, 0, 0));
        var left = new GameObject("Left").Transform;
        var right = new GameObject("Right").Transform;
        var smr = TwoPartMesh.Renderer(mesh, left, right,
            new Material(Shader.Find("Fringe/Unlit")!) { Color = Color.Red }, new Material(Shader.Find("Fringe/Unlit")!) { Color = Color.Green });
        var rs = tw.World.GetService<RenderSystem>();
        // Taken while the right cube is centred at x = 0.6. The camera never moves, so the same
        // pixel serves for the later check too.
        var (rx, ry) = ((int)cam.WorldToScreenPoint(new Vector3(0.6f, 0, 0)).X, (int)cam.WorldToScreenPoint(new Vector3(0.6f, 0, 0)).Y);
        // Reads the green byte of an RGBA pixel. The red cube and the black background both give 0
        // there, so a high value means the right cube.
        float GreenAt(int x, int y) { var px = rt.ReadPixels(); return px[(y * 32 + x) * 4 + 1] / 255f; }

        tw.Step();
        Assert.Equal(2, rs.DrawCalls);
        Assert.True(GreenAt(rx, ry) > 0.9f, "the right cube in view");

        right.Position = new Vector3(50f, 0, 0);
        tw.Step();
        Assert.Equal(1, rs.DrawCalls);   // its bone took it out of view: not drawn

        // At full weight the shape's -50 cancels the bone's +50 and the cube is back at x = 0.6.
        // Culling by the bone alone would still drop it.
        smr.SetBlendShapeWeight(0, 100f);
        tw.Step();
        Assert.Equal(2, rs.DrawCalls);   // the shape brought it back
        Assert.True(GreenAt(rx, ry) > 0.9f, "the right cube back in view");
        mesh.Release();
    }

    [Fact]
    public void OffscreenRendererSkinsOnlyWhenAsked()
    {
        using var gpu = TestGpu.Acquire();
        using var tw = new TestWorld();
        var camGo = new GameObject("Camera");
        camGo.AddComponent<Camera>().TargetTexture = null;
        camGo.Transform.Position = new Vector3(0, 0, -5);
        var mesh = PrimitiveMeshes.Cube();
        // No bones are assigned, so this shape is all the mesh has to deform it.
        mesh.AddBlendShape("grow", mesh.Vertices.Select(v => v).ToArray());
        var go = new GameObject("Behind");
        go.Transform.Position = new Vector3(0, 0, -20); // behind the camera
        var smr = go.AddComponent<SkinnedMeshRenderer>();
        smr.SharedMesh = mesh;
        smr.SharedMaterial = new Material(Shader.Find("Fringe/Unlit")!);
        tw.Step();
        // Recorded after a first frame, so the check is that the value stays put, whatever it is
        // for a renderer out of view.
        long skins = smr.LastSkinnedFrame;
        tw.Step();
        Assert.Equal(skins, smr.LastSkinnedFrame);
        smr.UpdateWhenOffscreen = true;
        tw.Step();
        Assert.Equal(tw.World.Time.FrameCount, smr.LastSkinnedFrame);
        GameObject.DestroyImmediate(go);
        mesh.Release();
    }

    [Fact]
    public void BlendShapeWeightsAreFoundByNameAndOutOfRangeIsRefused()
    {
        using var tw = new TestWorld();
        var mesh = PrimitiveMeshes.Cube();
        mesh.AddBlendShape("smile", new Vector3[mesh.VertexCount]);
        var smr = new GameObject("Face").AddComponent<SkinnedMeshRenderer>();
        smr.SharedMesh = mesh;
        // The weight is set through the interface and read back from the component, which shows
        // that both reach the same value.
        Fringe.Engine.Animation.IBlendShapeWeights weights = smr;
        Assert.Equal(1, weights.BlendShapeCount);
        Assert.Equal(0, weights.GetBlendShapeIndex("smile"));
        weights.SetBlendShapeWeight(0, 40f);
        Assert.Equal(40f, smr.GetBlendShapeWeight(0));
        // With a single shape, index 1 is the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => smr.SetBlendShapeWeight(1, 1f));
    }

    [Fact]
    public void DefaultBoundsWithARootBoneFollowTheSkinnedMesh()
    {
        using var tw = new TestWorld();
        var character = new GameObject("Character");
        character.Transform.Position = new Vector3(3, 0, 0);
        var hips = new GameObject("Hips", character.Transform);
        hips.Transform.LocalPosition = new Vector3(0, 1, 0);
        var mesh = PrimitiveMeshes.Cube();
        mesh.Vertices = mesh.Vertices.Select(v => v + new Vector3(0, 1, 0)).ToArray(); // a cube around the hips
        mesh.BoneWeights = Enumerable.Repeat(new BoneWeight(0, 1f), mesh.VertexCount).ToArray();
        // Hips relative to the character are a translation of (0, 1, 0), so the bind pose moves by
        // (0, -1, 0). The cube around y = 1 thus lands around the bone's own origin.
        mesh.BindPoses = [Matrix4x4.Invert(hips.Transform.LocalToWorldMatrix * character.Transform.WorldToLocalMatrix, out var bp) ? bp : Matrix4x4.Identity];
        var smr = new GameObject("Body", character.Transform).AddComponent<SkinnedMeshRenderer>(r =>
        {
            r.SharedMesh = mesh;
            r.Bones = [hips.Transform];
            r.RootBone = hips.Transform;
        });

        // The character's x of 3 plus the hips' height of 1. Counting the mesh's own offset again
        // would give y = 2.
        Assert.True(Vector3.Distance(new Vector3(3, 1, 0), smr.Bounds.Center) < 1e-4f, $"centre {smr.Bounds.Center}");
        hips.Transform.LocalPosition = new Vector3(0, 1, 2); // the pose moves the body: so do its bounds
        // No step comes between the move and this read, so the bounds must follow the bone's
        // current position rather than that of the last frame.
        Assert.True(Vector3.Distance(new Vector3(3, 1, 2), smr.Bounds.Center) < 1e-4f, $"centre {smr.Bounds.Center}");
    }
}
