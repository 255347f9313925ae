using Fringe.Engine.Analytics;
using Fringe.Engine.Core;

namespace Fringe.Game.Core;

/// <summary>Sets up the analytics kit when its scene creates it; the scene decides when that is.</summary>
public sealed class PublisherKitInitialize : Behaviour
{
    protected override void Awake() => GameObject.World.GetService<AnalyticsKit>().Setup();
}
