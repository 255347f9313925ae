using System.Text;

namespace Fringe.Engine.Graphics;

/// <summary>
/// A GLSL file after includes are resolved and our pragmas are taken out. Pragmas:
/// "#pragma kernel Name" (compute kernels, in order), "#pragma multi_compile A B C" (keywords a
/// shader variant may define), and render state: "#pragma blend off|alpha|additive|premultiplied",
/// "#pragma zwrite on|off", "#pragma ztest less|lequal|always", "#pragma cull back|front|off",
/// "#pragma queue N". "#include \"file\"" is read relative to the including file, or from the
/// engine's built-in includes.
/// </summary>
internal sealed class ShaderSource
{
    private readonly List<string> _lines = new();
    /// <summary>
    /// A file's index here is its source number in #line directives and in SourceMap; the root is
    /// 0.
    /// </summary>
    private readonly List<string> _files = new();
    /// <summary>
    /// Index into _lines of the root's #version line, or -1 if it has none.
    /// </summary>
    private int _versionLine = -1;

    public string Name { get; }
    public List<string> Kernels { get; } = new();
    public List<string> Keywords { get; } = new();
    public Dictionary<string, string> State { get; } = new(StringComparer.Ordinal);

    private ShaderSource(string name) => Name = name;

    public static ShaderSource FromFile(string path)
    {
        // The full path becomes the root's name and its key in the set of included files, so an
        // include that resolves back to the root is recognised.
        string full = Path.GetFullPath(path);
        string text;
        try
        {
            text = Core.RegularFile.ReadAllText(full, Core.ResourceLoader.MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Gives callers one exception type for a missing, locked or forbidden file, with the
            // cause kept as the inner exception.
            throw new FileNotFoundException($"Cannot read GLSL file '{path}': {e.Message}", path, e);
        }
        return FromText(full, text, Path.GetDirectoryName(full));
    }

    public static ShaderSource FromText(string name, string text, string? directory)
    {
        var s = new ShaderSource(name);
        // One set is passed down the whole recursion, so a file's text goes in once even when
        // several files include it.
        s.Append(name, text, directory, new HashSet<string>(StringComparer.Ordinal));
        return s;
    }

    /// <summary>The text to compile, with <paramref name="defines"/> right after the version line.</summary>
    public string Build(ReadOnlySpan<string> defines)
    {
        var sb = new StringBuilder();
        int start = 0;
        if (_versionLine >= 0)
        {
            // GLSL wants #version ahead of other code, so the defines can only go after it.
            for (int i = 0; i <= _versionLine; i++) sb.Append(_lines[i]).Append('\n');
            start = _versionLine + 1;
        }
        else
        {
            sb.Append("#version 430 core\n");
        }
        foreach (var d in defines) sb.Append("#define ").Append(d).Append('\n');
        sb.Append("#define FRINGE 1\n");
        sb.Append("#line ").Append(start + 1).Append(" 0\n");
        for (int i = start; i < _lines.Count; i++) sb.Append(_lines[i]).Append('\n');
        return sb.ToString();
    }

    /// <summary>", source 1 = a.glsl, source 2 = b.glsl" when includes were used.</summary>
    public string SourceMap
    {
        get
        {
            // A lone file needs no key. With two, the text reads "(source numbers in the log: 0 =
            // a.glsl, 1 = b.glsl)".
            if (_files.Count <= 1) return "";
            var sb = new StringBuilder("\n(source numbers in the log:");
            for (int i = 0; i < _files.Count; i++) sb.Append(' ').Append(i).Append(" = ").Append(_files[i]).Append(i + 1 < _files.Count ? "," : ")");
            return sb.ToString();
        }
    }

    private void Append(string file, string text, string? directory, HashSet<string> included)
    {
        int index = _files.Count;
        _files.Add(file);
        // Marked before its lines are read, so files that include each other do not recurse
        // without end.
        included.Add(file);
        string[] lines = text.Replace("\r\n", "\n").Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n];
            string t = line.TrimStart();
            if (t.StartsWith("#version", StringComparison.Ordinal))
            {
                // Only the first #version of the root file is kept. Others become blank lines, as
                // a second one further down would not compile.
                if (index == 0 && _versionLine < 0)
                {
                    _versionLine = _lines.Count;
                    _lines.Add(line);
                }
                else
                {
                    _lines.Add("");
                }
                continue;
            }
            if (t.StartsWith("#pragma", StringComparison.Ordinal))
            {
                var words = t.Substring(7).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                if (words.Length > 0 && TakePragma(words, file, n + 1))
                {
                    _lines.Add("");
                    continue;
                }
            }
            if (t.StartsWith("#include", StringComparison.Ordinal))
            {
                string target = ParseInclude(t, file, n + 1);
                string? resolved = directory != null ? Path.GetFullPath(Path.Combine(directory, target)) : null;
                string? incText = null;
                string incName;
                // A file on disk beside the including one wins over a built-in include of the same
                // name.
                if (resolved != null && File.Exists(resolved))
                {
                    incName = resolved;
                    if (!included.Contains(incName)) incText = Core.RegularFile.ReadAllText(resolved, Core.ResourceLoader.MaxFileBytes);
                }
                else if (BuiltinShaders.TryGetInclude(target, out var builtin))
                {
                    incName = "builtin:" + target;
                    if (!included.Contains(incName)) incText = builtin;
                }
                else
                {
                    throw new ShaderCompileException(file, "includes", "preprocess",
                        $"line {n + 1}: include file '{target}' was not found" + (directory != null ? $" next to the file or among the built-in includes" : " among the built-in includes"), "");
                }
                if (incText == null)
                {
                    _lines.Add(""); // included once already
                    continue;
                }
                // The nested Append gives its file the index _files.Count, so the number must be
                // read before that call.
                _lines.Add("#line 1 " + _files.Count);
                // Nested includes of a disk file are looked up in that file's own folder. A
                // built-in has no folder, so it hands on the directory of the file that included
                // it.
                Append(incName, incText, Path.GetDirectoryName(incName.StartsWith("builtin:", StringComparison.Ordinal) ? "" : incName) is { Length: > 0 } d ? d : directory, included);
                _lines.Add($"#line {n + 2} {index}");
                continue;
            }
            _lines.Add(line);
        }
    }

    private bool TakePragma(string[] words, string file, int line)
    {
        switch (words[0])
        {
            case "kernel":
                if (words.Length != 2) throw new ShaderCompileException(file, "pragmas", "preprocess", $"line {line}: '#pragma kernel' takes one name", "");
                if (Kernels.Contains(words[1])) throw new ShaderCompileException(file, "pragmas", "preprocess", $"line {line}: kernel '{words[1]}' is listed twice", "");
                Kernels.Add(words[1]);
                return true;
            case "multi_compile":
            case "shader_feature":
                // Words starting with two underscores and the lone "_" declare nothing, and
                // repeats are dropped. "_ FOG SHADOWS" gives FOG index 0 and SHADOWS index 1,
                // which Shader uses as mask bits. The grouping by line is not kept, so keywords
                // from one line can be on together.
                for (int i = 1; i < words.Length; i++)
                    if (words[i] != "_" && !words[i].StartsWith("__", StringComparison.Ordinal) && !Keywords.Contains(words[i])) Keywords.Add(words[i]);
                return true;
            case "blend":
            case "zwrite":
            case "ztest":
            case "cull":
            case "queue":
                if (words.Length != 2) throw new ShaderCompileException(file, "pragmas", "preprocess", $"line {line}: '#pragma {words[0]}' takes one value", "");
                State[words[0]] = words[1];
                return true;
            default:
                return false; // a GLSL pragma such as "optimize": leave it for the driver
        }
    }

    private static string ParseInclude(string t, string file, int line)
    {
        int a = t.IndexOf('"');
        int b = a >= 0 ? t.IndexOf('"', a + 1) : -1;
        // Rejects a missing quote, where b is -1, and an empty name, where b is a + 1. For
        // #include "a.glsl" the quotes are at 9 and 16, which leaves 6 characters.
        if (a < 0 || b <= a + 1) throw new ShaderCompileException(file, "includes", "preprocess", $"line {line}: write includes as #include \"file\"", "");
        return t.Substring(a + 1, b - a - 1);
    }
}
