using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Physics;
using Fringe.Engine.UI;
using Fringe.Game.Core;

namespace Fringe.Game.Shop;

/// <summary>
/// Collects the cash pile under the finger: a tap on a pile, or a finger swept over several. When
/// the game closes, notes still flying to the wallet are paid before the profile is written.
/// </summary>
public sealed class CashCollector : Behaviour
{
    /// <summary>Layers the piles' collection volumes are on.</summary>
    public int layerMask = GamePhysics.AllLayers;

    private readonly RaycastHit[] _hits = new RaycastHit[8];
    private readonly Action _settle;
    private SavePoint? _savePoint;

    public CashCollector() => _settle = SettleNotes;

    /// <summary>Piles collected by the player in this scene.</summary>
    public int Collected { get; private set; }

    protected override void Awake()
    {
        _savePoint = GameObject.World.GetService<SavePoint>();
        _savePoint.Settling += _settle;
    }

    protected override void OnDestroy()
    {
        if (_savePoint != null) _savePoint.Settling -= _settle;
    }

    /// <summary>Pays every note in flight now.</summary>
    public void SettleNotes()
    {
        foreach (CashItem note in GameObject.World.FindObjectsByType<CashItem>()) note.Settle();
    }

    protected override void Update()
    {
        World w = GameObject.World;
        if (!w.Input.PointerHeld || Camera.Main is not { } cam) return;
        Vector2 p = w.Input.PointerPosition;
        if (w.GetService<EventSystem>().IsPointerOverUIAt(p)) return;
        Ray ray = cam.ScreenPointToRay(p);
        int n = GamePhysics.Current.Raycast(ray, _hits, 60f, layerMask, QueryTriggerInteraction.Collide);
        for (int i = 0; i < n; i++)
        {
            CashSpawner? pile = _hits[i].Collider?.GameObject.GetComponentInParent<CashSpawner>();
            if (pile == null || !pile.CanPickup) continue;
            pile.Pickup();
            Collected++;
        }
    }
}
