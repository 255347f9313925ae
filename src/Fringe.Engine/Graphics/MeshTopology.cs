namespace Fringe.Engine.Graphics;

/// <summary>How vertices of a draw are assembled into primitives.</summary>
public enum MeshTopology
{
    Triangles = 0,
    TriangleStrip = 1,
    Lines = 2,
    LineStrip = 3,
    Points = 4,
}
