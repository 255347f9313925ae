using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;

namespace Fringe.Game.Content;

/// <summary>
/// Builds the salon client: a friendly, smooth-shaded seated figure in a salon cape, skinned to the
/// skeleton of <see cref="ClientBones"/>, with the hair host meshes the hair engine grows strands on.
/// Model space: metres, y up, the client faces +z, the origin is on the floor under the hips.
/// </summary>
public static class ClientModelFactory
{
    /// <summary>Scalp, beard and brows float this far above the skin so they never fight it for depth.</summary>
    public const float HostLift = 0.0012f;

    /// <summary>Builds the meshes of one client. Pure processor work: no device needed.</summary>
    public static ClientModel Build(ClientDescriptor descriptor)
    {
        ArgumentNullException.ThrowIfNull(descriptor);
        var bones = BonePositions(descriptor);
        var head = new HeadShape(descriptor, HeadCenterOf(descriptor, bones));
        // The jaw hinge and the jaw sit where the head shape says.
        bones[ClientBones.JawHingeIndex] = head.Hinge;
        bones[ClientBones.JawIndex] = head.Hinge;
        var bind = new Matrix4x4[bones.Length];
        for (int i = 0; i < bones.Length; i++) bind[i] = Matrix4x4.CreateTranslation(-bones[i]);

        var body = BuildBody(descriptor, bones, head, out var bodyColors);
        var scalp = HairHostMeshes.Scalp(head, descriptor.Name);
        var beard = HairHostMeshes.Beard(head, descriptor.Name);
        var brows = HairHostMeshes.Brows(head, descriptor.Name);
        var cap = HairHostMeshes.HairCap(head, descriptor.Name);
        // The beard host lies on the skin in the skin's colour: it takes the skin's shading too, so
        // a smooth chin shows no patch.
        beard.Colors = SkinShading(beard, head, descriptor);
        foreach (var m in new[] { body, scalp, beard, brows, cap }) m.BindPoses = (Matrix4x4[])bind.Clone();
        return new ClientModel(descriptor, bones, bind, body, bodyColors, scalp, beard, brows, cap, head.Center, head.Radii);
    }

    /// <summary>Blend shape 0 of the moustache: its ends twirl up (driven by the shape-change tool).</summary>
    public const string TwirlShape = "Twirl";

    /// <summary>
    /// A mesh-hair moustache for <paramref name="model"/>: a tapered tube over the upper lip, skinned
    /// to the head with the model's bind poses, whose blend shape 0 ("Twirl") curls both ends up. It
    /// is a wearable template: one mesh, bound to the client's bones by name.
    /// </summary>
    public static Mesh BuildMoustache(ClientModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        var head = new HeadShape(model.Descriptor, model.HeadCenter);
        float mouthEl = HeadShape.Elevation(head.MouthDirection);
        const int points = 9;
        Mesh Tube(float twirl)
        {
            var centers = new List<Vector3>();
            var radii = new List<Vector2>();
            for (int i = 0; i < points; i++)
            {
                float t = i / (points - 1f) * 2f - 1f;
                float a = MathF.Abs(t);
                Vector3 dir = HeadShape.FromAngles(t * 24f, mouthEl + 5.2f - 2.5f * a * a);
                Vector3 p = head.Lifted(dir, 0.005f - 0.002f * a);
                // Twirled: the outer third lifts and curls back in.
                float curl = twirl * MathF.Max(0f, a - 0.45f) / 0.55f;
                p += new Vector3(0.004f * curl * MathF.Sign(t), 0.016f * curl * curl, 0.004f * curl);
                centers.Add(p);
                float r = 0.0065f * (1f - 0.78f * MathF.Pow(a, 1.5f));
                radii.Add(new Vector2(r, r * 0.75f));
            }
            var mb = new MeshBuilder();
            mb.AddTube(0, centers, radii, 14, 5, _ => new BoneWeight(ClientBones.HeadIndex, 1f), Vector3.UnitY);
            return mb.ToMesh("Client " + model.Descriptor.Name + " moustache", 1);
        }
        var rest = Tube(0f);
        var twirled = Tube(1f);
        var dv = new Vector3[rest.VertexCount];
        var dn = new Vector3[rest.VertexCount];
        for (int i = 0; i < dv.Length; i++)
        {
            dv[i] = twirled.Vertices[i] - rest.Vertices[i];
            dn[i] = twirled.Normals[i] - rest.Normals[i];
        }
        rest.AddBlendShape(TwirlShape, dv, dn);
        rest.BindPoses = model.BindPoses.ToArray();
        return rest;
    }

