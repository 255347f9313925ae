/*
 * Renders a plane into a 64x64 target and reads back the centre pixel to check MeshHighlighter and
 * TexturePainter. Scene builds the world, camera, plane and target, and Centre samples the picture
 * after a Step. Tests that use Scene hold a TestGpu lease to their end, because drawing, reading
 * back and releasing the mesh all happen under it. The remaining test steps both components with
 * no lease held.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Effects;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;
using Fringe.Engine.Physics;
using Fringe.Engine.Tests.Graphics;

namespace Fringe.Engine.Tests.Effects;

[Trait("Needs", "Gpu")]
public class SurfaceEffectTests
{
    // A plane facing the camera, filling the middle of a 64x64 target, lit flatly.
    private static (TestWorld W, Camera Cam, GameObject Plane, RenderTexture Rt) Scene()
    {
        var rt = new RenderTexture(64, 64);
        var w = new TestWorld();
        // The scene adds no Light, so this ambient light is what makes the lit plane visible.
        w.World.GetService<RenderSystem>().AmbientLight = new Color(1f, 1f, 1f);
        var cam = new GameObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.TargetTexture = rt;
        cam.ClearColor = Color.Black;
        cam.Transform.Position = new Vector3(0f, 0f, -3f);
        var plane = new GameObject("Plane");
        plane.Transform.Rotation = Rotations.Euler(-90f, 0f, 0f); // the plane's normal toward the camera
        plane.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Plane(2f);
        plane.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Fringe/Lit")!) { Color = new Color(0.2f, 0.2f, 0.6f) };
        return (w, cam, plane, rt);
    }

    private static Color Centre(RenderTexture rt)
    {
        byte[] px = rt.ReadPixels();
        // Row 32, column 32 at four bytes per pixel gives byte 8320.
        int i = (32 * 64 + 32) * 4;
        return Color.FromBytes(px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    [Fact]
    public void TheHighlighterOverlaysItsColourOnlyWhileOnAndLeavesTheSharedMaterialPlain()
    {
        using var gpu = TestGpu.Acquire();
        var (w, _, plane, rt) = Scene();
        // Deconstructed variables cannot carry a using, so these aliases own the disposal. It runs
        // in reverse: the target, then the world, then the GPU lease.
        using var _w = w;
        using var _rt = rt;
        Material shared = plane.GetComponent<MeshRenderer>()!.SharedMaterial!;
        MeshHighlighter h = plane.AddComponent<MeshHighlighter>(x => { x.overlayMinIntensity = 1f; x.overlayColor = Color.White; });
        w.Step();
        Color plain = Centre(rt);
        Assert.True(plain.B > plain.R + 0.2f, $"plain {plain}");
        // The overlay's variant is built when the highlighter starts, not on the frame it first shows.
        int variants = shared.Shader.CompiledVariantCount;

        h.highlighted = true;
        w.Step();
        Assert.Equal(variants, shared.Shader.CompiledVariantCount);
        Color lit = Centre(rt);
        // The base colour is (0.2, 0.2, 0.6), so a white overlay has most room to show in red and
        // green.
        Assert.True(lit.R > plain.R + 0.4f && lit.G > plain.G + 0.4f, $"highlighted {lit} vs {plain}");
        // The overlay must reach this renderer without being written to the shared material, or
        // other objects using that material would light up too.
        Assert.Equal(0f, shared.GetColor("_HighlightColor").A);

        h.highlighted = false;
        w.Step();
        Color after = Centre(rt);
        Assert.True(MathF.Abs(after.R - plain.R) < 0.02f, $"after {after} vs {plain}");
        // The test made this mesh, so it releases it by hand while the lease is still held.
        plane.GetComponent<MeshFilter>()!.SharedMesh!.Release();
    }

    [Fact]
    public void EffectsStartedWithoutACurrentDeviceLeaveTheirVariantsForLater()
    {
        Material m;
        Mesh mesh;
        // The lease ends with this block while the material and mesh live on, so the world below
        // steps with no current device.
        using (TestGpu.Acquire())
        {
            m = new Material(Shader.Find("Fringe/Lit")!);
            mesh = PrimitiveMeshes.Plane(1f);
        }
        using var w = new TestWorld();
        var go = new GameObject("Plane");
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = m;
        go.AddComponent<MeshHighlighter>();
        go.AddComponent<TexturePainter>();
        // Starting them compiles nothing and throws nothing: there is no context to compile in.
        w.Step(2);
        // Takes a lease again so that the mesh is released with a device current.
        using (TestGpu.Acquire()) mesh.Release();
    }

    [Fact]
    public void ThePainterPaintsTheBrushColourWhereThePointerRayMeetsTheMesh()
    {
        using var gpu = TestGpu.Acquire();
        var (w, cam, plane, rt) = Scene();
        using var _w = w;
        using var _rt = rt;
        plane.AddComponent<MeshCollider>(c => c.SharedMesh = plane.GetComponent<MeshFilter>()!.SharedMesh);
        TexturePainter p = plane.AddComponent<TexturePainter>(x => x.textureSize = 64);
        // The painter is never handed a brush. It follows this shared instance, so setting the
        // colour later in the test changes what it paints.
        PaintBrush brush = PaintBrush.Instance;
        brush.Radius = 0.1f;
        w.Step();
        Color before = Centre(rt);

        // A transparent brush paints nothing even with the pointer held.
        w.PointerDown(new Vector2(32f, 32f));
        w.Step();
        Assert.Equal(0, p.PaintedFrames);

        brush.Color = new Color(1f, 0f, 0f);
        w.Step(2);
        Color painted = Centre(rt);
        Assert.True(painted.R > 0.8f && painted.B < 0.2f, $"painted {painted}, before {before}");
        // Painted around the hit's texture coordinate, nowhere else.
        Assert.True(p.Pixels[(32 * 64 + 32) * 4 + 3] > 200);
        // Byte 3 of a texel is its alpha: the middle texel is nearly opaque, while the first
        // texel, in a corner, must still be 0.
        Assert.Equal(0, p.Pixels[3]);
        plane.GetComponent<MeshFilter>()!.SharedMesh!.Release();
    }
}
