using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;

namespace Fringe.Engine.Tests.Graphics;

public class RenderTests
{
    // Each instance reads its corner offset and colour from a storage buffer; gl_VertexID is the
    // template mesh's index value.
    private const string InstancedShader = """
        #version 430 core
        #include "Fringe.glsl"
        #pragma cull off
        layout(std430) buffer Instances { float inst[]; };   // x, y, r, g, b per instance
        #ifdef VERTEX
        out vec3 v_Color;
        void main()
        {
            uint i = uint(gl_InstanceID) * 5u;
            vec2 corner = vec2(float(gl_VertexID & 1), float((gl_VertexID >> 1) & 1)) * 0.5;
            vec2 p = vec2(inst[i], inst[i + 1u]) + corner;
            v_Color = vec3(inst[i + 2u], inst[i + 3u], inst[i + 4u]);
            gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
        }
        #endif
        #ifdef FRAGMENT
        in vec3 v_Color;
        out vec4 o_Color;
        void main() { o_Color = vec4(v_Color, 1.0); }
        #endif
        """;

    private static (TestWorld World, Camera Camera) MakeScene(RenderTexture? target = null)
    {
        var tw = new TestWorld();
        var camGo = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.ClearColor = Color.Black;
        cam.TargetTexture = target;
        camGo.Transform.Position = new Vector3(0, 0, -5);
        return (tw, cam);
    }

