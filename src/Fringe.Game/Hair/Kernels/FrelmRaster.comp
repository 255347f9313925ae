#version 430 core
// Compute strand rasteriser. On a software device GL triangle set-up runs on one thread, so strand
// layers are drawn here instead, over every core: each segment of the geometry kernel's strand
// state is projected and walked as a thin anti-aliased line (box-filtered coverage across it,
// widths from the width profile), depth-tested against the opaque scene, and summed per pixel
// into hair pixels (HairLayout.glsl); FrelmComposite.glsl blends them over the scene.
//   Clear  one thread: one pixel of the hair rectangle, emptied, with the distance to the scene
//          there and the light the hair leaves on it (from the light map); groups: 8 x 8 pixels
//   Depth  one thread: one strand segment; the nearest hair distance per pixel (atomicMin)
//   Shade  one thread: one strand segment; lit colour and coverage as optical depth, summed into
//          one of two depth slices of the pixel: the front slice (within _LayerDepth of the nearest
//          hair) and the hair behind it, weighted there by how close it lies to the front slice.
//          Within a slice the blend does not depend on order; Resolve lays the front slice over the
//          one behind by its own opacity, so a strand covering a fifth of a pixel shows a fifth of
//          its colour wherever it lies: thin strands fade with their coverage instead of breaking
//          into dots where their coverage passes a threshold
//   CardDepth, CardShade  the same for textured cards: each card (its vertex pairs the two edges
//          of a ribbon) is drawn as CARD_STRANDS strands side by side across it, each coloured
//          and made opaque by the texture's band it stands for, so the crown shows strands, never
//          a textured block, and a thin strand writes far fewer pixels than a wide ribbon; no sort
//          is needed, the blend does not depend on order
//   Resolve one thread: one pixel of the hair rectangle, its sums turned into what the composite
//          reads (HairLayout.glsl, resolved hair pixel); groups: 8 x 8 pixels
//   LightClear, LightDepth, LightCardDepth  the hair's light map: the nearest hair to the light
//          per texel (a sparser strand set, one texel wide), which shades strands, cards and the
//          opaque scene (in the composite) by how deep behind it they lie
// groups for Depth and Shade: 64 segments each, x * y groups (FrelmRaster.SegmentGroups), the
// strands drawn counted up to a whole number of STRANDS_SIDE_BY_SIDE.
#pragma kernel Clear
#pragma kernel Depth
#pragma kernel Shade
#pragma kernel CardDepth
#pragma kernel CardShade
#pragma kernel LightClear
#pragma kernel LightDepth
#pragma kernel LightCardDepth
#pragma kernel Resolve

#if defined(KERNEL_CardDepth) || defined(KERNEL_CardShade) || defined(KERNEL_LightCardDepth)
#define CARDS 1
#endif
#if defined(KERNEL_LightDepth) || defined(KERNEL_LightCardDepth)
#define LIGHT_PASS 1
#endif
#if defined(KERNEL_Depth) || defined(KERNEL_CardDepth)
#define DEPTH_PASS 1
#endif

#include "HairLayout.glsl"
#include "HairLight.glsl"

// Strands whose segments are handed out side by side (FrelmRaster.StrandsSideBySide).
#define STRANDS_SIDE_BY_SIDE 8u
// Strands a card is drawn as (FrelmRaster.CardStrandsFor), side by side across it, each as wide
// as the band of the card it stands for and faded by the card's fade across, so a card standing
// alone shows soft edges, no rectangle: four at full resolution, each faded by the fade at its
// middle; two at half resolution, faded at each pixel (the fade is whole at their middles). The
// light map takes one.
#ifdef LIGHT_PASS
#define CARD_STRANDS 1u
#else
uniform uint _CardStrands;
#define CARD_STRANDS _CardStrands
#endif

// Hair pixels (HairLayout.glsl): besides what the strands add, Clear leaves in each the distance
// to the opaque scene and the front to weigh fragments against (one word: one read per fragment
// instead of a texture fetch and a division, and of a second buffer), and the light the hair's
// shade leaves on the opaque scene for the composite (a quarter of the look-ups it would make).
// The colour sums of both slices sit in the same pixel, so a fragment adds to either by an
// offset, not by a branch a software device would run both sides of, and all it touches shares
// one cache line.
layout(std430) buffer _HairPixels { uint pix[]; };
// Last frame's hair pixels (their word 0, its nearest hair), which Clear takes the front from.
layout(std430) readonly buffer _HairFront { uint front[]; };

uniform ivec4 _Rect;          // pixels x0, y0, x1, y1 (exclusive) that hair may touch
uniform ivec2 _TargetSize;    // hair pixels across and up: the viewport's size over _Downscale
uniform vec2 _HairDepthRange; // view distance of depth code 0, and codes per unit of distance
uniform uint _FrontFromHistory;

