/*
 * Computes where each vertex of a client mesh lands when one bone is turned, as a reference worked
 * out on the CPU. Bone matrices are chained from parent to child, joined to the bind poses, then
 * blended by vertex weight.
 */
using System.Numerics;
using Fringe.Engine.Graphics;
using Fringe.Game.Content;

namespace Fringe.Game.Tests.Content;

/// <summary>Reference linear blend skinning of a client mesh with one bone turned.</summary>
internal static class CpuSkin
{
    public static Vector3[] Skin(ClientModel model, Mesh mesh, int turnedBone, Quaternion turn)
    {
        var world = new Matrix4x4[ClientBones.Count];
        for (int i = 0; i < world.Length; i++)
        {
            // Turning before translating rotates the bone about its own joint.
            var local = (i == turnedBone ? Matrix4x4.CreateFromQuaternion(turn) : Matrix4x4.Identity) * Matrix4x4.CreateTranslation(model.LocalBonePosition(i));
            int p = ClientBones.Parents[i];
            // Reads the parent's finished matrix, so parents must precede children in
            // ClientBones.Parents; a negative index marks a root.
            world[i] = p < 0 ? local : local * world[p];
        }
        var skin = new Matrix4x4[world.Length];
        for (int i = 0; i < world.Length; i++) skin[i] = mesh.BindPoses[i] * world[i];
        var v = mesh.Vertices;
        var bw = mesh.BoneWeights;
        var result = new Vector3[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            var w = bw[i];
            result[i] = Vector3.Transform(v[i], skin[w.BoneIndex0]) * w.Weight0 + Vector3.Transform(v[i], skin[w.BoneIndex1]) * w.Weight1
                + Vector3.Transform(v[i], skin[w.BoneIndex2]) * w.Weight2 + Vector3.Transform(v[i], skin[w.BoneIndex3]) * w.Weight3;
        }
        return result;
    }
}
