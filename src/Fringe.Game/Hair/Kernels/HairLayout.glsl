// Record layouts shared by the hair kernels and materials: this file is the one place they are
// written down. Buffers are plain float/uint arrays so strides match the C# records exactly.
//
// Hair record (64 bytes, 16 uints): v1 v2 v3 f1..f13 (FrelmManager.hairStruct).
//   f1, f2, f3   colours at the root, middle and tip (packed r, g, b)
//   f4           (length 0..1 of the layer's maximum, root a, root b)
//   Type-specific values, written by generation and planting and changed by the brushes:
//   short  f5-f9  the other 7 roots; f10-f13 one value per strand point, root to tip:
//                 x = comb offset along the surface tangent (0.5 none, 0 and 1 = full left/right),
//                 y = rise (1 = stands along the guide, 0 = lies flat on the scalp),
//                 z = comb offset along the bitangent (0.5 none)
//   medium f5-f6  the other 3 roots; f7-f10 shape values of four stretches root to tip:
//                 x, y = comb offsets along tangent and bitangent (0.5 none), z = rise (1 = none)
//                 f11 clump: x, y = where the 4 strands meet (0.5 = their middle), z = strength
//                 f12 curl: x = phase, y = turns (0.5 = three turns), z = amplitude (0 = straight)
//                 f13 frizz: z = scatter of the strands (0 = none); x, y unused (0.5)
//   long   f5-f12 shape values of eight stretches, as medium's f7-f10
//   and cards    f13: x = record random (picks the card's UV rectangle, varies width and shade),
//                 y = curl amplitude (0 or 0.5 = straight, above 0.5 curls), z = curl turns
//
// Guide state per host vertex (176 bytes, 44 floats):
//   p0 p0Prev p1 p1Prev p2 p2Prev p3 p3Prev n0 n0Prev n1 n2 (3 floats each), tang tangPrev (4 each).
//   p0 is the root in world space, p1..p3 follow at GUIDE_LENGTH / 3 each; n0 is the surface
//   normal, n1 the guide's overall direction, n2 the bitangent; tangPrev.w keeps the length of the
//   last simulation sub-step (the previous positions are one sub-step old).
//
// Strand state per record (1168 bytes): 288 floats, then 4 uints.
//   32 points; point k (strand k / P, point k % P with P points per strand) at floats k*9:
//   position xyz, direction xyz (root to tip), width, colour position (0 root .. 2 tip), shade
//   uints 288..291: strands per record, points per strand, flags (1 = drawn), random bits
//
// Hair pixel (32 bytes, 8 uints), one per hair pixel, row by row from the bottom: everything a
// fragment reads and adds to, so that it touches one cache line. 0 nearest hair depth of this
// frame (view distance, float bits); 1 the front a fragment is weighed against (last frame's
// nearest, or this frame's from the depth pass) and the distance to the opaque scene, both as
// fixed-point view distances over the hair's depth range (high and low 16 bits, HAIR_DEPTH_CODES;
// all ones: none, or farther than the hair reaches); 2 unused; 3 summed optical depth
// -log(1 - coverage) of all the pixel's hair in units of 1/HAIR_DENSITY_UNIT; 4..7 the colour sums
// of its two slices: 4 red and green, 5 blue and weight of the front slice (the hair within a
// layer depth of the nearest), 6 and 7 the same of the hair behind it; 16 bits each (low, high):
// colours times weight in HAIR_COLOR_UNITS per weight unit, weight in units of 1/HAIR_WEIGHT_UNIT
// (the front slice's is its optical depth, the one behind's falls with the distance behind the
// front), each sum kept under HAIR_SUM_LIMIT.
// Written by the strand rasteriser, turned into resolved hair pixels by its Resolve.
//
// Resolved hair pixel (8 bytes, 2 uints), made from a hair pixel once its strands are drawn:
// 0 premultiplied colour and opacity (8 bits each, packUnorm4x8); 1 the front as a fixed-point
// view distance (high 24 bits, HAIR_FRONT_UNIT each, all ones: no front) and the light the hair
// leaves on the scene there (low 8 bits). Read by the hair composite: two words per look-up.
//
// Card vertex (48 bytes, 12 floats), 64 per card (32 pairs, left then right):
//   0-2 position, 3 u, 4 v, 5-6 surface normal (octahedral), 7-9 direction along the card,
//   10 distance along the card 0..1, 11 colour (packed 8-bit r, g, b, as float bits).

