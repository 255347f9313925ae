using Fringe.Engine.Core;

namespace Fringe.Framework.Variables;

/// <summary>
/// A list of values of one type on a scene object, with an iterator position and a change
/// notification raised after every change to the list.
/// </summary>
public sealed class ListVariables : Behaviour
{
    private readonly List<Variable> _items = new();
    private int _iterator;

    /// <summary>The type of every element; set by the scene before the list is filled.</summary>
    public VariableType type = VariableType.Number;

    /// <summary>Raised after any change, with the index that changed (-1 for the whole list).</summary>
    public event Action<ListVariables, int>? Changed;

    public int Count => _items.Count;

    public int Iterator
    {
        get => _iterator;
        set => _iterator = _items.Count == 0 ? 0 : Math.Clamp(value, 0, _items.Count - 1);
    }

    public static ListVariables? Of(GameObject? owner) => owner?.GetComponent<ListVariables>();

    /// <summary>The element at <paramref name="index"/>, or none when outside the list.</summary>
    public Variable? At(int index) => index >= 0 && index < _items.Count ? _items[index] : null;

    public Variable? Select(ListSelect select, int index = 0) => select switch
    {
        ListSelect.First => At(0),
        ListSelect.Last => At(_items.Count - 1),
        ListSelect.Current => At(_iterator),
        _ => At(index),
    };

    public int IndexOf(ListSelect select, int index = 0) => select switch
    {
        ListSelect.First => 0,
        ListSelect.Last => _items.Count - 1,
        ListSelect.Current => _iterator,
        _ => index,
    };

    public object? Get(int index) => At(index)?.AsObject();

    public void Add(object? value) => Insert(_items.Count, value);

    public void Insert(int index, object? value)
    {
        var v = new Variable("", type);
        v.SetObject(value);
        _items.Insert(Math.Clamp(index, 0, _items.Count), v);
        Changed?.Invoke(this, index);
    }

    /// <summary>Replaces an element; an index outside the list does nothing.</summary>
    public void Set(int index, object? value)
    {
        Variable? v = At(index);
        if (v != null && v.SetObject(value)) Changed?.Invoke(this, index);
    }

    public void RemoveAt(int index)
    {
        if (index < 0 || index >= _items.Count) return;
        _items.RemoveAt(index);
        Iterator = _iterator;
        Changed?.Invoke(this, index);
    }

    public void Clear()
    {
        if (_items.Count == 0) return;
        _items.Clear();
        _iterator = 0;
        Changed?.Invoke(this, -1);
    }
}
