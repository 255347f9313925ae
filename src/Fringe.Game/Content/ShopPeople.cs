using System.Numerics;
using Fringe.Engine.Animation;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;

namespace Fringe.Game.Content;

/// <summary>
/// The shop's walking people: small, round, friendly figures standing on y = 0 and facing +z,
/// skinned rigidly to the <see cref="HumanoidBones"/> rig (each body part follows one bone), in one
/// vertex-coloured mesh so each figure draws in one call. The model root holds the animator.
/// </summary>
public static class ShopPeople
{
    /// <summary>Name of the model's skinned body child.</summary>
    public const string BodyChild = "Body";

    /// <summary>Thigh length, for the sitting clips.</summary>
    public const float ThighLength = 0.34f;

    /// <summary>Template family of every figure <see cref="Create"/> makes: one is restyled into another in place.</summary>
    public const string Family = "Shop person";

    private static readonly string[] Bones = HumanoidBones.Hierarchy.Select(b => b.Bone).ToArray();

    private static int B(string bone) => Array.IndexOf(Bones, bone);

    /// <summary>Rest positions of the bones in model space, standing.</summary>
    public static Vector3[] BonePositions(ShopPersonLook look)
    {
        float h = Math.Clamp(look.Height, 0.8f, 1.2f), w = Math.Clamp(look.Width, 0.8f, 1.3f);
        var p = new Vector3[Bones.Length];
        void Set(string bone, float x, float y, float z) => p[B(bone)] = new Vector3(x * w, y * h, z);
        Set(HumanoidBones.Hips, 0, 0.74f, 0);
        Set(HumanoidBones.Spine, 0, 0.82f, 0);
        Set(HumanoidBones.Spine1, 0, 0.92f, 0);
        Set(HumanoidBones.Spine2, 0, 1.02f, 0);
        Set(HumanoidBones.Neck, 0, 1.14f, 0);
        Set(HumanoidBones.Head, 0, 1.20f, 0);
        for (int s = -1; s <= 1; s += 2)
        {
            bool left = s < 0;
            Set(left ? HumanoidBones.LeftShoulder : HumanoidBones.RightShoulder, s * 0.05f, 1.10f, 0);
            Set(left ? HumanoidBones.LeftArm : HumanoidBones.RightArm, s * 0.17f, 1.09f, 0);
            Set(left ? HumanoidBones.LeftForeArm : HumanoidBones.RightForeArm, s * 0.20f, 0.88f, 0);
            Set(left ? HumanoidBones.LeftHand : HumanoidBones.RightHand, s * 0.21f, 0.69f, 0.01f);
            Set(left ? HumanoidBones.LeftUpLeg : HumanoidBones.RightUpLeg, s * 0.085f, 0.72f, 0);
            Set(left ? HumanoidBones.LeftLeg : HumanoidBones.RightLeg, s * 0.09f, 0.38f, 0.01f);
            Set(left ? HumanoidBones.LeftFoot : HumanoidBones.RightFoot, s * 0.09f, 0.07f, 0);
            Set(left ? HumanoidBones.LeftToeBase : HumanoidBones.RightToeBase, s * 0.09f, 0.02f, 0.1f);
        }
        return p;
    }

    /// <summary>Rest positions of the bones relative to their parents, in bone order.</summary>
    public static Vector3[] LocalRestPositions(ShopPersonLook look)
    {
        Vector3[] rest = BonePositions(look);
        var local = new Vector3[rest.Length];
        for (int i = 0; i < rest.Length; i++)
        {
            string? parent = HumanoidBones.Hierarchy[i].Parent;
            local[i] = rest[i] - (parent == null ? Vector3.Zero : rest[B(parent)]);
        }
        return local;
    }

    /// <summary>
    /// Gives a figure made by <see cref="Create"/> another look in place: the bones move to
    /// <paramref name="localRest"/> (from <see cref="LocalRestPositions"/>), the body wears
    /// <paramref name="mesh"/>, and the animator takes the new pose as its rest. Builds nothing.
    /// False, changing nothing, for an object that is not such a figure.
    /// </summary>
    public static bool Restyle(GameObject model, Vector3[] localRest, Mesh mesh)
    {
        SkinnedMeshRenderer? body = null;
        for (int i = 0; i < model.Transform.ChildCount && body == null; i++)
        {
            Transform child = model.Transform.GetChild(i);
            if (child.Name == BodyChild) body = child.GameObject.GetComponent<SkinnedMeshRenderer>();
        }
        if (body == null || body.Bones.Length != localRest.Length) return false;
        for (int i = 0; i < localRest.Length; i++)
        {
            Transform bone = body.Bones[i];
            if (bone == null || bone.IsDestroyed) return false;
        }
        for (int i = 0; i < localRest.Length; i++)
        {
            Transform bone = body.Bones[i];
            bone.LocalPosition = localRest[i];
            bone.LocalRotation = Quaternion.Identity;
            bone.LocalScale = Vector3.One;
        }
        body.SharedMesh = mesh;
        model.GetComponent<Animator>()?.RecaptureRest();
        return true;
    }

