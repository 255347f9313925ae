#version 430 core
// Scissors. one thread: one record; groups: FrelmManager.EditGroups.
// Cuts every strand that lies under the pointer on screen where it crosses the pointer: the
// record's length becomes the part of it before the cut (never longer than before), with a
// little per-record "variability" so the cut line is not ruler-straight.
#pragma kernel Scissors

#include "FrelmScreenBrush.glsl"

void main()
{
    uint r = brushRecord();
    if (!brushRecordValid(r)) return;
    vec2 hit = recordUnderPointer(r);
    if (hit.x > 1.0) return;
    float len = recordLength(r);
    float jitter = (hashF(hashU(r * 3266489917u + 11u)) - 0.5) * 0.2 * clamp(variability, 0.0, 1.0);
    float keep = clamp(hit.x + jitter, 0.0, 1.0);
    float next = min(len, len * keep);
    if (next < len && finiteF(next)) setRecordLength(r, next);
}
