namespace Fringe.Engine.Animation;

/// <summary>Keyframed bone and blend-shape curves over <see cref="Length"/> seconds.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop)
    {
        Name = name ?? "Clip";
        Length = length > 0f && float.IsFinite(length) ? length : throw new ArgumentOutOfRangeException(nameof(length), "clip length must be above 0");
        Loop = loop;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; set; }
    public List<BoneTrack> Tracks { get; } = new();
    public List<BlendShapeTrack> BlendShapes { get; } = new();

    /// <summary>The track for <paramref name="path"/>, added if missing.</summary>
    public BoneTrack Track(string path, bool relative = false)
    {
        foreach (BoneTrack t in Tracks)
            if (t.Path == path) return t;
        var track = new BoneTrack(path) { Relative = relative };
        Tracks.Add(track);
        return track;
    }

    /// <summary>The root-motion track (empty path), if the clip moves the character.</summary>
    public BoneTrack? RootMotion
    {
        get
        {
            foreach (BoneTrack t in Tracks)
                if (t.Path.Length == 0) return t;
            return null;
        }
    }

    /// <summary>Clip time for a running time: wrapped when looping, held at the ends otherwise.</summary>
    public float WrapTime(float time) => Loop ? Mathematics.MathX.Repeat(time, Length) : Math.Clamp(time, 0f, Length);

    public override string ToString() => $"{Name} ({Length:0.###} s{(Loop ? ", loop" : "")})";
}
