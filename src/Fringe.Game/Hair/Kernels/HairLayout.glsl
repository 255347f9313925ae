// Record layouts shared by the hair kernels and materials. Buffers are plain float/uint arrays so
// the strides match the C# records byte for byte.
//
// Hair record (64 bytes, 16 uints): v1 v2 v3 f1..f13, see FrelmManager.hairStruct.
//
// Guide state per host vertex (176 bytes, 44 floats):
//   p0 p0Prev p1 p1Prev p2 p2Prev p3 p3Prev n0 n0Prev n1 n2 (3 floats each), tang tangPrev (4 each)
//
// Card vertex (48 bytes, 12 floats):
//   0-2 position, 3 texture u, 4-6 normal (facing the camera), 7 texture v,
//   8-10 direction along the card (root to tip), 11 distance along the card 0..1.
//
// Strand state per record (1168 bytes: 288 floats then 4 uints), 32 points root to tip:
//   point k: floats [k*9 .. k*9+8] = position xyz, direction xyz, width, colour mix (0..2), shade
//   uints [288..291] = strand count, points per strand, record flags (1 = drawn), packed colour 0.

#ifndef HAIR_LAYOUT_GLSL
#define HAIR_LAYOUT_GLSL

#define HAIR_RECORD_UINTS 16u
#define GUIDE_FLOATS 44u
#define CARD_VERTEX_FLOATS 12u
#define STRAND_STATE_FLOATS 288u
#define STRAND_STATE_UINTS 292u
#define STRAND_POINT_FLOATS 9u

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

#define cardVertexPosition(buf, v) vec3(buf[(v) * CARD_VERTEX_FLOATS], buf[(v) * CARD_VERTEX_FLOATS + 1u], buf[(v) * CARD_VERTEX_FLOATS + 2u])

#endif
