namespace Fringe.Game.Tools;

/// <summary>The grooming tools. The numbers are stored in catalogues and sent with events.</summary>
public enum Tool
{
    None = 0,
    Grow = 1,
    Cut = 2,
    Drier = 3,
    Straighten = 4,
    Remove = 5,
    Hand = 6,
    Curl = 7,
    Clump = 8,
    Color = 9,
    BlendShape = 10,
    ShavingCream = 11,
    Razor = 12,
    Braid = 13,
}
