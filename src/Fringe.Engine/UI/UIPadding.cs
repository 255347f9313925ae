namespace Fringe.Engine.UI;

/// <summary>Insets of a layout group, in layout units.</summary>
public readonly record struct UIPadding(float Left, float Right, float Top, float Bottom)
{
    public static UIPadding All(float v) => new(v, v, v, v);
}
