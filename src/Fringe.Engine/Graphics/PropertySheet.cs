/*
 * Stores property values by integer id and uploads them to a program's uniforms. Setters go
 * through Slot, which finds or creates the id's entry, sets its kind and raises Version; getters
 * check kind and length and otherwise return a fallback, identity or null. ApplyUniforms takes
 * each uniform's entry from the first sheet that holds the id, substitutes zeros where there is no
 * usable number, and passes it to Upload, which converts it to the uniform's type. Textures and
 * buffers are only looked up here; the renderer binds them itself. Scratch arrays and the zero
 * entry are per thread, the sheets' own dictionaries are not locked.
 */
using System.Numerics;
using Silk.NET.OpenGL;

namespace Fringe.Engine.Graphics;

/// <summary>
/// Named property values of a program object or material: numbers (kept as floats or ints),
/// matrices, textures and buffers. Setting the same property again reuses its storage, so steady
/// frames do not allocate.
/// </summary>
internal sealed class PropertySheet
{
    /// <summary>
    /// The order matters: ApplyUniforms treats kinds above Ints as having no number to upload.
    /// </summary>
    internal enum ValueKind : byte { Floats, Ints, Texture, Buffer }

    internal sealed class Entry
    {
        public ValueKind Kind;
        public float[] Floats = [];
        public int[] Ints = [];
        /// <summary>
        /// Count of valid numbers in the array that Kind selects. The array may be longer, with old
        /// values past this point, and a texture or buffer entry may still carry the length of
        /// earlier numbers, so readers check Kind as well.
        /// </summary>
        public int Length;
        public Texture? Texture;
        public GraphicsBuffer? Buffer;
    }

    private readonly Dictionary<int, Entry> _entries = new();

    /// <summary>
    /// Rises on every set, even to an equal value, so an unchanged Version means no setter ran,
    /// while a changed one does not prove that a value differs.
    /// </summary>
    public int Version { get; private set; }

    /// <summary>
    /// Hands out the live entry, not a copy: writing to it changes the sheet without raising
    /// Version. The entry is null when the result is false.
    /// </summary>
    public bool TryGet(int id, out Entry entry) => _entries.TryGetValue(id, out entry!);

    public bool Has(int id) => _entries.ContainsKey(id);

    public void SetFloats(int id, ReadOnlySpan<float> values)
    {
        var e = Slot(id, ValueKind.Floats);
        // Storage only grows. After 16 floats and then 4, the array still has 16 slots and Length
        // is 4.
        if (e.Floats.Length < values.Length) e.Floats = new float[values.Length];
        values.CopyTo(e.Floats);
        e.Length = values.Length;
    }

    public void SetFloat(int id, float v) => SetFloats(id, new ReadOnlySpan<float>(in v));

    public void SetVector(int id, Vector4 v) => SetFloats(id, System.Runtime.InteropServices.MemoryMarshal.Cast<Vector4, float>(new ReadOnlySpan<Vector4>(in v)));

    /// <summary>
    /// Stores the 16 floats in memory order, M11, M12, M13 and so on, which GetMatrix and the
    /// matrix upload rely on.
    /// </summary>
    public void SetMatrix(int id, in Matrix4x4 m) => SetFloats(id, System.Runtime.InteropServices.MemoryMarshal.Cast<Matrix4x4, float>(new ReadOnlySpan<Matrix4x4>(in m)));

    public void SetInts(int id, ReadOnlySpan<int> values)
    {
        var e = Slot(id, ValueKind.Ints);
        if (e.Ints.Length < values.Length) e.Ints = new int[values.Length];
        values.CopyTo(e.Ints);
        e.Length = values.Length;
    }

    public void SetInt(int id, int v) => SetInts(id, new ReadOnlySpan<int>(in v));

    /// <summary>
    /// Null still leaves an entry, so Has stays true, while GetTexture returns null and a caller
    /// chaining sheets with ?? moves on to the next.
    /// </summary>
    public void SetTexture(int id, Texture? t)
    {
        var e = Slot(id, ValueKind.Texture);
        e.Texture = t;
    }

    public void SetBuffer(int id, GraphicsBuffer? b)
    {
        var e = Slot(id, ValueKind.Buffer);
        e.Buffer = b;
    }

    public float GetFloat(int id, float fallback = 0f)
    {
        if (!_entries.TryGetValue(id, out var e) || e.Length == 0) return fallback;
        return e.Kind == ValueKind.Floats ? e.Floats[0] : e.Kind == ValueKind.Ints ? e.Ints[0] : fallback;
    }

    public int GetInt(int id, int fallback = 0)
    {
        if (!_entries.TryGetValue(id, out var e) || e.Length == 0) return fallback;
        // The cast drops the fraction towards zero: 2.9 gives 2 and -1.7 gives -1.
        return e.Kind == ValueKind.Ints ? e.Ints[0] : e.Kind == ValueKind.Floats ? (int)e.Floats[0] : fallback;
    }

