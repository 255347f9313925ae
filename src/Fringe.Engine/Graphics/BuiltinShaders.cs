/*
 * Holds the GLSL for the lit and unlit shaders as string constants and turns it into shader
 * objects on request. Both sources pull in "Fringe.glsl", whose text is the shared include
 * constant that TryGetInclude hands out under that name. Get maps a shader name to a cache key and
 * a source, then takes the shader from the current device's shared store, which builds it on first
 * use. The class keeps no state of its own, so the shaders belong to the device. Each source
 * contains both stages, split by the VERTEX and FRAGMENT symbols.
 */
namespace Fringe.Engine.Graphics;

/// <summary>The engine's own GLSL: the "Fringe.glsl" include and the lit and unlit shaders.</summary>
internal static class BuiltinShaders
{

    /// <summary>
    /// Engine uniforms set for every draw, vertex attribute locations, and lighting helpers.
    /// Matrices arrive as written on the C# side (row-vector); "M * v" in GLSL applies them.
    /// </summary>
    public const string Include = """
        // The effects kit's layers are compiled in only for materials that turn them on (their
        // components set these keywords): a software device runs a branch's texture fetches even
        // where no pixel takes it.
        #pragma multi_compile SURFACE_LAYERS
        #pragma multi_compile HIGHLIGHT
        uniform mat4 _ObjectToWorld;
        uniform mat4 _WorldToObject;
        uniform mat4 _MatrixV;
        uniform mat4 _MatrixP;
        uniform mat4 _MatrixVP;
        uniform vec4 _WorldSpaceCameraPos;
        uniform vec4 _ScreenParams;      // width, height, 1/width, 1/height in pixels
        uniform vec4 _Time;              // seconds, delta, 0, 0
        uniform vec4 _LightDirection;    // world direction towards the key light
        uniform vec4 _LightColor;        // rgb * intensity
        uniform vec4 _AmbientColor;
        uniform mat4 _ShadowMatrix;      // world to shadow-map texture space
        uniform vec4 _ShadowParams;      // strength, depth bias, texel size, normal bias
        uniform float _ReceiveShadows;

        #ifdef VERTEX
        layout(location = 0) in vec3 a_Position;
        layout(location = 1) in vec3 a_Normal;
        layout(location = 2) in vec4 a_Tangent;
        layout(location = 3) in vec4 a_Color;
        layout(location = 4) in vec2 a_Uv0;
        layout(location = 5) in vec2 a_Uv1;

        vec3 fringeObjectToWorldNormal(vec3 n) { return normalize(n * mat3(_WorldToObject)); }
        #endif

        #ifdef FRAGMENT
        uniform sampler2DShadow _ShadowMap;

        // 1 where the key light reaches, down to 1 - strength in full shadow.
        float fringeShadow(vec3 worldPos, vec3 normal)
        {
            if (_ReceiveShadows < 0.5 || _ShadowParams.x <= 0.0) return 1.0;
            vec3 offsetPos = worldPos + normal * _ShadowParams.w;
            vec4 s = _ShadowMatrix * vec4(offsetPos, 1.0);
            vec3 p = s.xyz / s.w;
            if (p.x < 0.0 || p.x > 1.0 || p.y < 0.0 || p.y > 1.0 || p.z > 1.0) return 1.0;
            // One filtered tap: the sampler compares the 2 x 2 nearest texels and blends them. On a
            // software device each further tap costs over a millisecond of a salon frame. The map
            // has one level, so the tap names it: a software device would otherwise work out a
            // level of detail from the pixel's derivatives for every fragment.
            float lit = textureLod(_ShadowMap, vec3(p.xy, p.z - _ShadowParams.y), 0.0);
            return mix(1.0 - _ShadowParams.x, 1.0, lit);
        }

        vec3 fringeLighting(vec3 albedo, vec3 worldPos, vec3 normal)
        {
            vec3 l = normalize(_LightDirection.xyz);
            float ndl = max(dot(normal, l), 0.0);
            float shadow = ndl > 0.0 ? fringeShadow(worldPos, normal) : 1.0;
            return albedo * (_AmbientColor.rgb + _LightColor.rgb * ndl * shadow);
        }

        // Surface layers of the effects kit: a picture laid over the surface (_OverLay) and the
        // texture painter's layer (_PaintTex), each blended by its alpha; off unless switched on.
        uniform sampler2D _OverLay;
        uniform sampler2D _PaintTex;
        uniform vec4 _PaintParams;      // x: paint layer on, y: overlay picture on
        uniform vec4 _HighlightColor;   // mesh highlighter overlay: rgb, a = strength
        uniform vec4 _OutlineColor;     // mesh highlighter outline: rgb, a = strength

        vec3 fringeSurfaceLayers(vec3 albedo, vec2 uv)
        {
        #ifdef SURFACE_LAYERS
            if (_PaintParams.y > 0.5) { vec4 o = texture(_OverLay, uv); albedo = mix(albedo, o.rgb, o.a); }
            if (_PaintParams.x > 0.5) { vec4 p = texture(_PaintTex, uv); albedo = mix(albedo, p.rgb, p.a); }
        #endif
            return albedo;
        }

        // The highlighter: a colour overlay and a silhouette outline (where the surface turns away).
        vec3 fringeHighlight(vec3 c, vec3 n, vec3 worldPos)
        {
        #ifdef HIGHLIGHT
            c = mix(c, _HighlightColor.rgb, clamp(_HighlightColor.a, 0.0, 1.0));
            if (_OutlineColor.a > 0.0)
            {
                vec3 v = normalize(_WorldSpaceCameraPos.xyz - worldPos);
                float edge = smoothstep(0.5, 0.8, 1.0 - abs(dot(n, v)));
                c = mix(c, _OutlineColor.rgb, edge * clamp(_OutlineColor.a, 0.0, 1.0));
            }
        #endif
            return c;
        }
        #endif
        """;