    private static Color PixelAt(byte[] rgba, int width, int x, int y)
    {
        int i = (y * width + x) * 4;
        return Color.FromBytes(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    private static void AssertColor(Color expected, Color actual, float tolerance = 0.02f)
    {
        Assert.True(MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance
            && MathF.Abs(expected.B - actual.B) <= tolerance, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void InstancedProceduralDrawPlacesEachInstanceFromItsBuffer()
    {
        using var gpu = TestGpu.Acquire();
        using var rt = new RenderTexture(64, 64);
        var (tw, cam) = MakeScene(rt);
        using var _ = tw;
        using var shader = Shader.FromSource("instanced-test", InstancedShader);
        var template = new Mesh("template") { Vertices = new Vector3[4] };
        template.SetTriangles([0, 1, 2, 2, 1, 3], 0);
        template.SetTriangles([0, 1, 2], 1);
        using var instances = new GraphicsBuffer(4 * 5, 4);
        instances.SetData(new float[]
        {
            0f, 0f, 1f, 0f, 0f,
            0.5f, 0f, 0f, 1f, 0f,
            0f, 0.5f, 0f, 0f, 1f,
            0.5f, 0.5f, 1f, 1f, 0f,
        });
        var mat = new Material(shader);
        mat.SetBuffer("Instances", instances);

        Draw.MeshInstancedProcedural(template, 0, mat, new Bounds(Vector3.Zero, new Vector3(100)), 3);
        tw.Step();
        var px = rt.ReadPixels();
        AssertColor(Color.Red, PixelAt(px, 64, 10, 10));
        AssertColor(Color.Green, PixelAt(px, 64, 50, 10));
        AssertColor(Color.Blue, PixelAt(px, 64, 10, 50));
        AssertColor(Color.Black, PixelAt(px, 64, 50, 50)); // only 3 instances asked

        // Immediate draws last one frame.
        tw.Step();
        AssertColor(Color.Black, PixelAt(rt.ReadPixels(), 64, 10, 10));
        template.Release();
    }

    [Fact]
    public void ProceduralDrawBuildsVerticesFromTheirIndex()
    {
        using var gpu = TestGpu.Acquire();
        using var rt = new RenderTexture(32, 32);
        var (tw, cam) = MakeScene(rt);
        using var _ = tw;
        using var shader = Shader.FromSource("procedural-test", """
            #version 430 core
            #pragma cull off
            #ifdef VERTEX
            void main()
            {
                // Two triangles covering the left half of the screen.
                vec2 c[6] = vec2[](vec2(-1,-1), vec2(-1,1), vec2(0,1), vec2(-1,-1), vec2(0,1), vec2(0,-1));
                gl_Position = vec4(c[gl_VertexID], 0.0, 1.0);
            }
            #endif
            #ifdef FRAGMENT
            uniform vec4 _Color;
            out vec4 o_Color;
            void main() { o_Color = _Color; }
            #endif
            """);
        var mat = new Material(shader) { Color = Color.White };
        Draw.Procedural(mat, new Bounds(Vector3.Zero, new Vector3(100)), MeshTopology.Triangles, 6);
        tw.Step();
        var px = rt.ReadPixels();
        AssertColor(Color.White, PixelAt(px, 32, 4, 16));
        AssertColor(Color.Black, PixelAt(px, 32, 28, 16));
    }

    [Fact]
    public void CameraRaysAndProjectionRoundTrip()
    {
        using var gpu = TestGpu.Acquire();
        using var rt = new RenderTexture(200, 100);
        var (tw, cam) = MakeScene(rt);
        using var _ = tw;
        cam.Transform.Position = new Vector3(1, 2, -3);
        cam.Transform.Rotation = Rotations.Euler(20, -30, 0);
        cam.FieldOfView = 50;

        var world = new Vector3(0.3f, 1.1f, 2f);
        var screen = cam.WorldToScreenPoint(world);
        Assert.InRange(screen.X, 0, 200);
        Assert.InRange(screen.Y, 0, 100);
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} -> {screen} -> {back}");

        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var toPoint = Vector3.Normalize(world - ray.Origin);
        Assert.True(Vector3.Dot(toPoint, ray.Direction) > 0.99999f);
        // The ray starts on the near plane.
        Assert.Equal(cam.NearClipPlane, Vector3.Transform(ray.Origin, cam.WorldToCameraMatrix).Z, 4);

        // The centre of the screen looks straight ahead.
        var centre = cam.ScreenPointToRay(new Vector2(100, 50));
        Assert.True(Vector3.Dot(centre.Direction, cam.Transform.Forward) > 0.99999f);

        // Projection: near plane to depth -1, far plane to +1, in GL clip space.
        var p = cam.ProjectionMatrix;
        var near = Vector4.Transform(new Vector4(0, 0, cam.NearClipPlane, 1), p);
        var far = Vector4.Transform(new Vector4(0, 0, cam.FarClipPlane, 1), p);
        Assert.Equal(-1f, near.Z / near.W, 4);
        Assert.Equal(1f, far.Z / far.W, 3);
        // Camera space is left-handed: a point in front has positive z.
        Assert.True(Vector3.Transform(cam.Transform.Position + cam.Transform.Forward, cam.WorldToCameraMatrix).Z > 0.999f);
        var vp = cam.WorldToViewportPoint(cam.Transform.Position + cam.Transform.Forward * 7f);
        Assert.Equal(0.5f, vp.X, 4);
        Assert.Equal(0.5f, vp.Y, 4);
        Assert.Equal(7f, vp.Z, 3);
    }

    [Fact]
    public void CameraRendersIntoTextureOnDemandAndSnapshotKeepsThePicture()
    {
        using var gpu = TestGpu.Acquire();
        using var rt = new RenderTexture(48, 48);
        var (tw, cam) = MakeScene(rt);
        using var _ = tw;
        cam.RenderEveryFrame = false;
        cam.ClearColor = new Color(0, 0, 1);
        var cube = new GameObject("Cube");
        cube.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cube();
        cube.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Fringe/Unlit")!) { Color = Color.Red };
        tw.Step();
        cam.Render();
        using var snap = rt.ToTexture2D();
        AssertColor(Color.Red, snap.GetPixel(24, 24));
        AssertColor(Color.Blue, snap.GetPixel(1, 1));
        // A later render changes the target but not the snapshot.
        cam.ClearColor = Color.Green;
        cube.SetActive(false);
        cam.Render();
        AssertColor(Color.Green, PixelAt(rt.ReadPixels(), 48, 24, 24));
        AssertColor(Color.Red, snap.GetPixel(24, 24));
        cube.GetComponent<MeshFilter>()!.SharedMesh!.Release();
    }

    // A light shining straight down, a floor plane and a thin slab 3 above it at x = -1.5.
    private static (MeshRenderer Floor, MeshRenderer Blocker, Material Lit) ShadowScene(TestWorld tw)
    {
        var lightGo = new GameObject("Light");
        var light = lightGo.AddComponent<Light>();
        lightGo.Transform.Rotation = Rotations.Euler(90, 0, 0);
        light.ShadowStrength = 1f;
        tw.World.GetService<RenderSystem>().AmbientLight = new Color(0.2f, 0.2f, 0.2f);
        var lit = new Material(Shader.Find("Fringe/Lit")!);
        var plane = new GameObject("Plane");
        plane.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Plane(10f);
        var floor = plane.AddComponent<MeshRenderer>();
        floor.SharedMaterial = lit;
        var blocker = new GameObject("Blocker");
        blocker.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cube(1f);
        var br = blocker.AddComponent<MeshRenderer>();
        br.SharedMaterial = lit;
        blocker.Transform.Position = new Vector3(-1.5f, 3f, 0f);
        blocker.Transform.LocalScale = new Vector3(1f, 0.1f, 1f);
        return (floor, br, lit);
    }

    // The 64x64 camera looking down on the shadow scene's floor; the floor points under the blocker
    // as placed (left) and moved (right), on screen.
    private static (Vector3 Left, Vector3 Right) LookDownOnShadows(Camera cam)
    {
        cam.Transform.Position = new Vector3(0, 8, 0);
        cam.Transform.Rotation = Rotations.LookRotation(-cam.Transform.Position, Vector3.UnitZ);
        return (cam.WorldToScreenPoint(new Vector3(-1.5f, 0, 0.4f)), cam.WorldToScreenPoint(new Vector3(1.5f, 0, 0.4f)));
    }

    private static float RedAt(byte[] px, Vector3 screen) => PixelAt(px, 64, (int)screen.X, (int)screen.Y).R;

    [Fact]
    public void KeyLightCastsShadowOnAReceiver()
    {
        using var gpu = TestGpu.Acquire();
        using var rt = new RenderTexture(64, 64);
        var (tw, cam) = MakeScene(rt);
        using var _ = tw;
        var (plane, br, lit) = ShadowScene(tw);
        // The camera looks at the floor under the slab from the side.
        cam.Transform.Position = new Vector3(2, 6, 0);
        cam.Transform.Rotation = Rotations.LookRotation(new Vector3(-1.5f, 0, 0) - cam.Transform.Position, Vector3.UnitZ);
        tw.Step();
        var px = rt.ReadPixels();
        var s = cam.WorldToScreenPoint(new Vector3(-1.5f, 0, 0.4f));
        var o = cam.WorldToScreenPoint(new Vector3(1.5f, 0, 0.4f));
        var open = PixelAt(px, 64, (int)o.X, (int)o.Y);
        Assert.True(open.R > 0.9f, $"lit floor {open}");
        var dark = PixelAt(px, 64, (int)s.X, (int)s.Y);
        Assert.True(dark.R < 0.35f, $"shadowed floor {dark}");
        plane.ReceiveShadows = false;
        tw.Step();
        var noReceive = PixelAt(rt.ReadPixels(), 64, (int)s.X, (int)s.Y);
        Assert.True(noReceive.R > 0.9f, $"floor that does not receive shadows {noReceive}");
        br.CastShadows = false;
        plane.ReceiveShadows = true;
        tw.Step();
        var noCast = PixelAt(rt.ReadPixels(), 64, (int)s.X, (int)s.Y);
        Assert.True(noCast.R > 0.9f, $"floor under a blocker that casts no shadow {noCast}");
        // The same from its material: the renderer casts, what is drawn with this material does not.
        br.CastShadows = true;
        br.SharedMaterial = new Material(lit) { CastsShadows = false };
        tw.Step();
        var noMaterialCast = PixelAt(rt.ReadPixels(), 64, (int)s.X, (int)s.Y);
        Assert.True(noMaterialCast.R > 0.9f, $"floor under a blocker whose material casts no shadow {noMaterialCast}");
    }

    [Fact]
    public void StillCastersAreDrawnOnceAndTheirShadowFollowsThemWhenTheyMove()
    {
        using var gpu = TestGpu.Acquire();
        using var rt = new RenderTexture(64, 64);
        var (tw, br, rs, left, right) = SettledShadowScene(rt);
        using var _ = tw;
        var blocker = br.GameObject;
        Assert.Equal(0, rs.ShadowDraws);   // both still: copied, not drawn
        var px = rt.ReadPixels();
        Assert.True(RedAt(px, left) < 0.35f && RedAt(px, right) > 0.9f, $"shadow on the left: {RedAt(px, left)}, {RedAt(px, right)}");

        // Moved: its shadow moves in the same frame. The still plane is drawn again without it once,
        // then copied while the blocker is drawn by itself, until it has kept still too.
        blocker.Transform.Position = new Vector3(1.5f, 3f, 0f);
        tw.Step();
        Assert.Equal(2, rs.ShadowDraws);
        px = rt.ReadPixels();
        Assert.True(RedAt(px, left) > 0.9f && RedAt(px, right) < 0.35f, $"shadow moved to the right: {RedAt(px, left)}, {RedAt(px, right)}");
        tw.Step();
        Assert.Equal(1, rs.ShadowDraws);
        for (int i = 0; i < 6; i++) tw.Step();
        Assert.Equal(0, rs.ShadowDraws);
        px = rt.ReadPixels();
        Assert.True(RedAt(px, left) > 0.9f && RedAt(px, right) < 0.35f, $"shadow kept on the right: {RedAt(px, left)}, {RedAt(px, right)}");

        // Moving from frame to frame over the still plane's copy: where it was is given back the
        // plane's own map each time, and no shadow stays behind.
        for (int i = 0; i < 4; i++)
        {
            bool toLeft = i % 2 == 0;
            blocker.Transform.Position = new Vector3(toLeft ? -1.5f : 1.5f, 3f, 0f);
            tw.Step();
            px = rt.ReadPixels();
            float shaded = RedAt(px, toLeft ? left : right), lit = RedAt(px, toLeft ? right : left);
            Assert.True(shaded < 0.35f && lit > 0.9f, $"step {i}: shadow where it went {shaded}, none where it was {lit}");
        }

        // A caster that stops casting leaves no shadow behind.
        br.CastShadows = false;
        tw.Step();
        Assert.True(RedAt(rt.ReadPixels(), right) > 0.9f, "no shadow once the blocker casts none");
    }

    [Fact]
    public void OneMeshStandingStillAtSeveralPlacesIsDrawnOnceIntoTheStillMap()
    {
        using var gpu = TestGpu.Acquire();
        using var rt = new RenderTexture(64, 64);
        var (tw, br, rs, left, right) = SettledShadowScene(rt);
        using var _ = tw;
        // A row of the same chair: the same mesh and material, each at its own place.
        for (int i = 0; i < 3; i++)
        {
            var copy = new GameObject("Copy " + i);
            copy.Transform.Position = new Vector3(-1.5f + i * 0.2f, 3.5f + i * 0.3f, 1.8f);
            copy.Transform.LocalScale = br.Transform.LocalScale * 0.2f;
            copy.AddComponent<MeshFilter>().SharedMesh = br.GetComponent<MeshFilter>()!.SharedMesh;
            copy.AddComponent<MeshRenderer>().SharedMaterial = br.SharedMaterial;
        }
        tw.Step();
        Assert.True(rs.ShadowDraws >= 3, "the new casters are not drawn");
        for (int i = 0; i < 8; i++) tw.Step();
        Assert.Equal(0, rs.ShadowDraws); // all still: copied, none drawn
        var px = rt.ReadPixels();
        Assert.True(RedAt(px, left) < 0.35f && RedAt(px, right) > 0.9f, $"shadow on the left: {RedAt(px, left)}, {RedAt(px, right)}");
    }

    [Fact]
    public void ACasterMovingPastTheMapsFitLeavesTheStillCastersCopied()
    {
        using var gpu = TestGpu.Acquire();
        using var rt = new RenderTexture(64, 64);
        var (tw, br, rs, left, right) = SettledShadowScene(rt);
        using var _ = tw;

        // Rising, the slab takes the map's box up with it frame by frame: the box is refitted with
        // room to spare, so the light's view holds and only the slab is drawn again.
        for (int i = 1; i <= 5; i++)
        {
            br.Transform.Position = new Vector3(-1.5f, 3f + 0.02f * i, 0f);
            tw.Step();
        }
        Assert.Equal(1, rs.ShadowDraws);
        var px = rt.ReadPixels();
        Assert.True(RedAt(px, left) < 0.35f && RedAt(px, right) > 0.9f, $"shadow on the left: {RedAt(px, left)}, {RedAt(px, right)}");
    }

    // The shadow scene looked down on, stepped until both casters are still (copied, not drawn).
    private static (TestWorld World, MeshRenderer Blocker, RenderSystem Render, Vector3 Left, Vector3 Right) SettledShadowScene(RenderTexture rt)
    {
        var (tw, cam) = MakeScene(rt);
        var (_, br, _) = ShadowScene(tw);
        var (left, right) = LookDownOnShadows(cam);
        for (int i = 0; i < 6; i++) tw.Step();
        return (tw, br, tw.World.GetService<RenderSystem>(), left, right);
    }

    // The shadow scene without its blocker, for skinned casters of its lit material.
    private static (TestWorld World, Camera Camera, RenderSystem Render, Material Lit) SkinnedShadowScene(RenderTexture rt)
    {
        var (tw, cam) = MakeScene(rt);
        var (_, br, lit) = ShadowScene(tw);
        br.CastShadows = false;
        br.Enabled = false;
        return (tw, cam, tw.World.GetService<RenderSystem>(), lit);
    }

    // The shadow scene's blocker slab as a mesh skinned whole to one bone at the origin.
    private static Mesh SkinnedSlabMesh()
    {
        var slab = PrimitiveMeshes.Cube(1f);
        var v = slab.Vertices;
        for (int i = 0; i < v.Length; i++) v[i] = new Vector3(v[i].X, v[i].Y * 0.1f + 3f, v[i].Z);
        slab.Vertices = v;
        slab.BoneWeights = Enumerable.Repeat(new BoneWeight(0, 1f), slab.VertexCount).ToArray();
        slab.BindPoses = [Matrix4x4.Identity];
        return slab;
    }

    // A renderer of that slab on bone b.
    private static SkinnedMeshRenderer SkinnedSlab(Mesh slab, Transform b, Material lit)
    {
        var r = new GameObject("Skinned slab").AddComponent<SkinnedMeshRenderer>();
        r.SharedMesh = slab;
        r.Bones = [b];
        r.RootBone = b;
        r.SharedMaterial = lit;
        return r;
    }

    [Fact]
    public void ASkinnedCasterOutOfViewIsSkinnedForItsShadow()
    {
        using var gpu = TestGpu.Acquire();
        using var rt = new RenderTexture(64, 64);
        var (tw, cam, _, lit) = SkinnedShadowScene(rt);
        using var _w = tw;
        var bone = new GameObject("Bone").Transform;
        bone.Position = new Vector3(-1.5f, 0f, 0f);
        SkinnedSlab(SkinnedSlabMesh(), bone, lit);
        var (left, right) = LookDownOnShadows(cam);
        // The slab hangs between the camera and its near plane: out of view, its shadow on the floor in it.
        cam.NearClipPlane = 6f;
        tw.Step(2);
        var px = rt.ReadPixels();
        Assert.True(RedAt(px, left) < 0.35f && RedAt(px, right) > 0.9f, $"shadow on the left: {RedAt(px, left)}, {RedAt(px, right)}");

        bone.Position = new Vector3(1.5f, 0f, 0f);
        tw.Step();
        px = rt.ReadPixels();
        Assert.True(RedAt(px, left) > 0.9f && RedAt(px, right) < 0.35f, $"shadow moved with the bone: {RedAt(px, left)}, {RedAt(px, right)}");
    }

    [Fact]
    public void ASkinnedCasterThatKeepsStillIsDrawnOnceAndItsShadowFollowsItsBone()
    {
        using var gpu = TestGpu.Acquire();
        using var rt = new RenderTexture(64, 64);
        var (tw, cam, rs, lit) = SkinnedShadowScene(rt);
        using var _ = tw;
        // The blocker's slab again, now skinned to a bone.
        var slab = SkinnedSlabMesh();
        var bone = new GameObject("Bone").Transform;
        bone.Position = new Vector3(-1.5f, 0f, 0f);
        var skinned = SkinnedSlab(slab, bone, lit);
        var (left, right) = LookDownOnShadows(cam);

        for (int i = 0; i < 6; i++) tw.Step();
        Assert.Equal(0, rs.ShadowDraws);
        var px = rt.ReadPixels();
        Assert.True(RedAt(px, left) < 0.35f && RedAt(px, right) > 0.9f, $"shadow on the left: {RedAt(px, left)}, {RedAt(px, right)}");

        // Another renderer of the same mesh and material, skinned as often, takes its place elsewhere:
        // its shadow is its own from its first frame.
        var otherBone = new GameObject("Other bone").Transform;
        otherBone.Position = new Vector3(1.5f, 0f, 0f);
        GameObject.DestroyImmediate(skinned.GameObject);
        skinned = SkinnedSlab(slab, otherBone, lit);
        tw.Step();
        px = rt.ReadPixels();
        Assert.True(RedAt(px, left) > 0.9f && RedAt(px, right) < 0.35f, $"the new renderer's shadow on the right: {RedAt(px, left)}, {RedAt(px, right)}");
        for (int i = 0; i < 6; i++) tw.Step();
        bone = otherBone;

        // Its bone moves: skinned again, drawn again, its shadow with it in the same frame.
        bone.Position = new Vector3(-1.5f, 0f, 0f);
        tw.Step();
        Assert.True(rs.ShadowDraws >= 1, "a skinned caster whose vertices changed is drawn");
        px = rt.ReadPixels();
        Assert.True(RedAt(px, left) < 0.35f && RedAt(px, right) > 0.9f, $"shadow moved to the left: {RedAt(px, left)}, {RedAt(px, right)}");
        for (int i = 0; i < 6; i++) tw.Step();
        Assert.Equal(0, rs.ShadowDraws);
        px = rt.ReadPixels();
        Assert.True(RedAt(px, left) < 0.35f && RedAt(px, right) > 0.9f, $"shadow kept on the left: {RedAt(px, left)}, {RedAt(px, right)}");
    }

    [Fact]
    public void OnlyTheSubmeshesOfASkinnedCasterWhoseBonesMovedAreDrawnAgain()
    {
        using var gpu = TestGpu.Acquire();
        using var rt = new RenderTexture(64, 64);
        var (tw, cam, rs, lit) = SkinnedShadowScene(rt);
        using var _ = tw;
        // Two slabs in one mesh, each its own submesh on its own bone, the second also moved by a shape.
        var mesh = TwoPartMesh.Build(PrimitiveMeshes.Cube(1f), 1.5f, new Vector3(0, 0.5f, 0), v => new Vector3(v.X, v.Y * 0.1f + 3f, v.Z));
        var leftBone = new GameObject("Left bone").Transform;
        var rightBone = new GameObject("Right bone").Transform;
        var skinned = TwoPartMesh.Renderer(mesh, leftBone, rightBone, lit, lit);
        var (left, right) = LookDownOnShadows(cam);

        for (int i = 0; i < 6; i++) tw.Step();
        Assert.Equal(0, rs.ShadowDraws);
        var px = rt.ReadPixels();
        Assert.True(RedAt(px, left) < 0.35f && RedAt(px, right) < 0.35f, $"both shadows: {RedAt(px, left)}, {RedAt(px, right)}");

        // The right bone moves the right slab off the floor point. The still casters are drawn again
        // once without it (the floor and the left slab), then it alone is drawn until it keeps still.
        rightBone.Position = new Vector3(0f, 0f, 3f);
        tw.Step();
        Assert.Equal(3, rs.ShadowDraws);
        px = rt.ReadPixels();
        Assert.True(RedAt(px, left) < 0.35f && RedAt(px, right) > 0.9f, $"the right shadow moved: {RedAt(px, left)}, {RedAt(px, right)}");
        tw.Step();
        Assert.Equal(1, rs.ShadowDraws);
        for (int i = 0; i < 6; i++) tw.Step();
        Assert.Equal(0, rs.ShadowDraws);

        // So does the shape that moves only the right slab.
        skinned.SetBlendShapeWeight(0, 100f);
        tw.Step(2);
        Assert.Equal(1, rs.ShadowDraws);
        mesh.Release();
    }

    [Fact]
    public void DrawsFlushedInPartsGiveTheSameImage()
    {
        using var gpu = TestGpu.Acquire();
        Assert.True(GraphicsDevice.Current!.RasterisesOnFlush, "the test device is llvmpipe, which bins until a flush");
        using var rt = new RenderTexture(64, 64);
        var (tw, cam) = MakeScene(rt);
        using var _ = tw;
        ShadowScene(tw);
        cam.Transform.Position = new Vector3(0, 6, -6);
        cam.Transform.Rotation = Rotations.LookRotation(-cam.Transform.Position, Vector3.UnitY);
        var lit = new Material(Shader.Find("Fringe/Lit")!);
        var sphere = PrimitiveMeshes.Sphere(0.6f, 24, 16);
        // Overlapping spheres, so depth between parts flushed apart counts too.
        for (int i = 0; i < 6; i++)
        {
            var go = new GameObject("Sphere " + i);
            go.AddComponent<MeshFilter>().SharedMesh = sphere;
            go.AddComponent<MeshRenderer>().SharedMaterial = lit;
            go.Transform.Position = new Vector3(i * 0.7f - 1.75f, 0.6f, (i % 2) * 0.5f);
        }
        var rs = tw.World.GetService<RenderSystem>();

        rs.FlushTriangles = 0;
        tw.Step();
        Assert.Equal(0, rs.EarlyFlushes);
        var whole = rt.ReadPixels();

        rs.FlushTriangles = 1000;
        tw.Step();
        Assert.InRange(rs.EarlyFlushes, 3, 20);
        Assert.Equal(whole, rt.ReadPixels());
    }

    [Fact]
    public void BlendedDrawsGoBackToFrontAfterOpaqueFrontToBack()
    {
        using var gpu = TestGpu.Acquire();
        using var rt = new RenderTexture(16, 16);
        var (tw, cam) = MakeScene(rt);
        using var _ = tw;
        var unlit = Shader.Find("Fringe/Unlit")!;
        var quad = PrimitiveMeshes.Cube(1f);
        Material Blended(Color c)
        {
            var m = new Material(unlit) { Color = c };
            m.SetTransparent(true);
            return m;
        }
        // Issued near first; drawn far first, so the near red one ends on top.
        var near = Blended(new Color(1, 0, 0, 0.5f));
        var far = Blended(new Color(0, 0, 1, 0.5f));
        var big = Matrix4x4.CreateScale(20, 20, 0.01f);
        Draw.Mesh(quad, big * Matrix4x4.CreateTranslation(0, 0, 1), near);
        Draw.Mesh(quad, big * Matrix4x4.CreateTranslation(0, 0, 3), far);
        tw.Step();
        var c = PixelAt(rt.ReadPixels(), 16, 8, 8);
        // Black, then blue at half, then red at half: (0.5, 0, 0.25).
        AssertColor(new Color(0.5f, 0f, 0.25f), c, 0.03f);
        quad.Release();
    }
}
