/*
 * Holds one value whose Type, fixed at construction, decides which of the four backing fields is
 * live; the others keep their defaults unless CopyFrom fills them. Reads convert out of the live
 * field. Writes go the other way: a setter that does not match Type converts its argument and
 * hands it to the one that does, which compares, stores and reports. VariableSet and ListVariables
 * raise their notifications on that result, so a setter must return true only for a real change.
 */
using System.Globalization;
using Fringe.Engine.Core;

namespace Fringe.Framework.Variables;

/// <summary>
/// One named variable. Numbers are kept as doubles and read through a conversion to a 32-bit
/// integer (nearest, halves to even, saturated) or a float. Values of another kind are converted
/// to the variable's own type when set.
/// </summary>
public sealed class Variable
{
    internal double NumberValue;
    internal bool BoolValue;
    internal string StringValue = "";
    internal object? ObjectValue;

    public Variable(string name, VariableType type, bool save = true)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Type = type;
        Save = save && type != VariableType.Object;
    }

    public string Name { get; }
    public VariableType Type { get; }

    /// <summary>Written to the save profile (never for object references).</summary>
    public bool Save { get; }

    /// <summary>
    /// An Object variable reads as 0 even when it holds a boxed number, because ObjectValue is not
    /// consulted.
    /// </summary>
    public double AsNumber() => Type switch
    {
        VariableType.Number => NumberValue,
        VariableType.Bool => BoolValue ? 1 : 0,
        VariableType.String => ParseNumber(StringValue),
        _ => 0,
    };

    public int AsInt() => ToInt32(AsNumber());

    public float AsFloat() => (float)AsNumber();

    /// <summary>
    /// A NaN number is true here, since NaN differs from 0, although AsInt gives 0 for it.
    /// </summary>
    public bool AsBool() => Type switch
    {
        VariableType.Bool => BoolValue,
        VariableType.Number => NumberValue != 0,
        VariableType.String => ParseBool(StringValue),
        _ => ObjectValue is not null and not GameObject { IsDestroyed: true },
    };

    /// <summary>
    /// A destroyed scene object reads as null while ObjectValue keeps the reference. Numbers come
    /// back as a boxed double, even when an int was set.
    /// </summary>
    public object? AsObject() => Type switch
    {
        VariableType.Object => ObjectValue is GameObject { IsDestroyed: true } ? null : ObjectValue,
        VariableType.Number => NumberValue,
        VariableType.Bool => BoolValue,
        _ => StringValue,
    };

    /// <summary>The value's text form, as labels show it.</summary>
    public override string ToString() => Type switch
    {
        VariableType.Number => FormatNumber(NumberValue),
        VariableType.Bool => BoolValue ? "True" : "False",
        VariableType.String => StringValue,
        _ => AsObject()?.ToString() ?? "",
    };

    // Setters return whether the stored value changed.

    internal bool SetNumber(double value)
    {
        switch (Type)
        {
            case VariableType.Number:
                // Equals treats NaN as equal to itself, so storing NaN twice reports one change;
                // with == it would report a change every time.
                if (NumberValue.Equals(value)) return false;
                NumberValue = value;
                return true;
            case VariableType.Bool: return SetBool(value != 0);
            case VariableType.String: return SetString(FormatNumber(value));
            // Only Object reaches this branch, and SetObject stores the boxed value for that type
            // without calling back here.
            default: return SetObject(value);
        }
    }

    internal bool SetBool(bool value)
    {
        switch (Type)
        {
            case VariableType.Bool:
                if (BoolValue == value) return false;
                BoolValue = value;
                return true;
            case VariableType.Number: return SetNumber(value ? 1 : 0);
            case VariableType.String: return SetString(value ? "True" : "False");
            default: return SetObject(value);
        }
    }

    internal bool SetString(string? value)
    {
        value ??= "";
        switch (Type)
        {
            case VariableType.String:
                if (StringValue == value) return false;
                StringValue = value;
                return true;
            // Text that does not parse overwrites the number with 0 instead of leaving it alone.
            case VariableType.Number: return SetNumber(ParseNumber(value));
            case VariableType.Bool: return SetBool(ParseBool(value));
            default: return SetObject(value);
        }
    }

    internal bool SetObject(object? value)
    {
        switch (value)
        {
            // Null empties a String but leaves a Number or Bool at its present value and reports
            // no change.
            case null when Type != VariableType.Object: return Type == VariableType.String ? SetString("") : false;
            case bool b when Type != VariableType.Object: return SetBool(b);
            case string s when Type != VariableType.Object: return SetString(s);
            case IConvertible c when Type != VariableType.Object && IsNumeric(c):
                return SetNumber(c.ToDouble(CultureInfo.InvariantCulture));
        }
        // Other values go through their text: the char '7' set on a Number is parsed from "7" and
        // stores 7.
        if (Type != VariableType.Object)
            return SetString(value?.ToString());
        // Equals also catches separate boxes of one value, so setting 5.0 twice on an Object
        // reports a single change.
        if (ReferenceEquals(ObjectValue, value) || Equals(ObjectValue, value)) return false;
        ObjectValue = value;
        return true;
    }

    /// <summary>
    /// Copies the fields without conversion or a change result, so both variables need the same
    /// Type; otherwise the value lands in a field this one does not read.
    /// </summary>
    internal void CopyFrom(Variable other)
    {
        NumberValue = other.NumberValue;
        BoolValue = other.BoolValue;
        StringValue = other.StringValue;
        ObjectValue = other.ObjectValue;
    }

    /// <summary>
    /// The type code range leaves out bool, char, string and DateTime; an enum passes with the code
    /// of its underlying integer.
    /// </summary>
    private static bool IsNumeric(IConvertible c) => c.GetTypeCode() is >= TypeCode.SByte and <= TypeCode.Decimal;

    /// <summary>Nearest integer, halves to even; out-of-range values saturate and NaN reads as 0.</summary>
    public static int ToInt32(double value)
    {
        // NaN fails both range comparisons below and would reach the cast, so it is handled first.
        if (double.IsNaN(value)) return 0;
        // 2.5 gives 2 and 3.5 gives 4.
        double r = Math.Round(value, MidpointRounding.ToEven);
        if (r >= int.MaxValue) return int.MaxValue;
        if (r <= int.MinValue) return int.MinValue;
        return (int)r;
    }

    internal static string FormatNumber(double value)
    {
        float f = (float)value;
        // Values that came in as floats print as floats (0.1, not 0.10000000149011612).
        return (double)f == value
            ? f.ToString(CultureInfo.InvariantCulture)
            : value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The invariant culture keeps "1.5" the same on every device. Thousands separators are not
    /// accepted, so "1,000" gives 0.
    /// </summary>
    private static double ParseNumber(string text)
        => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d : 0;

    /// <summary>
    /// Words are tried before numbers: "true" and "2" are true, "0" and "yes" are false.
    /// </summary>
    private static bool ParseBool(string text)
        => bool.TryParse(text, out bool b) ? b : ParseNumber(text) != 0;
}
