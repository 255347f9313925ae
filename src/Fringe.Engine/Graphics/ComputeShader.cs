using System.Numerics;
using System.Runtime.InteropServices;
using Silk.NET.OpenGL;

namespace Fringe.Engine.Graphics;

/// <summary>
/// A compute program: one GLSL file holding several kernels, listed in order by
/// "#pragma kernel Name" lines. Each kernel is compiled on its own with "#define KERNEL_Name", so
/// the file wraps each kernel's layout and main() in "#ifdef KERNEL_Name". Uniform properties
/// belong to the program object and reach every kernel; storage buffers (matched by buffer block
/// name) and textures (by sampler name) are bound per kernel. <see cref="Dispatch"/> binds what the
/// kernel uses and issues the memory barriers later readers need. <see cref="Instantiate"/> makes
/// a copy with its own properties and bindings that shares the compiled kernels.
/// </summary>
public sealed class ComputeShader : GraphicsResource
{
    private sealed class Programs
    {
        public required string File;
        public required string[] Names;
        public required GlslProgram[] Kernels;
        public int Users;
    }

    private readonly Programs _programs;
    private readonly PropertySheet _properties = new();
    private readonly PropertySheet[] _kernelBindings;

    private ComputeShader(Programs programs) : base(GraphicsResourceKind.ComputeProgram)
    {
        _programs = programs;
        programs.Users++;
        _kernelBindings = new PropertySheet[programs.Kernels.Length];
        for (int i = 0; i < _kernelBindings.Length; i++) _kernelBindings[i] = new PropertySheet();
        Name = Path.GetFileNameWithoutExtension(programs.File);
        MarkCreated();
    }

    /// <summary>Compiles every kernel of the GLSL file at <paramref name="path"/>.</summary>
    public static ComputeShader Load(string path) => Build(ShaderSource.FromFile(path));

    /// <summary>Compiles GLSL text; <paramref name="name"/> stands for the file in messages and
    /// includes are looked up in <paramref name="includeDirectory"/>.</summary>
    public static ComputeShader FromSource(string name, string source, string? includeDirectory = null)
        => Build(ShaderSource.FromText(name, source, includeDirectory));

    private static ComputeShader Build(ShaderSource src)
    {
        var device = GraphicsDevice.Require();
        if (src.Kernels.Count == 0)
            throw new ShaderCompileException(src.Name, "no kernels", "preprocess", "the file lists no '#pragma kernel Name' line", "");
        var kernels = new GlslProgram[src.Kernels.Count];
        try
        {
            for (int i = 0; i < kernels.Length; i++)
            {
                string k = src.Kernels[i];
                string text = src.Build(["KERNEL_" + k]);
                kernels[i] = GlslProgram.Compute(device.Gl, src.Name, "kernel " + k, text, src.SourceMap);
            }
        }
        catch
        {
            foreach (var p in kernels) p?.Delete(device.Gl);
            throw;
        }
        return new ComputeShader(new Programs { File = src.Name, Names = src.Kernels.ToArray(), Kernels = kernels });
    }

    public string Name { get; set; }

    public override string Describe() => $"{Kind} '{Name}'";

    /// <summary>The file (or name) the program was built from.</summary>
    public string File => _programs.File;

    public int KernelCount => _programs.Names.Length;

    public string GetKernelName(int kernel) => _programs.Names[CheckKernel(kernel)];

    public bool HasKernel(string name) => Array.IndexOf(_programs.Names, name) >= 0;

    /// <summary>Index of the kernel named <paramref name="name"/> (its place among the pragmas).</summary>
    public int FindKernel(string name)
    {
        int i = Array.IndexOf(_programs.Names, name);
        if (i < 0)
            throw new ArgumentException($"Compute program '{Name}' has no kernel '{name}' (it has {string.Join(", ", _programs.Names)}).", nameof(name));
        return i;
    }

    public void GetKernelThreadGroupSizes(int kernel, out uint x, out uint y, out uint z)
    {
        var p = _programs.Kernels[CheckKernel(kernel)];
        x = (uint)p.LocalSizeX;
        y = (uint)p.LocalSizeY;
        z = (uint)p.LocalSizeZ;
    }

    /// <summary>A copy with its own properties and bindings (copied from this one).</summary>
    public ComputeShader Instantiate()
    {
        CheckAlive();
        var copy = new ComputeShader(_programs) { Name = Name };
        copy._properties.CopyFrom(_properties);
        for (int i = 0; i < _kernelBindings.Length; i++) copy._kernelBindings[i].CopyFrom(_kernelBindings[i]);
        return copy;
    }

    // ---- properties of the program object ----

