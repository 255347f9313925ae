/*
 * Wraps one OpenGL buffer whose size is fixed at construction, and moves unmanaged data between it
 * and managed memory. The array and list overloads reduce to spans and end in the span versions of
 * SetData and GetData, which turn element positions into byte offsets, check them against the size
 * and then call OpenGL. CopyTo moves bytes between two buffers on the device. Transfers require a
 * live buffer and throw once it is released. ComputeShader.Dispatch binds the handle to a kernel's
 * storage block, so shader writes reach the same memory that GetData reads.
 */
using System.Runtime.InteropServices;
using Silk.NET.OpenGL;

namespace Fringe.Engine.Graphics;

/// <summary>
/// A structured buffer of <see cref="Count"/> elements of <see cref="Stride"/> bytes, used as a
/// shader storage buffer by compute programs and materials (and as vertex data by the renderer).
/// GLSL should declare records as scalars or arrays of float/uint so std430 adds no padding.
/// </summary>
public sealed class GraphicsBuffer : GraphicsResource
{
    private uint _handle;

    public GraphicsBuffer(int count, int stride) : base(GraphicsResourceKind.Buffer)
    {
        if (count <= 0) throw new ArgumentOutOfRangeException(nameof(count), $"A graphics buffer needs at least one element; {count} asked.");
        if (stride <= 0 || stride % 4 != 0)
            throw new ArgumentOutOfRangeException(nameof(stride), $"Buffer stride must be a positive multiple of 4 bytes; {stride} asked.");
        // The product is taken in 64 bits so that the limit below sees the real size: 70,000 x
        // 40,000 is 2,800,000,000 bytes, which would wrap in an int. The limit in turn keeps
        // SizeInBytes, an int product, from overflowing.
        long bytes = (long)count * stride;
        if (bytes > int.MaxValue) throw new ArgumentOutOfRangeException(nameof(count), $"A buffer of {count} x {stride} bytes is too large.");
        Count = count;
        Stride = stride;
        var gl = Device.Gl;
        _handle = gl.GenBuffer();
        gl.BindBuffer(BufferTargetARB.ShaderStorageBuffer, _handle);
        // The null pointer allocates storage without uploading anything, so the contents are
        // undefined until the clear below.
        unsafe { gl.BufferData(BufferTargetARB.ShaderStorageBuffer, (nuint)bytes, null, BufferUsageARB.DynamicDraw); }
        // Start zeroed: kernels and tests must not see stale driver memory.
        uint zero = 0;
        // The clear writes whole 32-bit zeros. A stride that is a multiple of 4 guarantees they
        // fill the buffer exactly.
        unsafe { gl.ClearBufferData(GLEnum.ShaderStorageBuffer, GLEnum.R32ui, GLEnum.RedInteger, GLEnum.UnsignedInt, &zero); }
        gl.BindBuffer(BufferTargetARB.ShaderStorageBuffer, 0);
        Device.CheckError($"glBufferData({count} x {stride} bytes)");
        MarkCreated();
    }

    public int Count { get; }

    public int Stride { get; }

    public int SizeInBytes => Count * Stride;

    internal uint Handle => _handle;

    /// <summary>
    /// A null array turns into an empty span here, so it writes nothing instead of throwing.
    /// </summary>
    public void SetData<T>(T[] data) where T : unmanaged => SetData<T>(data.AsSpan(), 0);

    public void SetData<T>(T[] data, int managedStart, int bufferStart, int count) where T : unmanaged
    {
        ArgumentNullException.ThrowIfNull(data);
        // The unsigned cast rejects a negative start along with one past the end. A start equal to
        // the length passes, but only with a count of 0.
        if ((uint)managedStart > (uint)data.Length || count < 0 || managedStart + count > data.Length)
            throw new ArgumentOutOfRangeException(nameof(count), $"SetData range {managedStart}+{count} is outside the array of {data.Length}.");
        SetData<T>(data.AsSpan(managedStart, count), bufferStart);
    }

    /// <summary>
    /// The span views the list's own storage, so nothing is copied on the managed side.
    /// </summary>
    public void SetData<T>(List<T> data) where T : unmanaged => SetData<T>(CollectionsMarshal.AsSpan(data), 0);

