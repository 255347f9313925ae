/*
 * Builds a client's props as meshes shaped to its head and wraps them in ClientProp objects with
 * colours, gloss and sometimes a clip. Build is the entry point: its switch picks a builder, and
 * most results pass through Worn, which ties the whole mesh to the head bone, or Animated, which
 * adds the "Default" clip; the moustache comes from ClientModelFactory. Worn meshes stay in model
 * space, while the goatee and braid subtract the jaw bone's position. Those two are generated
 * twice, at rest and fully shaped, and WithShape stores the difference as a blend shape.
 */
using System.Numerics;
using Fringe.Engine.Animation;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;

namespace Fringe.Game.Content;

/// <summary>
/// Props fitted to one client's head: worn accessories (headband, hair clip, glasses, cap), mesh hair
/// the shape-change tool morphs through its first blend shape (moustache, goatee) and a braid the
/// braid tool plaits. Resource names are "Props/{client}/{name}".
/// </summary>
public static class ClientProps
{
    public const string Headband = "headband";
    public const string HairClip = "hair-clip";
    public const string Glasses = "glasses";
    public const string Cap = "cap";
    public const string Moustache = "moustache";
    public const string Goatee = "goatee";
    public const string Braid = "braid";

    /// <summary>Blend shape 0 of the goatee: it grows into a point.</summary>
    public const string PointShape = "Point";
    /// <summary>Blend shape 0 of the braid: three loose strands plaited together.</summary>
    public const string PlaitShape = "Plait";
    /// <summary>The animation state that braid and animated props play (and tools scrub).</summary>
    public const string DefaultState = "Default";

    /// <summary>
    /// Each entry has its own case in Build; a name added here without one would build as null.
    /// </summary>
    public static IReadOnlyList<string> Names { get; } = [Headband, HairClip, Glasses, Cap, Moustache, Goatee, Braid];

    /// <summary>The prop named <paramref name="name"/> fitted to <paramref name="model"/>, or null for an unknown name.</summary>
    public static ClientProp? Build(ClientModel model, string name)
    {
        ArgumentNullException.ThrowIfNull(model);
        var head = new HeadShape(model.Descriptor, model.HeadCenter);
        string who = model.Descriptor.Name;
        // The colour and gloss arrays need one entry for each submesh of the built mesh, or the
        // ClientProp constructor throws; the hair clip has two. Where a hair colour is scaled, A
        // is set back to 1 so that the darkening leaves the prop opaque. A null name also ends in
        // the last case.
        return name switch
        {
            Headband => Worn(model, BuildHeadband(head, who), [SalonPalette.Blush with { R = 0.92f, G = 0.45f, B = 0.52f }], [0.5f]),
            HairClip => Worn(model, BuildClip(head, who), [SalonPalette.Butter, new Color(0.95f, 0.55f, 0.62f)], [0.7f, 0.5f]),
            Glasses => Worn(model, BuildGlasses(head, model.Descriptor, who), [new Color(0.22f, 0.18f, 0.2f)], [0.8f]),
            Cap => Worn(model, BuildCap(head, model, who), [model.Descriptor.CapColor], [0.35f]),
            Moustache => new ClientProp(Moustache, ClientPropKind.Worn, ClientModelFactory.BuildMoustache(model),
                [(model.Descriptor.HairColor * 0.85f) with { A = 1f }], [0.3f]),
            Goatee => Animated(Goatee, ClientPropKind.Jaw, BuildGoatee(head, model), (model.Descriptor.HairColor * 0.8f) with { A = 1f }, PointShape),
            Braid => Animated(Braid, ClientPropKind.Braid, BuildBraid(head, model), model.Descriptor.HairColor, PlaitShape),
            _ => null,
        };
    }

