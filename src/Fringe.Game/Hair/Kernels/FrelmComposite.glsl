#version 430 core
// Hair composite: a rectangle over what the hair and its shade can reach turns the rasteriser's hair pixels into colour (the
// weighted mean of the front layers) and opacity (from the summed optical depth), blended
// premultiplied over the scene.
#include "Fringe.glsl"
#include "HairLayout.glsl"
#pragma blend premultiplied
#pragma zwrite off
#pragma ztest always
#pragma cull off
#pragma queue 2450

uniform vec4 _ScreenRect;     // viewport pixels x0, y0, x1, y1 (exclusive) the hair and its shade may reach
uniform vec4 _Viewport;       // x, y, width, height of the camera's viewport in the target
uniform vec4 _HairSize;       // hair pixels across, up; viewport pixels per hair pixel; occluder bias
uniform vec4 _CompositeTiles; // first tile across and up, tiles across and up drawn
// The rasteriser's resolved hair pixels: colour, front and the light on the scene, two words each;
// then a word per tile of 8 x 8 hair pixels, non-zero where the tile's pixels blend in anything.
layout(std430) readonly buffer _HairResolved { uint resolved[]; };

#ifdef VERTEX
// First viewport pixel, across or up, whose bilinear blend starts in tile t of hair pixels (its
// lower-left hair pixel, floor((x + 0.5) / k - 0.5), lies in it); the first tile takes all before it.
float tileStart(int t, float k) { return t <= 0 ? 0.0 : ceil(k * (float(t) * 8.0 + 0.5) - 0.5); }

void main()
{
    // Two triangles per tile of hair pixels that blends anything in, over the viewport pixels that
    // blend from it, within _ScreenRect: a software device shades every pixel a triangle covers,
    // so the tiles without hair or its shade get none (corners 0 1 2, 2 1 3 of each).
    const int corner[6] = int[6](0, 1, 2, 2, 1, 3);
    int c = corner[gl_VertexID % 6];
    int t = gl_VertexID / 6;
    ivec4 drawn = ivec4(_CompositeTiles);
    ivec2 tile = drawn.xy + ivec2(t % drawn.z, t / drawn.z);
    ivec2 size = ivec2(_HairSize.xy);
    float k = _HairSize.z;
    ivec2 tiles = (size + 7) / 8;
    vec2 lo = vec2(tileStart(tile.x, k), tileStart(tile.y, k));
    vec2 hi = vec2(tile.x + 1 >= tiles.x ? _Viewport.z : tileStart(tile.x + 1, k), tile.y + 1 >= tiles.y ? _Viewport.w : tileStart(tile.y + 1, k));
    lo = max(lo, _ScreenRect.xy);
    hi = min(hi, _ScreenRect.zw);
    if (resolved[hairTileWord(tile * 8, size)] == 0u || any(lessThanEqual(hi, lo))) hi = lo;
    vec2 p = vec2((c & 1) == 0 ? lo.x : hi.x, (c & 2) == 0 ? lo.y : hi.y);
    gl_Position = vec4(p / _Viewport.zw * 2.0 - 1.0, 0.0, 1.0);
}
#endif

#ifdef FRAGMENT
uniform vec4 _CompositeRect;  // hair pixels x0, y0, x1, y1 (exclusive) the hair may cover
uniform vec4 _DepthRange;     // near, far
uniform sampler2D _SceneDepth;
uniform float _HairShadowStrength;  // how dark the hair's shade makes the opaque scene (0: not at all)
out vec4 o_Color;

// Premultiplied colour and opacity of hair pixel p, nothing outside the rectangle or where the
// opaque scene at this pixel lies in front of the hair's front; light: what the hair's shade
// leaves of the light on the scene there (1 = all).
// hidden: the pixel's hair lies behind what this viewport pixel shows (it then counts for nothing).
vec4 hairAt(ivec2 p, float scene, out float light, out float hidden)
{
    ivec4 r = ivec4(_CompositeRect);
    light = 1.0;
    hidden = 0.0;
    if (p.x < r.x || p.y < r.y || p.x >= r.z || p.y >= r.w) return vec4(0.0);
    uint o = (uint(p.y) * uint(_HairSize.x) + uint(p.x)) * 2u;
    uint frontWord = resolved[o + 1u];
    light = resolvedLight(frontWord);
    // Only faint hair here has no front: it was depth-tested when drawn.
    float front = resolvedFront(frontWord);
    if (front < 1e30 && front > scene + _HairSize.w) { hidden = 1.0; return vec4(0.0); }
    return unpackUnorm4x8(resolved[o]);
}

void main()
{
    vec2 p = gl_FragCoord.xy - _Viewport.xy;
    float k = _HairSize.z;
    // The tiles drawn are those with hair or its shade within reach.
    ivec2 size = ivec2(_HairSize.xy);
    ivec2 first = k <= 1.0 ? ivec2(p) : ivec2(floor(p / k - 0.5));
    vec4 c;
    float light;
    float hidden;
    if (k <= 1.0)
    {
        c = hairAt(first, 1e30, light, hidden);
    }
    else
    {
        // Hair drawn at a lower resolution: a bilinear blend of the four nearest hair pixels, each
        // kept only where it is not behind what this pixel shows.
        float depth = texelFetch(_SceneDepth, ivec2(p), 0).r;
        float n = _DepthRange.x, f = _DepthRange.y;
        float scene = 2.0 * n * f / ((f + n) - (depth * 2.0 - 1.0) * (f - n));
        ivec2 b = first;
        vec2 t = p / k - 0.5 - vec2(b);
        float l00, l10, l01, l11, h00, h10, h01, h11;
        vec4 c00 = hairAt(b, scene, l00, h00), c10 = hairAt(b + ivec2(1, 0), scene, l10, h10);
        vec4 c01 = hairAt(b + ivec2(0, 1), scene, l01, h01), c11 = hairAt(b + ivec2(1, 1), scene, l11, h11);
        // Hair pixels behind what this pixel shows are left out of the blend, not blended in as
        // empty: beside the jaw and neck the hair keeps its strength up to their edge (no seam).
        vec4 wt = vec4((1.0 - t.x) * (1.0 - t.y), t.x * (1.0 - t.y), (1.0 - t.x) * t.y, t.x * t.y)
                * (1.0 - vec4(h00, h10, h01, h11));
        float sum = wt.x + wt.y + wt.z + wt.w;
        wt = sum > 1e-4 ? wt / sum : vec4(0.0);
        c = c00 * wt.x + c10 * wt.y + c01 * wt.z + c11 * wt.w;
        light = sum > 1e-4 ? l00 * wt.x + l10 * wt.y + l01 * wt.z + l11 * wt.w : mix(mix(l00, l10, t.x), mix(l01, l11, t.x), t.y);
    }
    // Premultiplied over the scene, which is darkened where the hair shades it.
    float a = 1.0 - (1.0 - c.a) * mix(1.0 - _HairShadowStrength, 1.0, light);
    if (a <= 0.0) discard;
    o_Color = vec4(c.rgb, a);
}
#endif
