using System.Buffers;

namespace Fringe.Framework.Events;

/// <summary>
/// A list of parameterless callbacks that scenes attach to a component. Invoked in the order added;
/// a callback removed during an invocation is not called later in that invocation.
/// </summary>
public class CallbackList
{
    private readonly List<Action> _listeners = new();

    public int Count => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    /// <summary>Removes the first listener equal to <paramref name="listener"/> (same target and method).</summary>
    public bool RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        int count = _listeners.Count;
        if (count == 0) return;
        // A rented copy: invoking allocates nothing once warm.
        Action[] snapshot = ArrayPool<Action>.Shared.Rent(count);
        _listeners.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < count; i++)
            {
                Action a = snapshot[i];
                if (_listeners.Contains(a)) a();
            }
        }
        finally
        {
            ArrayPool<Action>.Shared.Return(snapshot, clearArray: true);
        }
    }
}
