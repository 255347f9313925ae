using System.Text.Json.Serialization;
using Fringe.Engine.Core;

namespace Fringe.Framework.Variables;

/// <summary>
/// Names a framework variable chosen by a scene: a global one by name, a local one by name on an
/// object, or an element of a list on an object. Local and list references use <see cref="owner"/>
/// when set, otherwise the target object they are evaluated against. A reference that finds
/// nothing reads as the default and ignores writes.
/// </summary>
public sealed class VariableReference
{
    public VariableKind kind = VariableKind.Global;
    public string name = "";

    /// <summary>Object holding the local or list variables; none means the target object.</summary>
    [JsonIgnore] public GameObject? owner;

    public ListSelect select = ListSelect.First;
    public int index;

    public VariableReference() { }

    public VariableReference(VariableKind kind, string name, GameObject? owner = null)
    {
        this.kind = kind;
        this.name = name;
        this.owner = owner;
    }

    public static VariableReference Global(string name) => new(VariableKind.Global, name);
    public static VariableReference Local(string name, GameObject? owner = null) => new(VariableKind.Local, name, owner);

    public static VariableReference ListElement(ListSelect select, int index = 0, GameObject? owner = null)
        => new(VariableKind.List, "", owner) { select = select, index = index };

    /// <summary>The variable's name as change notifications carry it ("" for list elements).</summary>
    [JsonIgnore] public string Name => kind == VariableKind.List ? "" : name ?? "";

    public GameObject? OwnerFor(GameObject? target) => owner ?? target;

    /// <summary>The set that holds the variable (global or local), or none.</summary>
    public VariableSet? SetFor(GameObject? target) => kind switch
    {
        VariableKind.Global => World.Current == null ? null : GlobalVariables.Instance,
        VariableKind.Local => LocalVariables.Of(OwnerFor(target))?.Variables,
        _ => null,
    };

    public ListVariables? ListFor(GameObject? target) => kind == VariableKind.List ? ListVariables.Of(OwnerFor(target)) : null;

    /// <summary>The variable itself, or none when it cannot be found.</summary>
    public Variable? Resolve(GameObject? target)
    {
        if (kind == VariableKind.List) return ListFor(target)?.Select(select, index);
        return string.IsNullOrEmpty(name) ? null : SetFor(target)?.Find(name);
    }

    public object? Get(GameObject? target = null) => Resolve(target)?.AsObject();
    public int GetInt(GameObject? target = null) => Resolve(target)?.AsInt() ?? 0;
    public float GetFloat(GameObject? target = null) => Resolve(target)?.AsFloat() ?? 0f;
    public bool GetBool(GameObject? target = null) => Resolve(target)?.AsBool() ?? false;

    /// <summary>The value's text form; empty when the variable cannot be found.</summary>
    public string ToText(GameObject? target = null) => Resolve(target)?.ToString() ?? "";

    /// <summary>Writes the value: global and local variables are created when missing; list elements must exist.</summary>
    public void Set(object? value, GameObject? target = null)
    {
        if (kind == VariableKind.List)
        {
            ListVariables? list = ListFor(target);
            list?.Set(list.IndexOf(select, index), value);
            return;
        }
        if (string.IsNullOrEmpty(name)) return;
        SetFor(target)?.Set(name, value);
    }

    public override string ToString() => kind == VariableKind.List ? $"list[{select} {index}]" : $"{kind.ToString().ToLowerInvariant()} '{name}'";
}
