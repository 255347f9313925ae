namespace Fringe.Engine.Effects;

/// <summary>The picture a particle is drawn with; <see cref="Dot"/> is drawn by the shader alone.</summary>
public enum EffectSprite
{
    Dot,
    /// <summary>A four-pointed twinkle around a bright core.</summary>
    Sparkle,
    Star,
    Coin,
    Banknote,
    /// <summary>A small rounded paper strip, tinted per particle.</summary>
    Confetti,
    /// <summary>A soft round glow, brightest in the middle.</summary>
    Glow,
    /// <summary>A few thin curved hairs, tinted with the hair's colour.</summary>
    Snippet,
    /// <summary>A soft ring, for a ripple.</summary>
    Ring,
}
