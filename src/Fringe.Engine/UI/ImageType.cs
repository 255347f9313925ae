namespace Fringe.Engine.UI;

/// <summary>How an image covers its rect.</summary>
public enum ImageType
{
    /// <summary>The whole sprite stretched over the rect.</summary>
    Simple,
    /// <summary>Nine-slice: corners keep their size, edges and middle stretch.</summary>
    Sliced,
    /// <summary>Only part of the sprite, by <see cref="Image.fillAmount"/>.</summary>
    Filled,
}
