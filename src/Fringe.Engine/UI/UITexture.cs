namespace Fringe.Engine.UI;

/// <summary>Something the user-interface pass can sample: pixels kept on the processor, or a texture already on the device.</summary>
public abstract class UITexture
{
    public abstract int Width { get; }
    public abstract int Height { get; }
}
