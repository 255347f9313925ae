/*
 * Depth comparison choices, where an unset field means LessEqual, the zero value.
 */
namespace Fringe.Engine.Graphics;

public enum DepthTest
{
    LessEqual,
    Less,
    Always,
}
