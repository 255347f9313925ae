using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Fringe.Engine.Core;
using Fringe.Engine.Platform;

namespace Fringe.Engine.Input;

/// <summary>
/// Scripted pointer and key input as JSON Lines, one event a line:
/// <c>{"frame": 12, "type": "down", "x": 270, "y": 380}</c> with type "down", "move", "up" or
/// "key" (<c>{"frame": 3, "type": "key", "key": "3"}</c>). x and y are window pixels from the
/// top-left corner; a pointer event with <c>"touch": true</c> is a finger instead of the mouse;
/// events of one frame apply in file order; frames never go back.
/// </summary>
public sealed class InputScript
{
    private readonly InputEvent[] _events;
    /// <summary>
    /// Index of the first event not yet consumed; Apply advances it and nothing resets it.
    /// </summary>
    private int _next;

    /// <summary>
    /// Copies the list, so later changes by the caller have no effect. Equal frames are allowed and
    /// keep their order; Apply relies on the sorting to stop at the first future event.
    /// </summary>
    public InputScript(IReadOnlyList<InputEvent> events)
    {
        _events = events.ToArray();
        for (int i = 1; i < _events.Length; i++)
            if (_events[i].Frame < _events[i - 1].Frame) throw new ArgumentException("events must be in frame order", nameof(events));
    }

    public IReadOnlyList<InputEvent> Events => _events;

    /// <summary>Reads and checks a script; a fault throws with the file, line number and fault.</summary>
    public static InputScript Load(string path)
    {
        string[] lines;
        if (Directory.Exists(path)) throw new InputScriptException(path, 0, "is a folder, not a file of input events");
        if (!System.IO.File.Exists(path)) throw new InputScriptException(path, 0, "does not exist");
        try
        {
            lines = System.IO.File.ReadAllLines(path);
        }
        catch (UnauthorizedAccessException)
        {
            throw new InputScriptException(path, 0, "cannot be read: permission denied");
        }
        catch (IOException e)
        {
            throw new InputScriptException(path, 0, "cannot be read: " + e.Message);
        }
        return Parse(lines, path);
    }

    public static InputScript Parse(IReadOnlyList<string> lines, string file)
    {
        var events = new List<InputEvent>();
        // Starting at 0 is enough because ParseLine rejects negative frames.
        int lastFrame = 0;
        for (int i = 0; i < lines.Count; i++)
        {
            string text = lines[i];
            if (string.IsNullOrWhiteSpace(text)) continue;
            // Blank lines are skipped but still counted, so the number matches what an editor
            // shows.
            InputEvent e = ParseLine(text, file, i + 1);
            // The constructor checks the order too, but only here are the file and line known for
            // the message.
            if (e.Frame < lastFrame)
                throw new InputScriptException(file, i + 1, $"frame {e.Frame} comes after frame {lastFrame}; frames must not go back");
            lastFrame = e.Frame;
            events.Add(e);
        }
        return new InputScript(events);
    }

