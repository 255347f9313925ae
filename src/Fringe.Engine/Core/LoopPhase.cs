namespace Fringe.Engine.Core;

/// <summary>Points in the frame where engine services run, in frame order.</summary>
public enum LoopPhase
{
    /// <summary>After input was polled, before Start.</summary>
    Input,
    /// <summary>Once per fixed step, after the behaviours' FixedUpdate (physics).</summary>
    FixedStep,
    /// <summary>After Update and the per-frame coroutines.</summary>
    Tweens,
    /// <summary>After LateUpdate, before cameras render (skinning, culling preparation).</summary>
    PreRender,
    Render,
    UI,
    /// <summary>After end-of-frame coroutines: show the frame.</summary>
    Present,
}
