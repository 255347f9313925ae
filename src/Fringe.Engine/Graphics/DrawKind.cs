/*
 * Tells which DrawItem fields apply; Pass items take their queue from PassQueue.
 */
namespace Fringe.Engine.Graphics;

internal enum DrawKind : byte
{
    Mesh,
    MeshInstanced,
    Procedural,
    Pass,
}