// A view distance as a 16-bit code over the hair's depth range (all ones: as far or farther).
uint depthCode(float d)
{
    float c = (d - _HairDepthRange.x) * _HairDepthRange.y;
    return c >= HAIR_DEPTH_CODES ? 0xFFFFu : uint(max(c, 0.0));
}

// The view distance of a depth code (a very large one for all ones).
float depthOfCode(uint code)
{
    return code >= 0xFFFFu ? 1e30 : _HairDepthRange.x + float(code) / _HairDepthRange.y;
}

#if defined(KERNEL_Clear) || defined(KERNEL_Resolve)
// What the composite reads: per hair pixel, colour and the front with the light on the scene; then
// its tiles (HairLayout.glsl, hairTileWord).
layout(std430) buffer _HairResolved { uint resolved[]; };
#endif

#ifdef KERNEL_LightClear
layout(local_size_x = 64) in;
void main()
{
    uint i = gl_GlobalInvocationID.x;
    if (i >= HAIR_LIGHT_SIZE * HAIR_LIGHT_SIZE) return;
    hairLight[i * HAIR_LIGHT_UINTS] = 0x7F800000u;
    hairLight[i * HAIR_LIGHT_UINTS + 1u] = 0u;
}
#elif defined(KERNEL_Resolve)
layout(local_size_x = 8, local_size_y = 8) in;
// Weight (in 1/HAIR_WEIGHT_UNIT) under which a pixel's colour sums are too coarse to give its hue.
const uint RELIABLE_WEIGHT = 16u;
vec3 sliceColour(uint rg, uint bw)
{
    uint w = bw >> 16;
    return w > 0u ? vec3(float(rg & 0xFFFFu), float(rg >> 16), float(bw & 0xFFFFu)) / (float(w) * HAIR_COLOR_UNITS) : vec3(0.0);
}
void main()
{
    ivec2 p = _Rect.xy + ivec2(gl_GlobalInvocationID.xy);
    if (p.x >= _Rect.z || p.y >= _Rect.w) return;
    uint i = uint(p.y) * uint(_TargetSize.x) + uint(p.x);
    uint o = i * HAIR_PIXEL_UINTS;
    uint oc = o + HAIR_COLOUR_WORD;
    uint bw0 = pix[oc + 1u], bw1 = pix[oc + 3u];
    uint w0 = bw0 >> 16, w1 = bw1 >> 16;
    float a = 1.0 - exp(-float(pix[o + HAIR_DENSITY_WORD]) / HAIR_DENSITY_UNIT);
    // Each slice's colour as the screen shows it (at most 1), before its coverage weighs it: lit
    // strands brighter than white would otherwise keep their glare in a pixel they cover a part
    // of, and a thin strand would look brighter than the same strand seen closer.
    vec3 rgb0 = min(sliceColour(pix[oc], bw0), 1.0), rgb1 = min(sliceColour(pix[oc + 2u], bw1), 1.0);
    // A slice of tiny weights (hair far behind a faint front) has too coarse a hue of its own:
    // it takes the other slice's colour.
    if (w1 < RELIABLE_WEIGHT && w0 >= RELIABLE_WEIGHT) rgb1 = rgb0;
    if (w0 < RELIABLE_WEIGHT && w1 >= RELIABLE_WEIGHT) rgb0 = rgb1;
    // The front slice's weights are its optical depth: its opacity, laid over the hair behind.
    float a0 = w0 > 0u && w1 > 0u ? min(1.0 - exp(-float(w0) / HAIR_WEIGHT_UNIT), a) : (w0 > 0u ? a : 0.0);
    vec3 premultiplied = rgb0 * a0 + rgb1 * (w1 > 0u ? a - a0 : 0.0);
    // Weights behind are measured from last frame's front. Where hair has moved away from it, this
    // frame's fragments all lie far behind it and their weights come out tiny: their sums would
    // give a random hue (a red, green or yellow speck) or none at all. Such a pixel keeps its
    // colour from last frame, which the buffer still holds.
    bool coloured = w0 > 0u || w1 > 0u;
    if (w0 == 0u && w1 < RELIABLE_WEIGHT && _FrontFromHistory != 0u && a > 0.0)
    {
        vec4 last = unpackUnorm4x8(resolved[i * 2u]);
        if (last.a > 0.02) { premultiplied = last.rgb / last.a * a; coloured = true; }
    }
    vec4 c = coloured ? vec4(premultiplied, a) : vec4(0.0);
    uint colour = packUnorm4x8(c), frontWord = packResolvedFront(uintBitsToFloat(pix[o]), uintBitsToFloat(pix[o + 2u]));
    resolved[i * 2u] = colour;
    resolved[i * 2u + 1u] = frontWord;
    // Marked in its own tile and in those whose pixels blend it in (the one before across, up, both).
    if (colour != 0u || (frontWord & 0xFFu) != 0xFFu)
    {
        ivec2 q = max(p - 1, ivec2(0));
        bool across = q.x / 8 != p.x / 8, up = q.y / 8 != p.y / 8;
        resolved[hairTileWord(p, _TargetSize)] = 1u;
        if (across) resolved[hairTileWord(ivec2(q.x, p.y), _TargetSize)] = 1u;
        if (up) resolved[hairTileWord(ivec2(p.x, q.y), _TargetSize)] = 1u;
        if (across && up) resolved[hairTileWord(q, _TargetSize)] = 1u;
    }
}
#elif defined(KERNEL_Clear)
layout(local_size_x = 8, local_size_y = 8) in;
uniform sampler2D _SceneDepth;
uniform int _Downscale;
uniform vec4 _DepthParams;
uniform mat4 _InvViewProjection;
void main()
{
    ivec2 p = _Rect.xy + ivec2(gl_GlobalInvocationID.xy);
    if (p.x >= _Rect.z || p.y >= _Rect.w) return;
    // The scene under the hair pixel, as a distance from the camera: the farthest of the viewport
    // pixels it stands for, so hair that shows beside an edge in front of it (past the jaw, the
    // neck) is kept; the composite tests each viewport pixel against its own depth.
    ivec2 size = textureSize(_SceneDepth, 0);
    ivec2 sp = min(p * _Downscale + _Downscale / 2, size - 1);
    float n = _DepthParams.x, f = _DepthParams.y;
    float depth = texelFetch(_SceneDepth, sp, 0).r, farthest = depth;
    for (int j = 0; j < _Downscale; j++)
        for (int k = 0; k < _Downscale; k++)
            farthest = max(farthest, texelFetch(_SceneDepth, min(p * _Downscale + ivec2(k, j), size - 1), 0).r);
    float ndc = depth * 2.0 - 1.0, farNdc = farthest * 2.0 - 1.0;
    float sceneDist = 2.0 * n * f / ((f + n) - farNdc * (f - n));
    // The light map is drawn before the clear; where the scene lies (not the sky) it is looked up.
    float light = 1.0;
    if (depth < 1.0)
    {
        vec4 w = _InvViewProjection * vec4((vec2(sp) + 0.5) / vec2(size) * 2.0 - 1.0, ndc, 1.0);
        light = hairLightAt(w.xyz / w.w);
    }
    uint o = (uint(p.y) * uint(_TargetSize.x) + uint(p.x)) * HAIR_PIXEL_UINTS;
    // The front fragments are weighed against: last frame's nearest hair, else none yet (the
    // depth pass finds it).
    uint frontCode = _FrontFromHistory != 0u ? depthCode(uintBitsToFloat(front[o])) : 0xFFFFu;
    pix[o] = 0x7F800000u;
    pix[o + HAIR_FRONT_SCENE_WORD] = (frontCode << 16) | depthCode(sceneDist);
    pix[o + 2u] = floatBitsToUint(light);
    pix[o + HAIR_DENSITY_WORD] = 0u;
    uint oc = o + HAIR_COLOUR_WORD;
    pix[oc] = 0u; pix[oc + 1u] = 0u; pix[oc + 2u] = 0u; pix[oc + 3u] = 0u;
    // Each tile the rectangle touches is emptied by its first pixel in it, for Resolve to mark.
    if ((p.x % 8 == 0 || p.x == _Rect.x) && (p.y % 8 == 0 || p.y == _Rect.y)) resolved[hairTileWord(p, _TargetSize)] = 0u;
}
#else
layout(local_size_x = 64) in;
#ifdef CARDS
layout(std430) readonly buffer _HairVertexOutBuffer { float cards[]; };
uniform uint _FirstCard;
uniform sampler2D _MainMap;
#else
layout(std430) readonly buffer _HairOutBuffer { float strandState[]; };
layout(std430) readonly buffer _hairBuffer { uint hair[]; };
layout(std430) readonly buffer _VertexBuffer { float guides[]; };
#endif

