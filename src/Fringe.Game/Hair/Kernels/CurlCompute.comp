#version 430 core
// Curl brush. one thread: one record; groups: FrelmManager.EditGroups.
// Raises the record's curl towards full by the weighted "opacity": medium records grow the
// amplitude of their helix (f12 z) at about one and a half turns, long records and cards their f13 curl
// (y above 0.5), and short records spiral their four points around the root. "variability"
// spreads the number of turns between records; medium and long records also wave through their
// stretches.
#pragma kernel Curl

#include "FrelmBrush.glsl"

uniform float opacity;

void main()
{
    uint r = brushRecord();
    if (!brushRecordValid(r)) return;
    RootFrame f;
    float w = brushWeightAt(r, f);
    if (!(w > 0.0)) return;
    float k = clamp(opacity * w * 0.05, 0.0, 1.0);
    if (!(k > 0.0)) return;
    float spread = (hashF(hashU(r * 977u + 31u)) - 0.5) * clamp(variability, 0.0, 1.0);
    // About one and a half turns: strands have only a few points each, and more turns than that
    // alias into frizz instead of reading as curls.
    float turns = clamp(0.24 + spread * 0.16, 0.12, 0.4);
    if (type >= 1)
    {
        // The helix alone is only a few percent of the strand wide; a wave through the stretches
        // (alternate ones leaning either way about their mean, so the combing is kept) is what
        // makes the strand read as curly from across the room.
        uint count = shapeCount(type);
        vec2 mean = vec2(0.0);
        for (uint i = 0u; i < count; i++) mean += readShape(r, type, i).xy;
        mean /= float(count);
        float a = hashF(r * 2246822519u + 7u) * 6.2831853;
        vec2 lean = vec2(cos(a), sin(a)) * 0.28;
        for (uint i = 0u; i < count; i++)
        {
            vec3 v = readShape(r, type, i);
            vec2 target = mean + ((i & 1u) == 0u ? lean : -lean);
            writeShape(r, type, i, vec3(mix(v.xy, target, k), v.z));
        }
    }
    if (type == 1)
    {
        vec3 curl = unpackHair(hair[r * HAIR_RECORD_UINTS + 14u]);
        curl.y = mix(curl.y, turns, k);
        curl.z = mix(curl.z, 1.0, k);
        if (curl.x == 0.0) curl.x = hashF(r * 13u + 5u);
        hair[r * HAIR_RECORD_UINTS + 14u] = packHair(curl);
    }
    else if (type >= 2)
    {
        vec3 extra = unpackHair(hair[r * HAIR_RECORD_UINTS + 15u]);
        float amp = max(extra.y, 0.5);
        extra.y = mix(amp, 1.0, k);
        extra.z = mix(extra.z, turns, k);
        hair[r * HAIR_RECORD_UINTS + 15u] = packHair(extra);
    }
    else
    {
        float phase = hashF(r * 7919u + 1u) * 6.2831853;
        for (uint i = 1u; i < 4u; i++)
        {
            float a = phase + float(i) * 2.1;
            vec3 target = vec3(0.5 + 0.45 * cos(a), 0.5 + 0.45 * sin(a), 0.55);
            writeShape(r, type, i, mix(readShape(r, type, i), target, k));
        }
    }
}
