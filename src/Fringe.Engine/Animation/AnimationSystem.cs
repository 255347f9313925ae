using Fringe.Engine.Core;

namespace Fringe.Engine.Animation;

/// <summary>
/// Evaluates every live animator once per frame with the game's frame time, after Update and the
/// frame's coroutines (in the tween phase) and before LateUpdate, so LateUpdate sees the new pose.
/// </summary>
public sealed class AnimationSystem : IWorldService
{
    private readonly List<Animator> _animators = new();
    private Animator[] _snap = [];
    private World? _world;

    public void Attach(World world)
    {
        _world = world;
        world.AddPhase(LoopPhase.Tweens, Tick);
    }

    internal void Add(Animator a) { if (!_animators.Contains(a)) _animators.Add(a); }
    internal void Remove(Animator a) => _animators.Remove(a);

    public int Count => _animators.Count;

    private void Tick()
    {
        if (_world == null) return;
        float dt = _world.Time.DeltaTime;
        int n = _animators.Count;
        if (_snap.Length < n) _snap = new Animator[Math.Max(n, 2 * _snap.Length)];
        _animators.CopyTo(_snap);
        for (int i = 0; i < n; i++)
        {
            Animator a = _snap[i];
            _snap[i] = null!;
            if (!a.IsActiveAndEnabled) continue;
            try { a.Evaluate(dt); }
            catch (Exception e) { _world.ReportException(e, $"{a}.Evaluate"); }
        }
    }
}
