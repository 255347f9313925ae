/*
 * Face culling choices, where an unset field means Back, the zero value.
 */
namespace Fringe.Engine.Graphics;

public enum CullMode
{
    Back,
    Front,
    Off,
}
