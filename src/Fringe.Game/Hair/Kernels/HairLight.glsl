// The hair's light map, written and read by FrelmRaster.comp (its clear leaves the composite the
// shade on the scene per hair pixel): per
// texel (2 uints) the distance along the light of the hair nearest to it (float bits, infinity
// where none) and the hair's summed coverage of the texel along the light (in 1/HAIR_DENSITY_UNIT
// of optical depth). What lies deeper behind that hair is shaded by it, as far as the hair there
// is opaque, fully past _HairLightParams.y: a few loose strands cast a faint shade, a mass of
// hair a deep one.

#ifndef HAIR_LIGHT_GLSL
#define HAIR_LIGHT_GLSL

#define HAIR_LIGHT_SIZE 256u
#define HAIR_LIGHT_UINTS 2u

layout(std430) buffer _HairLight { uint hairLight[]; };
uniform mat4 _HairLightMap;     // world point to (texel x, texel y, distance along the light)
uniform vec4 _HairLightParams;  // x > 0: the map is drawn, and no shade lies farther along the light than x;
                                // y distance to full shade, z bias, w texels per unit

// Shade of texel t on a point at distance z along the light.
float hairShadeOf(ivec2 t, float z, float inv)
{
    t = clamp(t, ivec2(0), ivec2(int(HAIR_LIGHT_SIZE) - 1));
    uint o = (uint(t.y) * HAIR_LIGHT_SIZE + uint(t.x)) * HAIR_LIGHT_UINTS;
    float behind = (z - _HairLightParams.z - uintBitsToFloat(hairLight[o])) * inv;
    if (behind <= 0.0) return 0.0;   // in front of the hair, or no hair here
    return min(behind, 1.0) * (1.0 - exp(-float(hairLight[o + 1u]) / HAIR_DENSITY_UNIT));
}

// How much light reaches world point p past the hair (1 = all), from four texels around it.
float hairLightAt(vec3 p)
{
    if (_HairLightParams.x <= 0.0) return 1.0;
    vec3 m = (_HairLightMap * vec4(p, 1.0)).xyz;
    if (m.x < 0.0 || m.y < 0.0 || m.x >= float(HAIR_LIGHT_SIZE) || m.y >= float(HAIR_LIGHT_SIZE) || m.z > _HairLightParams.x) return 1.0;
    vec2 q = m.xy - 0.5;
    ivec2 b = ivec2(floor(q));
    vec2 f = q - vec2(b);
    float inv = 1.0 / max(_HairLightParams.y, 1e-5);
    vec4 shade = vec4(hairShadeOf(b, m.z, inv), hairShadeOf(b + ivec2(1, 0), m.z, inv),
                      hairShadeOf(b + ivec2(0, 1), m.z, inv), hairShadeOf(b + ivec2(1, 1), m.z, inv));
    float s = mix(mix(shade.x, shade.y, f.x), mix(shade.z, shade.w, f.x), f.y);
    return 1.0 - s;
}

#endif
