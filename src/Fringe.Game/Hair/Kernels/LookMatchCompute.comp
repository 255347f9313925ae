#version 430 core
// Look match. one thread: one record; groups: records / 64 + 1.
// How far a layer's records are from the requested look's (the same hair grown again from the
// groomed style, so record i of one is record i of the other), in what the step's tool changes,
// for the live records and for those the step started from. Sums (fixed point, MATCH_UNIT a unit):
// 0 the live records' distance, 1 the starting records'. A record's distance is what lies beyond
// "tolerance"; "sense" +1 counts only being above the requested value, -1 only below, 0 both
// (for the length, the sense is the tool's: -1 it shortens, +1 it lengthens).
// Only records rooted where the player can see and reach count: those whose root faces the
// camera's side of the head ("toViewer", from the head, by at least "facing").
//   measure 0 length, 1 colour (mean of the three slots), 2 curl, 3 clump, 4 comb (how firmly
//   each stretch of a strand is combed).
#pragma kernel LookMatch

#include "FrelmBrush.glsl"

#define MATCH_UNIT 1024.0

layout(std430) readonly buffer _TargetBuffer { uint target[]; };
layout(std430) readonly buffer _StartBuffer { uint start[]; };
layout(std430) buffer _MatchSums { uint sums[]; };

uniform vec4 toViewer;
uniform float facing;
uniform int measure;
uniform int sense;
uniform float tolerance;

#define FIELD(buf, r, f) buf[(r) * HAIR_RECORD_UINTS + (f)]

float curlOf(uint f12, uint f13)
{
    if (type == 1) return unpackHair(f12).z;
    if (type >= 2) return max(0.0, unpackHair(f13).y - 0.5) * 2.0;
    return 0.0;
}

float featureHair(uint r)
{
    if (measure == 0) return unpackHair(FIELD(hair, r, HAIR_F4)).x;
    if (measure == 2) return curlOf(FIELD(hair, r, 14u), FIELD(hair, r, 15u));
    if (measure == 3) return type == 1 ? unpackHair(FIELD(hair, r, 13u)).z : 0.0;
    return 0.0;
}

float featureTarget(uint r)
{
    if (measure == 0) return unpackHair(FIELD(target, r, HAIR_F4)).x;
    if (measure == 2) return curlOf(FIELD(target, r, 14u), FIELD(target, r, 15u));
    if (measure == 3) return type == 1 ? unpackHair(FIELD(target, r, 13u)).z : 0.0;
    return 0.0;
}

float featureStart(uint r)
{
    if (measure == 0) return unpackHair(FIELD(start, r, HAIR_F4)).x;
    if (measure == 2) return curlOf(FIELD(start, r, 14u), FIELD(start, r, 15u));
    if (measure == 3) return type == 1 ? unpackHair(FIELD(start, r, 13u)).z : 0.0;
    return 0.0;
}

float colourDistance(uint r, bool live)
{
    float d = 0.0;
    for (uint i = 0u; i < 3u; i++)
    {
        vec3 want = hairColor(FIELD(target, r, HAIR_F1 + i));
        vec3 have = hairColor(live ? FIELD(hair, r, HAIR_F1 + i) : FIELD(start, r, HAIR_F1 + i));
        d += distance(want, have);
    }
    return d / 3.0;
}

// How far the comb of a record's stretches is from the requested one's in how firmly each stretch
// is combed (the length of its comb offset, whichever way): messy hair is combed loosely and
// unevenly, combed and dried hair firmly. With "sense" -1 only being looser than asked counts.
// 0 to about 1.4.
float shapeDistance(uint r, bool live)
{
    uint first = shapeFirst(type), count = shapeCount(type);
    float d = 0.0;
    for (uint i = 0u; i < count; i++)
    {
        vec3 want = unpackHair(FIELD(target, r, first + i));
        vec3 have = unpackHair(live ? FIELD(hair, r, first + i) : FIELD(start, r, first + i));
        vec2 w = (type == 0 ? want.xz : want.xy) - 0.5, h = (type == 0 ? have.xz : have.xy) - 0.5;
        float loose = (length(w) - length(h)) * 2.0;
        d += sense < 0 ? max(loose, 0.0) : abs(loose);
    }
    return d / float(count);
}

float beyond(float have, float want)
{
    float d = have - want;
    if (sense > 0) d = max(d, 0.0);
    else if (sense < 0) d = max(-d, 0.0);
    else d = abs(d);
    return max(0.0, d - tolerance);
}

void main()
{
    uint r = brushRecord();
    uint n = min(haircount, min(uint(hair.length()), min(uint(target.length()), uint(start.length()))) / HAIR_RECORD_UINTS);
    if (r >= n) return;
    RootFrame root;
    if (!recordRoot(r, root) || dot(root.n, toViewer.xyz) < facing) return;
    float now, was;
    if (measure == 0)
    {
        // A tool that shortens cannot lengthen what started too short: hair is judged on what it
        // has still to lose, and on what it lost past the request (or past where it started, for
        // hair that was already shorter); the other way round for a tool that lengthens.
        float want = featureTarget(r), from = featureStart(r), have = featureHair(r);
        if (sense < 0)
        {
            now = max(0.0, have - want - tolerance) + max(0.0, min(want, from) - have - tolerance);
            was = max(0.0, from - want - tolerance);
        }
        else if (sense > 0)
        {
            now = max(0.0, want - have - tolerance) + max(0.0, have - max(want, from) - tolerance);
            was = max(0.0, want - from - tolerance);
        }
        else
        {
            now = max(0.0, abs(have - want) - tolerance);
            was = max(0.0, abs(from - want) - tolerance);
        }
    }
    else
    {
        // Only hair that is there (in the request and on the head) has a colour or a shape to judge.
        float len = unpackHair(FIELD(hair, r, HAIR_F4)).x, wantLen = unpackHair(FIELD(target, r, HAIR_F4)).x;
        if (len <= 0.004 || wantLen <= 0.004) return;
        if (measure == 1)
        {
            now = max(0.0, colourDistance(r, true) - tolerance);
            was = max(0.0, colourDistance(r, false) - tolerance);
        }
        else if (measure == 4)
        {
            now = max(0.0, shapeDistance(r, true) - tolerance);
            was = max(0.0, shapeDistance(r, false) - tolerance);
        }
        else
        {
            float want = featureTarget(r);
            now = beyond(featureHair(r), want);
            was = beyond(featureStart(r), want);
        }
    }
    if (now > 0.0) atomicAdd(sums[0], uint(min(now, 4.0) * MATCH_UNIT + 0.5));
    if (was > 0.0) atomicAdd(sums[1], uint(min(was, 4.0) * MATCH_UNIT + 0.5));
}
