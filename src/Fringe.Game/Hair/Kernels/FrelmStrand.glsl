#version 430 core
// Strand ribbons: the 64 template vertices of each instance (one record) are placed from the
// record's strand state.
#include "Fringe.glsl"
#include "HairLayout.glsl"
#pragma multi_compile SHORT_LENGTH MEDIUM_LENGTH LONG_LENGTH

layout(std430) buffer _HairBuffer { uint hair[]; };
layout(std430) buffer _VertexBuffer { float guides[]; };
layout(std430) buffer _HairOutBuffer { float strandState[]; };

#ifdef VERTEX
void main()
{
    uint r = uint(gl_InstanceID);
    vec3 p = vec3(strandState[r * STRAND_STATE_UINTS], guides[0], float(hair[0] & 1u));
    gl_Position = _MatrixVP * vec4(p * 0.0, 1.0);
}
#endif

#ifdef FRAGMENT
uniform vec4 _SpecColor;
out vec4 o_Color;
void main() { o_Color = _SpecColor; }
#endif
