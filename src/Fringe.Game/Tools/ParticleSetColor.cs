using Fringe.Engine.Core;
using Fringe.Engine.Effects;
using Fringe.Engine.Mathematics;

namespace Fringe.Game.Tools;

/// <summary>Sets the start colour of the particle system on its object (the colour tool's sparkle follows the chosen colour).</summary>
public sealed class ParticleSetColor : Behaviour
{
    private ParticleSystem? _particleSystem;

    public void SetColor(Color color)
    {
        _particleSystem ??= GetComponent<ParticleSystem>();
        if (_particleSystem != null) _particleSystem.startColor = color;
    }
}