uniform mat4 _HairVP;
uniform vec4 _HairCameraPos;
uniform vec4 _DepthParams;    // near, far, pixels per unit of width at distance 1, occluder bias
uniform float _LayerDepth;    // distance behind the nearest hair over which weights fall to 1/e
uniform uint _RecordCount;
uniform uint _Strands;        // per record, and points per strand, of the layer's type
uniform uint _Points;
uniform uint _StrandStep;     // level of detail: every n-th strand (a power of two), drawn wider
uniform uint _PointStep;      // every n-th point
uniform float _WidthScale;
uniform vec4 _SpecColor;
uniform float _Gloss;
uniform vec4 _HairLightDir;
uniform vec4 _HairLightColor;
uniform vec4 _HairAmbient;
uniform mat4 _HairShadowMatrix;
uniform vec4 _HairShadowParams;
uniform sampler2DShadow _HairShadowMap;
uniform sampler2D _SceneDepth;
uniform int _Downscale;       // viewport pixels per hair pixel, across and up (1 or 2)
// Shade weighs fragments against the front Clear took from last frame's hair pixels, and writes
// this frame's nearest hair as it goes, so steady frames need no Depth pass. Without a last frame
// the Depth pass finds the front first.

// How far behind the scene a segment's ends and middle must be to be skipped whole.
const float HIDDEN_MARGIN = 0.01;
// Behind the front slice, weights fall to 1/e every BACK_FALLOFF layer depths, and below
// exp(-WEIGHT_CUTOFF) of a fragment's optical depth they are dropped (only its opacity counts).
const float BACK_FALLOFF = 4.0;
const float WEIGHT_CUTOFF = 7.0;

