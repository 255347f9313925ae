namespace Fringe.Engine.Animation;

/// <summary>
/// Curves for one bone, found by <see cref="Path"/> below the animator's object ("Hips/Spine"; when
/// the path does not match, by its last name anywhere below). The empty path is the root motion of
/// the character itself. A relative track adds its position to the bone's rest position and turns
/// (and scales) it from its rest pose, so one clip fits rigs whose rest poses differ.
/// </summary>
public sealed class BoneTrack
{
    public BoneTrack(string path) => Path = path ?? "";

    public string Path { get; }
    public Vector3Curve? Position { get; set; }
    public RotationCurve? Rotation { get; set; }
    public Vector3Curve? Scale { get; set; }
    public bool Relative { get; set; }
}
