using Fringe.Engine.Core;
using Fringe.Engine.Effects;

namespace Fringe.Game.Shop;

/// <summary>Effects and models an upgrade shows; the scene's wiring plays and switches them.</summary>
public sealed class UpgradeRefKeeper : Behaviour
{
    public List<ParticleBurst> particles = new();
    public List<GameObject> modelObjects = new();

    public void PlayParticles()
    {
        foreach (ParticleBurst p in particles)
            if (p != null && !p.IsDestroyed) p.Play();
    }

    public void SetActiveModels(bool active)
    {
        foreach (GameObject g in modelObjects)
            if (g != null && !g.IsDestroyed) g.SetActive(active);
    }
}