#ifndef CARDS
vec3 pointPos(uint o) { return vec3(strandState[o], strandState[o + 1u], strandState[o + 2u]); }
#endif

// Distance to the opaque scene at the middle of hair pixel px (inside the rectangle).
float sceneDistance(ivec2 px)
{
    return depthOfCode(pix[(uint(px.y) * uint(_TargetSize.x) + uint(px.x)) * HAIR_PIXEL_UINTS + HAIR_FRONT_SCENE_WORD] & 0xFFFFu);
}

// Clearly behind the opaque scene at screen point p (outside the rectangle counts as seen).
bool hiddenAt(vec2 p, float dist)
{
    ivec2 px = ivec2(floor(p));
    if (px.x < _Rect.x || px.y < _Rect.y || px.x >= _Rect.z || px.y >= _Rect.w) return false;
    return dist > sceneDistance(px) + _DepthParams.w + HIDDEN_MARGIN;
}

// Light reaching p: the scene's shadow map (the head shades the hair) times the hair's own light map.
float shadowAt(vec3 p)
{
    if (_HairShadowParams.x <= 0.0) return 1.0;
    vec4 s = _HairShadowMatrix * vec4(p, 1.0);
    vec3 q = s.xyz / s.w;
    float lit = 1.0;
    if (q.x >= 0.0 && q.x <= 1.0 && q.y >= 0.0 && q.y <= 1.0 && q.z <= 1.0)
        lit = textureLod(_HairShadowMap, vec3(q.xy, q.z - _HairShadowParams.y * 6.0), 0.0);
    lit *= hairLightAt(p);
    return mix(1.0 - _HairShadowParams.x, 1.0, lit);
}

float strandSpecular(vec3 t, vec3 h, float exponent)
{
    float th = dot(t, h);
    return pow(sqrt(max(0.0, 1.0 - th * th)), exponent);
}

// Kajiya-Kay style: wrapped diffuse and two shifted highlights, a sharp one in the specular
// colour and a broad one tinted by the hair. What does not change along a segment (its tangent and
// normal, and the view and half vectors, taken at its middle) is worked out once for both ends.
struct StrandLight
{
    float wrap;       // wrapped diffuse
    float specLight;  // where highlights may show, before the shade
    vec3 spec1;       // sharp highlight, untinted
    vec3 spec2;       // broad highlight, to be tinted by the hair
};

StrandLight strandLight(vec3 mid, vec3 t, vec3 n0)
{
    vec3 v = normalize(_HairCameraPos.xyz - mid);
    vec3 across = cross(t, v);
    across = length(across) > 1e-9 ? normalize(across) : vec3(1.0, 0.0, 0.0);
    vec3 facing = normalize(cross(across, t));
    if (dot(facing, v) < 0.0) facing = -facing;
    vec3 n = normalize(mix(n0, facing, 0.45) + vec3(0.0, 1e-5, 0.0));
    vec3 l = normalize(_HairLightDir.xyz);
    vec3 h = normalize(l + v);
    float gloss = clamp(_Gloss, 0.0, 1.0);
    vec3 t1 = normalize(t + n * -0.08);
    vec3 t2 = normalize(t + n * 0.14);
    float ndl = dot(n, l);
    StrandLight sl;
    sl.wrap = clamp((ndl + 0.45) / 1.45, 0.0, 1.0);
    sl.specLight = smoothstep(-0.2, 0.35, ndl);
    sl.spec1 = _SpecColor.rgb * strandSpecular(t1, h, mix(30.0, 260.0, gloss)) * mix(0.4, 1.1, gloss);
    sl.spec2 = _SpecColor.rgb * strandSpecular(t2, h, mix(8.0, 50.0, gloss)) * 0.9;
    return sl;
}

// One end's colour: the segment's light and shade (lit, taken once at its middle) with this end's albedo.
vec3 lightStrand(in StrandLight sl, vec3 albedo, float lit)
{
    vec3 diffuse = albedo * (_HairAmbient.rgb + _HairLightColor.rgb * sl.wrap * mix(0.35, 1.0, lit));
    return diffuse + (sl.spec1 + sl.spec2 * albedo) * _HairLightColor.rgb * (sl.specLight * lit);
}

