#version 430 core
// Control-point transform. one thread: one record; groups: FrelmManager.EditGroups.
// Each control point is carried towards its transformed place in proportion to its selection
// weight (entry w of "_SelectionOutBuffer"): kernel 0 moves it by "dirIn" (world units), kernel
// 1 turns it about the axis "rotAxis" through "rotCenter" by "brushIntensity" degrees, kernel 2
// scales it about "rotCenter" by "brushIntensity" (and the record's length with it). The strand
// is then fitted to the carried points from the root out, and every stretch holding a weighted
// point gets the shape value of its fitted direction; the other stretches, and records with no
// weighted point, are not written. Roots stay on their triangles.
#pragma kernel MoveCPoints
#pragma kernel RotateCPoints
#pragma kernel ScaleCPoints

#include "FrelmControlPoints.glsl"

layout(std430) readonly buffer _SelectionOutBuffer { float selection[]; };
uniform vec4 dirIn;
uniform vec4 rotAxis;
uniform vec4 rotCenter;

vec3 transformed(vec3 p)
{
#if defined(KERNEL_MoveCPoints)
    return p + dirIn.xyz;
#elif defined(KERNEL_RotateCPoints)
    vec3 axis = normalize(rotAxis.xyz);
    float a = radians(brushIntensity);
    vec3 v = p - rotCenter.xyz;
    // Rodrigues: v cos a + (k x v) sin a + k (k . v)(1 - cos a).
    return rotCenter.xyz + v * cos(a) + cross(axis, v) * sin(a) + axis * dot(axis, v) * (1.0 - cos(a));
#else
    return rotCenter.xyz + (p - rotCenter.xyz) * brushIntensity;
#endif
}

void main()
{
    uint r = brushRecord();
    if (!brushRecordValid(r)) return;
    uint o = r * CPOINT_FLOATS;
    if (o + CPOINT_FLOATS > uint(selection.length())) return;
#if defined(KERNEL_RotateCPoints)
    if (!(dot(rotAxis.xyz, rotAxis.xyz) > 1e-12)) return;
#endif
    float len = recordLength(r);
    if (!(len > 0.004)) return;
    RootFrame f;
    vec3 pts[CPOINTS];
    if (!cpointPositions(r, type, f, pts)) return;

    float w[CPOINTS];
    bool any_ = false;
    vec3 target[CPOINTS];
    float oldChain = 0.0, newChain = 0.0;
    for (uint j = 0u; j < CPOINTS; j++)
    {
        w[j] = j == 0u ? 0.0 : clamp(selection[o + j * 4u + 3u], 0.0, 1.0);
        any_ = any_ || w[j] > 0.0;
        target[j] = mix(pts[j], transformed(pts[j]), w[j]);
        if (j > 0u)
        {
            oldChain += distance(pts[j], pts[j - 1u]);
            newChain += distance(target[j], target[j - 1u]);
        }
    }
    if (!any_) return;

    float seg = cpointSegment(r);
#if defined(KERNEL_ScaleCPoints)
    if (!(brushIntensity > 0.0) || !finiteF(brushIntensity)) return;
    float newLen = clamp(len * (oldChain > 1e-9 ? newChain / oldChain : 1.0), 0.005, 1.0);
    seg *= newLen / len;
    setRecordLength(r, newLen);
#endif

    // Follow the targets from the root with segments of the strand's length, then average the
    // fitted directions of each stretch.
    uint count = shapeCount(type);
    vec3 sum[8];
    bool touched[8];
    for (uint k = 0u; k < 8u; k++) { sum[k] = vec3(0.0); touched[k] = false; }
    vec3 p = pts[0];
    for (uint j = 0u; j + 1u < CPOINTS; j++)
    {
        vec3 d = target[j + 1u] - p;
        d = length(d) > 1e-9 ? normalize(d) : cpointDirection(r, type, f, j);
        p += d * seg;
        uint k = cpointStretch(type, j);
        sum[k] += d;
        touched[k] = touched[k] || w[j + 1u] > 0.0;
    }
    for (uint k = 0u; k < count; k++)
    {
        if (!touched[k] || !(length(sum[k]) > 1e-6)) continue;
        // The middle of the stretch, where its value bends the strand.
        float s = (float(k) + 0.5) / float(count);
        if (type == 0) s = (float(k) - 0.5) / 3.0;
        writeShape(r, type, k, cpointShapeFor(r, f, normalize(sum[k]), clamp(s, 0.0, 1.0)));
    }
}
