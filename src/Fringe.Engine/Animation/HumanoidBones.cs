namespace Fringe.Engine.Animation;

/// <summary>
/// Bone names of the game's characters. The model's root holds the animator; below it:
/// Hips / Spine / Spine1 / Spine2 / Neck / Head (the jaw hangs below the head), and from Spine2 the
/// arms (Shoulder / Arm / ForeArm / Hand) and from Hips the legs (UpLeg / Leg / Foot / ToeBase), each
/// with "Left" and "Right" variants, all prefixed "mixamorig:". Built standing on y = 0, facing +z,
/// arms hanging down; bone axes at rest: x to the character's right, y up, z forward. The clips of
/// <see cref="HumanoidClips"/> turn bones relative to that rest pose.
/// </summary>
public static class HumanoidBones
{
    public const string Prefix = "mixamorig:";
    public const string Hips = Prefix + "Hips";
    public const string Spine = Prefix + "Spine";
    public const string Spine1 = Prefix + "Spine1";
    public const string Spine2 = Prefix + "Spine2";
    public const string Neck = Prefix + "Neck";
    public const string Head = Prefix + "Head";
    public const string Jaw = Prefix + "Jaw";
    public const string LeftShoulder = Prefix + "LeftShoulder", RightShoulder = Prefix + "RightShoulder";
    public const string LeftArm = Prefix + "LeftArm", RightArm = Prefix + "RightArm";
    public const string LeftForeArm = Prefix + "LeftForeArm", RightForeArm = Prefix + "RightForeArm";
    public const string LeftHand = Prefix + "LeftHand", RightHand = Prefix + "RightHand";
    public const string LeftUpLeg = Prefix + "LeftUpLeg", RightUpLeg = Prefix + "RightUpLeg";
    public const string LeftLeg = Prefix + "LeftLeg", RightLeg = Prefix + "RightLeg";
    public const string LeftFoot = Prefix + "LeftFoot", RightFoot = Prefix + "RightFoot";
    public const string LeftToeBase = Prefix + "LeftToeBase", RightToeBase = Prefix + "RightToeBase";

    /// <summary>Parent of each bone (the hips hang off the model root), in build order.</summary>
    public static readonly (string Bone, string? Parent)[] Hierarchy =
    [
        (Hips, null), (Spine, Hips), (Spine1, Spine), (Spine2, Spine1), (Neck, Spine2), (Head, Neck),
        (LeftShoulder, Spine2), (LeftArm, LeftShoulder), (LeftForeArm, LeftArm), (LeftHand, LeftForeArm),
        (RightShoulder, Spine2), (RightArm, RightShoulder), (RightForeArm, RightArm), (RightHand, RightForeArm),
        (LeftUpLeg, Hips), (LeftLeg, LeftUpLeg), (LeftFoot, LeftLeg), (LeftToeBase, LeftFoot),
        (RightUpLeg, Hips), (RightLeg, RightUpLeg), (RightFoot, RightLeg), (RightToeBase, RightFoot),
    ];

    /// <summary>Bones from the spine up (arms and head included), for reactions played while walking or sitting.</summary>
    public static readonly string[] UpperBody = [Spine];
}