#ifdef CARDS
// Cards: wrapped diffuse on the scalp's normal (out: to be tinted by the texture) and one
// highlight along the card (spec, added untinted).
vec3 lightCard(vec3 albedo, vec3 p, vec3 t, vec3 n, float lit, out vec3 spec)
{
    t = normalize(t + vec3(1e-6));
    vec3 l = normalize(_HairLightDir.xyz);
    vec3 v = normalize(_HairCameraPos.xyz - p);
    vec3 h = normalize(l + v);
    float gloss = clamp(_Gloss, 0.0, 1.0);
    spec = _SpecColor.rgb * _HairLightColor.rgb * lit * strandSpecular(t, h, mix(20.0, 160.0, gloss)) * mix(0.3, 0.9, gloss);
    float wrap = clamp((dot(n, l) + 0.5) / 1.5, 0.0, 1.0);
    return albedo * (_HairAmbient.rgb + _HairLightColor.rgb * wrap * mix(0.4, 1.0, lit));
}
#endif

vec3 rootToTip(vec3 c0, vec3 c1, vec3 c2, float along)
{
    return along < 1.0 ? mix(c0, c1, along) : mix(c1, c2, along - 1.0);
}

// Segments are handed out so that invocations side by side (which a software device runs as the
// lanes of one vector) take the same segment of neighbouring strands: their walks are about as long,
// where the root, middle and tip segments of one strand differ and the shortest waits for the
// longest. Returns the strand (of those drawn) and its segment for invocation gid.
uint strandAndSegment(uint gid, uint segs, out uint seg)
{
    uint block = gid / (STRANDS_SIDE_BY_SIDE * segs);
    uint rest = gid - block * STRANDS_SIDE_BY_SIDE * segs;
    seg = rest / STRANDS_SIDE_BY_SIDE;
    return block * STRANDS_SIDE_BY_SIDE + rest % STRANDS_SIDE_BY_SIDE;
}

