namespace Fringe.Engine.Animation;

/// <summary>A blend-shape weight curve (0 to 100) for the shape named <see cref="Shape"/> on the renderer at <see cref="Path"/>.</summary>
public sealed class BlendShapeTrack
{
    public BlendShapeTrack(string path, string shape, FloatCurve weight)
    {
        Path = path ?? "";
        Shape = shape ?? throw new ArgumentNullException(nameof(shape));
        Weight = weight ?? throw new ArgumentNullException(nameof(weight));
    }

    public string Path { get; }
    public string Shape { get; }
    public FloatCurve Weight { get; }
}
