/*
 * Resolves a colour at the moment it is asked for, preferring the variable's current content and
 * falling back to the constant when that content is no usable colour.
 */
using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;

namespace Fringe.Framework.Variables;

/// <summary>A colour a scene gives either as a constant or from a variable (a colour object or "#RRGGBB[AA]" text).</summary>
public sealed class ColorProperty
{
    public Color value;
    public VariableReference? variable;

    public ColorProperty() : this(Color.Black) { }
    public ColorProperty(Color value) => this.value = value;
    public ColorProperty(VariableReference variable) : this() => this.variable = variable;

    /// <summary>
    /// The result is not cached, so a changed variable shows on the next call. With the variable
    /// constructor the fallback is black, so text such as "reddish" that fails to parse gives
    /// black.
    /// </summary>
    public Color Get(GameObject? target = null)
    {
        if (variable == null) return value;
        object? v = variable.Get(target);
        if (v is Color c) return c;
        if (v is string s && TryParseHex(s, out Color parsed)) return parsed;
        return value;
    }

    private static bool TryParseHex(string s, out Color color)
    {
        try
        {
            color = Color.FromHex(s);
            return true;
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            color = default;
            return false;
        }
    }
}
