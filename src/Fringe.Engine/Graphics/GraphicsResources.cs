using Fringe.Engine.Core;

namespace Fringe.Engine.Graphics;

/// <summary>
/// GPU assets loaded by name from the content folder (or any folder added with
/// <see cref="AddSearchFolder"/>): compute programs ("name.comp" or "name.glsl"), shaders
/// ("name.shader" or "name.glsl") and textures ("name.png"). Each is loaded once per device, kept
/// by the device (<see cref="GraphicsDevice.Shared"/>) and shared;
/// callers that need their own bindings take a copy (<see cref="ComputeShader.Instantiate"/>,
/// <c>new Material(...)</c>). Missing files give null and a log line; GLSL errors are logged with
/// the file, variant and driver log, and give null.
/// </summary>
public static class GraphicsResources
{
    private const string KeyPrefix = "named:";
    private static readonly List<string> Folders = new();

    /// <summary>Another folder to look in after the content folder (for example the game's kernels).</summary>
    public static void AddSearchFolder(string folder)
    {
        string full = Path.GetFullPath(folder);
        if (!Folders.Contains(full)) Folders.Add(full);
    }

    public static ComputeShader? LoadComputeShader(string name)
        => Load(name, [".comp", ".glsl"], p => ComputeShader.Load(p));

    public static Shader? LoadShader(string name)
        => Load(name, [".shader", ".glsl"], p =>
        {
            var s = Shader.Load(p);
            Shader.Register(s);
            return s;
        });

    public static Texture2D? LoadTexture(string name)
        => Load(name, [".png"], p =>
        {
            var t = Texture2D.FromFile(p);
            t.Name = name;
            return t;
        });

    /// <summary>Full path of the first file for <paramref name="name"/> with one of the extensions.</summary>
    public static string? Find(string name, params string[] extensions)
    {
        var world = World.Current;
        foreach (string ext in extensions)
        {
            string file = name.EndsWith(ext, StringComparison.OrdinalIgnoreCase) ? name : name + ext;
            if (world?.Resources.PathOf(file) is { } p && File.Exists(p)) return p;
            if (file.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(file)) continue;
            foreach (string folder in Folders)
            {
                string candidate = Path.Combine(folder, file.Replace('/', Path.DirectorySeparatorChar));
                if (File.Exists(candidate)) return candidate;
            }
        }
        return null;
    }

    private static T? Load<T>(string name, string[] extensions, Func<string, T> load) where T : GraphicsResource
    {
        string? path = Find(name, extensions);
        if (path == null)
        {
            Log.Error($"{typeof(T).Name} '{name}' was not found (looked for {string.Join(" or ", extensions)} in the content folder{(Folders.Count > 0 ? " and " + string.Join(", ", Folders) : "")}).");
            return null;
        }
        string key = KeyPrefix + typeof(T).Name + ":" + path;
        DeviceCache shared = GraphicsDevice.Require().Shared;
        if (shared.TryGet(key, out T had)) return had;
        try
        {
            return shared.Put(key, load(path));
        }
        catch (ShaderCompileException e)
        {
            Log.Error(e.Message);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error($"{typeof(T).Name} '{name}' could not be loaded from '{path}': {e.Message}");
        }
        return null;
    }

    /// <summary>Releases everything loaded by name; the next load reads the files again.</summary>
    public static void Clear() => GraphicsDevice.Current?.Shared.ReleaseAll(KeyPrefix);
}
