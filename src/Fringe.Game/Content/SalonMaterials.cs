using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;

namespace Fringe.Game.Content;

/// <summary>
/// The soft look of the salon: wrapped diffuse light so shadow sides stay warm, a sky/floor ambient,
/// a faint rim that separates figures from the wall, and a gentle highlight. Materials need the
/// graphics device; without one (logic-only runs) <see cref="Create"/> returns null.
/// </summary>
public static class SalonMaterials
{
    public const string ShaderName = "Fringe/Game/Salon";

    /// <summary>
    /// These names must match the uniforms declared in the shader source letter for letter, since
    /// they are the only link between Create and the program.
    /// </summary>
    public static readonly int SkyId = Shader.PropertyToID("_SkyColor");
    public static readonly int GroundId = Shader.PropertyToID("_GroundColor");
    public static readonly int GlossId = Shader.PropertyToID("_Gloss");
    public static readonly int SpecularId = Shader.PropertyToID("_Specular");
    public static readonly int RimId = Shader.PropertyToID("_Rim");
    public static readonly int WrapId = Shader.PropertyToID("_Wrap");

    private const string Source = """
        #version 430 core
        #pragma multi_compile VERTEX_COLORS
        #pragma multi_compile MATTE
        #pragma multi_compile SKIN
        #include "Fringe.glsl"
        #ifdef VERTEX
        out vec3 v_WorldPos;
        out vec3 v_Normal;
        out vec4 v_Color;
        out vec2 v_Uv;
        void main()
        {
            v_Color = a_Color;
            vec4 wp = _ObjectToWorld * vec4(a_Position, 1.0);
            v_WorldPos = wp.xyz;
            v_Uv = a_Uv0;
            v_Normal = fringeObjectToWorldNormal(a_Normal);
            gl_Position = _MatrixVP * wp;
        }
        #endif
        #ifdef FRAGMENT
        in vec3 v_WorldPos;
        in vec3 v_Normal;
        in vec4 v_Color;
        in vec2 v_Uv;
        uniform vec4 _Color;
        uniform vec4 _SkyColor;
        uniform vec4 _GroundColor;
        uniform float _Gloss;
        uniform float _Specular;
        uniform float _Rim;
        uniform float _Wrap;
        out vec4 o_Color;
        void main()
        {
            vec3 n = normalize(v_Normal);
            if (!gl_FrontFacing) n = -n;
            vec3 l = normalize(_LightDirection.xyz);
            vec3 v = normalize(_WorldSpaceCameraPos.xyz - v_WorldPos);
            float ndl = dot(n, l);
            float wrapped = clamp((ndl + _Wrap) / (1.0 + _Wrap), 0.0, 1.0);
            float shadow = ndl > -_Wrap ? fringeShadow(v_WorldPos, n) : 1.0;
            vec3 hemi = mix(_GroundColor.rgb, _SkyColor.rgb, n.y * 0.5 + 0.5) * _AmbientColor.rgb;
            vec3 albedo = fringeSurfaceLayers(_Color.rgb, v_Uv);
        #ifdef VERTEX_COLORS
            albedo *= v_Color.rgb;
        #endif
            vec3 diffuse = albedo * (hemi + _LightColor.rgb * wrapped * shadow);
        #ifdef SKIN
            // Light scattered under the skin warms the band where lit turns to shade.
            float band = max(wrapped - max(ndl, 0.0), 0.0);
            diffuse += albedo * _LightColor.rgb * vec3(0.42, 0.14, 0.06) * band * shadow;
        #endif
        #ifdef MATTE
            vec3 c = diffuse;
        #else
            vec3 h = normalize(l + v);
            float spec = pow(max(dot(n, h), 0.0), mix(8.0, 96.0, _Gloss)) * _Specular * shadow * step(0.0, ndl);
            float edge = 1.0 - max(dot(n, v), 0.0);
            float rim = edge * edge * edge * _Rim;
            vec3 c = diffuse + _LightColor.rgb * spec + _SkyColor.rgb * rim * (0.35 + 0.65 * albedo);
        #endif
            // Linear up to 0.7, then a soft shoulder towards white so lit pastels never clip flat.
            vec3 over = max(c - 0.7, 0.0);
            c = min(c, vec3(0.7)) + 0.3 * (1.0 - exp(-over / 0.3));
            o_Color = vec4(fringeHighlight(c, n, v_WorldPos), _Color.a);
        }
        #endif
        """;

    /// <summary>The salon shader on the current device, compiled once and kept by the device.</summary>
    public static Shader? SalonShader
        => GraphicsDevice.Current is { IsDisposed: false } device
            ? device.Shared.Get(ShaderName, static () =>
            {
                Shader s = Shader.FromSource(ShaderName, Source);
                Shader.Register(s);
                return s;
            })
            : null;

    /// <summary>Keyword that multiplies the colour by the mesh's vertex colours (one material for a many-coloured mesh).</summary>
    public const string VertexColorsKeyword = "VERTEX_COLORS";

    /// <summary>
    /// Keyword that leaves out the highlight and the rim: for floors, walls and streets, whose
    /// highlight and rim hardly show, and whose every pixel a software device shades.
    /// </summary>
    public const string MatteKeyword = "MATTE";

    /// <summary>Keyword for skin: light scattered warm into the shaded side (use with a wider <see cref="WrapId"/>).</summary>
    public const string SkinKeyword = "SKIN";

    /// <summary>Skin: soft wrapped light with a warm terminator, tinted by the mesh's vertex colours.</summary>
    public static Material? Skin(Color color, string? name = null)
    {
        Material? m = Create(color, 0.3f, 0.06f, 0.22f, name);
        if (m == null) return null;
        m.SetFloat(WrapId, 0.6f);
        m.SetKeyword(SkinKeyword, true);
        m.SetKeyword(VertexColorsKeyword, true);
        return m;
    }

    /// <summary>A lit salon material of <paramref name="color"/>; null without a graphics device.</summary>
    public static Material? Create(Color color, float gloss = 0.25f, float specular = 0.12f, float rim = 0.18f, string? name = null)
    {
        var shader = SalonShader;
        if (shader == null) return null;
        var m = new Material(shader) { Color = color, Name = name ?? ShaderName };
        // The ambient blends these two by the normal's height: up gets the sky colour, down the
        // ground colour, and a vertical wall the mean, so 0.81 in red.
        m.SetColor(SkyId, new Color(1.0f, 0.97f, 0.93f));
        m.SetColor(GroundId, new Color(0.62f, 0.56f, 0.52f));
        // Sets the highlight's exponent between 8 and 96, so the default 0.25 gives 30; specular
        // only scales its strength.
        m.SetFloat(GlossId, gloss);
        m.SetFloat(SpecularId, specular);
        m.SetFloat(RimId, rim);
        m.SetFloat(WrapId, 0.45f);
        return m;
    }
}
