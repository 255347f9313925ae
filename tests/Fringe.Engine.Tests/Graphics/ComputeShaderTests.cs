/*
 * Runs small GLSL kernels through ComputeShader and compares the buffers read back with the same
 * sums done on the CPU. Program supplies the kernels for most tests; the compile error and include
 * tests write their own source to a temporary directory, because they are about loading from a
 * path. The usual path is to set properties, bind buffers for each kernel, dispatch, then read
 * with GetData. Every test that touches the device holds a TestGpu lease first, and the buffers
 * and shaders are disposed before it.
 */
using System.Numerics;
using Fringe.Engine.Graphics;

namespace Fringe.Engine.Tests.Graphics;

public class ComputeShaderTests
{
    /// <summary>
    /// One source holds three kernels, and the KERNEL_ define for each picks its main. Groups are
    /// 64 wide, so a dispatch usually covers more invocations than there are elements; the check
    /// against count keeps the surplus from touching the buffers.
    /// </summary>
    private const string Program = """
        #version 430 core
        #pragma kernel Fill
        #pragma kernel Combine
        #pragma kernel Histogram
        layout(local_size_x = 64) in;
        layout(std430) buffer Values { float values[]; };
        uniform uint count;
        #ifdef KERNEL_Fill
        uniform float scale;
        uniform int offset;
        void main()
        {
            uint i = gl_GlobalInvocationID.x;
            if (i >= count) return;
            values[i] = float(int(i) + offset) * scale;
        }
        #endif
        #ifdef KERNEL_Combine
        layout(std430) buffer Other { float other[]; };
        uniform vec4 bias;
        uniform float weights[3];
        void main()
        {
            uint i = gl_GlobalInvocationID.x;
            if (i >= count) return;
            values[i] = values[i] * weights[i % 3u] + other[i] + bias.y;
        }
        #endif
        #ifdef KERNEL_Histogram
        layout(std430) buffer Bins { uint bins[]; };
        void main()
        {
            uint i = gl_GlobalInvocationID.x;
            if (i >= count) return;
            atomicAdd(bins[uint(values[i]) % 4u], 1u);
        }
        #endif
        """;

    [Fact]
    public void KernelsRunInOrderWithTheirPropertiesAndBuffers()
    {
        using var gpu = TestGpu.Acquire();
        const int n = 100;
        using var cs = ComputeShader.FromSource("test-kernels", Program);
        Assert.Equal([0, 1, 2], new[] { cs.FindKernel("Fill"), cs.FindKernel("Combine"), cs.FindKernel("Histogram") });
        cs.GetKernelThreadGroupSizes(0, out uint gx, out _, out _);
        Assert.Equal(64u, gx);

        using var values = new GraphicsBuffer(n, 4);
        using var other = new GraphicsBuffer(n, 4);
        using var bins = new GraphicsBuffer(4, 4);
        other.SetData(Enumerable.Range(0, n).Select(i => 1000f * i).ToArray());

        // SetInt also has to serve a uniform declared as uint.
        cs.SetInt("count", n);
        cs.SetFloat("scale", 0.5f);
        cs.SetInt("offset", 2);
        // Combine reads only bias.y, so the 9s would show up in the sums if another component were
        // used.
        cs.SetVector("bias", new Vector4(9, 7, 9, 9));
        cs.SetFloats("weights", 1f, 2f, 3f);
        int fill = cs.FindKernel("Fill"), combine = cs.FindKernel("Combine"), hist = cs.FindKernel("Histogram");
        // Bindings belong to one kernel, so the same buffer is bound again for each, while the
        // properties above are set once for the whole shader.
        cs.SetBuffer(fill, "Values", values);
        cs.SetBuffer(combine, "Values", values);
        cs.SetBuffer(combine, "Other", other);
        cs.SetBuffer(hist, "Values", values);
        cs.SetBuffer(hist, "Bins", bins);

        // Rounds up to whole groups: (100 + 63) / 64 = 2 groups, or 128 invocations, of which the
        // last 28 return early. The order matters, since Combine reads what Fill wrote and
        // Histogram counts what Combine left.
        cs.Dispatch(fill, (n + 63) / 64, 1, 1);
        cs.Dispatch(combine, (n + 63) / 64, 1, 1);
        cs.Dispatch(hist, (n + 63) / 64, 1, 1);

        var got = new float[n];
        values.GetData(got);
        var expectBins = new uint[4];
        for (int i = 0; i < n; i++)
        {
            // For i = 4, Fill gives (4 + 2) * 0.5 = 3, weight 2 makes it 6, and adding 4000 and 7
            // gives 4013, which falls in bin 4013 % 4 = 1.
            float v = (i + 2) * 0.5f * (i % 3 + 1) + 1000f * i + 7f;
            Assert.Equal(v, got[i], 3);
            expectBins[(uint)v % 4]++;
        }
        var gotBins = new uint[4];
        bins.GetData(gotBins);
        Assert.Equal(expectBins, gotBins);
    }