    /// <summary>Builds <paramref name="descriptor"/> and creates it in the current world.</summary>
    public static GameObject Create(ClientDescriptor descriptor, Transform? parent = null, bool withMaterials = true) =>
        Create(Build(descriptor), parent, withMaterials);

    /// <summary>
    /// Creates the client in the current world: the root (tagged "Character") holds the bone tree
    /// from "mixamorig:Hips" and the children "Body", "Hair_base", "Beard", "Eyebrown" and "Cap",
    /// each a skinned mesh renderer over all bones. Materials are made when a graphics device exists
    /// and <paramref name="withMaterials"/> is set (logic-only callers whose device's context is not
    /// current pass false).
    /// </summary>
    public static GameObject Create(ClientModel model, Transform? parent = null, bool withMaterials = true)
    {
        ArgumentNullException.ThrowIfNull(model);
        var root = parent != null ? new GameObject(model.Descriptor.Name, parent) : new GameObject(model.Descriptor.Name);
        root.Tag = "Character";
        var bones = new Transform[ClientBones.Count];
        for (int i = 0; i < bones.Length; i++)
        {
            int p = ClientBones.Parents[i];
            var go = new GameObject(ClientBones.Names[i], p < 0 ? root.Transform : bones[p]);
            go.Transform.LocalPosition = model.LocalBonePosition(i);
            bones[i] = go.Transform;
        }

        var bodyMaterials = new Material?[model.BodyColors.Count];
        for (int i = 0; i < bodyMaterials.Length; i++)
        {
            var part = (ClientBodyPart)i;
            float gloss = part is ClientBodyPart.EyeWhite or ClientBodyPart.Iris or ClientBodyPart.Pupil ? 0.95f : part == ClientBodyPart.Cape ? 0.55f : 0.3f;
            float spec = part is ClientBodyPart.EyeWhite or ClientBodyPart.Iris or ClientBodyPart.Pupil ? 0.5f : part == ClientBodyPart.Skin ? 0.06f : 0.1f;
            bodyMaterials[i] = !withMaterials ? null
                : part == ClientBodyPart.Skin ? SalonMaterials.Skin(model.BodyColors[i], "Client " + part)
                : SalonMaterials.Create(model.BodyColors[i], gloss, spec, 0.15f, "Client " + part);
            // Eyes and mouth sit inside the head, and the shirt under the cape: their shadow is the
            // head's and the cape's.
            if (bodyMaterials[i] is { } m && part is ClientBodyPart.EyeWhite or ClientBodyPart.Iris or ClientBodyPart.Pupil or ClientBodyPart.Mouth or ClientBodyPart.Shirt)
                m.CastsShadows = false;
        }
        AddSkinned(root, ClientModel.BodyChild, model.Body, bones, bodyMaterials);
        Material? Make(Color c, float gloss, float spec, float rim, string name) => withMaterials ? SalonMaterials.Create(c, gloss, spec, rim, name) : null;
        // The hair hosts and the hair cap lie on the skin, whose shadow is the same: on a software
        // device each shadow triangle costs the drawing thread.
        AddSkinned(root, ClientModel.HairBaseChild, model.HairBase, bones, [Make(model.HairBaseColor, 0.2f, 0.04f, 0.1f, "Client scalp")], castShadows: false);
        AddSkinned(root, ClientModel.BeardChild, model.Beard, bones, [withMaterials ? SalonMaterials.Skin(model.BeardColor, "Client beard") : null], castShadows: false);
        AddSkinned(root, ClientModel.EyebrowChild, model.Eyebrows, bones, [Make(model.EyebrowColor, 0.2f, 0.02f, 0.05f, "Client brows")], castShadows: false);
        AddSkinned(root, ClientModel.CapChild, model.Cap, bones, [Make(model.HairCapColor, 0.2f, 0.04f, 0.1f, "Client hair cap")], castShadows: false);
        root.AddComponent<Blinker>();
        return root;
    }