    /// <summary>
    /// The order in the fragment stage matters. Paint and overlay change the albedo before
    /// lighting, so they are shaded with the surface; the highlight comes after lighting, so shadow
    /// does not dim it. With red 0.8, paint red 0.4 at alpha 0.25 gives 0.8 * 0.75 + 0.4 * 0.25 =
    /// 0.7; ambient 0.2 plus unshadowed light 1 at ndl 0.5 scales that to 0.49. Back faces flip the
    /// normal so they are lit from their own side. Output alpha comes from texture, _Color and
    /// optional vertex colour alone. GLSL wants #version first, so it stands here, ahead of the
    /// include, and not inside it.
    /// </summary>
    private const string Lit = """
        #version 430 core
        #include "Fringe.glsl"
        #pragma multi_compile VERTEX_COLORS
        #ifdef VERTEX
        out vec3 v_WorldPos;
        out vec3 v_Normal;
        out vec2 v_Uv;
        out vec4 v_Color;
        void main()
        {
            vec4 wp = _ObjectToWorld * vec4(a_Position, 1.0);
            v_WorldPos = wp.xyz;
            v_Normal = fringeObjectToWorldNormal(a_Normal);
            v_Uv = a_Uv0;
            v_Color = a_Color;
            gl_Position = _MatrixVP * wp;
        }
        #endif
        #ifdef FRAGMENT
        in vec3 v_WorldPos;
        in vec3 v_Normal;
        in vec2 v_Uv;
        in vec4 v_Color;
        uniform vec4 _Color;
        uniform sampler2D _MainTex;
        out vec4 o_Color;
        void main()
        {
            vec4 albedo = texture(_MainTex, v_Uv) * _Color;
        #ifdef VERTEX_COLORS
            albedo *= v_Color;
        #endif
            albedo.rgb = fringeSurfaceLayers(albedo.rgb, v_Uv);
            vec3 n = normalize(v_Normal);
            if (!gl_FrontFacing) n = -n;
            o_Color = vec4(fringeHighlight(fringeLighting(albedo.rgb, v_WorldPos, n), n, v_WorldPos), albedo.a);
        }
        #endif
        """;

    /// <summary>
    /// Uses the include only for its vertex inputs and matrices. It calls none of the lighting,
    /// layer or highlight helpers, so SURFACE_LAYERS and HIGHLIGHT leave its colour unchanged. The
    /// result is a plain product: texel 0.5 with _Color 0.8 gives 0.4, and a vertex colour of 0.5
    /// halves that to 0.2 when VERTEX_COLORS is on.
    /// </summary>
    private const string Unlit = """
        #version 430 core
        #include "Fringe.glsl"
        #pragma multi_compile VERTEX_COLORS
        #ifdef VERTEX
        out vec2 v_Uv;
        out vec4 v_Color;
        void main()
        {
            v_Uv = a_Uv0;
            v_Color = a_Color;
            gl_Position = _MatrixVP * (_ObjectToWorld * vec4(a_Position, 1.0));
        }
        #endif
        #ifdef FRAGMENT
        in vec2 v_Uv;
        in vec4 v_Color;
        uniform vec4 _Color;
        uniform sampler2D _MainTex;
        out vec4 o_Color;
        void main()
        {
            vec4 c = texture(_MainTex, v_Uv) * _Color;
        #ifdef VERTEX_COLORS
            c *= v_Color;
        #endif
            o_Color = c;
        }
        #endif
        """;

    /// <summary>
    /// The result, not the text, tells whether the name is known. The match is exact and
    /// case-sensitive, so the name here and the #include lines in both shader sources must change
    /// together.
    /// </summary>
    public static bool TryGetInclude(string name, out string text)
    {
        if (name == "Fringe.glsl")
        {
            text = Include;
            return true;
        }
        // The out parameter has to be assigned on this path too; an unknown name yields empty text
        // rather than null.
        text = "";
        return false;
    }

    /// <summary>
    /// Returns null for a name other than the two listed, again matched by exact case: "Fringe/Lit"
    /// is found, "Fringe/lit" is not. Keys carry the "builtin:" prefix because the same store also
    /// holds the default textures, so a new key must differ from theirs as well.
    /// </summary>
    public static Shader? Get(string name)
    {
        (string key, string source) = name switch
        {
            "Fringe/Lit" => ("builtin:Fringe/Lit", Lit),
            "Fringe/Unlit" => ("builtin:Fringe/Unlit", Unlit),
            _ => ("", ""),
        };
        // Unknown names leave here, before a graphics device is required.
        if (key.Length == 0) return null;
        // Name and source travel as a state argument so that the factory can be a static lambda,
        // which captures nothing. The store is searched by key alone, so two sources must not
        // share one. The shader itself is given the name without the prefix.
        return GraphicsDevice.Require().Shared.Get(key, (name, source), static s => Shader.FromSource(s.name, s.source));
    }
}