    /// <summary>Builds the figure's mesh: one submesh, vertex colours, rigid bone weights, standing bind pose.</summary>
    public static Mesh BuildMesh(ShopPersonLook look, string name = "Shop person")
    {
        Vector3[] b = BonePositions(look);
        Vector3 P(string bone) => b[B(bone)];
        Func<Vector3, BoneWeight> W(string bone)
        {
            int i = B(bone);
            return _ => new BoneWeight { BoneIndex0 = i, Weight0 = 1f };
        }
        const int Skin = 0, Hair = 1, Shirt = 2, Legs = 3, Shoes = 4, Eyes = 5, Apron = 6, Cheek = 7;
        var mb = new MeshBuilder();
        Vector2 R(float r) => new(r, r);

        // Head: a big round head, eyes, a little nose, rosy cheeks.
        Vector3 head = P(HumanoidBones.Head) + new Vector3(0, 0.17f, 0.005f);
        mb.AddEllipsoid(Skin, head, new Vector3(0.165f, 0.175f, 0.16f), Quaternion.Identity, 18, 12, W(HumanoidBones.Head));
        mb.AddEllipsoid(Skin, head + new Vector3(0, -0.02f, 0.158f), new Vector3(0.028f, 0.032f, 0.03f), Quaternion.Identity, 8, 6, W(HumanoidBones.Head));
        for (int s = -1; s <= 1; s += 2)
        {
            mb.AddEllipsoid(Eyes, head + new Vector3(s * 0.058f, 0.02f, 0.145f), new Vector3(0.022f, 0.03f, 0.014f), Quaternion.Identity, 8, 6, W(HumanoidBones.Head));
            mb.AddEllipsoid(Cheek, head + new Vector3(s * 0.095f, -0.04f, 0.125f), new Vector3(0.03f, 0.018f, 0.01f), Quaternion.Identity, 8, 4, W(HumanoidBones.Head));
            mb.AddEllipsoid(Skin, head + new Vector3(s * 0.163f, 0f, 0f), new Vector3(0.025f, 0.04f, 0.03f), Quaternion.Identity, 8, 6, W(HumanoidBones.Head));
        }
        AddHair(mb, Hair, head, look.HairStyle, W(HumanoidBones.Head));
        int neck = mb.VertexCount;
        mb.AddCylinder(Skin, P(HumanoidBones.Neck), Vector3.UnitY, 0.09f, 0.05f, 0.05f, 12);
        mb.Weigh(neck, mb.VertexCount, W(HumanoidBones.Neck));

        // Body: a soft pear, shoulders a little wider than the hips.
        float bw = Math.Clamp(look.Width, 0.8f, 1.3f);
        mb.AddEllipsoid(Shirt, P(HumanoidBones.Spine2) + new Vector3(0, 0.01f, 0), new Vector3(0.17f * bw, 0.13f, 0.12f), Quaternion.Identity, 16, 10, W(HumanoidBones.Spine2));
        mb.AddEllipsoid(Shirt, P(HumanoidBones.Spine) + new Vector3(0, 0.05f, 0), new Vector3(0.16f * bw, 0.14f, 0.115f), Quaternion.Identity, 16, 10, W(HumanoidBones.Spine));
        mb.AddEllipsoid(Legs, P(HumanoidBones.Hips) + new Vector3(0, -0.01f, 0), new Vector3(0.15f * bw, 0.09f, 0.11f), Quaternion.Identity, 16, 8, W(HumanoidBones.Hips));
        if (look.Apron != null)
        {
            int apron = mb.VertexCount;
            mb.AddRoundedBox(Apron, P(HumanoidBones.Spine) + new Vector3(0, 0.0f, 0.1f), new Vector3(0.26f * bw, 0.36f, 0.04f), 0.02f);
            mb.Weigh(apron, mb.VertexCount, W(HumanoidBones.Spine));
        }

        for (int s = -1; s <= 1; s += 2)
        {
            bool left = s < 0;
            string arm = left ? HumanoidBones.LeftArm : HumanoidBones.RightArm;
            string fore = left ? HumanoidBones.LeftForeArm : HumanoidBones.RightForeArm;
            string hand = left ? HumanoidBones.LeftHand : HumanoidBones.RightHand;
            string up = left ? HumanoidBones.LeftUpLeg : HumanoidBones.RightUpLeg;
            string leg = left ? HumanoidBones.LeftLeg : HumanoidBones.RightLeg;
            string foot = left ? HumanoidBones.LeftFoot : HumanoidBones.RightFoot;
            mb.AddTube(Shirt, [P(arm), P(fore)], [R(0.045f), R(0.04f)], 10, 2, W(arm));
            mb.AddTube(Skin, [P(fore), P(hand)], [R(0.036f), R(0.032f)], 10, 2, W(fore));
            mb.AddEllipsoid(Skin, P(hand) + new Vector3(0, -0.03f, 0.005f), new Vector3(0.035f, 0.045f, 0.03f), Quaternion.Identity, 8, 6, W(hand));
            mb.AddTube(Legs, [P(up), P(leg)], [R(0.065f), R(0.055f)], 12, 2, W(up));
            mb.AddTube(Legs, [P(leg), P(foot) + new Vector3(0, 0.03f, 0)], [R(0.052f), R(0.045f)], 12, 2, W(leg));
            mb.AddEllipsoid(Shoes, P(foot) + new Vector3(0, -0.025f, 0.045f), new Vector3(0.055f, 0.04f, 0.095f), Quaternion.Identity, 10, 6, W(foot));
        }
        Mesh mesh = mb.ToMesh(name, 8);
        var bind = new Matrix4x4[b.Length];
        for (int i = 0; i < b.Length; i++) bind[i] = Matrix4x4.CreateTranslation(-b[i]);
        mesh.BindPoses = bind;
        Color cheek = Color.Lerp(look.Skin, new Color(0.95f, 0.45f, 0.45f), 0.45f);
        MeshColors.Flatten(mesh, [look.Skin, look.Hair, look.Shirt, look.Trousers, look.Shoes, new Color(0.16f, 0.12f, 0.12f),
            look.Apron ?? look.Shirt, cheek]);
        mesh.RecalculateBounds();
        return mesh;
    }

