namespace Fringe.Engine.UI;

/// <summary>A callback list that carries a value (a toggle's state, a slider's value). Same rules as <see cref="UIEvent"/>.</summary>
public sealed class ValueEvent<T>
{
    private readonly ListenerList<Action<T>> _list = new();

    public void AddPersistentListener(Action<T> listener) => _list.AddPersistent(listener);
    public void AddListener(Action<T> listener) => _list.Add(listener);
    public void RemoveListener(Action<T> listener) => _list.Remove(listener);
    public void RemoveAllListeners() => _list.RemoveRuntime();
    public int ListenerCount => _list.Count;

    public void Invoke(T value)
    {
        Action<T>[] snapshot = _list.Snapshot(out int n);
        for (int i = 0; i < n; i++)
        {
            try { snapshot[i](value); }
            catch (Exception e) { ListenerList<Action<T>>.Report(e); }
        }
    }
}
