namespace Fringe.Game.Shop;

/// <summary>The idle upgrades; the lower-case name forms the global variable "upgrade-{name}".</summary>
public enum UpgradeType
{
    Assistants = 0,
    Stations = 1,
    Earnings = 2,
}