    /// <summary>
    /// Changes the mesh it is given: every vertex follows the head bone alone at full weight, so
    /// the prop moves rigidly with the head.
    /// </summary>
    private static ClientProp Worn(ClientModel model, Mesh mesh, Color[] colors, float[] gloss)
    {
        var w = new BoneWeight[mesh.VertexCount];
        Array.Fill(w, new BoneWeight(ClientBones.HeadIndex, 1f));
        mesh.BoneWeights = w;
        // The vertices are in model space, so skinning needs the client's own bind poses to take
        // them into the head bone's space.
        mesh.BindPoses = model.BindPoses.ToArray();
        // The prop is named after the mesh here ("Client ... headband"), whereas the moustache,
        // goatee and braid carry their constant.
        return new ClientProp(mesh.Name, ClientPropKind.Worn, mesh, colors, gloss);
    }

    /// <summary>
    /// Takes a mesh with one submesh, as it passes one colour and one gloss. The shape name must be
    /// the one WithShape gave the mesh, because the clip's track refers to the blend shape by name.
    /// </summary>
    private static ClientProp Animated(string name, ClientPropKind kind, Mesh mesh, Color color, string shape)
    {
        var clip = new AnimationClip(DefaultState, 1f, loop: false);
        // The keys put weight 0 at time 0 and 100 at time 1, so the clip starts on the rest mesh
        // and ends on the full shape.
        clip.BlendShapes.Add(new BlendShapeTrack("", shape, new FloatCurve([0f, 1f], [0f, 100f])));
        return new ClientProp(name, kind, mesh, [color], [0.3f], clip);
    }

    // ------------------------------------------------------------------ worn

    private static Mesh BuildHeadband(HeadShape head, string who)
    {
        var points = new List<Vector3>();
        var radii = new List<Vector2>();
        for (int i = 0; i <= 16; i++)
        {
            // Sweeps 17 points over the head from -100 to 100 degrees: i = 8 gives 0, the crown.
            // The ends go past 90, so their cosine is negative and they finish slightly below the
            // head's centre.
            float a = (-100f + 200f * i / 16f) * MathF.PI / 180f;
            // The z term leans the arc forward, most at the crown: there the direction is (0, 1,
            // 0.55) before normalising, while at either end z is only about 0.02.
            Vector3 dir = Vector3.Normalize(new Vector3(MathF.Sin(a), MathF.Cos(a), 0.45f * MathF.Cos(a) + 0.1f));
            points.Add(head.Lifted(dir, 0.02f + 0.004f * MathF.Cos(a)));
            radii.Add(new Vector2(0.0085f, 0.0045f));
        }
        var mb = new MeshBuilder();
        mb.AddTube(0, points, radii, 14, 4, null, Vector3.UnitZ);
        return mb.ToMesh("Client " + who + " headband", 1);
    }

