/*
 * Turns preprocessed GLSL into GPU programs, one for each set of keywords and pass that gets
 * requested. MaskOf folds a caller's keywords and the global ones into a 64-bit mask, and
 * GetProgram looks that mask up in the cache of its pass, compiling on a miss. Global keywords,
 * global properties and the name registry are static and so shared between shaders. A version
 * counter tells each shader when its cached global mask is stale. Releasing the shader deletes its
 * programs, after which a request for one throws.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Fringe.Engine.Mathematics;

namespace Fringe.Engine.Graphics;

/// <summary>
/// A vertex and fragment program in one GLSL file: the stages are compiled with "#define VERTEX"
/// and "#define FRAGMENT". Keywords listed by "#pragma multi_compile" lines make variants, each
/// compiled the first time a material uses it and then cached. Render state defaults come from
/// pragmas (see the file's "#pragma blend/zwrite/ztest/cull/queue" lines). The shadow pass uses the
/// vertex stage compiled with "#define SHADOW_CASTER" and an empty fragment stage.
/// </summary>
public sealed class Shader : GraphicsResource
{
    /// <summary>
    /// Maps a name to the shader last registered under it. An entry leaves when that shader's GPU
    /// side is released.
    /// </summary>
    private static readonly Dictionary<string, Shader> Registry = new(StringComparer.Ordinal);
    private static readonly List<string> GlobalKeywordList = new();
    /// <summary>
    /// Must change with each edit of GlobalKeywordList, because shaders and outside observers
    /// compare this number instead of the list.
    /// </summary>
    private static int _globalKeywordVersion;

    internal static readonly PropertySheet Globals = new();

    /// <summary>
    /// Bit i of a variant mask stands for Keywords[i] of this source, so the keyword order must not
    /// change once variants are cached.
    /// </summary>
    private readonly ShaderSource _source;
    private readonly Dictionary<ulong, GlslProgram> _variants = new();
    private readonly Dictionary<ulong, GlslProgram> _shadowVariants = new();
    private ulong _globalMask;
    /// <summary>
    /// Starts at -1, which the counter does not hold at its start of 0, so the first MaskOf call
    /// computes the mask.
    /// </summary>
    private int _globalMaskVersion = -1;

    private Shader(ShaderSource source, string name) : base(GraphicsResourceKind.ShaderProgram)
    {
        _source = source;
        Name = name;
        // Masks are ulong, and C# takes the shift count of a ulong modulo 64, so a keyword at
        // index 64 would share bit 0 with the first one.
        if (source.Keywords.Count > 64)
            throw new ShaderCompileException(source.Name, "keywords", "preprocess", $"{source.Keywords.Count} keywords declared; at most 64 are supported", "");
        var st = source.State;
        Blend = st.TryGetValue("blend", out var b) ? ParseBlend(b) : BlendMode.Off;
        ZWrite = st.TryGetValue("zwrite", out var z) ? ParseOnOff(z, "zwrite") : Blend == BlendMode.Off;
        DepthTest = st.TryGetValue("ztest", out var zt) ? ParseDepthTest(zt) : DepthTest.LessEqual;
        Cull = st.TryGetValue("cull", out var c) ? ParseCull(c) : CullMode.Back;
        RenderQueue = st.TryGetValue("queue", out var q)
            ? (int.TryParse(q, out int qi) ? qi : throw Bad("queue", q))
            : Blend == BlendMode.Off ? Graphics.RenderQueue.Geometry : Graphics.RenderQueue.Transparent;
        // Compile the plain variant now so typing errors show at load time.
        Compile(0, shadow: false);
        MarkCreated();
    }

    /// <summary>Loads a shader file; its name is the file name without extension.</summary>
    public static Shader Load(string path)
    {
        var src = ShaderSource.FromFile(path);
        return new Shader(src, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>
    /// With no include directory, includes in the text resolve only against the built-in ones.
    /// </summary>
    public static Shader FromSource(string name, string source, string? includeDirectory = null)
        => new(ShaderSource.FromText(name, source, includeDirectory), name);

    /// <summary>A built-in shader ("Fringe/Lit", "Fringe/Unlit") or one given to <see cref="Register"/>.</summary>
    public static Shader? Find(string name)
    {
        // A registered shader hides a built-in of the same name, but only while it is valid;
        // otherwise the lookup falls through to the built-ins.
        if (Registry.TryGetValue(name, out var s) && s.IsValid) return s;
        return BuiltinShaders.Get(name);
    }

    /// <summary>
    /// A second shader with the same name replaces the first in the table without releasing it.
    /// </summary>
    public static void Register(Shader shader) => Registry[shader.Name] = shader;

    public static int PropertyToID(string name) => ShaderPropertyIds.Get(name);

    public string Name { get; }

    public override string Describe() => $"{Kind} '{Name}'";
    /// <summary>
    /// The full path for a shader made by Load, or the given name for one made by FromSource.
    /// </summary>
    public string File => _source.Name;
    public IReadOnlyList<string> Keywords => _source.Keywords;
    public BlendMode Blend { get; }
    public bool ZWrite { get; }
    public DepthTest DepthTest { get; }
    public CullMode Cull { get; }
    public int RenderQueue { get; }

    /// <summary>Number of compiled variants (plain and shadow), for tests and tools.</summary>
    public int CompiledVariantCount => _variants.Count + _shadowVariants.Count;

    // ---- global keywords and properties ----

    public static void EnableKeyword(string keyword)
    {
        // Keeps the list free of duplicates, so a single DisableKeyword turns the keyword off
        // however often it was enabled.
        if (GlobalKeywordList.Contains(keyword)) return;
        GlobalKeywordList.Add(keyword);
        _globalKeywordVersion++;
    }

    public static void DisableKeyword(string keyword)
    {
        if (GlobalKeywordList.Remove(keyword)) _globalKeywordVersion++;
    }

    public static bool IsKeywordEnabled(string keyword) => GlobalKeywordList.Contains(keyword);

    /// <summary>
    /// Each caller keeps its own counter in seen. If seen is 3 and the version is 5, the call
    /// returns true and stores 5, and the next call returns false until another change.
    /// </summary>
    internal static bool GlobalKeywordsChangedSince(ref int seen)
    {
        if (seen == _globalKeywordVersion) return false;
        seen = _globalKeywordVersion;
        return true;
    }

    public static void SetGlobalFloat(string name, float v) => Globals.SetFloat(PropertyToID(name), v);
    public static void SetGlobalFloat(int id, float v) => Globals.SetFloat(id, v);
    public static void SetGlobalInt(string name, int v) => Globals.SetInt(PropertyToID(name), v);
    public static void SetGlobalVector(string name, Vector4 v) => Globals.SetVector(PropertyToID(name), v);
    public static void SetGlobalVector(int id, Vector4 v) => Globals.SetVector(id, v);
    public static void SetGlobalColor(string name, Color c) => Globals.SetVector(PropertyToID(name), c);
    public static void SetGlobalMatrix(string name, Matrix4x4 m) => Globals.SetMatrix(PropertyToID(name), m);
    public static void SetGlobalMatrix(int id, Matrix4x4 m) => Globals.SetMatrix(id, m);
    public static void SetGlobalFloatArray(string name, float[] v) => Globals.SetFloats(PropertyToID(name), v);
    /// <summary>
    /// Views the vectors as a flat run of floats, four to a vector, so 2 vectors arrive as 8
    /// floats.
    /// </summary>
    public static void SetGlobalVectorArray(string name, Vector4[] v) => Globals.SetFloats(PropertyToID(name), MemoryMarshal.Cast<Vector4, float>(v.AsSpan()));
    public static void SetGlobalTexture(string name, Texture? t) => Globals.SetTexture(PropertyToID(name), t);
    public static void SetGlobalBuffer(string name, GraphicsBuffer? b) => Globals.SetBuffer(PropertyToID(name), b);
    public static void SetGlobalBuffer(int id, GraphicsBuffer? b) => Globals.SetBuffer(id, b);

    /// <summary>Forgets every global keyword and property (between tests and worlds).</summary>
    public static void ResetGlobals()
    {
        GlobalKeywordList.Clear();
        // The version moves on as well, or shaders would go on using masks that still hold the
        // cleared keywords.
        _globalKeywordVersion++;
        Globals.Clear();
    }

    // ---- variants ----

    /// <summary>Bit i set when declared keyword i is on in <paramref name="enabled"/> or globally.</summary>
    internal ulong MaskOf(List<string> enabled)
    {
        // Name matching against the global list runs only after a global change; otherwise the
        // stored mask is reused.
        if (_globalMaskVersion != _globalKeywordVersion)
        {
            _globalMask = 0;
            for (int i = 0; i < _source.Keywords.Count; i++)
                if (GlobalKeywordList.Contains(_source.Keywords[i])) _globalMask |= 1UL << i;
            _globalMaskVersion = _globalKeywordVersion;
        }
        // Material keywords can only add to the global ones, not switch them off. With FOG and
        // SHADOWS declared in that order, FOG global and SHADOWS in the list, the result is 1 | 2
        // = 3.
        ulong mask = _globalMask;
        for (int i = 0; i < enabled.Count; i++)
        {
            int k = IndexOfKeyword(enabled[i]);
            // A keyword the shader does not declare is skipped, so it cannot cause an extra
            // variant.
            if (k >= 0) mask |= 1UL << k;
        }
        return mask;
    }

    /// <summary>The mask bit of declared keyword <paramref name="k"/>, 0 when the shader has no such keyword.</summary>
    internal ulong KeywordBit(string k) => IndexOfKeyword(k) is int i and >= 0 ? 1UL << i : 0UL;

    /// <summary>
    /// The index found here is also the mask bit. Matching is case-sensitive.
    /// </summary>
    private int IndexOfKeyword(string k)
    {
        var list = _source.Keywords;
        for (int i = 0; i < list.Count; i++)
            if (string.Equals(list[i], k, StringComparison.Ordinal)) return i;
        return -1;
    }

    internal GlslProgram GetProgram(ulong mask, bool shadow)
    {
        var cache = shadow ? _shadowVariants : _variants;
        if (cache.TryGetValue(mask, out var p)) return p;
        // Release empties both caches, so a released shader gets past the lookup and must be
        // stopped here before it compiles new programs.
        if (!IsValid) throw new ObjectDisposedException(nameof(Shader), $"Shader '{Name}' was released.");
        return Compile(mask, shadow);
    }

    /// <summary>
    /// Callers must have checked the cache first, since Add throws on a mask already present. The
    /// program is stored only after it has been built, so a variant that fails is tried again on
    /// the next request.
    /// </summary>
    private GlslProgram Compile(ulong mask, bool shadow)
    {
        var cache = shadow ? _shadowVariants : _variants;
        var defines = new List<string>();
        for (int i = 0; i < _source.Keywords.Count; i++)
            if ((mask & (1UL << i)) != 0) defines.Add(_source.Keywords[i]);
        string variant = defines.Count == 0 ? "no keywords" : "keywords " + string.Join(' ', defines);
        if (shadow) variant += ", shadow caster";
        var gl = Device.Gl;
        // Copies the keyword list so that the stage defines stay out of the fragment stage's list.
        var vsDefines = new List<string>(defines) { "VERTEX" };
        if (shadow) vsDefines.Add("SHADOW_CASTER");
        string vs = _source.Build(CollectionsMarshal.AsSpan(vsDefines));
        string fs;
        if (shadow)
        {
            // The source's own fragment code is not used here, so a discard in it cannot cut holes
            // in the shadow.
            fs = "#version 430 core\nvoid main() { }\n";
        }
        else
        {
            var fsDefines = new List<string>(defines) { "FRAGMENT" };
            fs = _source.Build(CollectionsMarshal.AsSpan(fsDefines));
        }
        var p = GlslProgram.Graphics(gl, _source.Name, variant, vs, fs, _source.SourceMap);
        cache.Add(mask, p);
        return p;
    }

    protected override void ReleaseGpu()
    {
        foreach (var p in _variants.Values) p.Delete(Device.Gl);
        foreach (var p in _shadowVariants.Values) p.Delete(Device.Gl);
        // Cleared so that GetProgram cannot hand out a deleted program.
        _variants.Clear();
        _shadowVariants.Clear();
        // Removes the entry only if it is still this shader; a later one registered under the same
        // name stays.
        if (Registry.TryGetValue(Name, out var r) && r == this) Registry.Remove(Name);
    }

    public override string ToString() => $"Shader '{Name}'";

    /// <summary>
    /// Returns the exception rather than throwing it, so it can be used in throw expressions inside
    /// the switches.
    /// </summary>
    private ShaderCompileException Bad(string what, string value)
        => new(_source.Name, "pragmas", "preprocess", $"'#pragma {what} {value}' is not understood", "");

    /// <summary>
    /// Values match exactly and in lower case; anything else stops the shader from loading.
    /// </summary>
    private BlendMode ParseBlend(string v) => v switch
    {
        "off" => BlendMode.Off,
        "alpha" => BlendMode.Alpha,
        "premultiplied" => BlendMode.Premultiplied,
        "additive" => BlendMode.Additive,
        _ => throw Bad("blend", v),
    };

    private bool ParseOnOff(string v, string what) => v switch { "on" => true, "off" => false, _ => throw Bad(what, v) };

    private DepthTest ParseDepthTest(string v) => v switch
    {
        "lequal" => DepthTest.LessEqual,
        "less" => DepthTest.Less,
        "always" => DepthTest.Always,
        _ => throw Bad("ztest", v),
    };

    private CullMode ParseCull(string v) => v switch
    {
        "back" => CullMode.Back,
        "front" => CullMode.Front,
        "off" => CullMode.Off,
        _ => throw Bad("cull", v),
    };
}
