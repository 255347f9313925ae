using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;
using Fringe.Engine.Graphics;
using Fringe.Framework.Characters;
using Fringe.Framework.Events;
using Fringe.Framework.Pooling;

namespace Fringe.Game.Shop;

/// <summary>
/// Spawns customers on a timer while the line has room, keeps the line of customers who have no
/// seat yet, saves that line when the shop is about to close and restores it when the shop opens.
/// Customers come from the object pool and go back to it when they leave the shop, so a steady
/// shop builds no new people.
/// </summary>
public sealed class CustomersManager : Behaviour
{
    public const string CustomersActivePositionsKey = "customers-active-positions";

    public CustomersData? data;
    public ChairsManager? chairsManager;
    public ObjectTemplate? customerTemplate;

    /// <summary>Spawn point (position and rotation).</summary>
    public Transform? start;

    /// <summary>Where every new customer walks first.</summary>
    public Transform? entry;

    /// <summary>The shop exit handed to every customer.</summary>
    public Transform? exit;

    /// <summary>Spawned customers without a seat yet, in spawn order.</summary>
    public List<GameObject> customersInLine = new();

    /// <summary>Where a saved customer may stand; a saved line outside it is dropped. None: anywhere finite.</summary>
    public Bounds? restoreArea;

    /// <summary>Customers built, dressed and made ready to draw before the shop opens: the most ever out at once.</summary>
    public int prewarm;

    private float _lastCustomerSpawn;
    private int _spawnCount;
    private readonly Action<GameObject?> _onGotSeat;
    private readonly Action<GameObject?> _onClosing;

    public CustomersManager()
    {
        _onGotSeat = OnCustomerGotSeat;
        _onClosing = _ => OnIdleAboutToGetClosed();
    }

    /// <summary>Customers created in this scene so far.</summary>
    public int SpawnCount => _spawnCount;

    protected override void Awake()
    {
        _lastCustomerSpawn = Time.TimeSinceStart + (data?.SpawnRate ?? 0f);
        EventDispatcher events = EventDispatcher.Instance;
        events.Subscribe(ShopEvents.OnCustomerGotSeat, _onGotSeat);
        events.Subscribe(ShopEvents.IdleScheduleToClose, _onClosing);
        Prewarm();
        LoadCustomers();
    }

    // Every pooled customer wears a model and has its skinning buffers before play, so a busy shop
    // makes no people and no GPU objects; looks are dealt in turn here, drawn at random on each visit.
    private void Prewarm()
    {
        if (customerTemplate == null || prewarm <= 0) return;
        int dealt = 0;
        ObjectPool.Instance.Prewarm(customerTemplate, prewarm, go =>
        {
            List<ObjectTemplate>? looks = data?.Customers;
            if (looks is { Count: > 0 } && go.GetComponent<ICharacter>() is { } character)
                character.ChangeModel(looks[dealt++ % looks.Count]);
            if (GraphicsDevice.Current is { IsDisposed: false })
                foreach (SkinnedMeshRenderer r in go.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true)) r.UpdateSkin(force: true);
        });
    }

    protected override void OnDestroy()
    {
        if (EventDispatcher.IsShuttingDown) return;
        EventDispatcher events = EventDispatcher.Instance;
        events.Unsubscribe(ShopEvents.OnCustomerGotSeat, _onGotSeat);
        events.Unsubscribe(ShopEvents.IdleScheduleToClose, _onClosing);
    }

    protected override void Update()
    {
        if (data == null) return;
        float now = Time.TimeSinceStart;
        customersInLine.RemoveAll(static c => c.IsDestroyed || !c.ActiveSelf);
        if (now >= _lastCustomerSpawn && customersInLine.Count < data.MaxClientsPerRow)
        {
            _lastCustomerSpawn = now + data.SpawnRate;
            if (start != null) Spawn(start.Position, start.Rotation);
        }
    }

    protected override void OnApplicationQuit() => OnIdleAboutToGetClosed();

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused) OnIdleAboutToGetClosed();
    }

    private void OnCustomerGotSeat(GameObject? customer)
    {
        if (customer != null) customersInLine.Remove(customer);
    }

    private void Spawn(Vector3 position, Quaternion rotation)
    {
        if (customerTemplate == null) return;
        GameObject go = ObjectPool.Instance.Pick(customerTemplate, position, rotation);
        go.Name = string.Format("Customer-{0}", _spawnCount);
        Customer? c = go.GetComponent<Customer>();
        if (c != null)
        {
            c.Index = _spawnCount;
            c.SetupModel(data?.GetRandomCustomer());
            if (entry != null) c.WalkIn(entry, chairsManager, data, exit);
        }
        customersInLine.Add(go);
        _spawnCount++;
    }

    /// <summary>Writes the line (position and rotation of each customer without a seat) to stored settings.</summary>
    public void OnIdleAboutToGetClosed()
    {
        var save = new SaveData();
        foreach (GameObject c in customersInLine)
        {
            if (c.IsDestroyed || !c.ActiveSelf) continue;
            save.data.Add(new SaveCustomersData { position = c.Transform.Position, rotation = c.Transform.Rotation });
        }
        StoredSettings.SetString(CustomersActivePositionsKey, JsonRecord.ToJson(save));
    }

    private void LoadCustomers()
    {
        if (!StoredSettings.HasKey(CustomersActivePositionsKey)) return;
        string json = StoredSettings.GetString(CustomersActivePositionsKey);
        if (!JsonRecord.TryFromJson(json, out SaveData? saved, out string? error) || saved!.data == null)
        {
            Log.Warning($"SHOP: the saved line '{CustomersActivePositionsKey}' is unreadable ({error ?? "no data"}); no customers restored");
            return;
        }
        int limit = Math.Max(data?.MaxClientsPerRow ?? 0, 0);
        if (saved.data.Count > limit)
        {
            Log.Warning($"SHOP: the saved line holds {saved.data.Count} customers, more than the {limit} a line can hold; no customers restored");
            return;
        }
        foreach (SaveCustomersData e in saved.data)
        {
            if (e == null || !Valid(e.position) || !float.IsFinite(e.rotation.W) || !float.IsFinite(e.rotation.X)
                || !float.IsFinite(e.rotation.Y) || !float.IsFinite(e.rotation.Z))
            {
                Log.Warning("SHOP: the saved line names a place outside the shop; no customers restored");
                return;
            }
        }
        // A single saved customer is not brought back.
        if (saved.data.Count < 2) return;
        foreach (SaveCustomersData e in saved.data)
        {
            Quaternion r = e.rotation.LengthSquared() > 1e-6f ? Quaternion.Normalize(e.rotation) : Quaternion.Identity;
            Spawn(e.position, r);
        }
        Log.Info($"shop: {saved.data.Count} customers back in line");
    }

    private bool Valid(Vector3 p)
        => float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z) && (restoreArea is not { } a || a.Contains(p));

    /// <summary>The saved line.</summary>
    public sealed class SaveData
    {
        public List<SaveCustomersData> data = new();
    }

    /// <summary>One saved customer: world position and rotation.</summary>
    public sealed class SaveCustomersData
    {
        public Vector3 position;
        public Quaternion rotation;
    }
}