void main()
{
    uint gid = (gl_WorkGroupID.y * gl_NumWorkGroups.x + gl_WorkGroupID.x) * 64u + gl_LocalInvocationID.x;
    uint segs = (_Points - 2u) / _PointStep + 1u;
    uint seg;
    uint drawn = strandAndSegment(gid, segs, seg);
#ifdef CARDS
    // Every _StrandStep-th card, drawn as wide as the ones left out would have covered, as
    // CARD_STRANDS strands across it.
    uint r = drawn / CARD_STRANDS * _StrandStep;
    if (r >= _RecordCount) return;
    float across = (float(drawn % CARD_STRANDS) + 0.5) / float(CARD_STRANDS);
    uint j0 = seg * _PointStep, j1 = min(j0 + _PointStep, _Points - 1u);
    uint cv = (_FirstCard + r) * 64u;
    uint oL0 = (cv + j0 * 2u) * CARD_VERTEX_FLOATS, oR0 = oL0 + CARD_VERTEX_FLOATS;
    uint oL1 = (cv + j1 * 2u) * CARD_VERTEX_FLOATS, oR1 = oL1 + CARD_VERTEX_FLOATS;
    vec3 l0 = cardVertexPosition(cards, cv + j0 * 2u), e0 = cardVertexPosition(cards, cv + j0 * 2u + 1u);
    vec3 l1 = cardVertexPosition(cards, cv + j1 * 2u), e1 = cardVertexPosition(cards, cv + j1 * 2u + 1u);
    vec3 p0 = mix(l0, e0, across), p1 = mix(l1, e1, across);
    float width0 = length(e0 - l0) / float(CARD_STRANDS), width1 = length(e1 - l1) / float(CARD_STRANDS);
    if (width0 + width1 <= 0.0) return;   // a removed card
#else
    // Every _StrandStep-th strand: within a record while the step is at most its strands, then
    // also every (step / strands)-th record.
    uint strandStep = min(_StrandStep, _Strands);
    uint recordStep = max(_StrandStep / _Strands, 1u);
    uint strands = (_Strands + strandStep - 1u) / strandStep;
    uint k = drawn / strands;
    uint r = k * recordStep;
    if (r >= _RecordCount) return;
    // Chosen from the record, so a sparser set is always a part of a denser one (and the geometry
    // kernel, which builds only what is drawn, builds it).
    uint s = (drawn - k * strands) * strandStep + r % strandStep;
    uint base = r * STRAND_STATE_UINTS;
    if (floatBitsToUint(strandState[base + 290u]) == 0u) return;

    uint j0 = seg * _PointStep, j1 = min(j0 + _PointStep, _Points - 1u);
    uint o0 = base + (s * _Points + j0) * STRAND_POINT_FLOATS;
    uint o1 = base + (s * _Points + j1) * STRAND_POINT_FLOATS;
    vec3 p0 = pointPos(o0), p1 = pointPos(o1);
    float width0 = strandState[o0 + 6u], width1 = strandState[o1 + 6u];
#endif
#ifdef LIGHT_PASS
    // One texel wide, about a sample per texel along the segment.
    vec3 m0 = (_HairLightMap * vec4(p0, 1.0)).xyz, m1 = (_HairLightMap * vec4(p1, 1.0)).xyz;
    float len = length(m1.xy - m0.xy);
    int n = min(int(ceil(len)), 256);
    // Samples at the middles of n equal stretches: each covers width x its stretch of a texel,
    // for itself and the strands left out of this sparser set.
    float cover = (width0 + width1) * 0.5 * _HairLightParams.w * (len / float(max(n, 1))) * float(_StrandStep);
    uint density = uint(-log(1.0 - min(cover, 0.97)) * HAIR_DENSITY_UNIT + 0.5);
    for (int i = 0; i < n; i++)
    {
        vec3 m = mix(m0, m1, (float(i) + 0.5) / float(n));
        ivec2 t = ivec2(floor(m.xy));
        if (t.x < 0 || t.y < 0 || t.x >= int(HAIR_LIGHT_SIZE) || t.y >= int(HAIR_LIGHT_SIZE)) continue;
        uint o = (uint(t.y) * HAIR_LIGHT_SIZE + uint(t.x)) * HAIR_LIGHT_UINTS;
        uint d = floatBitsToUint(max(m.z, 0.0));
        if (d < hairLight[o]) atomicMin(hairLight[o], d);
        if (hairLight[o + 1u] < 8u * uint(HAIR_DENSITY_UNIT)) atomicAdd(hairLight[o + 1u], density);
    }
    return;
#else
    vec4 c0 = _HairVP * vec4(p0, 1.0), c1 = _HairVP * vec4(p1, 1.0);
    float near = _DepthParams.x;
    if (c0.w < near || c1.w < near) return;
    vec2 size = vec2(_TargetSize);
    vec2 s0 = (c0.xy / c0.w * 0.5 + 0.5) * size, s1 = (c1.xy / c1.w * 0.5 + 0.5) * size;
    // Whole segment outside the hair rectangle: nothing to do.
    vec2 lo = min(s0, s1), hi = max(s0, s1);
    if (hi.x < float(_Rect.x) - 4.0 || lo.x > float(_Rect.z) + 4.0 || hi.y < float(_Rect.y) - 4.0 || lo.y > float(_Rect.w) + 4.0) return;
    float scale = _DepthParams.z * _WidthScale;
    float w0 = width0 * scale / c0.w, w1 = width1 * scale / c1.w;
    // Hidden at both ends and the middle (hair behind the head): skip the whole segment.
    if (hiddenAt(s0, c0.w) && hiddenAt(s1, c1.w) && hiddenAt((s0 + s1) * 0.5, (c0.w + c1.w) * 0.5)) return;

    // Opacity at the two ends (tips fade out, and cards' roots fade in); cards also carry their
    // texture coordinates.
#ifdef CARDS
    float along0 = cards[oL0 + 10u], along1 = cards[oL1 + 10u];
    vec2 uv0 = mix(vec2(cards[oL0 + 3u], cards[oL0 + 4u]), vec2(cards[oR0 + 3u], cards[oR0 + 4u]), across);
    vec2 uv1 = mix(vec2(cards[oL1 + 3u], cards[oL1 + 4u]), vec2(cards[oR1 + 3u], cards[oR1 + 4u]), across);
    // The texture over the band of the card this strand stands for: a mip level about as wide as
    // the band (its mean colour and opacity), read once per end instead of once per pixel.
    float band = abs(cards[oR0 + 3u] - cards[oL0 + 3u]) * float(textureSize(_MainMap, 0).x) / float(CARD_STRANDS);
    float lod = log2(max(band, 1.0));
    vec4 tex0 = textureLod(_MainMap, uv0, lod), tex1 = textureLod(_MainMap, uv1, lod);
    // Opacity at each end: the band's, faded in from the root, out to the tip and towards the
    // card's edges, so a card standing alone shows no rectangle.
    // (squared: an edge strand stands for the whole band at the edge, which the fade takes from).
    float a0 = tex0.a * cardFadeAlong(along0), a1 = tex1.a * cardFadeAlong(along1);
    // (squared: an edge strand stands for the whole band at the edge, which the fade takes from).
    float fadeStrand = CARD_STRANDS > 2u ? cardFadeAcross(across) * cardFadeAcross(across) : -1.0;
#else
    float along0 = strandState[o0 + 7u], along1 = strandState[o1 + 7u];
    float a0 = 1.0 - smoothstep(0.85, 1.0, along0 * 0.5), a1 = 1.0 - smoothstep(0.85, 1.0, along1 * 0.5);
#endif

#if defined(KERNEL_Shade)
    uint rb = r * HAIR_RECORD_UINTS;
    vec3 rc0 = hairColor(hair[rb + 3u]), rc1 = hairColor(hair[rb + 4u]), rc2 = hairColor(hair[rb + 5u]);
    uint v1 = hair[rb];
    uint gv = v1 * GUIDE_FLOATS + GUIDE_N0;
    vec3 n0 = v1 < uint(guides.length()) / GUIDE_FLOATS ? vec3(guides[gv], guides[gv + 1u], guides[gv + 2u]) : vec3(0.0, 1.0, 0.0);
    vec3 t = p1 - p0;
    t = length(t) > 1e-9 ? normalize(t) : vec3(strandState[o0 + 3u], strandState[o0 + 4u], strandState[o0 + 5u]);
    StrandLight sl = strandLight((p0 + p1) * 0.5, t, n0);
    // The shade (two maps, five look-ups) once per segment: a segment is a few pixels long.
    float lit = shadowAt((p0 + p1) * 0.5);
    vec3 col0 = lightStrand(sl, rootToTip(rc0, rc1, rc2, along0) * strandState[o0 + 8u], lit);
    vec3 col1 = lightStrand(sl, rootToTip(rc0, rc1, rc2, along1) * strandState[o1 + 8u], lit);
    vec3 sp0 = vec3(0.0), sp1 = vec3(0.0);
#elif defined(KERNEL_CardShade)
    vec3 sp0, sp1;
    float lit = shadowAt((p0 + p1) * 0.5);
    vec3 col0 = lightCard(unpackColor(cards[oL0 + 11u]), p0, vec3(cards[oL0 + 7u], cards[oL0 + 8u], cards[oL0 + 9u]), octDecode(vec2(cards[oL0 + 5u], cards[oL0 + 6u])), lit, sp0);
    vec3 col1 = lightCard(unpackColor(cards[oL1 + 11u]), p1, vec3(cards[oL1 + 7u], cards[oL1 + 8u], cards[oL1 + 9u]), octDecode(vec2(cards[oL1 + 5u], cards[oL1 + 6u])), lit, sp1);
#endif
    float layer = 1.0 / max(_LayerDepth, 1e-6);

    // Walk the major axis one pixel centre at a time; across it, cover the strand's width.
    bool xMajor = abs(s1.x - s0.x) >= abs(s1.y - s0.y);
    float u0 = xMajor ? s0.x : s0.y, u1 = xMajor ? s1.x : s1.y;
    float q0 = xMajor ? s0.y : s0.x, q1 = xMajor ? s1.y : s1.x;
#ifdef CARDS
    // Across the strand, from its centre line to either side of its band: the card's fade at
    // each pixel, towards the card's right edge where the right edge lies that way on screen.
    vec4 ce = _HairVP * vec4(e0, 1.0);
    vec2 se = (ce.xy / max(ce.w, near) * 0.5 + 0.5) * size;
    float towardsRight = ((xMajor ? se.y : se.x) >= q0 ? 1.0 : -1.0) * (0.5 / float(CARD_STRANDS));
#endif
    float du = u1 - u0;
    float slope = abs(du) > 1e-6 ? (q1 - q0) / du : 0.0;
    float stretch = 0.5 * sqrt(1.0 + slope * slope);
    // Pixel centres in [min u, max u): segments sharing a point never cover a pixel twice.
    int uBeg = int(ceil(min(u0, u1) - 0.5)), uEnd = int(ceil(max(u0, u1) - 0.5));
    int uLo = xMajor ? _Rect.x : _Rect.y, uHi = xMajor ? _Rect.z : _Rect.w;
    int qLo = xMajor ? _Rect.y : _Rect.x, qHi = xMajor ? _Rect.w - 1 : _Rect.z - 1;
    uBeg = max(uBeg, uLo);
    uEnd = min(uEnd, min(uHi, uBeg + 4096));
    float invDu = abs(du) > 1e-6 ? 1.0 / du : 0.0;
#ifdef CARDS
    // Cards' strands are wide: their columns are about as wide in every lane side by side.
    for (int iu = uBeg; iu < uEnd; iu++)
    {
        float f = clamp((float(iu) + 0.5 - u0) * invDu, 0.0, 1.0);
        float q = mix(q0, q1, f);
        float hq = mix(w0, w1, f) * stretch;
        int qBeg = max(int(floor(q - hq)), qLo), qEnd = min(int(floor(q + hq)), qHi);
        float dist = mix(c0.w, c1.w, f);
        float aAlong = mix(a0, a1, f);
        for (int iq = qBeg; iq <= qEnd; iq++)
        {
#else
    // Strands: one loop over the segment's pixels, column after column, not a loop over columns
    // around one over their pixels. A software device runs each loop as long as its longest lane,
    // so nested loops cost the longest walk times the widest column of the lanes side by side, and
    // one loop the most pixels any lane has (demo at low, 8 threads, same run: strand pass 29 to
    // 26 ms of processor time a frame; cards' wide columns lose by it, 25 to 26).
    int iu = uBeg, next = 0, qEnd = -1;
    float f = 0.0, q = 0.0, hq = 0.0, dist = 0.0, aAlong = 0.0;
    for (int step = 0; step < 65536; step++)
    {
        if (next > qEnd)
        {
            // The next column.
            if (step > 0) iu++;
            if (iu >= uEnd) break;
            f = clamp((float(iu) + 0.5 - u0) * invDu, 0.0, 1.0);
            q = mix(q0, q1, f);
            hq = mix(w0, w1, f) * stretch;
            next = max(int(floor(q - hq)), qLo);
            qEnd = min(int(floor(q + hq)), qHi);
            dist = mix(c0.w, c1.w, f);
            aAlong = mix(a0, a1, f);
            if (next > qEnd) continue;
        }
        {
            int iq = next++;
#endif
            float cover = clamp(min(q + hq, float(iq + 1)) - max(q - hq, float(iq)), 0.0, 1.0);
#ifdef CARDS
            // The card's fade at the strand's middle, or at this pixel's place across its band.
            float a = cover * aAlong * (fadeStrand >= 0.0 ? fadeStrand : cardFadeAcross(across + clamp((float(iq) + 0.5 - q) / max(hq, 1e-4), -1.0, 1.0) * towardsRight));
#else
            float a = cover * aAlong;
#endif
            if (a < 0.004) continue;
            ivec2 px = xMajor ? ivec2(iu, iq) : ivec2(iq, iu);
            uint o = (uint(px.y) * uint(_TargetSize.x) + uint(px.x)) * HAIR_PIXEL_UINTS;
            uint d = floatBitsToUint(dist);
            // The front and the scene's distance, one word.
            uint frontScene = pix[o + HAIR_FRONT_SCENE_WORD];
            if (dist > depthOfCode(frontScene & 0xFFFFu) + _DepthParams.w) continue;
#ifdef DEPTH_PASS
            // Every fragment may set the front: a faint one there makes a faint front slice, laid
            // over the rest by its own opacity. The scene's half of the word is the same for every
            // fragment of the pixel, so the smallest word has the nearest front. A plain read
            // first: most fragments lie behind the front already and need no atomic.
            uint nearer = (depthCode(dist) << 16) | (frontScene & 0xFFFFu);
            if (nearer < frontScene) atomicMin(pix[o + HAIR_FRONT_SCENE_WORD], nearer);
#else
            // A software device runs every branch of this loop for all its lanes, and each buffer
            // access lane by lane: what the loop costs follows the accesses written in it, taken or
            // not. So the front is read once, with the scene (last frame's, where hair that moved
            // nearer may lie a little in front of it, or this frame's from the depth pass), and the
            // optical depth is added without a read before it. This frame's nearest hair is kept
            // for Resolve and for the next frame.
            float behind = max(dist - depthOfCode(frontScene >> 16), 0.0) * layer;
            if (d < pix[o]) atomicMin(pix[o], d);
            // Within a layer depth of the front (or in front of it: hair that moved nearer) a
            // fragment is in the front slice, weighted by its optical depth, which also gives the
            // slice's opacity. Behind, the nearest hair counts most; far behind, a fragment's colour
            // hardly counts and only its opacity is added.
            float density = -log(1.0 - min(a, 0.97));
            bool deep = behind >= 1.0;
            float fall = max(behind - 1.0, 0.0) * (1.0 / BACK_FALLOFF);
            uint wq = fall < WEIGHT_CUTOFF ? min(uint(density * exp(-fall) * HAIR_WEIGHT_UNIT + 0.5), HAIR_WEIGHT_MAX_ADD) : 0u;
            if (wq > 0u)
            {
#ifdef CARDS
                vec3 c = mix(col0 * tex0.rgb + sp0, col1 * tex1.rgb + sp1, f);
#else
                vec3 c = mix(col0, col1, f);
#endif
                // Colour in finer units than the weight, so small weights keep their hue; two
                // sums share each word, so an add is two atomics instead of four.
                c = clamp(c, 0.0, HAIR_COLOR_MAX) * (float(wq) * HAIR_COLOR_UNITS);
                // A colour sum grows at most HAIR_COLOR_MAX times as fast as the weight, so a weight
                // under its limit keeps every sum from carrying into its neighbour; a pixel that
                // full of front hair has long settled its colour. The limit is judged by the sum
                // this add lands on, not one read before it: neighbouring strands side by side add
                // to the same pixel at once, and had all passed a read together (a carry shows as a
                // red, green or yellow speck). An add that lands past the limit is taken back.
                uint bw = uint(c.b + 0.5) | (wq << 16), rg = uint(c.r + 0.5) | (uint(c.g + 0.5) << 16);
                uint oc = o + HAIR_COLOUR_WORD + (deep ? 2u : 0u);
                if ((atomicAdd(pix[oc + 1u], bw) >> 16) < HAIR_WEIGHT_LIMIT) atomicAdd(pix[oc], rg);
                else atomicAdd(pix[oc + 1u], 0u - bw);
            }
            // The optical depth only grows: no frame's fragments come near the word's limit.
            atomicAdd(pix[o + HAIR_DENSITY_WORD], uint(density * HAIR_DENSITY_UNIT + 0.5));
#endif
        }
    }
#endif
}
#endif
