using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;

namespace Fringe.Engine.Effects;

/// <summary>
/// The shared brush of the texture painters in a world: its colour (fully transparent means
/// "not painting"), radius in texture coordinates and edge softness.
/// </summary>
public sealed class PaintBrush : IWorldService
{
    /// <summary>Fully transparent: not painting.</summary>
    public Color Color { get; set; } = Color.Clear;
    /// <summary>Radius as a fraction of the texture's width.</summary>
    public float Radius = 0.03f;
    /// <summary>0: soft to the centre, 1: a hard disc.</summary>
    public float Hardness = 0.5f;

    public static PaintBrush Instance => World.Require().GetService<PaintBrush>();

    /// <summary>The shared brush (the same as <see cref="Instance"/>).</summary>
    public static PaintBrush Shared => Instance;

    public bool IsPainting => Color.A > 0f;

    public void Attach(World world) { }
}
