namespace Fringe.Engine.UI;

/// <summary>A run of indices that share one texture and one clip rectangle (screen pixels; null draws unclipped).</summary>
public readonly record struct UIDrawCommand(UITexture Texture, UIRect? Clip, int IndexStart, int IndexCount);
