using Fringe.Engine.Core;

namespace Fringe.Engine.UI;

/// <summary>
/// A list of callbacks a control raises (a click, say). Scene-bound listeners run first, in the
/// order they were bound, then listeners added at run time in the order added. A listener that
/// throws is reported and the rest still run. Adding or removing during a raise takes effect at
/// the next raise.
/// </summary>
public sealed class UIEvent
{
    private readonly ListenerList<Action> _list = new();

    /// <summary>Binds a listener the way a scene does: <see cref="RemoveAllListeners"/> leaves it.</summary>
    public void AddPersistentListener(Action listener) => _list.AddPersistent(listener);
    public void AddListener(Action listener) => _list.Add(listener);
    public void RemoveListener(Action listener) => _list.Remove(listener);

    /// <summary>Removes every listener added at run time; scene-bound ones stay.</summary>
    public void RemoveAllListeners() => _list.RemoveRuntime();

    public int ListenerCount => _list.Count;

    public void Invoke()
    {
        Action[] snapshot = _list.Snapshot(out int n);
        for (int i = 0; i < n; i++)
        {
            try { snapshot[i](); }
            catch (Exception e) { ListenerList<Action>.Report(e); }
        }
    }
}
