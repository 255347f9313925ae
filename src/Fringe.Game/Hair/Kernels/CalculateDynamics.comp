#version 430 core
// Guide simulation: each host vertex grows a guide of four points (root p0, then p1..p3 along the
// normal) integrated with Verlet steps. Stiffness pulls the guide back to its rest shape, gravity
// and wind push it, the previous positions carry its swing from frame to frame. Frame times are
// cut into sub-steps of at most 8 ms so any frame time from 1 to 100 ms stays stable.
#pragma kernel Dynamics

#include "HairLayout.glsl"

layout(local_size_x = 64) in;
layout(std430) buffer g_SourceVBO { float src[]; };     // vertexStruct, 10 floats
layout(std430) buffer g_MeshVertsOut { float g[]; };    // vertexStructOut, 44 floats

uniform uint g_VertCount;
uniform float timeVal;
uniform float stiffness;
uniform float gravity;
uniform vec4 windParam;   // direction * intensity, turbulence
uniform vec4 windPos;     // position, decay
uniform mat4 objMatrix;
uniform float _HairTime;  // seconds since start, for turbulence

const float GUIDE_LENGTH = 0.12;
const float SEGMENT = GUIDE_LENGTH / 3.0;
const float MAX_STEP = 0.008;
const float GRAVITY_SCALE = 600.0;   // layer gravity 0.01 -> 6 m/s^2 along -y
const float STIFFNESS_RATE = 60.0;   // stiffness is the fraction of the way back to rest per 1/60 s
const float WIND_SCALE = 4.0;
const float DAMPING = 0.965;         // velocity kept per 1/60 s

vec3 get3(uint o) { return vec3(g[o], g[o + 1u], g[o + 2u]); }
void set3(uint o, vec3 v) { g[o] = v.x; g[o + 1u] = v.y; g[o + 2u] = v.z; }

float hash(vec3 p)
{
    p = fract(p * 0.3183099 + 0.1);
    p *= 17.0;
    return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
}

float noise(vec3 x)
{
    vec3 i = floor(x);
    vec3 f = fract(x);
    f = f * f * (3.0 - 2.0 * f);
    return mix(mix(mix(hash(i), hash(i + vec3(1, 0, 0)), f.x), mix(hash(i + vec3(0, 1, 0)), hash(i + vec3(1, 1, 0)), f.x), f.y),
               mix(mix(hash(i + vec3(0, 0, 1)), hash(i + vec3(1, 0, 1)), f.x), mix(hash(i + vec3(0, 1, 1)), hash(i + vec3(1, 1, 1)), f.x), f.y), f.z);
}

vec3 windAt(vec3 p)
{
    vec3 w = windParam.xyz;
    if (dot(w, w) == 0.0) return vec3(0.0);
    float falloff = 1.0 / (1.0 + windPos.w * distance(p, windPos.xyz));
    float t = _HairTime;
    float gust = noise(p * 6.0 + vec3(t * 1.3, t * 0.7, -t * 1.1));
    float swirl = noise(p * 11.0 - vec3(t * 2.1)) - 0.5;
    float strength = mix(1.0, 0.2 + 1.6 * gust, clamp(windParam.w, 0.0, 1.0));
    vec3 side = normalize(cross(w, vec3(0.0, 1.0, 0.0)) + vec3(1e-4));
    return (w * strength + side * swirl * length(w) * windParam.w) * WIND_SCALE * falloff;
}