#ifndef HAIR_LAYOUT_GLSL
#define HAIR_LAYOUT_GLSL

#define HAIR_RECORD_UINTS 16u
#define GUIDE_FLOATS 44u
#define CARD_VERTEX_FLOATS 12u
#define STRAND_STATE_FLOATS 288u
#define STRAND_STATE_UINTS 292u
#define STRAND_POINT_FLOATS 9u
#define GUIDE_LENGTH 0.12
#define HAIR_PIXEL_UINTS 8u
#define HAIR_FRONT_SCENE_WORD 1u
#define HAIR_DENSITY_WORD 3u
#define HAIR_COLOUR_WORD 4u
#define HAIR_DEPTH_CODES 65535.0
#define HAIR_WEIGHT_UNIT 256.0
#define HAIR_COLOR_UNITS 2.0
#define HAIR_SUM_LIMIT 16000u
// Largest colour value summed (the rasteriser clamps to it): a pixel
// adds colour only while its weight sum is under HAIR_WEIGHT_LIMIT, so no sum passes HAIR_SUM_LIMIT
// by more than the adds in flight at once: a software device may let all eight lanes of a vector
// that add to one pixel pass together (and more vectors may be in flight). One add's weight is at most HAIR_WEIGHT_MAX_ADD (an optical
// depth of 3.5, a coverage of 0.97), so even then no sum reaches 65536 and carries into its neighbour.
#define HAIR_COLOR_MAX 2.0
#define HAIR_WEIGHT_LIMIT uint(float(HAIR_SUM_LIMIT) / (HAIR_COLOR_MAX * HAIR_COLOR_UNITS))
#define HAIR_WEIGHT_MAX_ADD 900u
#define HAIR_DENSITY_UNIT 1024.0

// Offsets inside one guide-state element.
#define GUIDE_P0 0u
#define GUIDE_P0_PREV 3u
#define GUIDE_P1 6u
#define GUIDE_P1_PREV 9u
#define GUIDE_P2 12u
#define GUIDE_P2_PREV 15u
#define GUIDE_P3 18u
#define GUIDE_P3_PREV 21u
#define GUIDE_N0 24u
#define GUIDE_N0_PREV 27u
#define GUIDE_N1 30u
#define GUIDE_N2 33u
#define GUIDE_TANG 36u
#define GUIDE_TANG_PREV 40u

// Packed 16/8/8-bit value: x in bits 0-15, y in 16-23, z in 24-31 (codes 1..254).
vec3 unpackHair(uint p)
{
    return vec3(float(p & 0xFFFFu) / 65535.0,
                float((p >> 16u) & 0xFFu) / 255.0,
                (float(p >> 24u) - 1.0) / 253.0);
}

uint packHair(vec3 v)
{
    v = clamp(v, 0.0, 1.0);
    uint x = uint(v.x * 65535.0 + 0.5);
    uint y = uint(v.y * 255.0 + 0.5);
    uint z = uint(v.z * 253.0 + 1.5);
    return x | (y << 16u) | (z << 24u);
}

// Colours: the record's packed (r, g, b) read back as a colour.
vec3 hairColor(uint p) { return clamp(unpackHair(p), 0.0, 1.0); }

vec2 octEncode(vec3 n)
{
    n /= abs(n.x) + abs(n.y) + abs(n.z);
    vec2 e = n.xy;
    if (n.z < 0.0) e = (1.0 - abs(n.yx)) * vec2(e.x >= 0.0 ? 1.0 : -1.0, e.y >= 0.0 ? 1.0 : -1.0);
    return e;
}

vec3 octDecode(vec2 e)
{
    vec3 n = vec3(e, 1.0 - abs(e.x) - abs(e.y));
    if (n.z < 0.0) n.xy = (1.0 - abs(n.yx)) * vec2(n.x >= 0.0 ? 1.0 : -1.0, n.y >= 0.0 ? 1.0 : -1.0);
    return normalize(n);
}