    public Vector4 GetVector(int id, Vector4 fallback = default)
    {
        if (!_entries.TryGetValue(id, out var e) || e.Kind != ValueKind.Floats || e.Length == 0) return fallback;
        var f = e.Floats;
        // Components not stored read as 0, not as the fallback's: a single 5 gives (5, 0, 0, 0).
        return new Vector4(f[0], e.Length > 1 ? f[1] : 0f, e.Length > 2 ? f[2] : 0f, e.Length > 3 ? f[3] : 0f);
    }

    public Matrix4x4 GetMatrix(int id)
    {
        if (!_entries.TryGetValue(id, out var e) || e.Kind != ValueKind.Floats || e.Length < 16) return Matrix4x4.Identity;
        return System.Runtime.InteropServices.MemoryMarshal.Cast<float, Matrix4x4>(e.Floats.AsSpan(0, 16))[0];
    }

    public Texture? GetTexture(int id) => _entries.TryGetValue(id, out var e) && e.Kind == ValueKind.Texture ? e.Texture : null;

    public GraphicsBuffer? GetBuffer(int id) => _entries.TryGetValue(id, out var e) && e.Kind == ValueKind.Buffer ? e.Buffer : null;

    public void Remove(int id)
    {
        if (_entries.Remove(id)) Version++;
    }

    public void Clear()
    {
        _entries.Clear();
        Version++;
    }

    public void CopyFrom(PropertySheet other)
    {
        _entries.Clear();
        foreach (var (id, src) in other._entries)
        {
            // Arrays are cloned because setters write into them in place, and a shared one would
            // change both sheets. Textures and buffers stay shared references.
            _entries[id] = new Entry
            {
                Kind = src.Kind,
                Floats = (float[])src.Floats.Clone(),
                Ints = (int[])src.Ints.Clone(),
                Length = src.Length,
                Texture = src.Texture,
                Buffer = src.Buffer,
            };
        }
        Version++;
    }

    private Entry Slot(int id, ValueKind kind)
    {
        if (!_entries.TryGetValue(id, out var e))
        {
            e = new Entry();
            _entries.Add(id, e);
        }
        e.Kind = kind;
        // Drops a reference the new kind no longer uses, so the sheet does not keep that object
        // alive. The number arrays stay for reuse.
        if (kind != ValueKind.Texture) e.Texture = null;
        if (kind != ValueKind.Buffer) e.Buffer = null;
        Version++;
        return e;
    }

    // ---- applying to a program ----

    [ThreadStatic] private static float[]? _scratchF;
    /// <summary>
    /// Created on first use by Scratch, because an initialiser on a ThreadStatic field runs for one
    /// thread only.
    /// </summary>
    [ThreadStatic] private static int[]? _scratchI;

    /// <summary>Uploads every uniform of <paramref name="program"/> from the first sheet that has it.</summary>
    public static void ApplyUniforms(GL gl, GlslProgram program, PropertySheet? a, PropertySheet? b, PropertySheet? c)
        => ApplyUniforms(gl, program, a, b, c, null);

    /// <summary>Uniforms no sheet sets are zeroed, so programs shared by several users never keep
    /// someone else's value.</summary>
    public static void ApplyUniforms(GL gl, GlslProgram program, PropertySheet? a, PropertySheet? b, PropertySheet? c, PropertySheet? d)
    {
        var uniforms = program.Uniforms;
        for (int i = 0; i < uniforms.Length; i++)
        {
            ref readonly var u = ref uniforms[i];
            // The first sheet with the id wins even if its entry holds a texture or no numbers;
            // the uniform is then zeroed and later sheets are not asked.
            Entry? e = null;
            if (a != null && a._entries.TryGetValue(u.Id, out var ea)) e = ea;
            else if (b != null && b._entries.TryGetValue(u.Id, out var eb)) e = eb;
            else if (c != null && c._entries.TryGetValue(u.Id, out var ec)) e = ec;
            else if (d != null && d._entries.TryGetValue(u.Id, out var ed)) e = ed;
            // 16 is the largest component count, a 4x4 matrix, so Size * 16 zeros cover every
            // element of any supported type.
            if (e == null || e.Length == 0 || e.Kind > ValueKind.Ints) e = Zero(u.Size * 16);
            Upload(gl, program.Handle, in u, e);
        }
    }