    private static Mesh BuildClip(HeadShape head, string who)
    {
        Vector3 dir = HeadShape.FromAngles(-62f, 34f);
        Vector3 n = head.Normal(dir);
        Vector3 at = head.Lifted(dir, 0.024f);
        // CreateWorld points local z against its forward argument, so passing -n turns local z to
        // the outward normal and the box's smallest size, 0.006, stands out from the head. A
        // vertical normal would leave no cross product with UnitY; the 34 degree elevation keeps
        // away from that.
        Quaternion along = Quaternion.CreateFromRotationMatrix(Matrix4x4.CreateWorld(Vector3.Zero, -n, Vector3.UnitY));
        var mb = new MeshBuilder();
        mb.AddRoundedBox(0, at, new Vector3(0.038f, 0.011f, 0.006f), 0.003f, along);
        // This is also the box's local x axis, so the two ellipsoids lie along the bar, 0.011 to
        // either side of its middle. They use submesh 1 to take the second colour.
        Vector3 side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, n));
        for (int s = -1; s <= 1; s += 2)
            mb.AddEllipsoid(1, at + n * 0.005f + side * s * 0.011f, new Vector3(0.011f, 0.008f, 0.004f), along, 12, 8);
        mb.AddEllipsoid(1, at + n * 0.007f, new Vector3(0.004f), Quaternion.Identity, 10, 6);
        return mb.ToMesh("Client " + who + " hair clip", 2);
    }

    private static Mesh BuildGlasses(HeadShape head, ClientDescriptor d, string who)
    {
        // Clamping keeps eyeR within about 0.0127 to 0.0255 and the spacing within 17.2 to 25.8
        // degrees from the middle of the face.
        float eyeR = 0.0182f * Math.Clamp(d.EyeSize, 0.7f, 1.4f);
        float spacing = 21.5f * Math.Clamp(d.EyeSpacing, 0.8f, 1.2f);
        var mb = new MeshBuilder();
        var wire = new Vector2(0.0019f, 0.0019f);
        var inner = new Vector3[2];
        var outer = new Vector3[2];
        for (int s = -1, k = 0; s <= 1; s += 2, k++)
        {
            Vector3 dir = HeadShape.FromAngles(s * spacing, 0.5f);
            Vector3 c = head.Surface(dir) + new Vector3(0f, 0f, 0.014f);
            // With EyeSize 1, r is about 0.0282, which gives a rim with a half width of about
            // 0.0305 and a half height of about 0.0248.
            float r = eyeR * 1.55f;
            var ring = new List<Vector3>();
            for (int i = 0; i <= 20; i++)
            {
                // Step 20 comes back to the angle of step 0 and closes the ring, which is why its
                // tube has no rounded ends.
                float a = MathF.Tau * i / 20f;
                ring.Add(c + new Vector3(MathF.Cos(a) * r * 1.08f, MathF.Sin(a) * r * 0.88f, 0f));
            }
            mb.AddTube(0, ring, ring.Select(_ => wire).ToList(), 8, 2, null, Vector3.UnitZ, roundStart: false, roundEnd: false);
            // s is -1 or 1 by side, so -s leads towards the nose and s towards the ear. Both sides
            // are kept because the bridge needs the two inner points and is built after the loop.
            inner[k] = c + new Vector3(-s * r * 1.08f, 0.002f, 0f);
            outer[k] = c + new Vector3(s * r * 1.08f, 0.002f, 0f);
            Vector3 ear = head.Lifted(HeadShape.FromAngles(s * 93f, 2f), 0.006f);
            Vector3 temple = head.Lifted(HeadShape.FromAngles(s * 62f, 3f), 0.007f);
            mb.AddTube(0, [outer[k], temple, ear], [wire, wire, wire], 8, 6, null, Vector3.UnitY);
        }
        Vector3 mid = (inner[0] + inner[1]) * 0.5f + new Vector3(0f, 0.004f, 0.002f);
        mb.AddTube(0, [inner[0], mid, inner[1]], [wire, wire, wire], 8, 4, null, Vector3.UnitY);
        return mb.ToMesh("Client " + who + " glasses", 1);
    }

    private static Mesh BuildCap(HeadShape head, ClientModel model, string who)
    {
        // The client's own cap, grown to sit over a head of hair.
        Mesh cap = HairHostMeshes.Cap(head, who);
        Vector3[] v = cap.Vertices;
        // Moves each vertex a tenth further from the head centre: one at distance 0.1 ends at
        // 0.11. The bounds must be recalculated afterwards, as the earlier ones describe the
        // smaller cap.
        for (int i = 0; i < v.Length; i++) v[i] = model.HeadCenter + (v[i] - model.HeadCenter) * 1.1f;
        cap.Vertices = v;
        cap.RecalculateBounds();
        cap.Name = "Client " + who + " cap prop";
        return cap;
    }

    // ------------------------------------------------------------------ under the jaw

    private static Vector3 JawOrigin(ClientModel model) => model.BonePositions[ClientBones.JawIndex];

    /// <summary>A small chin beard; its shape stretches it down into a neat point.</summary>
    private static Mesh BuildGoatee(HeadShape head, ClientModel model)
    {
        Vector3 jaw = JawOrigin(model);
        Mesh Tuft(float point)
        {
            var mb = new MeshBuilder();
            var centers = new List<Vector3>();
            var radii = new List<Vector2>();
            for (int i = 0; i < 6; i++)
            {
                float t = i / 5f;
                // The terms with point grow with t squared, so the root's centre stays put while
                // the tip moves from -66 to -76 degrees, lifts 0.020 instead of 0.008 and drops a
                // further 0.012.
                float el = -50f - 16f * t - 10f * point * t * t;
                Vector3 dir = HeadShape.FromAngles(0f, el);
                Vector3 p = head.Lifted(dir, 0.004f + 0.004f * t + 0.012f * point * t * t) + new Vector3(0f, -0.012f * point * t * t, 0f);
                centers.Add(p - jaw);
                // At the tip r is 0.0085 at rest and about 0.0047 when pointed; at the root it is
                // 0.017 in both.
                float r = 0.017f * (1f - 0.5f * t) * (1f - point * 0.45f * t);
                radii.Add(new Vector2(r * (1.2f - 0.2f * point), r * 0.6f));
            }
            mb.AddTube(0, centers, radii, 16, 4, null, Vector3.UnitZ);
            return mb.ToMesh("Client " + model.Descriptor.Name + " goatee", 1);
        }
        return WithShape(Tuft(0f), Tuft(1f), PointShape);
    }

    /// <summary>Three strands from the nape: loose side by side at rest, plaited at full weight.</summary>
    private static Mesh BuildBraid(HeadShape head, ClientModel model)
    {
        Vector3 jaw = JawOrigin(model);
        Vector3 top = head.Lifted(HeadShape.FromAngles(180f, -8f), 0.03f);
        const int points = 14;
        const float length = 0.24f;
        // Only positions vary with plait, never the number of strands, points or sides, so
        // WithShape can pair the vertices of the two results by index.
        Mesh Strands(float plait)
        {
            var mb = new MeshBuilder();
            for (int k = 0; k < 3; k++)
            {
                var centers = new List<Vector3>();
                var radii = new List<Vector2>();
                for (int i = 0; i < points; i++)
                {
                    float t = i / (points - 1f);
                    Vector3 axis = top + new Vector3(0f, -length * t, -0.05f * t - 0.02f * t * t);
                    // The strands run the same 3.5 turns a third of a turn apart. Doubling the
                    // phase in z makes each one trace a figure of eight, which carries it in front
                    // of and behind the others.
                    float phase = MathF.Tau * (t * 3.5f + k / 3f);
                    Vector3 braided = new(0.013f * MathF.Sin(phase), 0f, -0.006f * MathF.Sin(2f * phase));
                    // Strand 1 hangs on the centre line; strands 0 and 2 are 0.02 to either side
                    // at the top and 0.032 at the tip.
                    Vector3 loose = new((k - 1) * (0.02f + 0.012f * t), 0f, 0f);
                    centers.Add(axis + Vector3.Lerp(loose, braided * (1f - 0.35f * t), plait) - jaw);
                    float r = 0.0105f * (1f - 0.35f * t);
                    radii.Add(new Vector2(r, r));
                }
                mb.AddTube(0, centers, radii, 12, 3, null, Vector3.UnitZ);
            }
            // Sits just past the end of the centre line, where z is -0.05 - 0.02 = -0.07. It does
            // not depend on plait, so the blend shape leaves it still.
            mb.AddEllipsoid(0, top + new Vector3(0f, -length - 0.004f, -0.07f) - jaw, new Vector3(0.01f, 0.012f, 0.01f), Quaternion.Identity, 12, 8);
            return mb.ToMesh("Client " + model.Descriptor.Name + " braid", 1);
        }
        return WithShape(Strands(0f), Strands(1f), PlaitShape);
    }

    /// <summary>
    /// Returns rest itself with the shape added. Both meshes need the same vertices in the same
    /// order, because the differences are taken index by index; a shorter target would throw.
    /// </summary>
    private static Mesh WithShape(Mesh rest, Mesh target, string shape)
    {
        var dv = new Vector3[rest.VertexCount];
        var dn = new Vector3[rest.VertexCount];
        for (int i = 0; i < dv.Length; i++)
        {
            dv[i] = target.Vertices[i] - rest.Vertices[i];
            dn[i] = target.Normals[i] - rest.Normals[i];
        }
        rest.AddBlendShape(shape, dv, dn);
        return rest;
    }
}
