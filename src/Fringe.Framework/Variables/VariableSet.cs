namespace Fringe.Framework.Variables;

/// <summary>
/// Named variables with typed access and change notification by name. Reading a name that does
/// not exist gives the default; setting it creates a variable of the value's kind.
/// Notifications run at once, only when the stored value actually changed.
/// </summary>
public class VariableSet
{
    private readonly Dictionary<string, Variable> _variables = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Action<string>?> _listenersByName = new(StringComparer.Ordinal);

    /// <summary>Raised with the variable's name after any variable of this set changed.</summary>
    public event Action<string>? Changed;

    public IReadOnlyCollection<Variable> All => _variables.Values;

    public bool Has(string name) => _variables.ContainsKey(name);

    public Variable? Find(string name) => name != null && _variables.TryGetValue(name, out Variable? v) ? v : null;

    /// <summary>Defines (or redefines) a variable with its initial value; no notification.</summary>
    public Variable Define(string name, VariableType type, object? value = null, bool save = true)
    {
        var v = new Variable(name, type, save);
        if (value != null) v.SetObject(value);
        _variables[name] = v;
        return v;
    }

    internal void Remove(string name) => _variables.Remove(name);

    // ------------------------------------------------------------ reads

    public int GetInt(string name, int defaultValue = 0) => Find(name)?.AsInt() ?? defaultValue;
    public float GetFloat(string name, float defaultValue = 0f) => Find(name)?.AsFloat() ?? defaultValue;
    public double GetNumber(string name, double defaultValue = 0) => Find(name)?.AsNumber() ?? defaultValue;
    public bool GetBool(string name, bool defaultValue = false) => Find(name)?.AsBool() ?? defaultValue;
    public string GetString(string name, string defaultValue = "") => Find(name)?.ToString() ?? defaultValue;
    public object? Get(string name) => Find(name)?.AsObject();
    public T? GetObject<T>(string name) where T : class => Find(name)?.AsObject() as T;

    // ------------------------------------------------------------ writes

    public void SetNumber(string name, double value)
    {
        if (GetOrCreate(name, VariableType.Number).SetNumber(value)) Notify(name);
    }

    public void SetInt(string name, int value) => SetNumber(name, value);
    public void SetFloat(string name, float value) => SetNumber(name, value);

    public void SetBool(string name, bool value)
    {
        if (GetOrCreate(name, VariableType.Bool).SetBool(value)) Notify(name);
    }

    public void SetString(string name, string? value)
    {
        if (GetOrCreate(name, VariableType.String).SetString(value)) Notify(name);
    }

    /// <summary>Sets from any value: numbers, bools and strings convert to the variable's type.</summary>
    public void Set(string name, object? value)
    {
        Variable v = GetOrCreate(name, KindOf(value));
        if (v.SetObject(value)) Notify(name);
    }

    // ------------------------------------------------------------ notification

    /// <summary>Calls <paramref name="listener"/> with the name whenever that variable changes.</summary>
    public void AddListener(string name, Action<string> listener)
    {
        ArgumentNullException.ThrowIfNull(name);
        _listenersByName.TryGetValue(name, out Action<string>? existing);
        _listenersByName[name] = existing + listener;
    }

    public void RemoveListener(string name, Action<string> listener)
    {
        if (name == null || !_listenersByName.TryGetValue(name, out Action<string>? existing)) return;
        _listenersByName[name] = existing - listener;
    }

    protected void Notify(string name)
    {
        if (_listenersByName.TryGetValue(name, out Action<string>? byName)) byName?.Invoke(name);
        Changed?.Invoke(name);
    }

    /// <summary>Tells listeners of every variable that its value may have changed (after a load).</summary>
    protected void NotifyAll()
    {
        foreach (string name in _variables.Keys.ToArray()) Notify(name);
    }

    private Variable GetOrCreate(string name, VariableType kindIfNew)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_variables.TryGetValue(name, out Variable? v)) return v;
        v = new Variable(name, kindIfNew);
        _variables[name] = v;
        return v;
    }

    internal static VariableType KindOf(object? value) => value switch
    {
        bool => VariableType.Bool,
        string => VariableType.String,
        null => VariableType.Object,
        IConvertible c when c.GetTypeCode() is >= TypeCode.SByte and <= TypeCode.Decimal => VariableType.Number,
        _ => VariableType.Object,
    };
}