void main()
{
    uint v = gl_GlobalInvocationID.x;
    if (v >= g_VertCount) return;
    uint s = v * 10u;
    uint o = v * GUIDE_FLOATS;

    vec3 root = (objMatrix * vec4(src[s], src[s + 1u], src[s + 2u], 1.0)).xyz;
    vec3 n = normalize(mat3(objMatrix) * vec3(src[s + 3u], src[s + 4u], src[s + 5u]) + vec3(0.0, 1e-6, 0.0));
    vec3 t = normalize(mat3(objMatrix) * vec3(src[s + 6u], src[s + 7u], src[s + 8u]) + vec3(1e-6, 0.0, 0.0));
    float tw = src[s + 9u];

    vec3 p[4];
    vec3 q[4];
    p[0] = get3(o + GUIDE_P0); q[0] = get3(o + GUIDE_P0_PREV);
    p[1] = get3(o + GUIDE_P1); q[1] = get3(o + GUIDE_P1_PREV);
    p[2] = get3(o + GUIDE_P2); q[2] = get3(o + GUIDE_P2_PREV);
    p[3] = get3(o + GUIDE_P3); q[3] = get3(o + GUIDE_P3_PREV);
    float lastStep = g[o + GUIDE_TANG_PREV + 3u];

    float dt = clamp(timeVal, 0.0, 0.1);
    // A fresh buffer, or a root that jumped far in one frame, starts again from the rest shape.
    bool reset = !(lastStep > 0.0) || distance(p[0], root) > GUIDE_LENGTH * 4.0;
    if (reset)
    {
        for (int i = 0; i < 4; i++) { p[i] = root + n * SEGMENT * float(i); q[i] = p[i]; }
        lastStep = MAX_STEP;
    }

    int steps = max(1, int(ceil(dt / MAX_STEP)));
    float h = dt / float(steps);
    vec3 rootStart = p[0];
    vec3 acc = vec3(0.0, -gravity * GRAVITY_SCALE, 0.0);
    float keep = pow(DAMPING, h * 60.0);
    float pull = 1.0 - pow(1.0 - clamp(stiffness, 0.0, 0.99), h * STIFFNESS_RATE);
    float velocityScale = h > 0.0 ? h / lastStep : 0.0;

    for (int step = 0; step < steps; step++)
    {
        float a = float(step + 1) / float(steps);
        vec3 r = mix(rootStart, root, a);
        q[0] = p[0];
        p[0] = r;
        for (int i = 1; i < 4; i++)
        {
            vec3 vel = (p[i] - q[i]) * velocityScale * keep;
            q[i] = p[i];
            vec3 f = acc + windAt(p[i]);
            p[i] += vel + f * h * h;
            // Back towards the rest shape, stronger near the root.
            vec3 rest = r + n * SEGMENT * float(i);
            p[i] = mix(p[i], rest, pull * (1.25 - 0.25 * float(i)));
        }
        // Keep segment lengths, and keep the guide out of the scalp.
        for (int i = 1; i < 4; i++)
        {
            vec3 d = p[i] - p[i - 1];
            float len = length(d);
            d = len > 1e-7 ? d / len : n;
            p[i] = p[i - 1] + d * SEGMENT;
            float above = dot(p[i] - r, n);
            float minAbove = SEGMENT * 0.35 * float(i);
            if (above < minAbove) p[i] += n * (minAbove - above);
        }
        velocityScale = 1.0;
    }

    vec3 prevN = get3(o + GUIDE_N0);
    set3(o + GUIDE_P0, p[0]); set3(o + GUIDE_P0_PREV, q[0]);
    set3(o + GUIDE_P1, p[1]); set3(o + GUIDE_P1_PREV, q[1]);
    set3(o + GUIDE_P2, p[2]); set3(o + GUIDE_P2_PREV, q[2]);
    set3(o + GUIDE_P3, p[3]); set3(o + GUIDE_P3_PREV, q[3]);
    set3(o + GUIDE_N0_PREV, reset ? n : prevN);
    set3(o + GUIDE_N0, n);
    set3(o + GUIDE_N1, normalize(p[3] - p[0]));
    set3(o + GUIDE_N2, normalize(cross(n, t)) * tw);
    g[o + GUIDE_TANG_PREV] = g[o + GUIDE_TANG];
    g[o + GUIDE_TANG_PREV + 1u] = g[o + GUIDE_TANG + 1u];
    g[o + GUIDE_TANG_PREV + 2u] = g[o + GUIDE_TANG + 2u];
    g[o + GUIDE_TANG_PREV + 3u] = h > 0.0 ? h : lastStep;
    g[o + GUIDE_TANG] = t.x; g[o + GUIDE_TANG + 1u] = t.y; g[o + GUIDE_TANG + 2u] = t.z;
    g[o + GUIDE_TANG + 3u] = tw;
}
