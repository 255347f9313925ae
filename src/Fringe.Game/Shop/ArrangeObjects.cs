using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;
using Fringe.Engine.Tweening;

namespace Fringe.Game.Shop;

/// <summary>
/// Stacks objects on a grid under their parent: rows along x, rows of rows along z, then layers up
/// y. A removed object leaves its slot empty, and the next one added fills the lowest empty slot.
/// </summary>
public sealed class ArrangeObjects
{
    public float objectSize = 0.1f;
    public int gridXSize = 4;
    public int gridYSize = 4;

    /// <summary>Only outlines the expected size in authoring tools.</summary>
    public float expectedObjectSize = 0.1f;

    public float spacingGlobal = 0.01f;
    public float spacingSides;
    public Vector3 spacingPerAxis;

    /// <summary>Seconds of a move into its slot; 0 places at once.</summary>
    public float duration = 0.5f;

    public Ease ease = Ease.OutBounce;

    /// <summary>Local rotation of a placed object (Euler degrees).</summary>
    public Vector3 localRotation;

    public float rotationDuration;

    /// <summary>Slot i holds the object at layout index i, or nothing.</summary>
    public List<Transform?> objects = new();

    // The moves into each slot, restarted for the next object that takes the slot.
    private readonly List<Tween?> _moves = new(), _turns = new();

    public int TotalChildren
    {
        get
        {
            int n = 0;
            foreach (Transform? t in objects)
                if (t != null) n++;
            return n;
        }
    }

    /// <summary>The local position of slot <paramref name="index"/>.</summary>
    public Vector3 SlotPosition(int index)
    {
        int gx = Math.Max(1, gridXSize), gy = Math.Max(1, gridYSize);
        float a = objectSize + spacingGlobal;
        float b = a + spacingSides;
        int column = index % gx;
        int layer = index / (gx * gy);
        int row = index / gx - layer * gy;
        return new Vector3((b + spacingPerAxis.X) * column, (a + spacingPerAxis.Y) * layer, (b + spacingPerAxis.Z) * row);
    }

    /// <summary>Puts <paramref name="child"/> in the first empty slot and moves it there; returns the slot.</summary>
    public int ChildAdded(Transform child, Action? onComplete)
    {
        ArgumentNullException.ThrowIfNull(child);
        int slot = objects.IndexOf(null);
        if (slot < 0)
        {
            slot = objects.Count;
            objects.Add(child);
        }
        else objects[slot] = child;
        Tween.Kill(child);
        child.LocalRotation = Quaternion.Identity;
        Vector3 target = SlotPosition(slot);
        Quaternion turn = Rotations.Euler(localRotation);
        if (duration != 0f)
        {
            while (_moves.Count <= slot)
            {
                _moves.Add(null);
                _turns.Add(null);
            }
            Tween? move = _moves[slot], spin = _turns[slot];
            child.TweenLocalPosition(target, duration, ref move).SetEase(ease).OnComplete(onComplete);
            child.TweenLocalRotation(turn, rotationDuration, ref spin);
            _moves[slot] = move;
            _turns[slot] = spin;
        }
        else
        {
            child.LocalPosition = target;
            child.LocalRotation = turn;
            onComplete?.Invoke();
        }
        return slot;
    }

    public void ChildRemoved(Transform child)
    {
        int i = objects.IndexOf(child);
        if (i >= 0) objects[i] = null;
    }
}
