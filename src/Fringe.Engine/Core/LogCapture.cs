/*
 * Subscribes to Log.Written on construction and appends what it receives to a list until Dispose
 * unsubscribes. Lines already collected stay readable afterwards.
 */
namespace Fringe.Engine.Core;

/// <summary>Collects log lines while alive.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(LogLevel Level, string Text)> _lines = new();

    public LogCapture() => Log.Written += OnWritten;

    /// <summary>
    /// A live view, not a copy: later lines appear in it and Clear empties it.
    /// </summary>
    public IReadOnlyList<(LogLevel Level, string Text)> Entries => _lines;

    public IEnumerable<string> Lines
    {
        get { foreach (var l in _lines) yield return l.Text; }
    }

    public bool Contains(string fragment)
    {
        foreach (var l in _lines)
            if (l.Text.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }

    public void Clear() => _lines.Clear();

    private void OnWritten(LogLevel level, string text) => _lines.Add((level, text));

    public void Dispose() => Log.Written -= OnWritten;
}
