#version 430 core
// Strand ribbons. Each instance is one record: its 64 template vertices are 32 pairs, pair k being
// point k of the strand state, pushed half a width to either side across the view. Colour runs
// root -> middle -> tip through the record's three colours; light is a wrapped diffuse term and
// two shifted specular lobes (a sharp one in the specular colour, a broad tinted one nearer the
// tip). Ribbons thinner than a pixel are drawn a pixel wide and fainter, and edges fade out, so
// thin strands do not shimmer.
#include "Fringe.glsl"
#include "HairLayout.glsl"
#pragma multi_compile SHORT_LENGTH MEDIUM_LENGTH LONG_LENGTH
#pragma blend alpha
#pragma zwrite on
#pragma cull off
#pragma queue 2450

layout(std430) buffer _HairBuffer { uint hair[]; };
layout(std430) buffer _VertexBuffer { float guides[]; };
// Read as bits: the flags are small integers that a float view could flush to zero.
layout(std430) buffer _HairOutBuffer { uint strandState[]; };

#ifdef VERTEX
out vec3 v_WorldPos;
out vec3 v_Tangent;
out vec3 v_Normal;
out vec3 v_Color;
out float v_Side;
out float v_Alpha;
out float v_Along;

void main()
{
    uint r = uint(gl_InstanceID);
    uint base = r * STRAND_STATE_UINTS;
    uint flags = strandState[base + 290u];
    uint k = uint(gl_VertexID) >> 1u;
    float side = (gl_VertexID & 1) == 0 ? -1.0 : 1.0;
    if (flags == 0u)
    {
        // Removed record: outside the clip volume, nothing is drawn.
        gl_Position = vec4(2.0, 2.0, 2.0, 1.0);
        v_WorldPos = vec3(0.0); v_Tangent = vec3(0.0, 1.0, 0.0); v_Normal = vec3(0.0, 1.0, 0.0);
        v_Color = vec3(0.0); v_Side = 0.0; v_Alpha = 0.0; v_Along = 0.0;
        return;
    }
    uint o = base + k * STRAND_POINT_FLOATS;
    vec3 p = uintBitsToFloat(uvec3(strandState[o], strandState[o + 1u], strandState[o + 2u]));
    vec3 d = uintBitsToFloat(uvec3(strandState[o + 3u], strandState[o + 4u], strandState[o + 5u]));
    float width = uintBitsToFloat(strandState[o + 6u]);
    float along = uintBitsToFloat(strandState[o + 7u]);
    float shade = uintBitsToFloat(strandState[o + 8u]);

    vec3 toCam = _WorldSpaceCameraPos.xyz - p;
    vec3 across = cross(d, toCam);
    across = length(across) > 1e-9 ? normalize(across) : vec3(1.0, 0.0, 0.0);

    // Keep at least one pixel of width; what is added is paid for in opacity.
    vec4 clip = _MatrixVP * vec4(p, 1.0);
    float pixels = width * _MatrixP[1][1] / max(abs(clip.w), 1e-5) * _ScreenParams.y * 0.5;
    float alpha = 1.0;
    if (pixels < 1.2)
    {
        alpha = max(pixels / 1.2, 0.05);
        width *= 1.2 / max(pixels, 1e-4);
    }
    vec3 pos = p + across * side * width * 0.5;
    v_WorldPos = pos;
    v_Tangent = d;
    // Light the ribbon partly like the scalp it grows from, partly like a cylinder facing us.
    uint v1 = hair[r * HAIR_RECORD_UINTS];
    vec3 n0 = vec3(guides[v1 * GUIDE_FLOATS + GUIDE_N0], guides[v1 * GUIDE_FLOATS + GUIDE_N0 + 1u], guides[v1 * GUIDE_FLOATS + GUIDE_N0 + 2u]);
    vec3 facing = normalize(cross(across, d));
    if (dot(facing, toCam) < 0.0) facing = -facing;
    v_Normal = normalize(mix(n0, facing, 0.45) + vec3(0.0, 1e-5, 0.0));
    vec3 c0 = hairColor(hair[r * HAIR_RECORD_UINTS + 3u]);
    vec3 c1 = hairColor(hair[r * HAIR_RECORD_UINTS + 4u]);
    vec3 c2 = hairColor(hair[r * HAIR_RECORD_UINTS + 5u]);
    v_Color = (along < 1.0 ? mix(c0, c1, along) : mix(c1, c2, along - 1.0)) * shade;
    v_Side = side;
    v_Alpha = alpha;
    v_Along = along * 0.5;
    gl_Position = _MatrixVP * vec4(pos, 1.0);
}
#endif

#ifdef FRAGMENT
in vec3 v_WorldPos;
in vec3 v_Tangent;
in vec3 v_Normal;
in vec3 v_Color;
in float v_Side;
in float v_Alpha;
in float v_Along;
uniform vec4 _SpecColor;
uniform float _Gloss;
out vec4 o_Color;

// One shadow-map tap: strands are thin and many, the soft filter of solid surfaces would cost
// nine taps on every layer of hair.
float strandShadow(vec3 worldPos)
{
    if (_ReceiveShadows < 0.5 || _ShadowParams.x <= 0.0) return 1.0;
    vec4 s = _ShadowMatrix * vec4(worldPos, 1.0);
    vec3 p = s.xyz / s.w;
    if (p.x < 0.0 || p.x > 1.0 || p.y < 0.0 || p.y > 1.0 || p.z > 1.0) return 1.0;
    float lit = texture(_ShadowMap, vec3(p.xy, p.z - _ShadowParams.y * 6.0));
    return mix(1.0 - _ShadowParams.x, 1.0, lit);
}

float strandSpecular(vec3 t, vec3 h, float exponent)
{
    float th = dot(t, h);
    return pow(sqrt(max(0.0, 1.0 - th * th)), exponent);
}

void main()
{
    vec3 t = normalize(v_Tangent);
    vec3 n = normalize(v_Normal);
    vec3 l = normalize(_LightDirection.xyz);
    vec3 v = normalize(_WorldSpaceCameraPos.xyz - v_WorldPos);
    vec3 h = normalize(l + v);
    float gloss = clamp(_Gloss, 0.0, 1.0);
    vec3 t1 = normalize(t + n * -0.08);
    vec3 t2 = normalize(t + n * 0.14);
    float lit = strandShadow(v_WorldPos);
    float ndl = dot(n, l);
    float wrap = clamp((ndl + 0.45) / 1.45, 0.0, 1.0);
    float specMask = smoothstep(-0.2, 0.35, ndl) * lit;
    vec3 spec1 = _SpecColor.rgb * strandSpecular(t1, h, mix(30.0, 260.0, gloss)) * mix(0.4, 1.1, gloss);
    vec3 spec2 = _SpecColor.rgb * v_Color * strandSpecular(t2, h, mix(8.0, 50.0, gloss)) * 0.9;
    vec3 diffuse = v_Color * (_AmbientColor.rgb + _LightColor.rgb * wrap * mix(0.35, 1.0, lit));
    vec3 colour = diffuse + (spec1 + spec2) * _LightColor.rgb * specMask;
    float edge = 1.0 - smoothstep(0.55, 1.0, abs(v_Side));
    float tip = 1.0 - smoothstep(0.85, 1.0, v_Along);
    float a = v_Alpha * edge * tip;
    if (a < 0.02) discard;
    o_Color = vec4(colour, a);
}
#endif
