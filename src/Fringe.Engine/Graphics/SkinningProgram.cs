/*
 * Holds the GLSL source of the skinning kernel and hands out the compute shader made from it. For
 * each vertex the kernel adds the weighted blend shape deltas, then applies the blended bone
 * matrix, then brings normal and tangent back to unit length; the tangent's w passes through
 * unchanged. SkinnedMeshRenderer binds its buffers under the block names used here, so names and
 * record sizes (10 floats per vertex, 8 per skin record, 9 per delta) must change on both sides
 * together. It dispatches groups of 64: 65 vertices take 2 groups, and the 63 spare invocations
 * return at the vertexCount test.
 */
namespace Fringe.Engine.Graphics;

/// <summary>The compute kernel that applies blend shapes and linear blend skinning.</summary>
internal static class SkinningProgram
{
    // Vertex records are 10 floats: position 3, normal 3, tangent 4 (40 bytes).
    public const string Source = """
        #version 430 core
        #pragma kernel Skin
        layout(local_size_x = 64) in;
        layout(std430) buffer RestVertices { float rest[]; };
        layout(std430) buffer SkinWeights { float skin[]; };     // 4 weights, then 4 indices as float bits
        layout(std430) buffer ShapeDeltas { float deltas[]; };   // per shape, per vertex: 9 floats
        layout(std430) buffer ShapeWeights { float shapeWeights[]; };
        layout(std430) buffer Bones { mat4 bones[]; };
        layout(std430) buffer OutVertices { float outv[]; };
        uniform uint vertexCount;
        uniform uint shapeCount;
        uniform uint useBones;

        void main()
        {
            uint v = gl_GlobalInvocationID.x;
            if (v >= vertexCount) return;
            uint r = v * 10u;
            vec3 p = vec3(rest[r], rest[r + 1u], rest[r + 2u]);
            vec3 n = vec3(rest[r + 3u], rest[r + 4u], rest[r + 5u]);
            vec4 t = vec4(rest[r + 6u], rest[r + 7u], rest[r + 8u], rest[r + 9u]);
            for (uint s = 0u; s < shapeCount; s++)
            {
                float w = shapeWeights[s];
                if (w == 0.0) continue;
                uint d = (s * vertexCount + v) * 9u;
                p += w * vec3(deltas[d], deltas[d + 1u], deltas[d + 2u]);
                n += w * vec3(deltas[d + 3u], deltas[d + 4u], deltas[d + 5u]);
                t.xyz += w * vec3(deltas[d + 6u], deltas[d + 7u], deltas[d + 8u]);
            }
            if (useBones != 0u)
            {
                uint k = v * 8u;
                mat4 m = mat4(0.0);
                for (int i = 0; i < 4; i++)
                {
                    float w = skin[k + uint(i)];
                    if (w == 0.0) continue;
                    m += w * bones[floatBitsToInt(skin[k + 4u + uint(i)])];
                }
                p = (m * vec4(p, 1.0)).xyz;
                n = mat3(m) * n;
                t.xyz = mat3(m) * t.xyz;
            }
            float nl = length(n);
            if (nl > 1e-12) n /= nl;
            float tl = length(t.xyz);
            if (tl > 1e-12) t.xyz /= tl;
            outv[r] = p.x; outv[r + 1u] = p.y; outv[r + 2u] = p.z;
            outv[r + 3u] = n.x; outv[r + 4u] = n.y; outv[r + 5u] = n.z;
            outv[r + 6u] = t.x; outv[r + 7u] = t.y; outv[r + 8u] = t.z; outv[r + 9u] = t.w;
        }
        """;

    /// <summary>
    /// The lookup goes through the current device on each access and no static field keeps the
    /// shader, so callers get the one belonging to the device in use. SkinnedMeshRenderer
    /// instantiates it, then sets buffers and uniforms on that instance and releases it.
    /// </summary>
    public static ComputeShader Shared => GraphicsDevice.Require().Shared.Get("builtin:skinning", static () => ComputeShader.FromSource("builtin:skinning", Source));
}