    /// <summary>
    /// The hardware renderer in the third case also mentions LLVM, so that word alone must not mark
    /// a renderer as software.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("AMD Radeon RX 6800 (radeonsi, navi21, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    public void OnlySoftwareRenderersRunComputeInline(string renderer, bool inline)
        => Assert.Equal(inline, GraphicsDevice.RunsComputeInline(renderer));

    [Fact]
    public void KernelsOverlappingQueuedDrawsStillSeeEachOthersResultsAndLeaveTheDrawsWhole()
    {
        using var gpu = TestGpu.Acquire();
        var device = GraphicsDevice.Current!;
        Assert.Equal(GraphicsDevice.RunsComputeInline(device.Host.Renderer), device.ComputeRunsInline);
        const int n = 200;
        using var cs = ComputeShader.FromSource("overlap-kernels", Program);
        using var values = new GraphicsBuffer(n, 4);
        using var other = new GraphicsBuffer(n, 4);
        other.SetData(Enumerable.Range(0, n).Select(i => 10f * i).ToArray());
        int fill = cs.FindKernel("Fill"), combine = cs.FindKernel("Combine");
        cs.SetInt("count", n);
        cs.SetFloat("scale", 1f);
        cs.SetInt("offset", 0);
        cs.SetVector("bias", Vector4.Zero);
        cs.SetFloats("weights", 2f, 2f, 2f);
        cs.SetBuffer(fill, "Values", values);
        cs.SetBuffer(combine, "Values", values);
        cs.SetBuffer(combine, "Other", other);

        using var target = new RenderTexture(64, 64);
        var gl = device.Gl;
        // The clear is issued straight through GL just before the kernels, so there is drawing
        // under way for them to overlap. The pixels read at the end show whether it survived.
        gl.BindFramebuffer(Silk.NET.OpenGL.FramebufferTarget.Framebuffer, target.Framebuffer);
        gl.Viewport(0, 0, 64, 64);
        gl.ClearColor(0f, 1f, 0f, 1f);
        gl.Clear(Silk.NET.OpenGL.ClearBufferMask.ColorBufferBit);
        using (device.OverlapWithDraws())
        {
            // Inside the scope the barrier is skipped only where compute runs inline. Elsewhere it
            // stays, because Combine depends on Fill's writes.
            Assert.Equal(device.ComputeRunsInline, device.SkipsComputeBarrier);
            cs.Dispatch(fill, (n + 63) / 64, 1, 1);
            cs.Dispatch(combine, (n + 63) / 64, 1, 1);   // reads what Fill wrote
        }
        Assert.False(device.SkipsComputeBarrier);
        var got = new float[n];
        values.GetData(got);
        // Fill leaves i, Combine doubles it and adds 10i, so element 3 is 36. These small whole
        // numbers are exact in a float, hence no tolerance.
        for (int i = 0; i < n; i++) Assert.Equal(2f * i + 10f * i, got[i]);
        byte[] px = target.ReadPixels();
        Assert.Equal(new byte[] { 0, 255, 0, 255 }, px[..4]);
        Assert.Equal(new byte[] { 0, 255, 0, 255 }, px[^4..]);
        // Restores the default framebuffer, so that the target is not still bound when it is
        // disposed at the end of the method.
        gl.BindFramebuffer(Silk.NET.OpenGL.FramebufferTarget.Framebuffer, 0);
    }