// 8-bit colour in the low bytes, 0x3F on top so the float is always a plain number.
float packColor(vec3 c)
{
    uvec3 b = uvec3(clamp(c, 0.0, 1.0) * 255.0 + 0.5);
    return uintBitsToFloat(b.r | (b.g << 8u) | (b.b << 16u) | (0x3Fu << 24u));
}

vec3 unpackColor(float f)
{
    uint u = floatBitsToUint(f);
    return vec3(float(u & 0xFFu), float((u >> 8u) & 0xFFu), float((u >> 16u) & 0xFFu)) / 255.0;
}

// Opacity of a card at `along` its length (0 root, 1 tip) and `across` its width (0 to 1 from one
// edge), the product of the two: it fades in from the root, out to the tip and towards both edges,
// so a card standing alone (as when only every n-th is drawn) shows no rectangle of its own.
float cardFadeAlong(float along) { return (1.0 - smoothstep(0.9, 1.0, along)) * smoothstep(0.0, 0.12, along); }
float cardFadeAcross(float across) { return smoothstep(0.0, 0.25, across) * smoothstep(1.0, 0.75, across); }

uint hashU(uint x)
{
    x ^= x >> 16u; x *= 0x7feb352du;
    x ^= x >> 15u; x *= 0x846ca68bu;
    x ^= x >> 16u;
    return x;
}

float hashF(uint x) { return float(hashU(x) & 0xFFFFFFu) / 16777216.0; }

#define cardVertexPosition(buf, v) vec3(buf[(v) * CARD_VERTEX_FLOATS], buf[(v) * CARD_VERTEX_FLOATS + 1u], buf[(v) * CARD_VERTEX_FLOATS + 2u])

// Offsets of the record's fields in uints (v1 is 0, f13 is 15).
#define HAIR_V1 0u
#define HAIR_F1 3u
#define HAIR_F4 6u
#define HAIR_F5 7u
#define HAIR_F13 15u
#define hairField(buf, r, f) buf[(r) * HAIR_RECORD_UINTS + (f)]

// First field and count of the per-stretch shape values of each record type (short: one per
// point, (comb t, rise, comb b); medium and long: (comb t, comb b, rise)).
uint shapeFirst(int type) { return type == 0 ? 12u : (type == 1 ? 9u : 7u); }
uint shapeCount(int type) { return type == 0 ? 4u : (type == 1 ? 4u : 8u); }

// Barycentric weights (w0, a, b) of a root from its two stored weights. A file or an edit may
// store weights below 0 or summing past 1: they are brought back so every root is on its triangle.
vec3 rootWeights(vec2 ab)
{
    ab = clamp(ab, 0.0, 1.0);
    float sum = ab.x + ab.y;
    if (sum > 1.0) ab /= sum;
    return vec3(max(0.0, 1.0 - ab.x - ab.y), ab.x, ab.y);
}

#define HAIR_FRONT_UNIT (64.0 / 16777215.0)
#define HAIR_NO_FRONT 0xFFFFFFu

uint packResolvedFront(float front, float light)
{
    uint f = front < 64.0 ? min(uint(max(front, 0.0) / HAIR_FRONT_UNIT + 0.5), HAIR_NO_FRONT - 1u) : HAIR_NO_FRONT;
    return (f << 8) | uint(clamp(light, 0.0, 1.0) * 255.0 + 0.5);
}

// The front's view distance of a resolved pixel's second word (a very large one for none).
float resolvedFront(uint word)
{
    uint f = word >> 8;
    return f == HAIR_NO_FRONT ? 1e30 : float(f) * HAIR_FRONT_UNIT;
}

float resolvedLight(uint word) { return float(word & 0xFFu) / 255.0; }

// After the resolved pixels (two words each) come tiles of 8 x 8 hair pixels: non-zero where a
// pixel of the tile, or the next one across or up, has hair or shade on the scene. The composite
// blends a viewport pixel from the hair pixel it falls in and the next ones across and up, so it
// skips whatever lies in a tile that is zero.
uint hairTileWord(ivec2 p, ivec2 size)
{
    uint tilesAcross = (uint(size.x) + 7u) / 8u;
    return uint(size.x) * uint(size.y) * 2u + (uint(p.y) / 8u) * tilesAcross + uint(p.x) / 8u;
}

#endif
