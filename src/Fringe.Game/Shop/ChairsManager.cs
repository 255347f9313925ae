using Fringe.Engine.Core;
using Fringe.Framework.Variables;

namespace Fringe.Game.Shop;

/// <summary>The chairs of the shop in a fixed order; as many are active as the stations upgrade's level.</summary>
public sealed class ChairsManager : Behaviour
{
    public const string Key = "upgrade-stations";

    /// <summary>Every chair of the scene, in the order they open.</summary>
    public List<Chair> chairs = new();

    private readonly Action<string> _onVariable;
    private bool _started;

    public ChairsManager() => _onVariable = OnVariableChanged;

    /// <summary>Chairs to have open: the stations upgrade's current level, at least 1.</summary>
    public static int ChairsCount => Math.Max(1, IdleUpgradesData.Instance?.StationsUpgrade.GetCurrentLevel() ?? 1);

    protected override void Awake()
    {
        foreach (Chair c in chairs)
            if (c != null) c.GameObject.SetActive(false);
    }

    protected override void Start()
    {
        ActivateChairs(ChairsCount);
        foreach (Chair c in chairs)
            if (c != null && c.GameObject.ActiveInHierarchy) c.SetReady();
        _started = true;
        GlobalVariables.Instance.AddListener(Key, _onVariable);
    }

    protected override void OnDestroy()
    {
        if (!GlobalVariables.IsShuttingDown) GlobalVariables.Instance.RemoveListener(Key, _onVariable);
    }

    private void OnVariableChanged(string name)
    {
        if (name == Key) ActivateChairs(ChairsCount);
    }

    /// <summary>The first active free chair in list order, or none.</summary>
    public Chair? GetChair()
    {
        foreach (Chair c in chairs)
            if (c != null && !c.IsDestroyed && c.GameObject.ActiveInHierarchy && c.IsFree) return c;
        return null;
    }

    /// <summary>Opens chairs 0 to <paramref name="amount"/> − 1; never closes one. A chair opened once the shop runs plays "Ready".</summary>
    public void ActivateChairs(int amount)
    {
        int n = Math.Min(amount, chairs.Count);
        for (int i = 0; i < n; i++)
        {
            if (chairs[i] == null || chairs[i].GameObject.ActiveSelf) continue;
            chairs[i].GameObject.SetActive(true);
            if (_started) chairs[i].SetReady();
        }
    }

    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (Chair c in chairs)
                if (c != null && c.GameObject.ActiveInHierarchy) n++;
            return n;
        }
    }
}
