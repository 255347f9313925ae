/*
 * Calls listeners in the order added, working from a snapshot so they may add or remove listeners
 * meanwhile; one added during an Invoke waits for a later one.
 */
using System.Buffers;

namespace Fringe.Framework.Events;

/// <summary>A list of callbacks with one argument that scenes attach to a component.</summary>
public class CallbackList<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int Count => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public bool RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T argument)
    {
        int count = _listeners.Count;
        if (count == 0) return;
        // A rented copy: invoking allocates nothing once warm.
        Action<T>[] snapshot = ArrayPool<Action<T>>.Shared.Rent(count);
        _listeners.CopyTo(snapshot);
        try
        {
            // Rent may hand back a longer array, so count is the bound, not its Length.
            for (int i = 0; i < count; i++)
            {
                Action<T> a = snapshot[i];
                // Asks the live list, so a listener removed by an earlier one is skipped.
                if (_listeners.Contains(a)) a(argument);
            }
        }
        finally
        {
            // Runs even when a listener throws; clearing keeps the shared pool from holding
            // delegates and their targets alive.
            ArrayPool<Action<T>>.Shared.Return(snapshot, clearArray: true);
        }
    }
}
