namespace Fringe.Engine.Input;

/// <summary>A scripted-input file that cannot be replayed; the message names the file, the line (when
/// the fault is on one; 0 is the file as a whole) and the fault.</summary>
public sealed class InputScriptException : Exception
{
    public InputScriptException(string file, int line, string fault) : base(line > 0 ? $"{file}:{line}: {fault}" : $"{file}: {fault}")
    {
        File = file;
        Line = line;
        Fault = fault;
    }

    public string File { get; }
    public int Line { get; }
    public string Fault { get; }
}
