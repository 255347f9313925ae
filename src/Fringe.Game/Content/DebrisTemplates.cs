using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;
using Fringe.Engine.Physics;
using Fringe.Framework.Pooling;
using Fringe.Game.Core;
using Fringe.Game.Tools;

namespace Fringe.Game.Content;

/// <summary>
/// The pooled pieces the tools throw about: hair clippings (thin curved tufts with a small physics
/// body that fall onto the cape and the floor) and blobs of shaving foam. Each instance has its own
/// material, so a clipping can take the colour of the hair it came from.
/// </summary>
public static class DebrisTemplates
{
    /// <summary>Seconds a clipping lies on the floor before it goes back to the pool.</summary>
    public const float ClippingLife = 4f;

    /// <summary>Clipping templates in a few shapes.</summary>
    public static ObjectTemplate[] Clippings()
    {
        var shapes = new Mesh[3];
        for (int i = 0; i < shapes.Length; i++) shapes[i] = Tuft(0.018f + 0.008f * i, 0.5f + 0.4f * i);
        var result = new ObjectTemplate[shapes.Length];
        for (int i = 0; i < shapes.Length; i++)
        {
            Mesh mesh = shapes[i];
            result[i] = new ObjectTemplate("clipping-" + i, parent =>
            {
                var go = new GameObject("Clipping", parent) { Layer = GameLayers.Debris };
                go.AddComponent<MeshFilter>().SharedMesh = mesh;
                Material? m = SalonMaterials.Create(new Color(0.3f, 0.2f, 0.12f), 0.3f, 0.1f, 0.1f, "Clipping");
                go.AddComponent<MeshRenderer>(r => { if (m != null) r.SharedMaterial = m; r.CastShadows = false; });
                go.AddComponent<SphereCollider>(c => c.Radius = 0.006f);
                go.AddComponent<Rigidbody>(b => { b.Mass = 0.002f; b.Drag = 2.5f; b.AngularDrag = 1f; });
                go.AddComponent<PooledLifetime>(l => l.seconds = ClippingLife);
                return go;
            });
        }
        return result;
    }

    /// <summary>Foam blob templates.</summary>
    public static ObjectTemplate[] Foam()
    {
        Mesh blob = FoamBlob();
        return
        [
            new ObjectTemplate("foam", parent =>
            {
                var go = new GameObject("Foam", parent) { Layer = GameLayers.Debris };
                go.AddComponent<MeshFilter>().SharedMesh = blob;
                Material? m = SalonMaterials.Create(new Color(0.98f, 0.98f, 1f), 0.1f, 0.05f, 0.35f, "Foam");
                go.AddComponent<MeshRenderer>(r => { if (m != null) r.SharedMaterial = m; r.CastShadows = false; });
                go.AddComponent<SphereCollider>(c => { c.Radius = 0.5f; c.IsTrigger = true; });
                go.AddComponent<Tools.Foam>(f => f.targetScale = 0.045f);
                return go;
            }),
        ];
    }

    // A little lock of hair: strands fanning from one cut end, each tapering to a fine tip and
    // bending its own way, as cut hair falls.
    private static Mesh Tuft(float length, float bend)
    {
        var mb = new MeshBuilder();
        const int strands = 6;
        for (int s = 0; s < strands; s++)
        {
            float f = s / (strands - 1f) * 2f - 1f;
            float own = length * (0.75f + 0.25f * MathF.Cos(s * 2.3f));
            float curl = bend * (0.7f + 0.5f * MathF.Sin(s * 1.7f));
            var points = new List<Vector3>();
            var radii = new List<Vector2>();
            for (int k = 0; k <= 4; k++)
            {
                float t = k / 4f;
                points.Add(new Vector3(f * 0.0012f + f * t * own * 0.18f + MathF.Sin(t * curl) * own * 0.3f,
                    t * own - length * 0.5f, MathF.Cos(s * 2f) * 0.001f + MathF.Sin(t * curl * 0.7f) * own * 0.08f));
                float r = 0.00075f * (1f - 0.7f * t);
                radii.Add(new Vector2(r));
            }
            mb.AddTube(0, points, radii, 4, 1);
        }
        return mb.ToMesh("Clipping", 1);
    }

    // A lumpy ball of radius about 0.5, scaled by the foam piece.
    private static Mesh FoamBlob()
    {
        var mb = new MeshBuilder();
        mb.AddEllipsoid(0, Vector3.Zero, new Vector3(0.5f, 0.38f, 0.5f), Quaternion.Identity, 12, 8);
        mb.AddEllipsoid(0, new Vector3(0.22f, 0.18f, 0.05f), new Vector3(0.3f), Quaternion.Identity, 10, 6);
        mb.AddEllipsoid(0, new Vector3(-0.2f, 0.15f, -0.1f), new Vector3(0.28f), Quaternion.Identity, 10, 6);
        return mb.ToMesh("Foam", 1);
    }
}
