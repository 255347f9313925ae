/*
 * Checks the generated client models: skeleton, skin weights, mesh quality, repeatability and face
 * shapes. Model builds a preset on first use and keeps it, so tests read shared instances and must
 * not change them. The geometric tests measure against HeadCenter and HeadRadii instead of fixed
 * coordinates, which lets one check hold for clients with different heads. CpuSkin poses a mesh so
 * that the effect of the jaw bone can be compared with the rest vertices.
 */
using System.Numerics;
using Fringe.Engine.Graphics;
using Fringe.Game.Content;

namespace Fringe.Game.Tests.Content;

public class ClientModelTests
{
    /// <summary>
    /// Models by preset name, shared by all callers of Model. Access goes through the lock there,
    /// as test classes may run in parallel.
    /// </summary>
    private static readonly Dictionary<string, ClientModel> Cache = new();

    internal static ClientModel Model(string name)
    {
        // The build happens inside the lock, so two callers asking for the same name cannot build
        // it twice. The name must belong to a preset, because the result of Find is used without a
        // null check.
        lock (Cache)
        {
            if (!Cache.TryGetValue(name, out var m)) Cache[name] = m = ClientModelFactory.Build(ClientPresets.Find(name)!);
            return m;
        }
    }

    public static TheoryData<string> Clients => new() { "Mia", "Theo", "Amara", "Kenji" };

    /// <summary>
    /// The names label failure messages. The order is fixed, which lets the repeatability test pair
    /// the meshes of two models by position.
    /// </summary>
    internal static IEnumerable<(string Name, Mesh Mesh)> Meshes(ClientModel m) =>
    [
        ("Body", m.Body), ("Hair_base", m.HairBase), ("Beard", m.Beard), ("Eyebrown", m.Eyebrows), ("Cap", m.Cap),
    ];

    /// <summary>
    /// Here t is the offset of the triangle's first index in tris, not the triangle's number, so
    /// callers pass the number times 3. The area is half the length of the cross product of two
    /// edges.
    /// </summary>
    internal static float Area(Mesh mesh, int t, int[] tris)
    {
        var v = mesh.Vertices;
        return 0.5f * Vector3.Cross(v[tris[t + 1]] - v[tris[t]], v[tris[t + 2]] - v[tris[t]]).Length();
    }

    [Fact]
    public void JawPathFollowsTheBoneTree()
    {
        Assert.Equal(ClientBones.JawPath, ClientBones.PathOf(ClientBones.JawIndex));
        Assert.Equal(ClientBones.Count, ClientBones.Names.Distinct().Count());
        for (int i = 0; i < ClientBones.Count; i++)
        {
            // Parents before children also forces the root's parent to be negative, which is what
            // ends the walk up the chain in the bind pose test.
            Assert.True(ClientBones.Parents[i] < i, $"bone {ClientBones.Names[i]} comes before its parent");
            Assert.Equal(i, ClientBones.IndexOf(ClientBones.Names[i]));
        }
        Assert.Equal(-1, ClientBones.IndexOf("mixamorig:Tail"));
    }

    [Theory]
    [MemberData(nameof(Clients))]
    public void EveryVertexHasNormalisedWeightsOnRealBones(string client)
    {
        foreach (var (name, mesh) in Meshes(Model(client)))
        {
            Assert.True(mesh.HasBoneWeights, name);
            Assert.True(mesh.HasNormals && mesh.HasTangents, $"{name}: the hair engine needs a normal and a tangent per vertex");
            Assert.Equal(ClientBones.Count, mesh.BindPoses.Length);
            foreach (var w in mesh.BoneWeights)
            {
                float sum = w.Weight0 + w.Weight1 + w.Weight2 + w.Weight3;
                Assert.InRange(sum, 0.9999f, 1.0001f);
                // Slots with zero weight are checked too: their bone index must still lie within
                // the skeleton.
                foreach (var (bone, weight) in new[] { (w.BoneIndex0, w.Weight0), (w.BoneIndex1, w.Weight1), (w.BoneIndex2, w.Weight2), (w.BoneIndex3, w.Weight3) })
                {
                    Assert.True(weight >= 0f, name);
                    Assert.InRange(bone, 0, ClientBones.Count - 1);
                }
            }
        }
    }

