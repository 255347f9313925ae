/*
 * Compiles GLSL stages, links them and records what the linked program reads, so callers can match
 * values and resources by property id. Compute and Graphics are the entry points: both run
 * CompileStage for each stage, then Link, which consumes the shader objects and calls Introspect
 * to fill the arrays. A failed compile or link throws ShaderCompileException with the driver's
 * log. The caller owns the returned program and ends it with Delete.
 */
using Silk.NET.OpenGL;

namespace Fringe.Engine.Graphics;

/// <summary>One linked GL program and what it reads: uniforms, storage blocks and samplers, each
/// resolved to a property id. Storage blocks and samplers get fixed bindings at link time.</summary>
internal sealed class GlslProgram
{
    public struct Uniform
    {
        public int Id;
        public int Location;
        public UniformType Type;
        /// <summary>
        /// Array length as GL reports it: 1 for a plain uniform, up to 8 for one declared with [8].
        /// </summary>
        public int Size;
    }

    public struct Block
    {
        public int Id;
        public uint Binding;
        public string Name;
    }

    public struct Sampler
    {
        public int Id;
        /// <summary>
        /// Zero-based texture unit; ComputeShader.Dispatch adds it to Texture0.
        /// </summary>
        public int Unit;
        public UniformType Type;
        public string Name;
    }

    public uint Handle;
    public Uniform[] Uniforms = [];
    public Block[] Blocks = [];
    public Sampler[] Samplers = [];
    /// <summary>
    /// Compute overwrites these with the linked sizes; a graphics program keeps 1, 1, 1.
    /// </summary>
    public int LocalSizeX = 1, LocalSizeY = 1, LocalSizeZ = 1;

    private GlslProgram() { }

    public static GlslProgram Compute(GL gl, string file, string variant, string source, string sourceMap)
    {
        uint cs = CompileStage(gl, ShaderType.ComputeShader, file, variant, "compute", source, sourceMap);
        var p = Link(gl, file, variant, sourceMap, cs);
        gl.GetProgram(p.Handle, GLEnum.ComputeWorkGroupSize, out int _);
        // Receives x, y and z in that order. A kernel declaring local_size_x = 8 and local_size_y
        // = 8 gives 8, 8, 1, since GLSL defaults an omitted size to 1.
        Span<int> size = stackalloc int[3];
        gl.GetProgram(p.Handle, GLEnum.ComputeWorkGroupSize, size);
        p.LocalSizeX = size[0];
        p.LocalSizeY = size[1];
        p.LocalSizeZ = size[2];
        return p;
    }

    public static GlslProgram Graphics(GL gl, string file, string variant, string vertexSource, string fragmentSource, string sourceMap)
    {
        uint vs = CompileStage(gl, ShaderType.VertexShader, file, variant, "vertex", vertexSource, sourceMap);
        uint fs;
        try
        {
            fs = CompileStage(gl, ShaderType.FragmentShader, file, variant, "fragment", fragmentSource, sourceMap);
        }
        catch
        {
            // Link deletes the shaders it is given, but it is not reached when the fragment stage
            // fails, so the vertex shader must be deleted here.
            gl.DeleteShader(vs);
            throw;
        }
        return Link(gl, file, variant, sourceMap, vs, fs);
    }

    public void Delete(GL gl)
    {
        if (Handle != 0) gl.DeleteProgram(Handle);
        // Clearing the handle makes a second Delete do nothing.
        Handle = 0;
    }

    private static uint CompileStage(GL gl, ShaderType type, string file, string variant, string stage, string source, string sourceMap)
    {
        uint s = gl.CreateShader(type);
        gl.ShaderSource(s, source);
        gl.CompileShader(s);
        gl.GetShader(s, ShaderParameterName.CompileStatus, out int ok);
        if (ok == 0)
        {
            // The log belongs to the shader object, so it must be read before the delete.
            string log = gl.GetShaderInfoLog(s);
            gl.DeleteShader(s);
            throw new ShaderCompileException(file, variant, stage, log, sourceMap);
        }
        return s;
    }

    private static GlslProgram Link(GL gl, string file, string variant, string sourceMap, params uint[] shaders)
    {
        uint prog = gl.CreateProgram();
        foreach (var s in shaders) gl.AttachShader(prog, s);
        gl.LinkProgram(prog);
        // Runs before the link status is checked, so the shaders are freed on success and failure
        // alike. A linked program keeps its executable code without them.
        foreach (var s in shaders)
        {
            gl.DetachShader(prog, s);
            gl.DeleteShader(s);
        }
        gl.GetProgram(prog, ProgramPropertyARB.LinkStatus, out int ok);
        if (ok == 0)
        {
            string log = gl.GetProgramInfoLog(prog);
            gl.DeleteProgram(prog);
            throw new ShaderCompileException(file, variant, "link", log, sourceMap);
        }
        var p = new GlslProgram { Handle = prog };
        p.Introspect(gl);
        return p;
    }

    private void Introspect(GL gl)
    {
        gl.GetProgram(Handle, ProgramPropertyARB.ActiveUniforms, out int count);
        var uniforms = new List<Uniform>();
        var samplers = new List<Sampler>();
        int unit = 0;
        for (uint i = 0; i < count; i++)
        {
            string name = gl.GetActiveUniform(Handle, i, out int size, out UniformType type);
            int location = gl.GetUniformLocation(Handle, name);
            if (location < 0) continue; // block member
            // GL reports an array as "weights[0]". Dropping the suffix gives it the same property
            // id as the plain name "weights" that callers set.
            if (name.EndsWith("[0]", StringComparison.Ordinal)) name = name[..^3];
            if (IsSampler(type))
            {
                // The unit is stored in the program object and needs no UseProgram. It stays set,
                // so later code only has to bind a texture to that unit.
                gl.ProgramUniform1(Handle, location, unit);
                samplers.Add(new Sampler { Id = ShaderPropertyIds.Get(name), Unit = unit, Type = type, Name = name });
                unit++;
                continue;
            }
            uniforms.Add(new Uniform { Id = ShaderPropertyIds.Get(name), Location = location, Type = type, Size = size });
        }
        Uniforms = uniforms.ToArray();
        Samplers = samplers.ToArray();

        gl.GetProgramInterface(Handle, ProgramInterface.ShaderStorageBlock, ProgramInterfacePName.ActiveResources, out int blockCount);
        var blocks = new Block[blockCount];
        for (uint b = 0; b < blockCount; b++)
        {
            gl.GetProgramResourceName(Handle, ProgramInterface.ShaderStorageBlock, b, 256, out uint _, out string name);
            // The block's index becomes its binding point, replacing any binding written in the
            // GLSL. Three blocks get 0, 1 and 2, and Dispatch binds each buffer at the recorded
            // number.
            gl.ShaderStorageBlockBinding(Handle, b, b);
            blocks[b] = new Block { Id = ShaderPropertyIds.Get(name), Binding = b, Name = name };
        }
        Blocks = blocks;
    }

    /// <summary>
    /// A type not listed here is recorded as an ordinary uniform and gets no texture unit, so the
    /// list must cover the sampler types that shaders use.
    /// </summary>
    private static bool IsSampler(UniformType t) => t switch
    {
        UniformType.Sampler2D or UniformType.Sampler2DShadow or UniformType.Sampler3D or UniformType.SamplerCube
            or UniformType.IntSampler2D or UniformType.UnsignedIntSampler2D or UniformType.Sampler2DArray => true,
        _ => false,
    };
}
