using System.Numerics;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;

namespace Fringe.Game.Content;

/// <summary>
/// A built client, processor side: the skeleton's rest pose, the body mesh and the meshes of the
/// model root's children "Hair_base", "Beard", "Eyebrown" and "Cap". All meshes are in model-root
/// space, skinned to the bones of <see cref="ClientBones"/> (in that order) with the same bind poses.
/// </summary>
public sealed class ClientModel
{
    public const string BodyChild = "Body";
    public const string HairBaseChild = "Hair_base";
    public const string BeardChild = "Beard";
    public const string EyebrowChild = "Eyebrown";
    public const string CapChild = "Cap";

    /// <summary>Body blend shapes, in index order.</summary>
    public const string SmileShape = "Smile";
    public const string FrownShape = "Frown";
    public const string BlinkShape = "Blink";

    internal ClientModel(ClientDescriptor descriptor, Vector3[] bonePositions, Matrix4x4[] bindPoses,
        Mesh body, Color[] bodyColors, Mesh hairBase, Mesh beard, Mesh eyebrows, Mesh cap, Vector3 headCenter, Vector3 headRadii)
    {
        Descriptor = descriptor;
        BonePositions = bonePositions;
        BindPoses = bindPoses;
        Body = body;
        BodyColors = bodyColors;
        HairBase = hairBase;
        Beard = beard;
        Eyebrows = eyebrows;
        Cap = cap;
        HeadCenter = headCenter;
        HeadRadii = headRadii;
    }

    public ClientDescriptor Descriptor { get; }

    /// <summary>Rest position of each bone in model-root space (rest rotations are the identity).</summary>
    public IReadOnlyList<Vector3> BonePositions { get; }

    /// <summary>Per bone, the inverse of its rest model-space matrix (shared by every mesh here).</summary>
    public IReadOnlyList<Matrix4x4> BindPoses { get; }

    /// <summary>Skin, clothes, eyes and mouth; one submesh per <see cref="ClientBodyPart"/>.</summary>
    public Mesh Body { get; }

    /// <summary>Material colour per body submesh, indexed by <see cref="ClientBodyPart"/>.</summary>
    public IReadOnlyList<Color> BodyColors { get; }

    /// <summary>The scalp above the hairline (skinned to the head): strand hair grows on it.</summary>
    public Mesh HairBase { get; }

    /// <summary>Cheeks, jaw line, chin and upper lip (head and jaw): where a beard grows.</summary>
    public Mesh Beard { get; }

    /// <summary>Two brow strips (head).</summary>
    public Mesh Eyebrows { get; }

    /// <summary>A cap over the scalp (head), hidden by the level at set-up.</summary>
    public Mesh Cap { get; }

    public Vector3 HeadCenter { get; }
    public Vector3 HeadRadii { get; }

    /// <summary>Local position of bone <paramref name="index"/> under its parent (or the model root).</summary>
    public Vector3 LocalBonePosition(int index)
    {
        int parent = ClientBones.Parents[index];
        return parent < 0 ? BonePositions[index] : BonePositions[index] - BonePositions[parent];
    }

    public Color HairBaseColor => Color.Lerp(Descriptor.SkinTone, Descriptor.HairColor, 0.55f) with { A = 1f };
    public Color BeardColor => Descriptor.SkinTone;
    public Color EyebrowColor => (Descriptor.HairColor * 0.8f) with { A = 1f };
    // The hair cap sits under the strands: nearly the hair's colour, a shade darker.
    public Color HairCapColor => Color.Lerp(Descriptor.SkinTone, Descriptor.HairColor * 0.85f, 0.85f) with { A = 1f };
}
