using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Haptics;
using Fringe.Engine.Physics;
using Fringe.Engine.Tweening;
using Fringe.Framework.Events;
using Fringe.Framework.Items;

namespace Fringe.Game.Shop;

/// <summary>One bank note: rises off its pile, flies to the object tagged "Wallet" and adds its value to the balance on arrival.</summary>
public sealed class CashItem : Behaviour
{
    public const string WalletTag = "Wallet";

    /// <summary>Seconds of the rise.</summary>
    public float duration = 1f;

    /// <summary>Seconds of the flight to the wallet.</summary>
    public float durationFinal = 1f;

    public float maxDelay = 0.1f;
    public float scaleUpSize = 1.2f;

    /// <summary>Added to the balance when the note arrives (never below 0).</summary>
    public int coinValue = 1;

    public Ease initialAnimationEase = Ease.Linear;
    public Ease finalAnimationEase = Ease.InOutExpo;
    public readonly CallbackList<CashItem> pickedUpCallback = new();

    private Rigidbody? _body;
    private Collider? _collider;
    private Transform? _target;
    private Vector3 _targetOffset;
    // A note flies again and again: its tweens and callbacks are made once.
    private Tween? _riseScale, _riseMove, _flyTurn, _flyMove;
    private readonly Action _flyToWallet, _arrive;
    internal readonly Action placed;

    public CashItem()
    {
        _flyToWallet = FlyToWallet;
        _arrive = Arrive;
        placed = () => Pile?.OnNotePlaced(this);
    }

    /// <summary>The pile the note was last stacked on.</summary>
    internal CashSpawner? Pile { get; set; }

    public bool IsFlying { get; private set; }

    private Rigidbody? Body => _body is { IsDestroyed: false } ? _body : _body = GetComponent<Rigidbody>();
    private Collider? NoteCollider => _collider is { IsDestroyed: false } ? _collider : _collider = GetComponentInChildren<Collider>(includeInactive: true);

    protected override void OnEnable()
    {
        SetKinematic(true);
        if (Body is { } b)
        {
            b.Velocity = Vector3.Zero;
            b.AngularVelocity = Vector3.Zero;
        }
        Transform.LocalScale = Vector3.One;
        if (NoteCollider is { } c) c.Enabled = true;
        IsFlying = false;
    }

    protected override void OnDisable()
    {
        Tween.Kill(Transform);
        // Taken away mid-flight (the shop unloads): the note was collected, so it is paid.
        if (IsFlying) Pay();
    }

    /// <summary>A note on its way to the wallet is paid now (the game closes); nothing otherwise.</summary>
    public void Settle()
    {
        if (!IsFlying) return;
        Tween.Kill(Transform);
        Arrive();
    }

    public void SetKinematic(bool kinematic)
    {
        if (Body is { } b) b.IsKinematic = kinematic;
    }

    public void SetDynamic() => SetKinematic(false);

    public void SetKinematicWhenSlow()
    {
        if (Body is { } b && b.Velocity.LengthSquared() < 1f) b.IsKinematic = true;
    }

    public bool IsKinematicOrInactive() => !GameObject.ActiveInHierarchy || Body is not { } b || b.IsKinematic;

    /// <summary>Rise, then fly to the wallet's position plus <paramref name="targetOffset"/>.</summary>
    public void CollectCash(Vector3 targetOffset)
    {
        if (NoteCollider is { } c) c.Enabled = false;
        Transform.SetParent(null, worldPositionStays: true);
        SetKinematic(true);
        IsFlying = true;
        if (_target is null or { IsDestroyed: true }) _target = GameObject.FindWithTag(WalletTag)?.Transform;
        _targetOffset = targetOffset;
        Transform.TweenScale(scaleUpSize, duration, ref _riseScale).SetEase(initialAnimationEase).SetDelay(Rng.Range(0f, maxDelay));
        Vector3 up = Transform.Position + 2f * Vector3.UnitY + Rng.InsideUnitSphere;
        Transform.TweenPosition(up, duration, ref _riseMove).SetEase(initialAnimationEase).SetDelay(Rng.Range(0f, maxDelay))
            .OnComplete(_flyToWallet);
    }

    private void FlyToWallet()
    {
        if (_target is null or { IsDestroyed: true })
        {
            // No wallet: the note has nowhere to go; it is paid where it is.
            Arrive();
            return;
        }
        Vector3 goal = _target.Position + _targetOffset;
        Transform.TweenLookAt(goal, durationFinal, ref _flyTurn);
        Transform.TweenPosition(goal, durationFinal, ref _flyMove).SetEase(finalAnimationEase).OnComplete(_arrive);
    }

    private void Arrive()
    {
        Pay();
        HapticsService.Instance.LightTap();
        if (Body is { } b)
        {
            b.Velocity = Vector3.Zero;
            b.AngularVelocity = Vector3.Zero;
        }
        pickedUpCallback.Invoke(this);
        GameObject.SetActive(false);
    }

    private void Pay()
    {
        IsFlying = false;
        if (!Inventory.IsShuttingDown) Inventory.Instance.AddCurrency(Math.Max(0, coinValue));
    }
}