    private static void AddSkinned(GameObject root, string name, Mesh mesh, Transform[] bones, Material?[] materials, bool castShadows = true)
    {
        var go = new GameObject(name, root.Transform);
        go.AddComponent<SkinnedMeshRenderer>(r =>
        {
            r.SharedMesh = mesh;
            r.Bones = (Transform[])bones.Clone();
            r.RootBone = bones[ClientBones.HipsIndex];
            // Hair hosts and the cap are small; bounds follow the mesh, which is in model space.
            r.LocalBounds = new Bounds(mesh.Bounds.Center - bones[ClientBones.HipsIndex].LocalPosition, mesh.Bounds.Size * 1.25f + new System.Numerics.Vector3(0.1f));
            if (materials.All(m => m != null)) r.SharedMaterials = materials;
            r.CastShadows = castShadows;
        });
    }

    /// <summary>Rest positions of the bones, model space, seated.</summary>
    internal static Vector3[] BonePositions(ClientDescriptor d)
    {
        float bw = HeadShape.Spread(d.BodyWidth);
        var p = new Vector3[ClientBones.Count];
        p[ClientBones.HipsIndex] = new(0f, 0.50f, 0f);
        p[ClientBones.SpineIndex] = new(0f, 0.58f, -0.010f);
        p[ClientBones.Spine1Index] = new(0f, 0.68f, -0.018f);
        p[ClientBones.Spine2Index] = new(0f, 0.80f, -0.020f);
        p[ClientBones.NeckIndex] = new(0f, 0.972f, -0.015f);
        p[ClientBones.HeadIndex] = new(0f, 1.050f, 0f);
        for (int s = -1; s <= 1; s += 2)
        {
            bool left = s < 0;
            p[left ? ClientBones.LeftShoulderIndex : ClientBones.RightShoulderIndex] = new(s * 0.035f, 0.945f, -0.020f);
            p[left ? ClientBones.LeftArmIndex : ClientBones.RightArmIndex] = new(s * 0.185f * bw, 0.915f, -0.025f);
            p[left ? ClientBones.LeftForeArmIndex : ClientBones.RightForeArmIndex] = new(s * 0.215f * bw, 0.672f, -0.045f);
            p[left ? ClientBones.LeftHandIndex : ClientBones.RightHandIndex] = new(s * 0.225f * bw, 0.628f, 0.200f);
            p[left ? ClientBones.LeftUpLegIndex : ClientBones.RightUpLegIndex] = new(s * 0.090f, 0.470f, 0.020f);
            p[left ? ClientBones.LeftLegIndex : ClientBones.RightLegIndex] = new(s * 0.100f, 0.470f, 0.430f);
            p[left ? ClientBones.LeftFootIndex : ClientBones.RightFootIndex] = new(s * 0.100f, 0.085f, 0.450f);
            p[left ? ClientBones.LeftToeBaseIndex : ClientBones.RightToeBaseIndex] = new(s * 0.100f, 0.030f, 0.550f);
        }
        return p;
    }

    private static Vector3 HeadCenterOf(ClientDescriptor d, Vector3[] bones) =>
        bones[ClientBones.HeadIndex] + new Vector3(0f, 0.118f * d.HeadHeight, 0.016f);

    // ------------------------------------------------------------------ body

    private readonly record struct Segment(int Bone, Vector3 A, Vector3 B);

    /// <summary>Weights from the distance to each candidate bone's segment: near a joint the two
    /// bones share the vertex, so bends stay smooth.</summary>
    private static Func<Vector3, BoneWeight> DistanceWeights(params Segment[] segments)
    {
        return p =>
        {
            Span<float> w = stackalloc float[segments.Length];
            for (int i = 0; i < segments.Length; i++)
            {
                Vector3 q = Curves.ClosestOnSegment(segments[i].A, segments[i].B, p, out _);
                float d2 = Vector3.DistanceSquared(p, q);
                w[i] = 1f / (d2 * d2 + 1e-12f);
            }
            return TopFour(segments, w);
        };
    }

