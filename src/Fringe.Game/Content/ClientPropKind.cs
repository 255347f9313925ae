namespace Fringe.Game.Content;

/// <summary>How a client prop is attached, matching the catalogue's hair types.</summary>
public enum ClientPropKind
{
    /// <summary>A skinned mesh worn on the client's skeleton (hair type Model). Mesh in model space.</summary>
    Worn,
    /// <summary>A mesh under the jaw bone with an animation state "Default" (hair type AnimatedModel).
    /// Mesh in the jaw bone's space.</summary>
    Jaw,
    /// <summary>A braid under the jaw bone whose state "Default" plaits it (hair type Braid).
    /// Mesh in the jaw bone's space.</summary>
    Braid,
}
