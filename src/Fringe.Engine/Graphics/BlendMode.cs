namespace Fringe.Engine.Graphics;

public enum BlendMode
{
    /// <summary>No blending: opaque.</summary>
    Off,
    /// <summary>src * a + dst * (1 - a).</summary>
    Alpha,
    /// <summary>src + dst * (1 - a), for premultiplied colours.</summary>
    Premultiplied,
    /// <summary>src * a + dst.</summary>
    Additive,
}
