using System.Numerics;
using System.Runtime.InteropServices;
using Fringe.Engine.Mathematics;

namespace Fringe.Engine.Graphics;

/// <summary>
/// A shader with its keywords, named properties (numbers, colours, matrices, textures and storage
/// buffers, which vertex shaders may read) and render state. <c>new Material(other)</c> copies all
/// of it; the copy then changes independently.
/// </summary>
public sealed class Material
{
    public static readonly int ColorId = Shader.PropertyToID("_Color");
    public static readonly int MainTexId = Shader.PropertyToID("_MainTex");

    private readonly List<string> _keywords = new();
    private Shader _shader;
    private int _keywordVersion;
    private int _maskVersion = -1;
    private Shader? _maskShader;
    private ulong _mask;

    internal PropertySheet Properties { get; } = new();

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        _shader = shader;
        Name = shader.Name;
        TakeShaderState();
        Properties.SetVector(ColorId, Vector4.One);
    }

    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        Name = source.Name;
        Properties.CopyFrom(source.Properties);
        _keywords.AddRange(source._keywords);
        Blend = source.Blend;
        ZWrite = source.ZWrite;
        DepthTest = source.DepthTest;
        Cull = source.Cull;
        RenderQueue = source.RenderQueue;
        CastsShadows = source.CastsShadows;
    }

    public string Name { get; set; }

    /// <summary>Changing the shader keeps properties and keywords and takes the new shader's render state.</summary>
    public Shader Shader
    {
        get => _shader;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _shader = value;
            TakeShaderState();
        }
    }

    public BlendMode Blend { get; set; }
    public bool ZWrite { get; set; }
    public DepthTest DepthTest { get; set; }
    public CullMode Cull { get; set; }
    public int RenderQueue { get; set; }

    /// <summary>False: what is drawn with this material stays out of the shadow map, whatever its
    /// renderer casts (parts of a mesh inside another, whose shadow is the outer part's).</summary>
    public bool CastsShadows { get; set; } = true;

    /// <summary>Drawn back to front after opaque objects.</summary>
    public bool IsBlended => RenderQueue >= Graphics.RenderQueue.FirstBlended;

    public Color Color
    {
        get { var v = Properties.GetVector(ColorId, Vector4.One); return new Color(v.X, v.Y, v.Z, v.W); }
        set => Properties.SetVector(ColorId, value);
    }

    public Texture? MainTexture
    {
        get => Properties.GetTexture(MainTexId);
        set => Properties.SetTexture(MainTexId, value);
    }

    /// <summary>Opaque or alpha-blended, with matching depth writes and queue.</summary>
    public void SetTransparent(bool transparent)
    {
        Blend = transparent ? BlendMode.Alpha : BlendMode.Off;
        ZWrite = !transparent;
        RenderQueue = transparent ? Graphics.RenderQueue.Transparent : Graphics.RenderQueue.Geometry;
    }

    // ---- keywords ----

    public IReadOnlyList<string> ShaderKeywords => _keywords;

    public void EnableKeyword(string keyword)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        if (_keywords.Contains(keyword)) return;
        _keywords.Add(keyword);
        _keywordVersion++;
    }

    public void DisableKeyword(string keyword)
    {
        if (_keywords.Remove(keyword)) _keywordVersion++;
    }

    public void SetKeyword(string keyword, bool on)
    {
        if (on) EnableKeyword(keyword);
        else DisableKeyword(keyword);
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>Compiles the variants (drawn and shadow caster) this material would use with <paramref name="keyword"/> also on; a shader without the keyword compiles its current ones.</summary>
    public void WarmVariant(string keyword)
    {
        // Only on the shader's own device while it is the current one: a logic-only step (no device
        // made current) has no context to compile in.
        if (!_shader.IsValid || !ReferenceEquals(GraphicsDevice.Current, _shader.Device)) return;
        ulong mask = _shader.MaskOf(_keywords) | _shader.KeywordBit(keyword);
        _shader.GetProgram(mask, shadow: false);
        _shader.GetProgram(mask, shadow: true);
    }

    // ---- properties ----

    public bool HasProperty(string name) => Properties.Has(Shader.PropertyToID(name));
    public void SetFloat(string name, float v) => Properties.SetFloat(Shader.PropertyToID(name), v);
    public void SetFloat(int id, float v) => Properties.SetFloat(id, v);
    public void SetInt(string name, int v) => Properties.SetInt(Shader.PropertyToID(name), v);
    public void SetInt(int id, int v) => Properties.SetInt(id, v);
    public void SetVector(string name, Vector4 v) => Properties.SetVector(Shader.PropertyToID(name), v);
    public void SetVector(int id, Vector4 v) => Properties.SetVector(id, v);
    public void SetColor(string name, Color c) => Properties.SetVector(Shader.PropertyToID(name), c);
    public void SetColor(int id, Color c) => Properties.SetVector(id, c);
    public void SetMatrix(string name, Matrix4x4 m) => Properties.SetMatrix(Shader.PropertyToID(name), m);
    public void SetMatrix(int id, Matrix4x4 m) => Properties.SetMatrix(id, m);
    public void SetFloatArray(string name, float[] v) => Properties.SetFloats(Shader.PropertyToID(name), v);
    public void SetFloatArray(int id, ReadOnlySpan<float> v) => Properties.SetFloats(id, v);
    public void SetVectorArray(string name, Vector4[] v) => SetVectorArray(Shader.PropertyToID(name), v);
    public void SetVectorArray(int id, ReadOnlySpan<Vector4> v) => Properties.SetFloats(id, MemoryMarshal.Cast<Vector4, float>(v));
    public void SetMatrixArray(string name, Matrix4x4[] v) => SetMatrixArray(Shader.PropertyToID(name), v);
    public void SetMatrixArray(int id, ReadOnlySpan<Matrix4x4> v) => Properties.SetFloats(id, MemoryMarshal.Cast<Matrix4x4, float>(v));
    public void SetTexture(string name, Texture? t) => Properties.SetTexture(Shader.PropertyToID(name), t);
    public void SetTexture(int id, Texture? t) => Properties.SetTexture(id, t);
    /// <summary>Binds a storage buffer to the shader's buffer block of that name.</summary>
    public void SetBuffer(string name, GraphicsBuffer? b) => Properties.SetBuffer(Shader.PropertyToID(name), b);
    public void SetBuffer(int id, GraphicsBuffer? b) => Properties.SetBuffer(id, b);

    public float GetFloat(string name) => Properties.GetFloat(Shader.PropertyToID(name));
    public int GetInt(string name) => Properties.GetInt(Shader.PropertyToID(name));
    public Vector4 GetVector(string name) => Properties.GetVector(Shader.PropertyToID(name));
    public Color GetColor(string name) { var v = GetVector(name); return new Color(v.X, v.Y, v.Z, v.W); }
    public Matrix4x4 GetMatrix(string name) => Properties.GetMatrix(Shader.PropertyToID(name));
    public Texture? GetTexture(string name) => Properties.GetTexture(Shader.PropertyToID(name));
    public GraphicsBuffer? GetBuffer(string name) => Properties.GetBuffer(Shader.PropertyToID(name));

    public void CopyPropertiesFrom(Material other)
    {
        Properties.CopyFrom(other.Properties);
        _keywords.Clear();
        _keywords.AddRange(other._keywords);
        _keywordVersion++;
    }

    /// <summary>The compiled program for the current keywords (compiled on first use).</summary>
    internal GlslProgram GetProgram(bool shadow)
    {
        if (_maskShader != _shader || _maskVersion != _keywordVersion || Shader.GlobalKeywordsChangedSince(ref _maskGlobalVersion))
        {
            _mask = _shader.MaskOf(_keywords);
            _maskShader = _shader;
            _maskVersion = _keywordVersion;
        }
        return _shader.GetProgram(_mask, shadow);
    }

    private int _maskGlobalVersion = -1;

    private void TakeShaderState()
    {
        Blend = _shader.Blend;
        ZWrite = _shader.ZWrite;
        DepthTest = _shader.DepthTest;
        Cull = _shader.Cull;
        RenderQueue = _shader.RenderQueue;
    }

    public override string ToString() => $"Material '{Name}' ({_shader.Name})";
}
