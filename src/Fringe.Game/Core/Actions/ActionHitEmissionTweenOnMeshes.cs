/*
 * Sets each material's emission to white and tweens it back to the colour it had. Both entry
 * points start the flash through Flash, where _running turns a second start into nothing, so
 * Execute may follow InstantExecute without flashing twice.
 */
using System.Collections;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;
using Fringe.Engine.Tweening;
using Fringe.Framework.Actions;

namespace Fringe.Game.Core.Actions;

/// <summary>Flashes meshes: their emission colour jumps to white and eases back, <see cref="loopCount"/> times over <see cref="time"/> seconds.</summary>
public sealed class ActionHitEmissionTweenOnMeshes : GameAction
{
    public static readonly int EmissionColorID = Shader.PropertyToID(EmissionColor);
    private const string EmissionColor = "_EmissionColor";

    public MeshRenderer?[] renderers = [];
    public bool waitTillComplete;
    /// <summary>Seconds of the whole flash.</summary>
    public float time;
    public int loopCount;
    /// <summary>A flash is running; another start is ignored until it ends.</summary>
    public bool _running;

    public override bool InstantExecute(GameObject? target, GameAction[] actions, int index)
    {
        Flash();
        return !waitTillComplete;
    }

    public override IEnumerator Execute(GameObject? target, GameAction[] actions, int index)
    {
        Flash();
        float end = Time.TimeSinceStart + time;
        while (Time.TimeSinceStart < end) yield return null;
        yield return null;
    }

    private void Flash()
    {
        if (_running) return;
        _running = true;
        int loops = Math.Max(1, loopCount);
        // The loops share the total time: 0.6 seconds with 3 loops gives 0.2 each, and a loop
        // count of zero or less plays once.
        float each = time / loops;
        bool any = false;
        foreach (MeshRenderer? r in renderers)
        {
            if (r == null) continue;
            foreach (Material? m in r.SharedMaterials)
            {
                if (m == null) continue;
                Material material = m;
                // Read before white is set, as this is the colour the tween returns to; the
                // _running guard keeps a later start from taking a half-faded colour for it.
                Color resting = material.GetColor(EmissionColor);
                material.SetColor(EmissionColorID, Color.White);
                Tween.To(() => material.GetColor(EmissionColor), c => material.SetColor(EmissionColorID, c), resting, each)
                    .SetEase(Ease.InOutCirc).SetLoops(loops, LoopType.Restart).SetTarget(this).OnComplete(() => _running = false);
                any = true;
            }
        }
        // With no material there is no tween whose completion could clear the flag, and later
        // flashes would be blocked.
        if (!any) _running = false;
    }
}
