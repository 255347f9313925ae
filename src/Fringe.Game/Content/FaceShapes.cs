/*
 * Adds smile, frown and blink blend shapes to a finished head mesh. Add turns the builder's vertex
 * ranges into per-vertex membership flags, then hands AddShape one displacement function per
 * expression. AddShape evaluates it for each vertex and stores position and normal deltas. The
 * mesh must therefore come from the same builder, with its vertices in the same order.
 */
using System.Numerics;
using Fringe.Engine.Graphics;

namespace Fringe.Game.Content;

/// <summary>
/// The body's reaction blend shapes: "Smile" (mouth corners up and out, cheeks lifted), "Frown"
/// (corners down) and "Blink" (upper lids closed). Each is a displacement field over the face, so
/// the skin and the mouth move together.
/// </summary>
internal static class FaceShapes
{
    public static void Add(Mesh mesh, MeshBuilder mb, HeadShape head, (int Start, int End) skin, (int Start, int End) mouth,
        IReadOnlyList<(int Start, int End, Vector3 Center)> lids)
    {
        var rest = mb.Positions;
        var map = mb.OldToNew;
        // Ranges count vertices as they were added, while positions use the final numbering; map
        // converts between them, and a negative entry has no final vertex and is skipped.
        bool[] Members(int start, int end)
        {
            var inside = new bool[rest.Count];
            for (int i = start; i < end; i++) if (map[i] >= 0) inside[map[i]] = true;
            return inside;
        }
        var face = Members(skin.Start, skin.End);
        var lips = Members(mouth.Start, mouth.End);
        var lidSets = lids.Select(l => (Members(l.Start, l.End), l.Center)).ToArray();
        // Half the mouth's width (its lens spans 15.5 degrees of yaw each side).
        float mouthHalfWidth = 15.5f * MathF.PI / 180f * head.Radii.X;

        Vector3 Corners(Vector3 p, float lift, float widen, float tuck)
        {
            Vector3 q = p - head.MouthPoint;
            // Keeps vertices well behind the mouth still, even where they match its height and
            // width.
            if (q.Z < -0.045f) return Vector3.Zero;
            float fx = q.X / mouthHalfWidth;
            // Fades with height: full at the mouth line, e^-1 or about 0.37 at 0.02 above or below
            // it.
            float wy = MathF.Exp(-(q.Y / 0.02f) * (q.Y / 0.02f));
            float over = MathF.Max(0f, MathF.Abs(fx) - 1.1f);
            float wx = MathF.Exp(-over * over / 0.35f);
            // Squaring keeps the middle of the lips nearly still while the corners move fully; the
            // cap limits the pull beyond them. At a corner fx = ±1 and w = 1, so Smile gets lift
            // 0.0065 there.
            float f2 = MathF.Min(fx * fx, 1.6f);
            float w = wy * wx;
            return new Vector3(widen * MathF.Sign(fx) * MathF.Min(MathF.Abs(fx), 1.4f) * w, lift * f2 * w, -tuck * f2 * w);
        }

        Vector3 Smile(Vector3 p)
        {
            Vector3 d = Corners(p, 0.0065f, 0.0025f, 0.002f);
            for (int s = -1; s <= 1; s += 2)
            {
                // One soft bump per cheek, added on top of the corner movement.
                Vector3 c = head.MouthPoint + new Vector3(s * 0.038f, 0.022f, -0.012f);
                float w = MathF.Exp(-Vector3.DistanceSquared(p, c) / (0.018f * 0.018f));
                d += new Vector3(0f, 0.003f * w, 0.0025f * w);
            }
            return d;
        }

        Vector3 Frown(Vector3 p) => Corners(p, -0.0055f, -0.0015f, 0.001f);

        AddShape(mesh, mb, ClientModel.SmileShape, i => face[i] || lips[i] ? Smile(rest[i]) : Vector3.Zero);
        AddShape(mesh, mb, ClientModel.FrownShape, i => face[i] || lips[i] ? Frown(rest[i]) : Vector3.Zero);
        AddShape(mesh, mb, ClientModel.BlinkShape, i =>
        {
            foreach (var (members, center) in lidSets)
            {
                if (!members[i]) continue;
                // Swing the lid down over the eye about the eye's side axis.
                var rot = Matrix4x4.CreateTranslation(-center) * Matrix4x4.CreateRotationX(1.2f) * Matrix4x4.CreateTranslation(center);
                // 1.2 radians is about 69 degrees; a positive turn about x carries the front of
                // the lid (+z) downwards. Only the difference from rest is returned, as a blend
                // shape needs.
                return Vector3.Transform(rest[i], rot) - rest[i];
            }
            return Vector3.Zero;
        });
    }

    /// <summary>
    /// delta is called with final vertex indices, and must return zero for vertices that stay put.
    /// </summary>
    private static void AddShape(Mesh mesh, MeshBuilder mb, string name, Func<int, Vector3> delta)
    {
        int n = mb.VertexCount;
        var dv = new Vector3[n];
        var moved = new Vector3[n];
        var rest = mb.Positions;
        for (int i = 0; i < n; i++)
        {
            dv[i] = delta(i);
            moved[i] = rest[i] + dv[i];
        }
        var restNormals = mesh.Normals;
        // Normals are recomputed on the displaced surface and stored as differences, so that
        // shading follows the expression as well as the outline.
        var newNormals = mb.SmoothNormals(moved);
        var dn = new Vector3[n];
        for (int i = 0; i < n; i++) dn[i] = newNormals[i] - restNormals[i];
        mesh.AddBlendShape(name, dv, dn);
    }
}
