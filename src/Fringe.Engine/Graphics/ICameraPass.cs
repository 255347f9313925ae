namespace Fringe.Engine.Graphics;

/// <summary>
/// Work a camera runs at its place in the draw order (queued with <see cref="Draw.Pass"/>): for
/// example a compute pass that reads the depth drawn so far and blends its result over the target.
/// </summary>
public interface ICameraPass
{
    /// <summary>Called while <paramref name="context"/>'s camera draws, with its target bound.</summary>
    void Render(CameraPassContext context);
}
