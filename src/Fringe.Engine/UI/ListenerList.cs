/*
 * Keeps two lists of listeners and hands out one merged array, persistent ones first, for callers
 * to loop over. A change only sets a dirty flag; the next Snapshot call rebuilds the array, and
 * later calls reuse it until another change.
 */
using Fringe.Engine.Core;

namespace Fringe.Engine.UI;

/// <summary>Persistent then run-time listeners, with a cached snapshot so raising allocates nothing.</summary>
internal sealed class ListenerList<T> where T : Delegate
{
    private readonly List<T> _persistent = new();
    private readonly List<T> _runtime = new();
    private T[] _snapshot = Array.Empty<T>();
    private bool _dirty;

    public int Count => _persistent.Count + _runtime.Count;

    public void AddPersistent(T l) { ArgumentNullException.ThrowIfNull(l); _persistent.Add(l); _dirty = true; }
    public void Add(T l) { ArgumentNullException.ThrowIfNull(l); _runtime.Add(l); _dirty = true; }

    public void Remove(T l)
    {
        // The run-time list is tried first and one call drops one entry, so a listener added twice
        // stays once.
        if (_runtime.Remove(l) || _persistent.Remove(l)) _dirty = true;
    }

    public void RemoveRuntime()
    {
        // With nothing to clear, the cached array stays valid.
        if (_runtime.Count == 0) return;
        _runtime.Clear();
        _dirty = true;
    }

    /// <summary>
    /// The array is the shared cache, so callers must only read it.
    /// </summary>
    public T[] Snapshot(out int count)
    {
        if (_dirty)
        {
            // A fresh array each change: a raise in progress keeps reading the one it took.
            var next = new T[Count];
            _persistent.CopyTo(next, 0);
            _runtime.CopyTo(next, _persistent.Count);
            _snapshot = next;
            _dirty = false;
        }
        count = _snapshot.Length;
        return _snapshot;
    }

    public static void Report(Exception e)
    {
        World? w = World.Current;
        if (w != null) w.ReportException(e, "user-interface listener");
        else Log.Exception(e, "user-interface listener");
    }
}
