#version 430 core
// Length brush. one thread: one record; groups: FrelmManager.EditGroups.
//   zeroLength 1: removal, records under the brush go to length 0 with a chance per step that
//                 grows with the intensity and the brush weight (a soft-edged eraser).
//   mode 0:       cut (brushIntensity < 0) shortens by the weighted intensity, never below 0 and
//                 never lengthening; grow (> 0) lengthens towards "length", never past it.
//   mode 1:       moves the length towards "length" from either side by the weighted step.
//   lengthLimit 1: growing (mode 0 grow, mode 1 lengthening) stops at the record's length in
//                 "_LengthLimit" (record for record with the layer): hair grows out to the length
//                 the style has when grown out, not on past it.
#pragma kernel HairLength

#include "FrelmBrush.glsl"

uniform int zeroLength;
uniform int mode;
uniform float length;
uniform int lengthLimit;

layout(std430) readonly buffer _LengthLimit { uint limitRecords[]; };

void main()
{
    uint r = brushRecord();
    if (!brushRecordValid(r)) return;
    RootFrame f;
    float w = brushWeightAt(r, f);
    if (!(w > 0.0)) return;
    float len = recordLength(r);
    float target = clamp(length, 0.0, 1.0);
    if (lengthLimit != 0 && (r + 1u) * HAIR_RECORD_UINTS <= uint(limitRecords.length()))
        target = min(target, max(len, unpackHair(hairField(limitRecords, r, HAIR_F4)).x));
    float next = len;
    if (zeroLength != 0)
    {
        float chance = clamp(abs(brushIntensity) * 25.0 * w, 0.0, 1.0);
        if (hashF(hashU(r * 747796405u + brushSeed * 2891336453u)) < chance) next = 0.0;
    }
    else if (mode == 0)
    {
        float delta = brushIntensity * w;
        if (delta < 0.0) next = max(0.0, len + delta);
        else if (len < target) next = min(target, len + delta);
    }
    else
    {
        float step_ = abs(brushIntensity) * w * 0.05;
        next = len + clamp(target - len, -step_, step_);
    }
    if (next != len && finiteF(next)) setRecordLength(r, next);
}
