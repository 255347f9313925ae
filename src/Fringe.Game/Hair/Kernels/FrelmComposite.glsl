#version 430 core
// Hair composite: one full-screen triangle turns the rasteriser's hair pixels into colour (the
// weighted mean of the front layers) and opacity (from the summed optical depth), blended
// premultiplied over the scene.
#include "Fringe.glsl"
#include "HairLayout.glsl"
#pragma blend premultiplied
#pragma zwrite off
#pragma ztest always
#pragma cull off
#pragma queue 2450

#ifdef VERTEX
void main()
{
    vec2 p = vec2(float((gl_VertexID << 1) & 2), float(gl_VertexID & 2));
    gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
}
#endif

#ifdef FRAGMENT
layout(std430) readonly buffer _HairPixels { uint pix[]; };
uniform vec4 _CompositeRect;  // pixels x0, y0, x1, y1 (exclusive) the hair may cover
uniform vec4 _Viewport;       // x, y, width, height of the camera's viewport in the target
out vec4 o_Color;

void main()
{
    ivec2 p = ivec2(gl_FragCoord.xy) - ivec2(_Viewport.xy);
    ivec4 r = ivec4(_CompositeRect);
    if (p.x < r.x || p.y < r.y || p.x >= r.z || p.y >= r.w) discard;
    uint o = (uint(p.y) * uint(_Viewport.z) + uint(p.x)) * HAIR_PIXEL_UINTS;
    uint w = pix[o + 4u];
    if (w == 0u) discard;
    vec3 c = vec3(float(pix[o + 1u]), float(pix[o + 2u]), float(pix[o + 3u])) / (float(w) * HAIR_COLOR_UNITS);
    float a = 1.0 - exp(-float(pix[o + 5u]) / HAIR_DENSITY_UNIT);
    o_Color = vec4(c * a, a);
}
#endif
