namespace Fringe.Engine.Input;

/// <summary>A scripted-input file that cannot be replayed; the message names the file, line and fault.</summary>
public sealed class InputScriptException : Exception
{
    public InputScriptException(string file, int line, string fault) : base($"{file}:{line}: {fault}")
    {
        File = file;
        Line = line;
        Fault = fault;
    }

    public string File { get; }
    public int Line { get; }
    public string Fault { get; }
}