    private static BoneWeight TopFour(Segment[] segments, Span<float> w)
    {
        Span<int> best = [-1, -1, -1, -1];
        for (int k = 0; k < 4; k++)
        {
            float bw = -1f;
            for (int i = 0; i < w.Length; i++)
            {
                if (best.Contains(i) || w[i] <= bw) continue;
                bw = w[i];
                best[k] = i;
            }
        }
        // Tiny influences only blur the shape: drop them, then normalise.
        float total = 0f;
        Span<float> ww = stackalloc float[4];
        Span<int> bi = stackalloc int[4];
        for (int k = 0; k < 4; k++)
        {
            if (best[k] < 0) continue;
            // Several segments may belong to one bone: merge them.
            int bone = segments[best[k]].Bone;
            int at = -1;
            for (int j = 0; j < k; j++) if (ww[j] > 0f && bi[j] == bone) at = j;
            if (at >= 0) { ww[at] += w[best[k]]; continue; }
            bi[k] = bone;
            ww[k] = w[best[k]];
        }
        for (int k = 0; k < 4; k++) total += ww[k];
        for (int k = 0; k < 4; k++)
        {
            ww[k] /= total;
            if (ww[k] < 0.02f) ww[k] = 0f;
        }
        total = ww[0] + ww[1] + ww[2] + ww[3];
        for (int k = 0; k < 4; k++) ww[k] /= total;
        // Put the strongest first and keep unused slots at bone 0 with weight 0.
        var result = new BoneWeight();
        int slot = 0;
        for (int pass = 0; pass < 4; pass++)
        {
            int m = -1;
            for (int k = 0; k < 4; k++) if (ww[k] > 0f && (m < 0 || ww[k] > ww[m])) m = k;
            if (m < 0) break;
            SetSlot(ref result, slot++, bi[m], ww[m]);
            ww[m] = 0f;
        }
        return result;
    }

    private static void SetSlot(ref BoneWeight w, int slot, int bone, float weight)
    {
        switch (slot)
        {
            case 0: w.BoneIndex0 = bone; w.Weight0 = weight; break;
            case 1: w.BoneIndex1 = bone; w.Weight1 = weight; break;
            case 2: w.BoneIndex2 = bone; w.Weight2 = weight; break;
            default: w.BoneIndex3 = bone; w.Weight3 = weight; break;
        }
    }

