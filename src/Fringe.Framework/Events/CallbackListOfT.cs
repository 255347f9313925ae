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
        if (_listeners.Count == 0) return;
        Action<T>[] snapshot = _listeners.ToArray();
        foreach (Action<T> a in snapshot)
            if (_listeners.Contains(a)) a(argument);
    }
}
