using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;

namespace Fringe.Engine.Effects;

/// <summary>The shared brush of texture painting: the colour that painted objects receive where it touches.
/// A fully transparent brush paints nothing.</summary>
public sealed class PaintBrush : IWorldService
{
    public static PaintBrush Shared => World.Require().GetService<PaintBrush>();

    public Color Color { get; set; } = Color.Clear;

    public void Attach(World world) { }
}