    [Fact]
    public void BindPosesInvertTheRestBoneMatrices()
    {
        var m = Model("Theo");
        for (int i = 0; i < ClientBones.Count; i++)
        {
            // Rest model-space matrix from the chain of local positions (rest rotations are identity).
            var world = Matrix4x4.Identity;
            // Walks from the bone up to the root, multiplying in each local offset. The matrices
            // are pure translations, so the order of multiplication does not affect the result.
            for (int b = i; b >= 0; b = ClientBones.Parents[b]) world *= Matrix4x4.CreateTranslation(m.LocalBonePosition(b));
            var product = m.BindPoses[i] * world;
            Assert.True(IsIdentity(product), $"{ClientBones.Names[i]}: bind pose × rest = {product}");
        }
    }

    /// <summary>
    /// Compares element by element, because rounding in the matrix products rules out exact
    /// equality.
    /// </summary>
    internal static bool IsIdentity(Matrix4x4 m, float tolerance = 1e-5f)
    {
        var d = m - Matrix4x4.Identity;
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                if (MathF.Abs(d[r, c]) > tolerance) return false;
        return true;
    }

    [Theory]
    [MemberData(nameof(Clients))]
    public void ScalpIsDenseEvenAndCoversTheTopOfTheHead(string client)
    {
        var m = Model(client);
        var tris = m.HairBase.Triangles;
        int count = tris.Length / 3;
        // The bounds limit both sides: enough triangles to spread hair evenly, but not an
        // unbounded number.
        Assert.InRange(count, 2000, 6000);
        var areas = Enumerable.Range(0, count).Select(t => Area(m.HairBase, t * 3, tris)).ToArray();
        float total = areas.Sum(), mean = total / count;
        // A scalp of a head about 20 cm wide: a few hundred square centimetres.
        Assert.InRange(total, 0.03f, 0.1f);
        // Even: nearly all triangles within a factor of about two of the mean, none wildly off.
        Assert.True(areas.Max() < 4f * mean, $"largest triangle {areas.Max() / mean:F2} × the mean");
        // Two kinds of limit work together: no triangle may exceed 4 times the mean or fall below
        // a tenth of it, and over 99% must lie between 0.4 and 2.5 times the mean.
        Assert.True(areas.Min() > mean / 10f, $"smallest triangle {areas.Min() / mean:F2} × the mean");
        float even = areas.Count(a => a > 0.4f * mean && a < 2.5f * mean) / (float)count;
        Assert.True(even > 0.99f, $"only {even:P1} of the scalp triangles are near the mean size");

        // The crown is scalp; the face (forehead below the hairline, cheeks) is not.
        var v = m.HairBase.Vertices;
        // The topmost point of the head ellipsoid; some scalp vertex must come within 1.5 cm of
        // it.
        Vector3 top = m.HeadCenter + new Vector3(0, m.HeadRadii.Y, 0);
        Assert.Contains(v, p => Vector3.Distance(p, top) < 0.015f);
        // Anything lower than 30% of the head's half height above its centre and further forward
        // than 60% of its half depth counts as face, and no scalp vertex may lie there.
        float browY = m.HeadCenter.Y + m.HeadRadii.Y * 0.3f;
        Assert.DoesNotContain(v, p => p.Z > m.HeadCenter.Z + m.HeadRadii.Z * 0.6f && p.Y < browY);
    }

