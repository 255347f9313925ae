namespace Fringe.Engine.Graphics;

/// <summary>GPU copy of a mesh (vertex array, vertex and index buffers).</summary>
internal sealed class MeshGpu : IDisposable
{
    public int Version = -1;

    public void Dispose() { }
}