    private static InputEvent ParseLine(string text, string file, int line)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            // The reader's own message names its internals (a 0-based line of a one-line document); say where instead.
            string at = e.BytePositionInLine is long b ? $" at column {b + 1}" : "";
            throw new InputScriptException(file, line, $"not JSON{at}: {JsonFault(text, e)}");
        }
        using (doc)
        {
            JsonElement o = doc.RootElement;
            if (o.ValueKind != JsonValueKind.Object) throw new InputScriptException(file, line, "not a JSON object");
            int frame = (int)Number(o, "frame", file, line, whole: true);
            if (frame < 0) throw new InputScriptException(file, line, $"frame {frame} is negative");
            string type = Text(o, "type", file, line);
            switch (type)
            {
                case "down":
                case "move":
                case "up":
                {
                    float x = (float)Number(o, "x", file, line, whole: false);
                    float y = (float)Number(o, "y", file, line, whole: false);
                    var kind = type == "down" ? InputEventKind.Down : type == "move" ? InputEventKind.Move : InputEventKind.Up;
                    bool touch = false;
                    if (o.TryGetProperty("touch", out JsonElement t))
                    {
                        if (t.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                            throw new InputScriptException(file, line, "field 'touch' is not true or false");
                        touch = t.GetBoolean();
                    }
                    return new InputEvent(frame, kind, x, y, KeyCode.Unknown, touch);
                }
                case "key":
                {
                    string name = Text(o, "key", file, line);
                    if (!TryKey(name, out KeyCode key)) throw new InputScriptException(file, line, $"unknown key '{name}'");
                    return new InputEvent(frame, InputEventKind.Key, 0f, 0f, key);
                }
                default:
                    throw new InputScriptException(file, line, $"unknown type '{type}' (down, move, up or key)");
            }
        }
    }

    private static string JsonFault(string text, JsonException e)
    {
        if (e.BytePositionInLine is not long b) return "the line is not valid JSON";
        // Byte positions past ASCII are only approximate as characters; the column still points near the fault.
        int c = (int)Math.Min(b, text.Length);
        if (c >= text.TrimEnd().Length) return "the line ends too early";
        return $"unexpected '{text[c]}'";
    }

    /// <summary>
    /// With whole set, the value must fit a 32-bit integer, so 3.5 is refused; otherwise it must be
    /// finite and within 10,000,000 either way.
    /// </summary>
    private static double Number(JsonElement o, string name, string file, int line, bool whole)
    {
        if (!o.TryGetProperty(name, out JsonElement v)) throw new InputScriptException(file, line, $"missing field '{name}'");
        if (v.ValueKind != JsonValueKind.Number) throw new InputScriptException(file, line, $"field '{name}' is not a number");
        if (whole)
        {
            if (!v.TryGetInt32(out int n)) throw new InputScriptException(file, line, $"field '{name}' is not a whole number");
            return n;
        }
        double d = v.GetDouble();
        if (!double.IsFinite(d) || Math.Abs(d) > 1e7) throw new InputScriptException(file, line, $"field '{name}' is out of range");
        return d;
    }

    private static string Text(JsonElement o, string name, string file, int line)
    {
        if (!o.TryGetProperty(name, out JsonElement v)) throw new InputScriptException(file, line, $"missing field '{name}'");
        if (v.ValueKind != JsonValueKind.String) throw new InputScriptException(file, line, $"field '{name}' is not a string");
        return v.GetString()!;
    }

    /// <summary>Key names: "0" to "9" and the other keys by name in lower case ("space", "left").</summary>
    public static bool TryKey(string name, out KeyCode key)
    {
        key = KeyCode.Unknown;
        // A digit means the number-row key: "3" gives Alpha0 + 3. This comes first because
        // Enum.TryParse would take "3" as a numeric enum value.
        if (name.Length == 1 && name[0] is >= '0' and <= '9')
        {
            key = KeyCode.Alpha0 + (name[0] - '0');
            return true;
        }
        // Keeps one spelling per digit key: "alpha3" is refused and only "3" is accepted.
        if (name.StartsWith("alpha", StringComparison.OrdinalIgnoreCase)) return false;
        // Enum.TryParse also accepts numbers, so "42" is refused by the digit test even if such a
        // value is defined. Use the key only when the result is true, as a failed check can leave
        // a parsed value in it.
        return Enum.TryParse(name, ignoreCase: true, out key) && key != KeyCode.Unknown && Enum.IsDefined(key)
               && !name.All(char.IsDigit);
    }

    /// <summary>
    /// Inverse of TryKey: Alpha3 becomes "3", and other keys become their lower-case enum name.
    /// </summary>
    public static string KeyName(KeyCode key)
        => key is >= KeyCode.Alpha0 and <= KeyCode.Alpha9 ? ((char)('0' + (key - KeyCode.Alpha0))).ToString() : key.ToString().ToLowerInvariant();

    /// <summary>Applies the events of <paramref name="frame"/>, in file order, to <paramref name="input"/>;
    /// call once per frame, frames in order, before the frame runs.</summary>
    public void Apply(int frame, InputState input)
    {
        while (_next < _events.Length && _events[_next].Frame <= frame)
        {
            InputEvent e = _events[_next++];
            if (e.Frame < frame) continue;
            Vector2 p = ToPointer(e.X, e.Y);
            switch (e.Kind)
            {
                case InputEventKind.Down when e.Touch: input.TouchDown(ScriptFinger, p); break;
                case InputEventKind.Move when e.Touch: input.TouchMove(ScriptFinger, p); break;
                case InputEventKind.Up when e.Touch: input.TouchUp(ScriptFinger, p); break;
                case InputEventKind.Down: input.SetPointer(p, true); break;
                case InputEventKind.Move: input.MovePointer(p); break;
                case InputEventKind.Up: input.SetPointer(p, false); break;
                case InputEventKind.Key:
                    input.SetKey(e.Key, true);
                    input.SetKey(e.Key, false);
                    break;
            }
        }
    }

    /// <summary>The finger id that scripted touch events use.</summary>
    public const long ScriptFinger = 1;

    /// <summary>Window pixels from the top-left to the engine's pointer pixels (bottom-left, y up).</summary>
    public static Vector2 ToPointer(float x, float y)
        => new(x * Screen.PixelDensity, Screen.Height - y * Screen.PixelDensity);

    /// <summary>The engine's pointer pixels back to window pixels from the top-left.</summary>
    public static Vector2 FromPointer(Vector2 p)
    {
        // A density of zero or less falls back to 1, which avoids dividing by zero.
        float d = Screen.PixelDensity > 0f ? Screen.PixelDensity : 1f;
        // With density 2 and screen height 1520, the pointer (540, 1120) becomes (270, 200), and
        // ToPointer turns that back into (540, 1120).
        return new(p.X / d, (Screen.Height - p.Y) / d);
    }

    /// <summary>One event as a line of the script format.</summary>
    public static string Format(InputEvent e)
    {
        var c = CultureInfo.InvariantCulture;
        if (e.Kind == InputEventKind.Key)
            return $"{{\"frame\": {e.Frame.ToString(c)}, \"type\": \"key\", \"key\": \"{KeyName(e.Key)}\"}}";
        string touch = e.Touch ? ", \"touch\": true" : "";
        return $"{{\"frame\": {e.Frame.ToString(c)}, \"type\": \"{e.Kind.ToString().ToLowerInvariant()}\", \"x\": {MathF.Round(e.X, 2).ToString(c)}, \"y\": {MathF.Round(e.Y, 2).ToString(c)}{touch}}}";
    }
}