    [Theory]
    [MemberData(nameof(Clients))]
    public void NoMeshHasDegenerateOrInsideOutTriangles(string client)
    {
        var model = Model(client);
        foreach (var (name, mesh) in Meshes(model))
        {
            var v = mesh.Vertices;
            var n = mesh.Normals;
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var tris = mesh.GetTriangles(s);
                for (int t = 0; t < tris.Length; t += 3)
                {
                    int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                    Assert.True(a != b && b != c && a != c, $"{name}: repeated index in triangle {t / 3}");
                    // Left unnormalised: its length is twice the triangle's area, and its
                    // direction gives the side the winding faces.
                    Vector3 face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
                    Assert.True(face.Length() * 0.5f > 1e-10f, $"{name} submesh {s}: triangle {t / 3} has no area");
                    // The winding agrees with the smooth normals: front faces look out.
                    Assert.True(Vector3.Dot(face, n[a] + n[b] + n[c]) > 0f, $"{name} submesh {s}: triangle {t / 3} faces inwards");
                }
            }
        }
    }

    [Theory]
    [MemberData(nameof(Clients))]
    public void HairHostsFaceAwayFromTheHead(string client)
    {
        var m = Model(client);
        // Body and cap are left out, since the test concerns the surfaces that carry hair. A
        // normal with a positive component away from the head's centre makes strands grow
        // outwards.
        foreach (var mesh in new[] { m.HairBase, m.Beard, m.Eyebrows })
        {
            var v = mesh.Vertices;
            var n = mesh.Normals;
            for (int i = 0; i < v.Length; i++)
                Assert.True(Vector3.Dot(n[i], v[i] - m.HeadCenter) > 0f, $"{mesh.Name}: vertex {i} normal points into the head");
        }
    }

    [Fact]
    public void SameDescriptorBuildsTheSameMeshes()
    {
        // Calls the factory directly, because Model would return one cached instance and prove
        // nothing. The empty with expression makes an equal copy of the descriptor, so the match
        // must come from its values.
        var a = ClientModelFactory.Build(ClientPresets.Amara);
        var b = ClientModelFactory.Build(ClientPresets.Amara with { });
        foreach (var ((name, ma), (_, mb)) in Meshes(a).Zip(Meshes(b)))
        {
            // Arrays are compared element by element without tolerance, so the generator must be
            // exactly repeatable.
            Assert.Equal(ma.Vertices, mb.Vertices);
            Assert.Equal(ma.Triangles, mb.Triangles);
            Assert.Equal(ma.BoneWeights, mb.BoneWeights);
        }
        Assert.Equal(ClientDescriptor.FromSeed(77), ClientDescriptor.FromSeed(77));
        Assert.NotEqual(ClientDescriptor.FromSeed(77), ClientDescriptor.FromSeed(78));
    }

    [Fact]
    public void ClientsDifferInFaceAndColour()
    {
        var mia = Model("Mia");
        var theo = Model("Theo");
        Assert.NotEqual(mia.BodyColors[(int)ClientBodyPart.Skin], theo.BodyColors[(int)ClientBodyPart.Skin]);
        Assert.NotEqual(mia.BodyColors[(int)ClientBodyPart.Iris], theo.BodyColors[(int)ClientBodyPart.Iris]);
        Assert.NotEqual(mia.HeadRadii, theo.HeadRadii);
        // A distinct count equal to the total means that no two presets share a seed; the next
        // line asks the same of the keys.
        Assert.Equal(ClientPresets.All.Count, ClientPresets.All.Select(d => d.Seed).Distinct().Count());
        Assert.Equal(ClientPresets.All.Count, ClientPresets.All.Select(d => d.Key).Distinct().Count());
    }

    [Fact]
    public void OpeningTheJawDropsTheChinAndKeepsTheCrown()
    {
        var m = Model("Mia");
        var body = m.Body;
        var rest = body.Vertices;
        // Turns the jaw bone by 18 degrees about X and skins the body on the CPU, giving posed
        // vertices with the same indices as the rest ones.
        var open = CpuSkin.Skin(m, body, ClientBones.JawIndex, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 18f * MathF.PI / 180f));
        // The landmarks are found by position, as the vertex nearest to a point on the head: the
        // chin just below and in front, the crown on top, the brow at the front above the centre.
        int chin = IndexOfNearest(rest, m.HeadCenter + new Vector3(0, -m.HeadRadii.Y * 1.02f, m.HeadRadii.Z * 0.5f));
        int crown = IndexOfNearest(rest, m.HeadCenter + new Vector3(0, m.HeadRadii.Y, 0));
        int brow = IndexOfNearest(rest, m.HeadCenter + new Vector3(0, m.HeadRadii.Y * 0.25f, m.HeadRadii.Z));
        Assert.True(open[chin].Y < rest[chin].Y - 0.01f, $"chin moved {open[chin].Y - rest[chin].Y:F4} m");
        // Exact equality is intended: the jaw must have no influence at all on the crown or the
        // brow, not merely a small one.
        Assert.Equal(rest[crown], open[crown]);
        Assert.Equal(rest[brow], open[brow]);

        // The beard's chin follows the jaw too.
        var beardOpen = CpuSkin.Skin(m, m.Beard, ClientBones.JawIndex, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 18f * MathF.PI / 180f));
        // The beard has its own vertex numbering, so its chin is looked up afresh as the vertex
        // closest to the body's chin at rest.
        int beardChin = IndexOfNearest(m.Beard.Vertices, rest[chin]);
        Assert.True(beardOpen[beardChin].Y < m.Beard.Vertices[beardChin].Y - 0.01f);
    }

    [Fact]
    public void FaceShapesMoveTheMouthCornersTheRightWay()
    {
        var m = Model("Kenji");
        var body = m.Body;
        // The order of the shapes is part of the contract, and the calls to GetBlendShape below
        // rely on these indices.
        Assert.Equal(0, body.GetBlendShapeIndex(ClientModel.SmileShape));
        Assert.Equal(1, body.GetBlendShapeIndex(ClientModel.FrownShape));
        Assert.Equal(2, body.GetBlendShapeIndex(ClientModel.BlinkShape));
        var v = body.Vertices;
        // The mouth's corners are its widest vertices.
        // (The inner ears share the mouth's colour; they sit far back on the head.)
        var mouth = body.GetTriangles((int)ClientBodyPart.Mouth).Distinct().Where(i => v[i].Z > m.HeadCenter.Z + m.HeadRadii.Z * 0.5f).ToArray();
        // The corner is the vertex furthest along +X, so one side of the mouth is tested; the
        // middle is the vertex nearest to x = 0.
        int corner = mouth.OrderByDescending(i => v[i].X).First();
        int middle = mouth.OrderBy(i => MathF.Abs(v[i].X)).First();
        var smile = body.GetBlendShape(0).DeltaVertices;
        var frown = body.GetBlendShape(1).DeltaVertices;
        Assert.True(smile[corner].Y > 0.003f, $"smile lifts the corner by {smile[corner].Y:F4}");
        Assert.True(frown[corner].Y < -0.003f, $"frown lowers the corner by {frown[corner].Y:F4}");
        // The middle may move by less than a fifth of the corner's lift, so a smile bends the
        // mouth instead of raising all of it.
        Assert.True(MathF.Abs(smile[middle].Y) < smile[corner].Y * 0.2f);
        // Shapes leave the rest of the body alone.
        int toe = Array.FindIndex(v, p => p.Y < 0.05f);
        Assert.Equal(Vector3.Zero, smile[toe]);
        Assert.Equal(Vector3.Zero, body.GetBlendShape(2).DeltaVertices[toe]);
    }

    /// <summary>
    /// Linear search on squared distance, which gives the same order as the distance without a
    /// square root. On a tie the lower index wins, and an empty array yields 0, so callers need at
    /// least one vertex.
    /// </summary>
    internal static int IndexOfNearest(Vector3[] v, Vector3 p)
    {
        int best = 0;
        for (int i = 1; i < v.Length; i++)
            if (Vector3.DistanceSquared(v[i], p) < Vector3.DistanceSquared(v[best], p)) best = i;
        return best;
    }

    [Fact]
    public void MoustacheTwirlsItsEndsUpThroughBlendShapeZero()
    {
        var m = Model("Theo");
        var tash = ClientModelFactory.BuildMoustache(m);
        Assert.Equal(0, tash.GetBlendShapeIndex(ClientModelFactory.TwirlShape));
        Assert.True(tash.HasBoneWeights && tash.HasTangents);
        Assert.Equal(ClientBones.Count, tash.BindPoses.Length);
        var v = tash.Vertices;
        var d = tash.GetBlendShape(0).DeltaVertices;
        // Finds the vertex furthest along +X, and next the one closest to the centre line, by
        // searching for the value that MaxBy or MinBy returned; duplicates resolve to the first
        // index.
        int end = Array.IndexOf(v, v.MaxBy(p => p.X));
        int middle = Array.IndexOf(v, v.MinBy(p => MathF.Abs(p.X)));
        Assert.True(d[end].Y > 0.01f, $"end lifts {d[end].Y:F4}");
        // The end must rise by more than 1 cm while the middle moves by under 1.5 mm, so the shape
        // curls the tips and does not lift the whole moustache.
        Assert.True(d[middle].Length() < 0.0015f, $"middle moves {d[middle].Length():F4}");
        // It sits over the upper lip: in front of the face, below the nose, above the mouth.
        float y = v.Average(p => p.Y);
        Assert.InRange(y, m.HeadCenter.Y - m.HeadRadii.Y * 0.6f, m.HeadCenter.Y - m.HeadRadii.Y * 0.25f);
    }
}
