using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Fringe.Engine.Core;
using Fringe.Engine.Physics;
using Fringe.Engine.Tweening;
using Fringe.Framework.Events;
using Fringe.Framework.Pooling;

namespace Fringe.Game.Shop;

/// <summary>
/// A pile of cash notes. On activation it stacks as many notes as the earnings upgrade gives;
/// collecting it sends every note up and into the wallet. Piles and notes come from the object pool
/// and go back by being deactivated.
/// </summary>
public sealed class CashSpawner : Behaviour
{
    public const string CashSpawnedPositionsKey = "cash-spawned-positions";

    /// <summary>Most notes one pile holds, whatever the earnings say: a bad curve never floods the shop.</summary>
    public const int MaxNotesPerPile = 64;

    /// <summary>Register this pile in the saved cash positions.</summary>
    public bool save = true;

    /// <summary>Notes that reach their slot become physics bodies and are collected by <see cref="Pickup"/>.</summary>
    public bool spawnAlways = true;

    /// <summary>Added to the wallet's position as the notes' destination.</summary>
    public Vector3 targetOffset;

    public ObjectTemplate? cashTemplate;
    public Collider? cashCollider;
    public Transform? container;
    public ArrangeObjects arrangeObjects = new();
    public readonly CallbackList allSpawned = new();

    private readonly List<CashItem> _spawnedCashItems = new();
    private bool _canPickup;
    private int _registeredId;
    private int _pending;
    private Tween? _readyTimer, _putAwayTimer;
    private readonly Action<CashItem> _onPickedUp;
    private readonly Action _ready, _putAway;

    public CashSpawner()
    {
        _onPickedUp = OnNotePickedUp;
        _ready = () =>
        {
            _canPickup = true;
            allSpawned.Invoke();
        };
        _putAway = () =>
        {
            _spawnedCashItems.Clear();
            GameObject.SetActive(false);
        };
    }

    public bool CanPickup => _canPickup;
    public IReadOnlyList<CashItem> SpawnedCashItems => _spawnedCashItems;

    /// <summary>Identity number of this pile (stable while the program runs).</summary>
    public int HashId => RuntimeHelpers.GetHashCode(GameObject);

    protected override void OnEnable() => StartCoroutine(Activate());

    protected override void OnDisable()
    {
        Tween.Kill(this);
        _canPickup = false;
        _pending = 0;
    }

    private IEnumerator Activate()
    {
        _canPickup = false;
        yield return null;
        if (cashCollider != null) cashCollider.Enabled = true;
        SpawnCash(NotesPerPile());
        if (save)
        {
            _registeredId = HashId;
            AddPosition(new PositionData { position = Transform.Position, hashId = _registeredId });
        }
    }

    /// <summary>The earnings upgrade's value, whole notes, within what its curve allows.</summary>
    public static int NotesPerPile()
    {
        IdleUpgradesData.UpgradeData? e = IdleUpgradesData.Instance?.EarningsUpgrade;
        if (e == null) return 1;
        float top = MathF.Max(e.minInterval, e.maxInterval);
        float v = e.GetInterval();
        if (!float.IsFinite(v)) v = 0f;
        return (int)Math.Clamp(MathF.Truncate(MathF.Min(v, top)), 0, MaxNotesPerPile);
    }

    /// <summary>
    /// Stacks <paramref name="coinsAmount"/> notes from the pool on the pile. The pile can be collected
    /// 0.1 s (real time) after the last note has reached its slot, so a quick tap never leaves notes behind.
    /// </summary>
    public void SpawnCash(int coinsAmount)
    {
        coinsAmount = Math.Clamp(coinsAmount, 0, MaxNotesPerPile);
        int placing = 0;
        if (cashTemplate != null && container != null)
        {
            for (int i = 0; i < coinsAmount; i++)
            {
                GameObject go = ObjectPool.Instance.Pick(cashTemplate, container.Position, container.Rotation);
                CashItem? note = go.GetComponent<CashItem>();
                if (note == null) continue;
                note.SetKinematic(true);
                note.pickedUpCallback.AddListener(_onPickedUp);
                go.Transform.SetParent(container, worldPositionStays: false);
                go.Transform.LocalPosition = Vector3.Zero;
                go.Transform.LocalRotation = Quaternion.Identity;
                note.Pile = this;
                placing++;
                _pending++;
                arrangeObjects.ChildAdded(go.Transform, note.placed);
            }
        }
        if (placing == 0 && _pending == 0) Ready();
    }

    /// <summary>A note reached its slot: it joins the collection, and the last one readies the pile.</summary>
    internal void OnNotePlaced(CashItem note)
    {
        if (spawnAlways && note.GameObject.ActiveInHierarchy)
        {
            note.SetKinematic(false);
            if (!_spawnedCashItems.Contains(note)) _spawnedCashItems.Add(note);
        }
        if (_pending > 0 && --_pending == 0) Ready();
    }

    private void Ready() => Tween.DelayedCall(0.1f, _ready, realTime: true, ref _readyTimer).SetTarget(this);

    /// <summary>Collects the pile: every placed note flies to the wallet. Ignored until the notes are placed.</summary>
    public void Pickup()
    {
        if (!_canPickup) return;
        if (cashCollider != null) cashCollider.Enabled = false;
        _canPickup = false;
        for (int i = 0; i < _spawnedCashItems.Count; i++) _spawnedCashItems[i].CollectCash(targetOffset);
        if (save) RemovePosition(_registeredId != 0 ? _registeredId : HashId);
        Tween.DelayedCall(1.5f, _putAway, realTime: true, ref _putAwayTimer).SetTarget(this);
    }

    private void OnNotePickedUp(CashItem note)
    {
        note.pickedUpCallback.RemoveListener(_onPickedUp);
        arrangeObjects.ChildRemoved(note.Transform);
    }

    public static void AddPosition(PositionData position) => SavedCashPositions.Instance.Add(position);

    public static void RemovePosition(int hashId) => SavedCashPositions.Instance.Remove(hashId);

    public static void Save() => SavedCashPositions.Instance.Save();

    /// <summary>Every registered cash spot, in registration order.</summary>
    public sealed class SaveData
    {
        public List<PositionData> cashPositions = new();
    }

    public sealed class PositionData
    {
        public Vector3 position;

        /// <summary>Identity number of the pile or chair that registered it (this run only).</summary>
        public int hashId;
    }
}