    [Fact]
    public void InstantiatedCopyKeepsItsOwnPropertiesAndBindings()
    {
        using var gpu = TestGpu.Acquire();
        using var original = ComputeShader.FromSource("test-kernels", Program);
        using var a = new GraphicsBuffer(8, 4);
        using var b = new GraphicsBuffer(8, 4);
        original.SetInt("count", 8);
        original.SetFloat("scale", 1f);
        original.SetBuffer(0, "Values", a);
        // The copy starts with what is set so far. Its count is never set again, so it must come
        // from the original, while scale and the buffer are replaced on the copy alone.
        using var copy = original.Instantiate();
        copy.SetFloat("scale", 10f);
        copy.SetBuffer(0, "Values", b);
        original.Dispatch(0, 1, 1, 1);
        copy.Dispatch(0, 1, 1, 1);
        var ra = new float[8];
        var rb = new float[8];
        a.GetData(ra);
        b.GetData(rb);
        // The offset was never set and acts as 0, so element 7 is 7 * 1 in the original and 7 * 10
        // in the copy.
        Assert.Equal(7f, ra[7]);
        Assert.Equal(70f, rb[7]);
        Assert.Equal(1f, original.GetFloat("scale"));
    }

    [Fact]
    public void DispatchWithoutABufferNamesTheKernelAndBlock()
    {
        using var gpu = TestGpu.Acquire();
        using var cs = ComputeShader.FromSource("test-kernels", Program);
        using var values = new GraphicsBuffer(4, 4);
        // Kernel 1 is Combine, which needs both Values and Other. Only Values is bound, so the
        // dispatch must fail and name the missing block.
        cs.SetBuffer(1, "Values", values);
        var e = Assert.Throws<InvalidOperationException>(() => cs.Dispatch(1, 1, 1, 1));
        Assert.Contains("Combine", e.Message);
        Assert.Contains("Other", e.Message);
        // An unknown kernel name throws rather than returning an index that a later dispatch would
        // trip over.
        Assert.Throws<ArgumentException>(() => cs.FindKernel("Missing"));
    }

    [Fact]
    public void CompileErrorNamesFileKernelAndDriverLog()
    {
        using var gpu = TestGpu.Acquire();
        // A fresh GUID gives each run its own directory, so runs side by side cannot overwrite or
        // delete each other's files.
        string dir = Path.Combine(Path.GetTempPath(), "fringe-glsl-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string path = Path.Combine(dir, "Broken.comp");
            // The undefined name stands on the ninth line of this source, and the driver log check
            // below relies on it. Adding a line above it breaks that check.
            File.WriteAllText(path, """
                #version 430 core
                #pragma kernel Good
                #pragma kernel Bad
                layout(local_size_x = 1) in;
                layout(std430) buffer Values { float values[]; };
                void main()
                {
                #ifdef KERNEL_Bad
                    values[0] = undefinedThing;
                #else
                    values[0] = 1.0;
                #endif
                }
                """);
            // Taken before the load, so the comparison at the end shows that a failed load leaves
            // no GPU resource behind, even though kernel Good is valid.
            int before = gpu.Device.TotalResourceCount;
            var e = Assert.Throws<ShaderCompileException>(() => ComputeShader.Load(path));
            Assert.Contains(path, e.Message);
            Assert.Contains("kernel Bad", e.Message);
            Assert.Contains("undefinedThing", e.DriverLog);
            Assert.Contains("9", e.DriverLog); // the driver's line number matches the file's line
            Assert.Equal(before, gpu.Device.TotalResourceCount);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void IncludesResolveNextToTheFile()
    {
        using var gpu = TestGpu.Acquire();
        string dir = Path.Combine(Path.GetTempPath(), "fringe-glsl-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The include is named without a directory, so it can only be found by looking beside
            // Main.comp. The kernel then calls it: twice(21) = 42.
            File.WriteAllText(Path.Combine(dir, "common.glsl"), "float twice(float x) { return 2.0 * x; }\n");
            string path = Path.Combine(dir, "Main.comp");
            File.WriteAllText(path, """
                #version 430 core
                #pragma kernel Main
                #include "common.glsl"
                layout(local_size_x = 1) in;
                layout(std430) buffer Values { float values[]; };
                void main() { values[0] = twice(21.0); }
                """);
            using var cs = ComputeShader.Load(path);
            using var buf = new GraphicsBuffer(1, 4);
            cs.SetBuffer(0, "Values", buf);
            cs.Dispatch(0, 1, 1, 1);
            var r = new float[1];
            buf.GetData(r);
            Assert.Equal(42f, r[0]);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
