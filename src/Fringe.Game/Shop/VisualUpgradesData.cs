using Fringe.Game.Core;

namespace Fringe.Game.Shop;

/// <summary>
/// The catalogue of shop designs won in the roulette or bought. Only the record type the event bus
/// carries is here so far; the catalogue's content and lookups come with the shop.
/// </summary>
public sealed class VisualUpgradesData : SingletonDataAsset<VisualUpgradesData>
{
    /// <summary>One design of a shop object.</summary>
    public sealed class Data
    {
        public string Id = "";
    }
}