    private static Mesh BuildBody(ClientDescriptor d, Vector3[] b, HeadShape head, out Color[] colors)
    {
        var mb = new MeshBuilder();
        float bw = HeadShape.Spread(d.BodyWidth);
        Segment Seg(int bone, int to) => new(bone, b[bone], b[to]);
        var spine = new[]
        {
            Seg(ClientBones.HipsIndex, ClientBones.SpineIndex), Seg(ClientBones.SpineIndex, ClientBones.Spine1Index),
            Seg(ClientBones.Spine1Index, ClientBones.Spine2Index), Seg(ClientBones.Spine2Index, ClientBones.NeckIndex),
            new(ClientBones.LeftShoulderIndex, b[ClientBones.LeftShoulderIndex], b[ClientBones.LeftArmIndex]),
            new(ClientBones.RightShoulderIndex, b[ClientBones.RightShoulderIndex], b[ClientBones.RightArmIndex]),
            new(ClientBones.HipsIndex, b[ClientBones.HipsIndex] + new Vector3(0, -0.08f, 0), b[ClientBones.HipsIndex]),
        };
        var torsoWeights = DistanceWeights(spine);

        // Hips in trousers, the shirt above (mostly under the cape; it shows at the collar). Parts
        // the cape hides, and the legs, get fewer rings: every triangle costs on a software device.
        mb.AddTube((int)ClientBodyPart.Trousers, [new(0, 0.44f, 0f), new(0, 0.53f, -0.005f), new(0, 0.64f, -0.012f)],
            [new(0.145f * bw, 0.12f), new(0.142f * bw, 0.115f), new(0.14f * bw, 0.11f)], 24, 3, torsoWeights, Vector3.UnitZ, roundStart: true, roundEnd: false);
        mb.AddTube((int)ClientBodyPart.Shirt,
            [new(0, 0.60f, -0.01f), new(0, 0.76f, -0.02f), new(0, 0.90f, -0.02f), new(0, 0.96f, -0.018f), new(0, 0.99f, -0.015f)],
            [new(0.141f * bw, 0.111f), new(0.16f * bw, 0.11f), new(0.18f * bw, 0.105f), new(0.12f * bw, 0.08f), new(0.056f, 0.052f)],
            24, 3, torsoWeights, Vector3.UnitZ, roundStart: false, roundEnd: false);

        // Neck.
        Vector3 neck = b[ClientBones.NeckIndex], headBone = b[ClientBones.HeadIndex];
        mb.AddTube((int)ClientBodyPart.Skin,
            [neck + new Vector3(0, -0.03f, 0), new(0, (neck.Y + headBone.Y) * 0.5f, -0.006f), headBone + new Vector3(0, 0.06f, 0.004f)],
            [new(0.047f, 0.050f), new(0.045f, 0.048f), new(0.047f, 0.050f)],
            28, 5, p =>
            {
                float w = Curves.SmoothStep(neck.Y + 0.03f, headBone.Y + 0.015f, p.Y);
                return w >= 0.999f ? new BoneWeight(ClientBones.HeadIndex, 1f)
                    : w <= 0.001f ? new BoneWeight(ClientBones.NeckIndex, 1f)
                    : new BoneWeight(ClientBones.HeadIndex, w, ClientBones.NeckIndex, 1f - w);
            }, Vector3.UnitZ, roundStart: false, roundEnd: false);

        // Salon cape over shoulders and lap.
        mb.AddTube((int)ClientBodyPart.Cape,
            [new(0, 1.004f, -0.012f), new(0, 0.990f, -0.014f), new(0, 0.960f, -0.018f), new(0, 0.915f, -0.02f), new(0, 0.840f, -0.015f), new(0, 0.730f, 0.01f), new(0, 0.620f, 0.06f), new(0, 0.545f, 0.12f)],
            [new(0.064f, 0.064f), new(0.095f * bw, 0.085f), new(0.18f * bw, 0.12f), new(0.238f * bw, 0.145f), new(0.252f * bw, 0.16f), new(0.268f * bw, 0.18f), new(0.282f * bw, 0.23f), new(0.29f * bw, 0.30f)],
            40, 4, torsoWeights, Vector3.UnitZ, roundStart: false, roundEnd: false, flatEnd: true);

        // Arms and hands.
        for (int s = -1; s <= 1; s += 2)
        {
            bool left = s < 0;
            int shoulder = left ? ClientBones.LeftShoulderIndex : ClientBones.RightShoulderIndex;
            int arm = left ? ClientBones.LeftArmIndex : ClientBones.RightArmIndex;
            int fore = left ? ClientBones.LeftForeArmIndex : ClientBones.RightForeArmIndex;
            int hand = left ? ClientBones.LeftHandIndex : ClientBones.RightHandIndex;
            Vector3 handEnd = b[hand] + new Vector3(0, -0.01f, 0.10f);
            var armWeights = DistanceWeights(Seg(shoulder, arm), Seg(arm, fore), Seg(fore, hand), new Segment(hand, b[hand], handEnd));
            mb.AddTube((int)ClientBodyPart.Shirt, [b[arm] + new Vector3(-s * 0.03f, -0.025f, 0), b[fore], b[hand] + new Vector3(0, 0, -0.012f)],
                [new(0.040f, 0.040f), new(0.037f, 0.037f), new(0.030f, 0.028f)], 20, 8, armWeights, Vector3.UnitZ, roundStart: true, roundEnd: true);
            mb.AddEllipsoid((int)ClientBodyPart.Skin, b[hand] + new Vector3(0, -0.004f, 0.052f), new Vector3(0.027f, 0.017f, 0.045f),
                Quaternion.CreateFromAxisAngle(Vector3.UnitZ, s * 0.25f), 18, 12, _ => new BoneWeight(hand, 1f));
            // A thumb resting on the arm rest.
            mb.AddEllipsoid((int)ClientBodyPart.Skin, b[hand] + new Vector3(-s * 0.022f, 0.004f, 0.04f), new Vector3(0.010f, 0.010f, 0.024f),
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, -s * 0.5f), 12, 8, _ => new BoneWeight(hand, 1f));

            // Legs and shoes.
            int upLeg = left ? ClientBones.LeftUpLegIndex : ClientBones.RightUpLegIndex;
            int leg = left ? ClientBones.LeftLegIndex : ClientBones.RightLegIndex;
            int foot = left ? ClientBones.LeftFootIndex : ClientBones.RightFootIndex;
            int toe = left ? ClientBones.LeftToeBaseIndex : ClientBones.RightToeBaseIndex;
            var legWeights = DistanceWeights(new Segment(ClientBones.HipsIndex, b[ClientBones.HipsIndex], b[upLeg]), Seg(upLeg, leg), Seg(leg, foot), Seg(foot, toe));
            mb.AddTube((int)ClientBodyPart.Trousers, [b[upLeg] + new Vector3(0, 0.005f, -0.05f), b[leg] + new Vector3(0, 0, -0.01f), b[foot] + new Vector3(0, 0.02f, 0)],
                [new(0.075f, 0.072f), new(0.056f, 0.056f), new(0.042f, 0.042f)], 16, 5, legWeights, Vector3.UnitX, roundStart: true, roundEnd: true);
            mb.AddEllipsoid((int)ClientBodyPart.Shoes, b[foot] + new Vector3(0, -0.042f, 0.045f), new Vector3(0.046f, 0.036f, 0.092f),
                Quaternion.Identity, 14, 8, DistanceWeights(Seg(foot, toe), new Segment(toe, b[toe], b[toe] + new Vector3(0, 0, 0.06f))));
        }

