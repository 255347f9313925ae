using System.Collections;
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Framework.Pooling;

namespace Fringe.Game.Tools;

/// <summary>Spawns many characters over time, scattered round this object, to load the mesh merge.</summary>
public sealed class BakeTest : Behaviour
{
    public List<ObjectTemplate> templates = new();
    public int amount;
    /// <summary>Seconds between two instances.</summary>
    public float delay = 0.1f;
    public float radius = 5f;

    /// <summary>Instances made so far.</summary>
    public int Spawned { get; private set; }

    protected override void Start() => Spawn();

    public void Spawn() => StartCoroutine(Spawning());

    private IEnumerator Spawning()
    {
        foreach (ObjectTemplate template in templates.ToArray())
        {
            for (int i = 0; i < amount; i++)
            {
                Vector3 p = Rng.InsideUnitSphere;
                GameObject go = template.Instantiate(new Vector3(p.X * radius, 0f, p.Z * radius), Quaternion.Identity);
                go.SetActive(true);
                Spawned++;
                if (delay > 0f) yield return new WaitForSeconds(delay);
            }
        }
    }
}
