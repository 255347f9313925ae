#version 430 core
// Brush preview of the hand and scissors brushes: a disc on screen around the pointer, drawn over
// everything. The object's origin is the brush point (one unit along the pointer ray, so it lands
// under the pointer). A unit plane (corners at -0.5..0.5 in x and z) spans "_screenRatio" / 5 in clip
// units (a radius of a tenth); the brush sets that from its size and the screen's shape, so the
// disc stays round and is about as wide on screen as the strands the brush reaches.
// "_Kind" 0 draws the hand (a soft palm with a rim), 1 the scissors (a rim and two crossed blades).
#include "Fringe.glsl"
#pragma blend alpha
#pragma zwrite off
#pragma ztest always
#pragma cull off
#pragma queue 4000

uniform vec4 _screenRatio;
uniform vec4 _Color;
uniform float _Kind;

#ifdef VERTEX
out vec2 v_Disc;
void main()
{
    vec4 c = _MatrixVP * (_ObjectToWorld * vec4(0.0, 0.0, 0.0, 1.0));
    v_Disc = a_Position.xz * 2.0;
    c.xy += a_Position.xz * _screenRatio.xy * 0.2 * c.w;
    gl_Position = c;
}
#endif

#ifdef FRAGMENT
in vec2 v_Disc;
out vec4 o_Color;

float band(float x, float centre, float halfWidth, float soft)
{
    return 1.0 - smoothstep(halfWidth - soft, halfWidth + soft, abs(x - centre));
}

void main()
{
    float r = length(v_Disc);
    float soft = fwidth(r) + 1e-4;
    if (r > 1.0 + soft) discard;
    float rim = band(r, 0.93, 0.05, soft);
    float a;
    if (_Kind < 0.5)
    {
        a = max(rim, 0.22 * (1.0 - smoothstep(0.6, 0.9, r)));
    }
    else
    {
        // Two blades crossing at the pointer, thinning towards their points.
        vec2 d = v_Disc * mat2(0.7071, -0.7071, 0.7071, 0.7071);
        float w = 0.06 * (1.0 - r * 0.6);
        float blades = max(band(d.x, 0.0, w, soft), band(d.y, 0.0, w, soft)) * step(r, 0.8);
        a = max(rim, blades);
    }
    o_Color = vec4(_Color.rgb, _Color.a * a);
}
#endif