    public void SetInt(string name, int value) => _properties.SetInt(Shader.PropertyToID(name), value);
    public void SetInt(int id, int value) => _properties.SetInt(id, value);
    public void SetBool(string name, bool value) => _properties.SetInt(Shader.PropertyToID(name), value ? 1 : 0);
    public void SetFloat(string name, float value) => _properties.SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value) => _properties.SetFloat(id, value);
    public void SetVector(string name, Vector4 value) => _properties.SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) => _properties.SetVector(id, value);
    public void SetMatrix(string name, Matrix4x4 value) => _properties.SetMatrix(Shader.PropertyToID(name), value);
    public void SetMatrix(int id, Matrix4x4 value) => _properties.SetMatrix(id, value);
    public void SetInts(string name, params int[] values) => _properties.SetInts(Shader.PropertyToID(name), values);
    public void SetInts(int id, ReadOnlySpan<int> values) => _properties.SetInts(id, values);
    public void SetFloats(string name, params float[] values) => _properties.SetFloats(Shader.PropertyToID(name), values);
    public void SetFloats(int id, ReadOnlySpan<float> values) => _properties.SetFloats(id, values);
    public void SetVectorArray(string name, Vector4[] values) => SetVectorArray(Shader.PropertyToID(name), values);
    public void SetVectorArray(int id, ReadOnlySpan<Vector4> values) => _properties.SetFloats(id, MemoryMarshal.Cast<Vector4, float>(values));
    public void SetMatrixArray(string name, Matrix4x4[] values) => SetMatrixArray(Shader.PropertyToID(name), values);
    public void SetMatrixArray(int id, ReadOnlySpan<Matrix4x4> values) => _properties.SetFloats(id, MemoryMarshal.Cast<Matrix4x4, float>(values));

    public float GetFloat(string name) => _properties.GetFloat(Shader.PropertyToID(name));
    public int GetInt(string name) => _properties.GetInt(Shader.PropertyToID(name));
    public Vector4 GetVector(string name) => _properties.GetVector(Shader.PropertyToID(name));

    // ---- per-kernel bindings ----

    public void SetBuffer(int kernel, string name, GraphicsBuffer? buffer) => SetBuffer(kernel, Shader.PropertyToID(name), buffer);

    public void SetBuffer(int kernel, int id, GraphicsBuffer? buffer) => _kernelBindings[CheckKernel(kernel)].SetBuffer(id, buffer);

    public void SetTexture(int kernel, string name, Texture? texture) => SetTexture(kernel, Shader.PropertyToID(name), texture);

    public void SetTexture(int kernel, int id, Texture? texture) => _kernelBindings[CheckKernel(kernel)].SetTexture(id, texture);

    public GraphicsBuffer? GetBuffer(int kernel, string name) => _kernelBindings[CheckKernel(kernel)].GetBuffer(Shader.PropertyToID(name));

    /// <summary>Runs <paramref name="kernel"/> over x * y * z thread groups. Zero groups do nothing.</summary>
    public void Dispatch(int kernel, int threadGroupsX, int threadGroupsY, int threadGroupsZ)
    {
        CheckAlive();
        var prog = _programs.Kernels[CheckKernel(kernel)];
        if (threadGroupsX < 0 || threadGroupsY < 0 || threadGroupsZ < 0)
            throw new ArgumentOutOfRangeException(nameof(threadGroupsX), $"Compute program '{Name}' kernel '{_programs.Names[kernel]}': negative thread group count ({threadGroupsX}, {threadGroupsY}, {threadGroupsZ}).");
        if (threadGroupsX == 0 || threadGroupsY == 0 || threadGroupsZ == 0) return;
        var max = Device.MaxComputeWorkGroupCount;
        if (threadGroupsX > max.X || threadGroupsY > max.Y || threadGroupsZ > max.Z)
            throw new ArgumentOutOfRangeException(nameof(threadGroupsX),
                $"Compute program '{Name}' kernel '{_programs.Names[kernel]}': ({threadGroupsX}, {threadGroupsY}, {threadGroupsZ}) thread groups exceed the device's ({max.X}, {max.Y}, {max.Z}).");
        var gl = Device.Gl;
        var bindings = _kernelBindings[kernel];
        var blocks = prog.Blocks;
        for (int i = 0; i < blocks.Length; i++)
        {
            var buffer = bindings.GetBuffer(blocks[i].Id);
            if (buffer == null || !buffer.IsValid)
                throw new InvalidOperationException(
                    $"Compute program '{Name}' kernel '{_programs.Names[kernel]}': buffer '{blocks[i].Name}' is {(buffer == null ? "not set" : "released")}.");
            gl.BindBufferBase(BufferTargetARB.ShaderStorageBuffer, blocks[i].Binding, buffer.Handle);
        }
        var samplers = prog.Samplers;
        for (int i = 0; i < samplers.Length; i++)
        {
            var t = bindings.GetTexture(samplers[i].Id);
            gl.ActiveTexture(TextureUnit.Texture0 + samplers[i].Unit);
            gl.BindTexture(TextureTarget.Texture2D, t is { IsValid: true } ? t.Handle : BuiltinResources.White.Handle);
        }
        PropertySheet.ApplyUniforms(gl, prog, _properties, Shader.Globals, null);
        gl.UseProgram(prog.Handle);
        gl.DispatchCompute((uint)threadGroupsX, (uint)threadGroupsY, (uint)threadGroupsZ);
        // The next reader may be another kernel, a draw reading vertices or storage, or a read-back.
        // Where the dispatch has finished by now and the caller keeps clear of the queued draws,
        // the barrier would only wait for those draws.
        if (!Device.SkipsComputeBarrier) gl.MemoryBarrier(MemoryBarrierMask.AllBarrierBits);
    }

    protected override void ReleaseGpu()
    {
        if (--_programs.Users > 0) return;
        foreach (var k in _programs.Kernels) k.Delete(Device.Gl);
    }

    public override string ToString() => $"ComputeShader '{Name}' ({string.Join(", ", _programs.Names)})";

    private int CheckKernel(int kernel)
    {
        if ((uint)kernel >= (uint)_programs.Kernels.Length)
            throw new ArgumentOutOfRangeException(nameof(kernel), $"Compute program '{Name}' has {_programs.Kernels.Length} kernels; index {kernel} asked.");
        return kernel;
    }

    private void CheckAlive()
    {
        if (!IsValid) throw new ObjectDisposedException(nameof(ComputeShader), $"Compute program '{Name}' was released.");
    }
}
