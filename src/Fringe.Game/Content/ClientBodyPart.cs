namespace Fringe.Game.Content;

/// <summary>Submeshes of the client's body mesh; each gets its own material colour.</summary>
public enum ClientBodyPart
{
    Skin = 0,
    Cape = 1,
    Shirt = 2,
    Trousers = 3,
    Shoes = 4,
    EyeWhite = 5,
    Iris = 6,
    Pupil = 7,
    Mouth = 8,
}
