using System.Numerics;
using System.Runtime.InteropServices;
using Silk.NET.OpenGL;

namespace Fringe.Engine.Graphics;

/// <summary>
/// GPU copy of a mesh: one vertex buffer holding each attribute in its own section, one index
/// buffer with every submesh in order, and a vertex array that reads them. Attribute locations:
/// 0 position, 1 normal, 2 tangent, 3 colour, 4 uv0, 5 uv1.
/// </summary>
internal sealed class MeshGpu : GraphicsResource
{
    public int Version = -1;
    public uint Vbo, Ibo, Vao;
    public int VertexCount;
    public long UvOffset0 = -1, UvOffset1 = -1, ColorOffset = -1, NormalOffset = -1, TangentOffset = -1;
    private long _vboBytes, _iboBytes;
    private string _name = "";

    public override string Describe() => $"{Kind} '{_name}'";

    public MeshGpu() : base(GraphicsResourceKind.Mesh)
    {
        var gl = Device.Gl;
        Vbo = gl.GenBuffer();
        Ibo = gl.GenBuffer();
        Vao = gl.GenVertexArray();
        MarkCreated();
    }

    /// <summary>
    /// The mesh's GPU copy, uploaded when missing or out of date. A new copy belongs to the scene
    /// active at the time and is released when it unloads: the mesh itself may outlive the scene (a
    /// cached model, a procedural mesh nobody releases) and uploads again when drawn later.
    /// </summary>
    public static MeshGpu Ensure(Mesh mesh)
    {
        var g = mesh.Gpu;
        if (g == null || !g.IsValid)
        {
            g = new MeshGpu { _name = mesh.Name };
            mesh.Gpu = g;
            Core.World.Current?.ActiveSceneForNewObjects.Own(g);
        }
        if (g.Version != mesh.Version) g.Upload(mesh);
        return g;
    }

    private unsafe void Upload(Mesh mesh)
    {
        var gl = Device.Gl;
        int n = mesh.VertexCount;
        VertexCount = n;
        // With 100 vertices, normals and uv0 only, positions start at 0, normals at 1200 and uv0
        // at 2400, for 3200 bytes in total.
        long pos = 0, bytes = n * 12L;
        NormalOffset = mesh.HasNormals ? Take(ref bytes, n * 12L) : -1;
        TangentOffset = mesh.HasTangents ? Take(ref bytes, n * 16L) : -1;
        ColorOffset = mesh.HasColors ? Take(ref bytes, n * 16L) : -1;
        UvOffset0 = mesh.HasUv(0) ? Take(ref bytes, n * 8L) : -1;
        UvOffset1 = mesh.HasUv(1) ? Take(ref bytes, n * 8L) : -1;

        gl.BindVertexArray(Vao);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, Vbo);
        // Storage is reallocated only when the total size changes; otherwise the sections are
        // overwritten in place. A different layout of equal size still works, since the offsets
        // and attribute pointers are set again on each upload.
        if (bytes != _vboBytes)
        {
            gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)Math.Max(bytes, 4), null, BufferUsageARB.StaticDraw);
            _vboBytes = bytes;
        }
        Put<Vector3>(gl, pos, mesh.Vertices);
        if (NormalOffset >= 0) Put<Vector3>(gl, NormalOffset, mesh.Normals);
        if (TangentOffset >= 0) Put<Vector4>(gl, TangentOffset, mesh.Tangents);
        if (ColorOffset >= 0) Put<Vector4>(gl, ColorOffset, mesh.Colors);
        if (UvOffset0 >= 0) Put<Vector2>(gl, UvOffset0, mesh.Uv);
        if (UvOffset1 >= 0) Put<Vector2>(gl, UvOffset1, mesh.Uv2);
        BindAttributes(gl, Vbo, 0, 12, NormalOffset, 12, TangentOffset, 16);

        // Index buffer: all submeshes back to back.
        long indexBytes = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++) indexBytes += mesh.GetIndexCount(s) * 4L;
        // The vertex array remembers its index buffer, so this bind must happen while Vao is
        // bound.
        gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, Ibo);
        if (indexBytes != _iboBytes)
        {
            gl.BufferData(BufferTargetARB.ElementArrayBuffer, (nuint)Math.Max(indexBytes, 4), null, BufferUsageARB.StaticDraw);
            _iboBytes = indexBytes;
        }
        long at = 0;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var idx = mesh.GetIndices(s);
            if (idx.Length == 0) continue;
            fixed (int* p = idx) gl.BufferSubData(BufferTargetARB.ElementArrayBuffer, (nint)at, (nuint)(idx.Length * 4), p);
            // Submeshes of 6 and 3 indices start at bytes 0 and 24.
            at += idx.Length * 4L;
        }
        gl.BindVertexArray(0);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, 0);
        Device.CheckError($"uploading mesh '{mesh.Name}'");
        // Set last, so an exception earlier in the upload leaves the copy out of date and Ensure
        // tries again.
        Version = mesh.Version;
    }

    /// <summary>Points a vertex array's position/normal/tangent at <paramref name="buffer"/> and the
    /// other attributes at this mesh's buffer (used by skinned meshes for their skinned output).</summary>
    public unsafe void BindAttributes(GL gl, uint buffer, long posOffset, int posStride, long normalOffset, int normalStride, long tangentOffset, int tangentStride)
    {
        // The caller must have bound the target vertex array, because these calls write into
        // whichever one is current.
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, buffer);
        gl.EnableVertexAttribArray(0);
        gl.VertexAttribPointer(0, 3, VertexAttribPointerType.Float, false, (uint)posStride, (void*)posOffset);
        Attr(gl, 1, 3, normalOffset, normalStride);
        Attr(gl, 2, 4, tangentOffset, tangentStride);
        // Each attribute pointer captures the buffer bound when it is set, so switching here
        // leaves the first three on the caller's buffer.
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, Vbo);
        Attr(gl, 3, 4, ColorOffset, 16);
        Attr(gl, 4, 2, UvOffset0, 8);
        Attr(gl, 5, 2, UvOffset1, 8);
    }

    private static unsafe void Attr(GL gl, uint location, int size, long offset, int stride)
    {
        if (offset < 0)
        {
            // Clears an array left enabled by an earlier layout; the shader then reads one
            // constant value for this attribute.
            gl.DisableVertexAttribArray(location);
            return;
        }
        gl.EnableVertexAttribArray(location);
        gl.VertexAttribPointer(location, size, VertexAttribPointerType.Float, false, (uint)stride, (void*)offset);
    }

    private static long Take(ref long bytes, long size)
    {
        // Returns the old end of the buffer as the section's start, then moves the end past it.
        long at = bytes;
        bytes += size;
        return at;
    }

    private static unsafe void Put<T>(GL gl, long offset, T[] data) where T : unmanaged
    {
        if (data.Length == 0) return;
        fixed (T* p = data) gl.BufferSubData(BufferTargetARB.ArrayBuffer, (nint)offset, (nuint)(data.Length * sizeof(T)), p);
    }

    protected override void ReleaseGpu()
    {
        var gl = Device.Gl;
        gl.DeleteBuffer(Vbo);
        gl.DeleteBuffer(Ibo);
        gl.DeleteVertexArray(Vao);
        Vbo = Ibo = Vao = 0;
    }
}
