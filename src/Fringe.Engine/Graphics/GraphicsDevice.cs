using Fringe.Engine.Platform;
using Silk.NET.OpenGL;

namespace Fringe.Engine.Graphics;

/// <summary>
/// The one OpenGL device of the process, on top of a <see cref="PlatformHost"/>. Resources made
/// while it is current (<see cref="Current"/>) belong to it and are counted per kind.
/// </summary>
public sealed class GraphicsDevice : IDisposable
{
    private readonly int[] _counts = new int[Enum.GetValues<GraphicsResourceKind>().Length];
    private uint _emptyVao;

    public GraphicsDevice(PlatformHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (_current is { IsDisposed: false })
            throw new InvalidOperationException("A graphics device already exists; the engine uses one per process.");
        Host = host;
        Gl = host.Gl;
        _emptyVao = Gl.GenVertexArray();
        Gl.Enable(EnableCap.DepthTest);
        Gl.DepthFunc(DepthFunction.Lequal);
        // Meshes wind front faces clockwise (left-handed world, y up).
        Gl.FrontFace(FrontFaceDirection.CW);
        Gl.Enable(EnableCap.CullFace);
        Gl.CullFace(TriangleFace.Back);
        Gl.Enable(EnableCap.ProgramPointSize);
        // What shaders read from attributes a mesh does not have: white colour, up normal.
        Gl.VertexAttrib4(3, 1f, 1f, 1f, 1f);
        Gl.VertexAttrib3(1, 0f, 1f, 0f);
        Gl.VertexAttrib4(2, 1f, 0f, 0f, 1f);
        Gl.PixelStore(PixelStoreParameter.PackAlignment, 1);
        Gl.PixelStore(PixelStoreParameter.UnpackAlignment, 1);
        Gl.GetInteger(GetPName.MaxComputeWorkGroupInvocations, out int inv);
        MaxComputeWorkGroupInvocations = inv;
        Gl.GetInteger(GLEnum.MaxComputeWorkGroupCount, 0, out int gx);
        Gl.GetInteger(GLEnum.MaxComputeWorkGroupCount, 1, out int gy);
        Gl.GetInteger(GLEnum.MaxComputeWorkGroupCount, 2, out int gz);
        MaxComputeWorkGroupCount = (gx, gy, gz);
        Gl.GetInteger(GetPName.MaxShaderStorageBufferBindings, out int ssbo);
        MaxStorageBufferBindings = ssbo;
        Gl.GetInteger(GetPName.MaxCombinedTextureImageUnits, out int units);
        MaxTextureUnits = units;
        Gl.GetInteger64(GLEnum.MaxShaderStorageBlockSize, out long block);
        MaxStorageBlockBytes = block;
        host.CheckGlError("initial device state");
        ComputeRunsInline = RunsComputeInline(host.Renderer);
        RasterisesOnFlush = host.Renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase);
        _current = this;
    }

    private static GraphicsDevice? _current;

    /// <summary>The device resources are created on; null before the host is up and while its
    /// context is released (a world stepped then must not issue GL calls into no context).</summary>
    public static GraphicsDevice? Current => _current is { Host.IsCurrent: true } d ? d : null;

    /// <summary>The current device, or a clear error when there is none.</summary>
    public static GraphicsDevice Require()
    {
        var d = Current;
        if (d == null || d.IsDisposed)
            throw new InvalidOperationException("No graphics device: open the platform host and create the GraphicsDevice before making GPU resources.");
        return d;
    }

    public PlatformHost Host { get; }

    /// <summary>What the device itself owns: built-in and shared resources, released with it.</summary>
    public DeviceCache Shared { get; } = new();

    public GL Gl { get; }

    public bool IsDisposed { get; private set; }

    public int MaxComputeWorkGroupInvocations { get; }
    public (int X, int Y, int Z) MaxComputeWorkGroupCount { get; }
    public int MaxStorageBufferBindings { get; }
    public int MaxTextureUnits { get; }
    /// <summary>The largest storage buffer a shader can see whole, in bytes.</summary>
    public long MaxStorageBlockBytes { get; }

    /// <summary>
    /// True on a software device whose dispatches run to completion before they return (Mesa's
    /// llvmpipe and softpipe). There a memory barrier waits for every queued draw, so work that
    /// needs nothing from them can skip it and run while they rasterise (<see cref="OverlapWithDraws"/>).
    /// </summary>
    public bool ComputeRunsInline { get; }

    /// <summary>
    /// True on Mesa's llvmpipe, which bins the draws queued on the calling thread and rasterises them
    /// on its own threads only at a flush (or a wait for their results).
    /// </summary>
    public bool RasterisesOnFlush { get; }

    private int _overlap;

    /// <summary>
    /// Opens a span in which the caller vouches that its dispatches neither read nor write anything
    /// the draws queued so far use. On a device that runs compute inline they then skip their barrier,
    /// so the queued draws go on rasterising meanwhile (they are flushed here to start them); elsewhere
    /// nothing changes. Dispose the scope to close the span.
    /// </summary>
    public OverlapScope OverlapWithDraws()
    {
        if (ComputeRunsInline && _overlap++ == 0) Gl.Flush();
        return new OverlapScope(this);
    }

    /// <summary>Whether a dispatch issued now may leave out its barrier (see <see cref="OverlapWithDraws"/>).</summary>
    internal bool SkipsComputeBarrier => _overlap > 0;

    internal void EndOverlap()
    {
        if (_overlap > 0) _overlap--;
    }

    /// <summary>Software renderers whose compute dispatches finish on the calling thread.</summary>
    public static bool RunsComputeInline(string renderer)
        => renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase);

    /// <summary>Number of live resources of one kind.</summary>
    public int GetResourceCount(GraphicsResourceKind kind) => _counts[(int)kind];

    /// <summary>Number of live resources of every kind together.</summary>
    public int TotalResourceCount
    {
        get
        {
            int t = 0;
            foreach (int c in _counts) t += c;
            return t;
        }
    }

    /// <summary>A one-line summary like "Buffer=2 Texture=1" of kinds with live resources.</summary>
    public string DescribeResources()
    {
        var parts = new List<string>();
        var kinds = Enum.GetValues<GraphicsResourceKind>();
        foreach (var k in kinds)
            if (_counts[(int)k] != 0) parts.Add($"{k}={_counts[(int)k]}");
        return parts.Count == 0 ? "none" : string.Join(' ', parts);
    }

    private readonly HashSet<GraphicsResource> _live = new(ReferenceEqualityComparer.Instance);

    /// <summary>Records where each resource is made (a stack trace each: for finding leaks, not for play).</summary>
    public bool TraceCreation { get; set; }

    internal void Add(GraphicsResource r)
    {
        _counts[(int)r.Kind]++;
        _live.Add(r);
        if (TraceCreation) r.CreatedAt = new System.Diagnostics.StackTrace(2, false).ToString();
    }

    internal void Remove(GraphicsResource r)
    {
        _counts[(int)r.Kind]--;
        _live.Remove(r);
    }

    /// <summary>The live resources, each described with where it was made when <see cref="TraceCreation"/> was on.</summary>
    public IReadOnlyList<(GraphicsResource Resource, string Description)> LiveResources()
    {
        var list = new List<(GraphicsResource, string)>(_live.Count);
        foreach (GraphicsResource r in _live) list.Add((r, r.CreatedAt is { } at ? r.Describe() + "\n" + at : r.Describe()));
        return list;
    }

    /// <summary>A vertex array with no attributes, for draws that build vertices from gl_VertexID.</summary>
    internal uint EmptyVertexArray => _emptyVao;

    public void CheckError(string call) => Host.CheckGlError(call);

    /// <summary>The pending GL error's name (every pending flag cleared), or null when there is none.</summary>
    public string? TakeError() => Platform.GLErrors.Take(Gl);

    /// <summary>Makes the context current on the calling thread (tests run on pool threads).</summary>
    public void MakeCurrent() => Host.MakeCurrent();

    /// <summary>Reads RGBA8 pixels of the bound framebuffer, bottom row first.</summary>
    public unsafe void ReadPixels(int x, int y, int width, int height, Span<byte> rgba)
    {
        if (rgba.Length < width * height * 4)
            throw new ArgumentException($"ReadPixels needs {width * height * 4} bytes, got {rgba.Length}.", nameof(rgba));
        Gl.MemoryBarrier(MemoryBarrierMask.FramebufferBarrierBit);
        fixed (byte* p = rgba)
            Gl.ReadPixels(x, y, (uint)width, (uint)height, PixelFormat.Rgba, PixelType.UnsignedByte, p);
        CheckError("glReadPixels");
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        Shared.ReleaseAll();
        if (_emptyVao != 0) Gl.DeleteVertexArray(_emptyVao);
        _emptyVao = 0;
        IsDisposed = true;
        if (_current == this) _current = null;
    }
}

/// <summary>The span opened by <see cref="GraphicsDevice.OverlapWithDraws"/>; disposing it closes the span.</summary>
public readonly struct OverlapScope : IDisposable
{
    private readonly GraphicsDevice? _device;

    internal OverlapScope(GraphicsDevice device) => _device = device.ComputeRunsInline ? device : null;

    public void Dispose() => _device?.EndOverlap();
}