        // Head skin: the sculpted shape (nose, lips, brow ridge, cheeks and ears are part of it),
        // with rows and columns drawn closer together over the face, where the detail is, and
        // further apart round the back, under the hair. Every vertex more is set-up time on a
        // software device.
        int headStart = mb.VertexCount;
        mb.AddGrid((int)ClientBodyPart.Skin, Layout.HeadColumns, Layout.HeadRows,
            (u, v) => head.Surface(MeshBuilder.Sphere(FaceDense(u, Layout.ColumnCrowding), FaceDense(v - 0.5f, Layout.RowCrowding) + 0.5f)),
            p => p - head.Center, head.Weight);
        int headEnd = mb.VertexCount;

        // Eyes: white, iris, pupil, a catch light, set into the face under a relaxed upper lid with
        // its lashes and a small lower lid. The upper lid and lashes close in the blink.
        float eyeR = 0.0182f * Math.Clamp(d.EyeSize, 0.7f, 1.4f);
        float spacing = 21.5f * Math.Clamp(d.EyeSpacing, 0.8f, 1.2f);
        var lidRanges = new List<(int Start, int End, Vector3 Center)>();
        for (int s = -1; s <= 1; s += 2)
        {
            Vector3 dir = HeadShape.FromAngles(s * spacing, 0.5f);
            Vector3 c = head.Surface(dir) - head.Normal(dir) * eyeR * Layout.EyeInset;
            var w = (Func<Vector3, BoneWeight>)(_ => new BoneWeight(ClientBones.HeadIndex, 1f));
            Vector3 look = Vector3.Normalize(new Vector3(s * 0.04f, -0.02f, 1f));
            mb.AddEllipsoid((int)ClientBodyPart.EyeWhite, c, new Vector3(eyeR), Quaternion.Identity, 20, 14, w);
            mb.AddSphereCap((int)ClientBodyPart.Iris, c, eyeR * 1.012f, look, 0f, 0.64f, 24, 5, w);
            mb.AddSphereCap((int)ClientBodyPart.Pupil, c, eyeR * 1.022f, look, 0f, 0.34f, 20, 3, w);
            Vector3 glint = Vector3.Normalize(look + new Vector3(-0.28f, 0.30f, 0f));
            mb.AddSphereCap((int)ClientBodyPart.EyeWhite, c, eyeR * 1.03f, glint, 0f, 0.12f, 12, 2, w);
            // The lower lid, a thin rim of skin.
            mb.AddSphereCap((int)ClientBodyPart.Skin, c, eyeR * 1.06f, Vector3.Normalize(new Vector3(0f, -1f, 0.25f)), 0f, 0.62f, 20, 4, w);
            int lidStart = mb.VertexCount;
            Vector3 lidAxis = Vector3.Normalize(new Vector3(0, 1f, 0.3f));
            mb.AddSphereCap((int)ClientBodyPart.Skin, c, eyeR * 1.08f, lidAxis, 0f, Layout.LidAngle, 24, 8, w);
            // Lashes along the lid's edge, thicker towards the outer corner, flicking out.
            var lash = new List<Vector3>();
            var lashR = new List<Vector2>();
            for (int k = 0; k <= 10; k++)
            {
                float a = -1.05f + 2.1f * k / 10f;
                // Round the eye on the lid's rim: the rim circle lies Layout.LidAngle from the axis.
                Vector3 side = Vector3.Normalize(Vector3.Cross(Vector3.UnitX, lidAxis));
                Vector3 rim = lidAxis * MathF.Cos(Layout.LidAngle) + (Vector3.UnitX * MathF.Sin(a) + side * MathF.Cos(a)) * MathF.Sin(Layout.LidAngle);
                float outer = Math.Clamp((s * MathF.Sin(a) + 1f) * 0.5f, 0f, 1f);
                lash.Add(c + rim * eyeR * 1.1f + new Vector3(0f, 0.0008f + 0.0012f * outer, 0.0006f));
                float th = 0.0007f + 0.0009f * outer;
                lashR.Add(new Vector2(th, th * 0.7f));
            }
            if (Vector3.Dot(lash[0] - c, Vector3.UnitZ) < 0f) lash.Reverse();
            mb.AddTube((int)ClientBodyPart.Pupil, lash, lashR, 6, 2, w, Vector3.UnitY, roundStart: true, roundEnd: true);
            lidRanges.Add((lidStart, mb.VertexCount, c));
        }

