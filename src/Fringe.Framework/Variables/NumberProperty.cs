using Fringe.Engine.Core;

namespace Fringe.Framework.Variables;

/// <summary>A number a scene gives either as a constant or from a variable.</summary>
public sealed class NumberProperty
{
    public float value;

    /// <summary>When set, the number is read from this variable instead of <see cref="value"/>.</summary>
    public VariableReference? variable;

    public NumberProperty() { }
    public NumberProperty(float value) => this.value = value;
    public NumberProperty(VariableReference variable) => this.variable = variable;

    public float Get(GameObject? target = null) => variable != null ? variable.GetFloat(target) : value;
}
