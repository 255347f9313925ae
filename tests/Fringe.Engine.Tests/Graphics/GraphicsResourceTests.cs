using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;

namespace Fringe.Engine.Tests.Graphics;

public class GraphicsResourceTests
{
    private const string KeywordShader = """
        #version 430 core
        #pragma multi_compile SHORT_LENGTH MEDIUM_LENGTH LONG_LENGTH
        #pragma cull off
        #ifdef VERTEX
        void main()
        {
            vec2 c[3] = vec2[](vec2(-1,-1), vec2(-1,3), vec2(3,-1));
            gl_Position = vec4(c[gl_VertexID], 0.0, 1.0);
        }
        #endif
        #ifdef FRAGMENT
        out vec4 o_Color;
        void main()
        {
        #if defined(SHORT_LENGTH)
            o_Color = vec4(1, 0, 0, 1);
        #elif defined(MEDIUM_LENGTH)
            o_Color = vec4(0, 1, 0, 1);
        #elif defined(LONG_LENGTH)
            o_Color = BROKEN;
        #else
            o_Color = vec4(0, 0, 1, 1);
        #endif
        }
        #endif
        """;

    [Fact]
    [Trait("Needs", "Gpu")]
    public void TheFrameCheckReportsACallTheDriverRefusedInThatFrameOnceAndNamesTheFrame()
    {
        using var gpu = TestGpu.Acquire();
        using var t = new TestWorld(throwOnException: false);
        RenderSystem rs = t.World.GetService<RenderSystem>();
        rs.CheckGlErrorsEachFrame = true;
        new GameObject("cam").AddComponent<Camera>();
        t.Step(2);
        Assert.Equal(0, rs.FramesWithGlErrors);
        // A binding the driver refuses, as an unchecked call in some frame would make.
        t.World.AddPhase(LoopPhase.Render, Refuse);
        t.Step();
        t.World.RemovePhase(LoopPhase.Render, Refuse);
        t.Step(2);
        Assert.Equal(1, rs.FramesWithGlErrors);
        string line = Assert.Single(t.Log.Entries, e => e.Level == LogLevel.Error).Text;
        Assert.Contains("GL_INVALID_ENUM after frame 3", line);

        static void Refuse() => GraphicsDevice.Current!.Gl.BindBuffer((Silk.NET.OpenGL.BufferTargetARB)0x1234, 0);
    }

    [Fact]
    [Trait("Needs", "Gpu")]
    public void AWorldSteppedWhileTheContextIsReleasedDrawsNothingAndStaysQuiet()
    {
        GraphicsDevice device;
        using (var gpu = TestGpu.Acquire())
        {
            device = gpu.Device;
            Assert.Same(device, GraphicsDevice.Current);
        }
        // Another test holds no lease: it must not reach a device whose context is detached.
        Assert.Null(GraphicsDevice.Current);
        using (var t = new TestWorld())
        {
            var cam = new GameObject("cam").AddComponent<Camera>();
            new GameObject("light").AddComponent<Light>(l => l.ShadowStrength = 1f);
            t.Step(2);
            Assert.Equal(0, t.World.GetService<RenderSystem>().FramesRendered);
        }
        using (var gpu = TestGpu.Acquire()) Assert.Same(device, GraphicsDevice.Current);
    }

    [Fact]
    public void EveryResourceCountsItselfAndReleasingTwiceIsSafe()
    {
        using var gpu = TestGpu.Acquire();
        var d = gpu.Device;
        int before = d.TotalResourceCount;
        int buffersBefore = d.GetResourceCount(GraphicsResourceKind.Buffer);
        var buffer = new GraphicsBuffer(10, 64);
        var tex = new Texture2D(4, 4);
        var rt = new RenderTexture(8, 8);
        var cs = ComputeShader.FromSource("count", "#version 430\n#pragma kernel K\nlayout(local_size_x=1) in;\nvoid main(){}\n");
        var copy = cs.Instantiate();
        var shader = Shader.FromSource("count-shader", KeywordShader);
        Assert.Equal(buffersBefore + 1, d.GetResourceCount(GraphicsResourceKind.Buffer));
        Assert.Equal(before + 6, d.TotalResourceCount);

        // The copy shares compiled kernels: releasing the original leaves it working.
        cs.Release();
        copy.Dispatch(0, 1, 1, 1);
        foreach (var r in new GraphicsResource[] { buffer, tex, rt, copy, shader }) r.Release();
        buffer.Release();
        Assert.False(buffer.IsValid);
        Assert.Throws<ObjectDisposedException>(() => buffer.SetData(new float[1]));
        Assert.Equal(before, d.TotalResourceCount);
    }

