namespace Fringe.Engine.Graphics;

/// <summary>Kinds of GPU objects the device counts.</summary>
public enum GraphicsResourceKind
{
    Buffer,
    ComputeProgram,
    ShaderProgram,
    Texture,
    RenderTexture,
    Mesh,
}
