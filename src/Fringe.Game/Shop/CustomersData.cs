using Fringe.Engine.Core;
using Fringe.Framework.Pooling;

namespace Fringe.Game.Shop;

/// <summary>The customer catalogue: the models customers wear and the pace of the shop.</summary>
public sealed class CustomersData
{
    /// <summary>Character models a customer may wear.</summary>
    public List<ObjectTemplate> Customers = new();

    /// <summary>Most customers in the line (spawned and not yet seated).</summary>
    public int MaxClientsPerRow = 5;

    /// <summary>Seconds of game time between spawns.</summary>
    public float SpawnRate = 4f;

    /// <summary>Price of a visit; carried in the catalogue, read by nothing.</summary>
    public int PayAmount = 10;

    /// <summary>Seconds of service on the chair.</summary>
    public float AttentionTime = 6f;

    /// <summary>A model to wear: none for an empty list, else one drawn uniformly.</summary>
    public ObjectTemplate? GetRandomCustomer() => Customers.Count switch
    {
        0 => null,
        1 => Customers[0],
        _ => Customers[Rng.Range(0, Customers.Count)],
    };
}