    [Fact]
    public void SceneObjectsGiveBackWhatTheyMadeWhenDestroyed()
    {
        using var gpu = TestGpu.Acquire();
        var d = gpu.Device;
        using var tw = new TestWorld();
        BuiltinResources.WarmUp();
        var lit = Shader.Find("Fringe/Lit")!;
        int before = d.TotalResourceCount;
        using (var rt = new RenderTexture(32, 32))
        {
            var cam = new GameObject("Camera").AddComponent<Camera>();
            cam.TargetTexture = rt;
            cam.Transform.Position = new Vector3(0, 0, -4);
            new GameObject("Light").AddComponent<Light>().Transform.Rotation = Rotations.Euler(50, 30, 0);
            var mesh = PrimitiveMeshes.Sphere();
            var go = new GameObject("Ball");
            go.AddComponent<MeshFilter>().SharedMesh = mesh;
            go.AddComponent<MeshRenderer>().SharedMaterial = new Material(lit);
            var skinnedMesh = PrimitiveMeshes.Cube();
            skinnedMesh.AddBlendShape("a", skinnedMesh.Vertices);
            var sk = new GameObject("Skinned").AddComponent<SkinnedMeshRenderer>();
            sk.SharedMesh = skinnedMesh;
            sk.SharedMaterial = new Material(lit);
            tw.Step(3);
            Assert.True(d.TotalResourceCount > before + 1);
            GameObject.DestroyImmediate(go);
            GameObject.DestroyImmediate(sk.GameObject);
            mesh.Release();
            skinnedMesh.Release();
            tw.World.GetService<RenderSystem>().Dispose(); // the shadow map
        }
        Assert.Equal(before, d.TotalResourceCount);
    }

    [Fact]
    public void KeywordVariantsCompileOnFirstUseAndStayCached()
    {
        using var gpu = TestGpu.Acquire();
        using var tw = new TestWorld();
        using var rt = new RenderTexture(8, 8);
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.TargetTexture = rt;
        using var shader = Shader.FromSource("keywords.shader", KeywordShader);
        Assert.Equal(1, shader.CompiledVariantCount);
        var mat = new Material(shader);
        mat.EnableKeyword("MEDIUM_LENGTH");
        var copy = new Material(mat);
        copy.DisableKeyword("MEDIUM_LENGTH");
        copy.EnableKeyword("SHORT_LENGTH");
        Assert.True(mat.IsKeywordEnabled("MEDIUM_LENGTH"));

        var everywhere = new Bounds(Vector3.Zero, new Vector3(1000));
        Draw.Procedural(mat, everywhere, MeshTopology.Triangles, 3);
        tw.Step();
        Assert.Equal(0, rt.ReadPixels()[0]);
        Assert.Equal(255, rt.ReadPixels()[1]);
        Draw.Procedural(copy, everywhere, MeshTopology.Triangles, 3);
        tw.Step();
        Assert.Equal(255, rt.ReadPixels()[0]);
        Assert.Equal(3, shader.CompiledVariantCount);
        Draw.Procedural(mat, everywhere, MeshTopology.Triangles, 3);
        tw.Step();
        Assert.Equal(3, shader.CompiledVariantCount);

        // A broken variant names the file and its keywords; the draw is skipped and logged once.
        var broken = new Material(shader);
        broken.EnableKeyword("LONG_LENGTH");
        Draw.Procedural(broken, everywhere, MeshTopology.Triangles, 3);
        tw.Step();
        Draw.Procedural(broken, everywhere, MeshTopology.Triangles, 3);
        tw.Step();
        var errors = tw.Log.Lines.Where(l => l.Contains("keywords.shader")).ToList();
        Assert.Single(errors);
        Assert.Contains("keywords LONG_LENGTH", errors[0]);
        Assert.Contains("BROKEN", errors[0]);
    }

    [Fact]
    public void ProgramsAndTexturesLoadByNameOnceAndMissingOnesAreLogged()
    {
        using var gpu = TestGpu.Acquire();
        string content = Path.Combine(Path.GetTempPath(), "fringe-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(content, "Kernels"));
        try
        {
            File.WriteAllText(Path.Combine(content, "Kernels", "Copy.comp"),
                "#version 430\n#pragma kernel Copy\nlayout(local_size_x=1) in;\nlayout(std430) buffer Data { float d[]; };\nvoid main() { d[1] = d[0]; }\n");
            var png = ImageCodec.EncodePng(new byte[] { 255, 0, 0, 255, 0, 255, 0, 255 }, 2, 1);
            File.WriteAllBytes(Path.Combine(content, "red-green.png"), png);
            using var tw = new TestWorld(contentRoot: content);
            var a = GraphicsResources.LoadComputeShader("Kernels/Copy");
            Assert.NotNull(a);
            Assert.Same(a, GraphicsResources.LoadComputeShader("Kernels/Copy"));
            var tex = GraphicsResources.LoadTexture("red-green")!;
            Assert.Equal(Color.Red, tex.GetPixel(0, 0));
            Assert.Equal(Color.Green, tex.GetPixel(1, 0));
            Assert.Null(GraphicsResources.LoadComputeShader("Kernels/Missing"));
            Assert.True(tw.Log.Contains("Kernels/Missing"));
            a!.Release();
            tex.Release();
        }
        finally
        {
            GraphicsResources.Clear();
            Directory.Delete(content, true);
        }
    }
}
