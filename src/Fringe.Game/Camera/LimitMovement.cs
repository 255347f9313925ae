namespace Fringe.Game.Cameras;

/// <summary>The world axis that stays fixed while an object is dragged.</summary>
public enum LimitMovement
{
    ZAxis = 0,
    YAxis = 1,
    XAxis = 2,
    None = 3,
}