    private static void AddHair(MeshBuilder mb, int sub, Vector3 head, int style, Func<Vector3, BoneWeight> w)
    {
        switch (style)
        {
            case 1: // a quiff
                mb.AddSphereCap(sub, head + new Vector3(0, 0.012f, -0.008f), 0.176f, Vector3.UnitY, 0f, 1.35f, 18, 6, w, new Vector3(0.98f, 1f, 1f));
                mb.AddEllipsoid(sub, head + new Vector3(0, 0.15f, 0.07f), new Vector3(0.11f, 0.07f, 0.09f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.4f), 12, 8, w);
                break;
            case 2: // a long bob
                mb.AddSphereCap(sub, head + new Vector3(0, 0.01f, -0.012f), 0.182f, Vector3.UnitY, 0f, 2.0f, 18, 8, w, new Vector3(1.02f, 1.05f, 1.02f));
                mb.AddSphereCap(sub, head + new Vector3(0, 0.0f, -0.03f), 0.17f, -Vector3.UnitZ, 0f, 1.6f, 16, 8, w, new Vector3(1.05f, 1.2f, 1f));
                break;
            case 3: // a bun
                mb.AddSphereCap(sub, head + new Vector3(0, 0.012f, -0.01f), 0.176f, Vector3.UnitY, 0f, 1.5f, 18, 6, w);
                mb.AddEllipsoid(sub, head + new Vector3(0, 0.16f, -0.09f), new Vector3(0.075f, 0.07f, 0.07f), Quaternion.Identity, 10, 8, w);
                break;
            default: // a short crop
                mb.AddSphereCap(sub, head + new Vector3(0, 0.012f, -0.01f), 0.174f, Vector3.UnitY, 0f, 1.45f, 18, 6, w);
                break;
        }
    }

    /// <summary>The animation controller of the shop's walkers (idle, walk, sit, stand up) for this build.</summary>
    public static AnimatorController Controller() => HumanoidClips.CharacterController(ThighLength);

    /// <summary>
    /// Creates the figure: a root (with the animator) holding the bone tree from "mixamorig:Hips" and
    /// the skinned child "Body". Materials are made when a device exists and <paramref name="material"/> is null.
    /// <paramref name="vertexCapacity"/> makes the body's GPU buffers room for the largest look it may be restyled to.
    /// </summary>
    public static GameObject Create(ShopPersonLook look, Transform? parent, AnimatorController? controller, Mesh? mesh = null, Material? material = null,
        int vertexCapacity = 0)
    {
        mesh ??= BuildMesh(look);
        var root = parent != null ? new GameObject("Model", parent) : new GameObject("Model");
        Vector3[] rest = BonePositions(look);
        var bones = new Transform[Bones.Length];
        for (int i = 0; i < Bones.Length; i++)
        {
            string? p = HumanoidBones.Hierarchy[i].Parent;
            Transform parentT = p == null ? root.Transform : bones[B(p)];
            var go = new GameObject(Bones[i], parentT);
            go.Transform.LocalPosition = rest[i] - (p == null ? Vector3.Zero : rest[B(p)]);
            bones[i] = go.Transform;
        }
        Material? m = material ?? Material();
        var body = new GameObject(BodyChild, root.Transform);
        body.AddComponent<SkinnedMeshRenderer>(r =>
        {
            r.SharedMesh = mesh;
            r.Bones = bones;
            r.RootBone = bones[0];
            r.VertexCapacity = vertexCapacity;
            r.LocalBounds = new Bounds(new Vector3(0, 0.0f, 0), new Vector3(1.0f, 1.9f, 1.0f));
            if (m != null) r.SharedMaterial = m;
        });
        root.AddComponent<Animator>(a => a.Controller = controller);
        return root;
    }

    /// <summary>The shared vertex-coloured salon material for people; none without a device.</summary>
    public static Material? Material()
    {
        Material? m = SalonMaterials.Create(Color.White, 0.3f, 0.08f, 0.2f, "Shop person");
        m?.EnableKeyword(SalonMaterials.VertexColorsKeyword);
        return m;
    }
}
