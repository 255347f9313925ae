using Fringe.Engine.Core;
using Fringe.Game.Core;
using Fringe.Framework.Variables;

namespace Fringe.Game.Shop;

/// <summary>
/// The three idle upgrades with their cost and value curves ("IdleUpgradesData.json"). Each stored
/// level is the global variable "upgrade-" + the lower-case type name and counts purchases.
/// </summary>
public sealed class IdleUpgradesData : SingletonDataAsset<IdleUpgradesData>
{
    public string MaxText = "MAX";
    public UpgradeData AssistantsUpgrade = new() { upgradeType = UpgradeType.Assistants };
    public UpgradeData StationsUpgrade = new() { upgradeType = UpgradeType.Stations };
    public UpgradeData EarningsUpgrade = new() { upgradeType = UpgradeType.Earnings };

    /// <summary>The record of an upgrade type; any other value is out of range.</summary>
    public UpgradeData Get(UpgradeType type) => type switch
    {
        UpgradeType.Assistants => AssistantsUpgrade,
        UpgradeType.Stations => StationsUpgrade,
        UpgradeType.Earnings => EarningsUpgrade,
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "not an idle upgrade"),
    };

    protected override void OnLoaded()
    {
        // Each record answers for the type it sits in, whatever the file says.
        AssistantsUpgrade.upgradeType = UpgradeType.Assistants;
        StationsUpgrade.upgradeType = UpgradeType.Stations;
        EarningsUpgrade.upgradeType = UpgradeType.Earnings;
        foreach (UpgradeData u in new[] { AssistantsUpgrade, StationsUpgrade, EarningsUpgrade })
        {
            if (u.upgradesQty >= 1) continue;
            Log.Warning($"SHOP: upgrade '{u.upgradeType}' has {u.upgradesQty} purchases; using 1");
            u.upgradesQty = 1;
        }
    }

    /// <summary>One upgrade: its curves over the stored level 0 to <see cref="upgradesQty"/>.</summary>
    public sealed class UpgradeData
    {
        public UpgradeType upgradeType;
        public int minCost;
        public int maxCost;
        public float minInterval;
        public float maxInterval;
        public int upgradesQty = 1;

        private string? _key;
        private UpgradeType _keyType;

        // Read on every price and level check: made once per type.
        public string GetKey()
        {
            if (_key == null || _keyType != upgradeType)
            {
                _key = "upgrade-" + upgradeType.ToString().ToLowerInvariant();
                _keyType = upgradeType;
            }
            return _key;
        }

        /// <summary>The stored level; a missing or negative variable reads as 0.</summary>
        public int GetUpgradeLevel()
        {
            if (World.Current == null) return 0;
            return Math.Max(0, GlobalVariables.Instance.GetInt(GetKey()));
        }

        /// <summary>The displayed level, and the number of chairs or assistants.</summary>
        public int GetCurrentLevel() => Math.Clamp(GetUpgradeLevel() + 1, 1, Math.Max(1, upgradesQty));

        public bool IsMaxedOut() => GetUpgradeLevel() >= upgradesQty;

        public int GetCost() => CostAt(GetUpgradeLevel());

        public float GetInterval() => IntervalAt(GetUpgradeLevel());

        public int CostAt(int level)
        {
            double v = Math.Floor(Lerp(minCost, maxCost, Fraction(level)));
            return RoundUp(v, 5);
        }

        public float IntervalAt(int level) => (float)Lerp(minInterval, maxInterval, Fraction(level));

        /// <summary>Stores one more purchase and announces it on the event bus.</summary>
        public void IncreaseLevel()
        {
            int next = GetUpgradeLevel() + 1;
            GlobalVariables.Instance.SetInt(GetKey(), next);
            EventManager.Instance?.RaiseEvent(new EventManager.IdleUpgradeEvent(EventManager.Events.OnIdleUpgrade, upgradeType, next));
        }

        private double Fraction(int level) => upgradesQty <= 0 ? 1.0 : (double)level / upgradesQty;

        private static double Lerp(double a, double b, double t) => a + (b - a) * Math.Clamp(t, 0.0, 1.0);

        /// <summary>The nearest multiple of <paramref name="step"/> (halves to even), never below one step.</summary>
        public static int RoundUp(double value, int step)
        {
            double r = Math.Max(Math.Round(value / step, MidpointRounding.ToEven) * step, step);
            return r >= int.MaxValue ? int.MaxValue : (int)r;
        }
    }
}