    private static unsafe void Upload(GL gl, uint prog, in GlslProgram.Uniform u, Entry e)
    {
        int comps = Components(u.Type, out bool isFloat, out bool isUnsigned, out bool isMatrix);
        if (comps == 0) return;
        // Whole elements only, at least one and never more than the uniform has. Ten floats for a
        // vec4[8] give 10 / 4 = 2 elements, so 8 floats are sent.
        int count = Math.Min(u.Size, Math.Max(1, e.Length / comps));
        int needed = count * comps;
        if (isFloat)
        {
            ReadOnlySpan<float> src;
            if (e.Kind == ValueKind.Floats && e.Length >= needed) src = e.Floats.AsSpan(0, needed);
            else
            {
                var s = Scratch(ref _scratchF, needed);
                // The scratch array holds earlier uploads' values. Clearing it pads short input
                // with zeros: one float for a vec3 becomes (v, 0, 0).
                Array.Clear(s, 0, needed);
                for (int k = 0; k < Math.Min(needed, e.Length); k++) s[k] = e.Kind == ValueKind.Floats ? e.Floats[k] : e.Ints[k];
                src = s.AsSpan(0, needed);
            }
            fixed (float* p = src)
            {
                // No transpose: row-vector matrices stored by rows, read by GL as columns, are
                // already right for matrix * vector in the shader.
                if (isMatrix) gl.ProgramUniformMatrix4(prog, u.Location, (uint)count, false, p);
                else switch (comps)
                {
                    case 1: gl.ProgramUniform1(prog, u.Location, (uint)count, p); break;
                    case 2: gl.ProgramUniform2(prog, u.Location, (uint)count, p); break;
                    case 3: gl.ProgramUniform3(prog, u.Location, (uint)count, p); break;
                    default: gl.ProgramUniform4(prog, u.Location, (uint)count, p); break;
                }
            }
            return;
        }
        ReadOnlySpan<int> isrc;
        if (e.Kind == ValueKind.Ints && e.Length >= needed) isrc = e.Ints.AsSpan(0, needed);
        else
        {
            var s = Scratch(ref _scratchI, needed);
            Array.Clear(s, 0, needed);
            for (int k = 0; k < Math.Min(needed, e.Length); k++) s[k] = e.Kind == ValueKind.Ints ? e.Ints[k] : (int)e.Floats[k];
            isrc = s.AsSpan(0, needed);
        }
        fixed (int* p = isrc)
        {
            if (isUnsigned)
            {
                // Reinterprets the bits without conversion, so a stored -1 arrives as 4294967295.
                uint* up = (uint*)p;
                switch (comps)
                {
                    case 1: gl.ProgramUniform1(prog, u.Location, (uint)count, up); break;
                    case 2: gl.ProgramUniform2(prog, u.Location, (uint)count, up); break;
                    case 3: gl.ProgramUniform3(prog, u.Location, (uint)count, up); break;
                    default: gl.ProgramUniform4(prog, u.Location, (uint)count, up); break;
                }
            }
            else switch (comps)
            {
                case 1: gl.ProgramUniform1(prog, u.Location, (uint)count, p); break;
                case 2: gl.ProgramUniform2(prog, u.Location, (uint)count, p); break;
                case 3: gl.ProgramUniform3(prog, u.Location, (uint)count, p); break;
                default: gl.ProgramUniform4(prog, u.Location, (uint)count, p); break;
            }
        }
    }

    [ThreadStatic] private static Entry? _zero;

    /// <summary>
    /// Returns one shared entry per thread, valid until the next call. Its arrays must stay all
    /// zero, so callers may only read it.
    /// </summary>
    private static Entry Zero(int floats)
    {
        var z = _zero ??= new Entry();
        if (z.Floats.Length < floats)
        {
            z.Floats = new float[floats];
            z.Ints = new int[floats];
        }
        z.Kind = ValueKind.Floats;
        z.Length = floats;
        return z;
    }

    private static T[] Scratch<T>(ref T[]? s, int n)
    {
        // Passed by ref so that the grown array stays in the caller's field. Old contents are not
        // cleared here.
        if (s == null || s.Length < n) s = new T[Math.Max(n, 64)];
        return s;
    }

    /// <summary>
    /// Returns the numbers per element, or 0 for types Upload skips, such as samplers and matrices
    /// other than 4x4. Bools go through the int path, which GL accepts.
    /// </summary>
    private static int Components(UniformType t, out bool isFloat, out bool isUnsigned, out bool isMatrix)
    {
        isFloat = false; isUnsigned = false; isMatrix = false;
        switch (t)
        {
            case UniformType.Float: isFloat = true; return 1;
            case UniformType.FloatVec2: isFloat = true; return 2;
            case UniformType.FloatVec3: isFloat = true; return 3;
            case UniformType.FloatVec4: isFloat = true; return 4;
            case UniformType.FloatMat4: isFloat = true; isMatrix = true; return 16;
            case UniformType.Int: case UniformType.Bool: return 1;
            case UniformType.IntVec2: case UniformType.BoolVec2: return 2;
            case UniformType.IntVec3: case UniformType.BoolVec3: return 3;
            case UniformType.IntVec4: case UniformType.BoolVec4: return 4;
            case UniformType.UnsignedInt: isUnsigned = true; return 1;
            case UniformType.UnsignedIntVec2: isUnsigned = true; return 2;
            case UniformType.UnsignedIntVec3: isUnsigned = true; return 3;
            case UniformType.UnsignedIntVec4: isUnsigned = true; return 4;
            default: return 0;
        }
    }
}
