namespace Fringe.Game.Content;

/// <summary>How the strands of a generated hair set lie on the head.</summary>
public enum HairFlow
{
    /// <summary>Back from the forehead, down and out at the sides and back.</summary>
    Combed,
    /// <summary>Parted on the client's left and swept across.</summary>
    SidePart,
    /// <summary>Every record its own way, some standing up: bed hair.</summary>
    Messy,
    /// <summary>Standing up from the scalp.</summary>
    Up,
    /// <summary>Straight down under its own weight: long hair.</summary>
    Down,
    /// <summary>Down the face and jaw (beards).</summary>
    Beard,
    /// <summary>Along the brow, outwards to the temples.</summary>
    Brow,
}
