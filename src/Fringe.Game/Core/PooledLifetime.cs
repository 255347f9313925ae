using Fringe.Engine.Core;

namespace Fringe.Game.Core;

/// <summary>Deactivates its object a while after it was activated, which hands a pooled piece back to the pool.</summary>
public sealed class PooledLifetime : Behaviour
{
    /// <summary>Seconds of game time the object stays active.</summary>
    public float seconds = 4f;

    private float _left;

    protected override void OnEnable() => _left = seconds;

    protected override void Update()
    {
        _left -= Time.DeltaTime;
        if (_left <= 0f) GameObject.SetActive(false);
    }
}
