namespace Fringe.Game.Content;

/// <summary>
/// The client skeleton: bone names, their order (the index used by bone weights and bind poses) and
/// parents. The level controller and the braid tool find the jaw by <see cref="JawPath"/>, relative
/// to the client model's root; the hips are a direct child of that root.
/// <code>
///  0 mixamorig:Hips                      (model root child)
///  1   mixamorig:Spine
///  2     mixamorig:Spine1
///  3       mixamorig:Spine2
///  4         mixamorig:Neck
///  5           mixamorig:Head
///  6             Point001                (jaw hinge)
///  7               mixamorig:Jaw         (rotate about local +x, positive degrees, to open the mouth)
///  8         mixamorig:LeftShoulder      (character's left: -x; the model faces +z)
///  9           mixamorig:LeftArm
/// 10             mixamorig:LeftForeArm
/// 11               mixamorig:LeftHand
/// 12         mixamorig:RightShoulder     (+x)
/// 13           mixamorig:RightArm
/// 14             mixamorig:RightForeArm
/// 15               mixamorig:RightHand
/// 16   mixamorig:LeftUpLeg
/// 17     mixamorig:LeftLeg
/// 18       mixamorig:LeftFoot
/// 19         mixamorig:LeftToeBase
/// 20   mixamorig:RightUpLeg
/// 21     mixamorig:RightLeg
/// 22       mixamorig:RightFoot
/// 23         mixamorig:RightToeBase
/// </code>
/// Every bone's rest rotation is the identity; the rest pose is seated (thighs forward, forearms on
/// the chair's arm rests).
/// </summary>
public static class ClientBones
{
    public const string Hips = "mixamorig:Hips";
    public const string Spine = "mixamorig:Spine";
    public const string Spine1 = "mixamorig:Spine1";
    public const string Spine2 = "mixamorig:Spine2";
    public const string Neck = "mixamorig:Neck";
    public const string Head = "mixamorig:Head";
    public const string JawHinge = "Point001";
    public const string Jaw = "mixamorig:Jaw";
    public const string LeftShoulder = "mixamorig:LeftShoulder";
    public const string LeftArm = "mixamorig:LeftArm";
    public const string LeftForeArm = "mixamorig:LeftForeArm";
    public const string LeftHand = "mixamorig:LeftHand";
    public const string RightShoulder = "mixamorig:RightShoulder";
    public const string RightArm = "mixamorig:RightArm";
    public const string RightForeArm = "mixamorig:RightForeArm";
    public const string RightHand = "mixamorig:RightHand";
    public const string LeftUpLeg = "mixamorig:LeftUpLeg";
    public const string LeftLeg = "mixamorig:LeftLeg";
    public const string LeftFoot = "mixamorig:LeftFoot";
    public const string LeftToeBase = "mixamorig:LeftToeBase";
    public const string RightUpLeg = "mixamorig:RightUpLeg";
    public const string RightLeg = "mixamorig:RightLeg";
    public const string RightFoot = "mixamorig:RightFoot";
    public const string RightToeBase = "mixamorig:RightToeBase";

    /// <summary>Path of the jaw bone from the client model's root.</summary>
    public const string JawPath = "mixamorig:Hips/mixamorig:Spine/mixamorig:Spine1/mixamorig:Spine2/mixamorig:Neck/mixamorig:Head/Point001/mixamorig:Jaw";

    public const int HipsIndex = 0, SpineIndex = 1, Spine1Index = 2, Spine2Index = 3, NeckIndex = 4, HeadIndex = 5,
        JawHingeIndex = 6, JawIndex = 7, LeftShoulderIndex = 8, LeftArmIndex = 9, LeftForeArmIndex = 10, LeftHandIndex = 11,
        RightShoulderIndex = 12, RightArmIndex = 13, RightForeArmIndex = 14, RightHandIndex = 15,
        LeftUpLegIndex = 16, LeftLegIndex = 17, LeftFootIndex = 18, LeftToeBaseIndex = 19,
        RightUpLegIndex = 20, RightLegIndex = 21, RightFootIndex = 22, RightToeBaseIndex = 23;

    /// <summary>All bone names in index order.</summary>
    public static IReadOnlyList<string> Names { get; } =
    [
        Hips, Spine, Spine1, Spine2, Neck, Head, JawHinge, Jaw,
        LeftShoulder, LeftArm, LeftForeArm, LeftHand,
        RightShoulder, RightArm, RightForeArm, RightHand,
        LeftUpLeg, LeftLeg, LeftFoot, LeftToeBase,
        RightUpLeg, RightLeg, RightFoot, RightToeBase,
    ];

    /// <summary>Parent index of each bone; -1 for the hips (their parent is the model root).</summary>
    public static IReadOnlyList<int> Parents { get; } =
    [
        -1, HipsIndex, SpineIndex, Spine1Index, Spine2Index, NeckIndex, HeadIndex, JawHingeIndex,
        Spine2Index, LeftShoulderIndex, LeftArmIndex, LeftForeArmIndex,
        Spine2Index, RightShoulderIndex, RightArmIndex, RightForeArmIndex,
        HipsIndex, LeftUpLegIndex, LeftLegIndex, LeftFootIndex,
        HipsIndex, RightUpLegIndex, RightLegIndex, RightFootIndex,
    ];

    public static int Count => Names.Count;

    /// <summary>Index of a bone by name, or -1.</summary>
    public static int IndexOf(string name)
    {
        for (int i = 0; i < Names.Count; i++)
            if (string.Equals(Names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>Path of bone <paramref name="index"/> from the model root, "a/b/c".</summary>
    public static string PathOf(int index)
    {
        var parts = new List<string>();
        for (int i = index; i >= 0; i = Parents[i]) parts.Add(Names[i]);
        parts.Reverse();
        return string.Join('/', parts);
    }
}
