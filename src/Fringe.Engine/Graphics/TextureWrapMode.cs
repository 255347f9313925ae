/*
 * Selects how Texture samples coordinates outside 0 to 1.
 */
namespace Fringe.Engine.Graphics;

public enum TextureWrapMode
{
    Repeat,
    Clamp,
    Mirror,
}