    /// <summary>Writes <paramref name="data"/> starting at element <paramref name="bufferStart"/>
    /// (counted in <typeparamref name="T"/>-sized elements, like the source).</summary>
    public unsafe void SetData<T>(ReadOnlySpan<T> data, int bufferStart = 0) where T : unmanaged
    {
        CheckAlive();
        // Offsets count in T, not in Stride. In a buffer of 10 x 16 bytes, 8 floats at bufferStart
        // 4 cover bytes 16 to 47, which are elements 1 and 2.
        long offset = (long)bufferStart * sizeof(T), bytes = (long)data.Length * sizeof(T);
        CheckRange(offset, bytes, nameof(SetData));
        if (bytes == 0) return;
        var gl = Device.Gl;
        gl.BindBuffer(BufferTargetARB.ShaderStorageBuffer, _handle);
        fixed (T* p = data) gl.BufferSubData(BufferTargetARB.ShaderStorageBuffer, (nint)offset, (nuint)bytes, p);
        gl.BindBuffer(BufferTargetARB.ShaderStorageBuffer, 0);
    }

    public void GetData<T>(T[] data) where T : unmanaged => GetData<T>(data.AsSpan(), 0);

    public void GetData<T>(T[] data, int managedStart, int bufferStart, int count) where T : unmanaged
    {
        ArgumentNullException.ThrowIfNull(data);
        if ((uint)managedStart > (uint)data.Length || count < 0 || managedStart + count > data.Length)
            throw new ArgumentOutOfRangeException(nameof(count), $"GetData range {managedStart}+{count} is outside the array of {data.Length}.");
        GetData<T>(data.AsSpan(managedStart, count), bufferStart);
    }

    /// <summary>Synchronous read-back: waits for every queued write to the buffer.</summary>
    public unsafe void GetData<T>(Span<T> data, int bufferStart = 0) where T : unmanaged
    {
        CheckAlive();
        long offset = (long)bufferStart * sizeof(T), bytes = (long)data.Length * sizeof(T);
        CheckRange(offset, bytes, nameof(GetData));
        if (bytes == 0) return;
        var gl = Device.Gl;
        // Storage writes made by shaders are not ordered with buffer reads by themselves. Without
        // this barrier the read could return older contents, notably when Dispatch skipped its
        // own.
        gl.MemoryBarrier(MemoryBarrierMask.BufferUpdateBarrierBit);
        gl.BindBuffer(BufferTargetARB.ShaderStorageBuffer, _handle);
        fixed (T* p = data) gl.GetBufferSubData(BufferTargetARB.ShaderStorageBuffer, (nint)offset, (nuint)bytes, p);
        gl.BindBuffer(BufferTargetARB.ShaderStorageBuffer, 0);
    }

    /// <summary>Copies the first <paramref name="bytes"/> of this buffer into <paramref name="target"/>
    /// on the device, with no read-back.</summary>
    public void CopyTo(GraphicsBuffer target, long bytes)
    {
        CheckAlive();
        ArgumentNullException.ThrowIfNull(target);
        target.CheckAlive();
        CheckRange(0, bytes, nameof(CopyTo));
        target.CheckRange(0, bytes, nameof(CopyTo));
        if (bytes == 0) return;
        var gl = Device.Gl;
        // Needed for the same reason as in GetData: earlier shader writes must be visible to the
        // copy command.
        gl.MemoryBarrier(MemoryBarrierMask.BufferUpdateBarrierBit);
        gl.BindBuffer(BufferTargetARB.CopyReadBuffer, _handle);
        gl.BindBuffer(BufferTargetARB.CopyWriteBuffer, target._handle);
        gl.CopyBufferSubData(CopyBufferSubDataTarget.CopyReadBuffer, CopyBufferSubDataTarget.CopyWriteBuffer, 0, 0, (nuint)bytes);
        gl.BindBuffer(BufferTargetARB.CopyReadBuffer, 0);
        gl.BindBuffer(BufferTargetARB.CopyWriteBuffer, 0);
    }

    public override string ToString() => $"GraphicsBuffer({Count} x {Stride} bytes{(IsValid ? "" : ", released")})";

    protected override void ReleaseGpu()
    {
        Device.Gl.DeleteBuffer(_handle);
        _handle = 0;
    }

    private void CheckAlive()
    {
        if (!IsValid) throw new ObjectDisposedException(nameof(GraphicsBuffer), "The graphics buffer was released.");
    }

    private void CheckRange(long offset, long bytes, string what)
    {
        // A range may end exactly at the buffer's end. Callers check before their early return for
        // zero bytes, so an empty transfer that starts beyond the end still throws.
        if (offset < 0 || offset + bytes > SizeInBytes)
            throw new ArgumentOutOfRangeException(nameof(bytes),
                $"{what} of {bytes} bytes at byte {offset} does not fit the buffer of {Count} x {Stride} bytes.");
    }
}