        // Mouth: a soft lens on the skin with a gentle smile; the lower half rides on the jaw.
        int mouthStart = mb.VertexCount;
        {
            const float halfYaw = 15.5f, halfEl = 1.6f, bend = 1.3f, front = 0.0016f, back = 0.004f;
            float mouthEl = HeadShape.Elevation(head.MouthDirection);
            Vector3 n = head.Normal(head.MouthDirection);
            Vector3 tx = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, n));
            Vector3 ty = Vector3.Cross(n, tx);
            float width = halfYaw * MathF.PI / 180f * head.Radii.X, height = halfEl * MathF.PI / 180f * head.Radii.Y;
            mb.AddGrid((int)ClientBodyPart.Mouth, 28, 14, (u, v) =>
            {
                Vector3 s3 = MeshBuilder.Sphere(u, v);
                Vector3 dir = HeadShape.FromAngles(s3.X * halfYaw, mouthEl + s3.Y * halfEl + bend * s3.X * s3.X);
                float depth = s3.Z > 0f ? s3.Z * front : s3.Z * back;
                return head.Surface(dir) + head.Normal(dir) * depth;
            }, _ => Vector3.Zero, p =>
            {
                float above = p.Y - head.MouthPoint.Y;
                float jaw = Curves.SmoothStep(0.001f, -0.002f, above);
                return jaw >= 0.999f ? new BoneWeight(ClientBones.JawIndex, 1f) : jaw <= 0.001f ? new BoneWeight(ClientBones.HeadIndex, 1f)
                    : new BoneWeight(ClientBones.JawIndex, jaw, ClientBones.HeadIndex, 1f - jaw);
            }, outwardAtCell: (u, v) =>
            {
                // The lens is a flattened ellipsoid: its outward is the ellipsoid gradient.
                Vector3 s3 = MeshBuilder.Sphere(u, v);
                return tx * (s3.X / width) + ty * (s3.Y / height) + n * (s3.Z / (s3.Z > 0f ? front : back));
            });
        }
        int mouthEnd = mb.VertexCount;

        var mesh = mb.ToMesh("Client " + d.Name + " body", 9);
        mesh.Colors = SkinShading(mesh, head, d);
        FaceShapes.Add(mesh, mb, head, (headStart, headEnd), (mouthStart, mouthEnd), lidRanges);

        colors = new Color[9];
        colors[(int)ClientBodyPart.Skin] = d.SkinTone;
        colors[(int)ClientBodyPart.Cape] = d.CapeColor;
        colors[(int)ClientBodyPart.Shirt] = d.ShirtColor;
        colors[(int)ClientBodyPart.Trousers] = d.TrousersColor;
        colors[(int)ClientBodyPart.Shoes] = d.ShoeColor;
        colors[(int)ClientBodyPart.EyeWhite] = new Color(0.97f, 0.97f, 0.95f);
        colors[(int)ClientBodyPart.Iris] = d.EyeColor;
        colors[(int)ClientBodyPart.Pupil] = new Color(0.05f, 0.04f, 0.04f);
        colors[(int)ClientBodyPart.Mouth] = Color.Lerp(new Color(0.55f, 0.22f, 0.22f), d.SkinTone * new Color(0.7f, 0.45f, 0.45f), 0.4f) with { A = 1f };
        return mesh;
    }

    // A grid coordinate moved so that samples crowd around 0 (and 1): the derivative there is
    // 1 - crowding, and 1 + crowding half way round.
    private static float FaceDense(float u, float crowding) => u - crowding * MathF.Sin(MathF.Tau * u) / MathF.Tau;

    /// <summary>
    /// Vertex colours of the body: white everywhere but the skin of the head, where a little colour
    /// varies as on a face: warmer cheeks, nose tip and ears, a lighter forehead, and a touch of
    /// shadow under the jaw. The skin material multiplies them in.
    /// </summary>
    private static Vector4[] SkinShading(Mesh mesh, HeadShape head, ClientDescriptor d)
    {
        Vector3[] v = mesh.Vertices;
        var colors = new Vector4[v.Length];
        var blush = new Vector3(1f, 0.86f, 0.84f);
        Vector3 c = head.Center, r = head.Radii;
        for (int i = 0; i < v.Length; i++)
        {
            Vector3 q = (v[i] - c) / r;
            if (q.LengthSquared() > 1.8f)
            {
                colors[i] = Vector4.One;
                continue;
            }
            float warm = 0f;
            for (int s = -1; s <= 1; s += 2)
            {
                warm += 0.9f * MathF.Exp(-Vector3.DistanceSquared(q, new Vector3(s * 0.5f, -0.25f, 0.8f)) / 0.05f);
                warm += 0.7f * MathF.Exp(-Vector3.DistanceSquared(q, new Vector3(s * 1.02f, -0.05f, -0.1f)) / 0.04f);
            }
            warm += 0.8f * MathF.Exp(-Vector3.DistanceSquared(q, new Vector3(0f, -0.2f, 1.1f)) / 0.02f);
            warm = MathF.Min(warm, 1f) * (d.Masculine ? 0.6f : 1f);
            float light = 0.04f * Curves.SmoothStep(0.2f, 0.6f, q.Y) * Curves.SmoothStep(0.3f, 0.8f, q.Z);
            float under = 0.08f * Curves.SmoothStep(-0.55f, -0.95f, q.Y);
            Vector3 col = Vector3.Lerp(Vector3.One, blush, warm) * (1f + light - under);
            colors[i] = new Vector4(Vector3.Min(col, Vector3.One), 1f);
        }
        return colors;
    }

    private static class Layout
    {
        public const int HeadColumns = 60;
        public const int HeadRows = 44;
        /// <summary>Columns over the face come this much closer than on average (0 none).</summary>
        public const float ColumnCrowding = 0.55f;
        public const float RowCrowding = 0.4f;
        /// <summary>How deep the eyeballs sit in the face, in eye radii from the surface to their centres.</summary>
        public const float EyeInset = 0.5f;
        /// <summary>The upper lid covers the eye this far from its top, radians.</summary>
        public const float LidAngle = 1.0f;
    }
}
