using Fringe.Engine.UI;

namespace Fringe.Game.Shop;

/// <summary>A follower holding a circular progress bar (the chair's service time).</summary>
public sealed class UIFollowCircleBar : UIFollow
{
    public CircularProgress? Bar;
}
