using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Platform;

namespace Fringe.Engine.Input;

/// <summary>Collects live pointer and key input in the <see cref="InputScript"/> form, so a played
/// session can be replayed with the same frames.</summary>
public sealed class InputRecorder
{
    private readonly List<InputEvent> _events = new();
    private bool _held;

    public IReadOnlyList<InputEvent> Events => _events;

    /// <summary>The pointer moved to <paramref name="pointer"/> (engine pixels) before frame <paramref name="frame"/>.</summary>
    public void Move(int frame, Vector2 pointer) => Add(frame, InputEventKind.Move, pointer);

    public void Button(int frame, bool down, Vector2 pointer)
    {
        if (down == _held) return;
        _held = down;
        Add(frame, down ? InputEventKind.Down : InputEventKind.Up, pointer);
    }

    public void Key(int frame, KeyCode key)
    {
        if (key != KeyCode.Unknown) _events.Add(new InputEvent(frame, InputEventKind.Key, 0f, 0f, key));
    }

    private void Add(int frame, InputEventKind kind, Vector2 pointer)
    {
        Vector2 w = InputScript.FromPointer(pointer);
        _events.Add(new InputEvent(frame, kind, w.X, w.Y, KeyCode.Unknown));
    }

    /// <summary>Writes every event, one line each, replacing <paramref name="path"/> at once.</summary>
    public void Save(string path)
    {
        var text = new System.Text.StringBuilder();
        foreach (InputEvent e in _events) text.Append(InputScript.Format(e)).Append('\n');
        AtomicFile.WriteAllText(path, text.ToString());
    }
}
