/*
 * Texture filtering choices, where an unset field means Point, the zero value.
 */
namespace Fringe.Engine.Graphics;

public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}
