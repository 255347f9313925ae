using Fringe.Engine.Core;

namespace Fringe.Framework.Characters;

/// <summary>Marks an object worn by a character (see <see cref="Wearables"/>) with the template it came from.</summary>
public sealed class WornItem : Behaviour
{
    /// <summary>Name of the template the object was built from.</summary>
    public string template = "";
}
