using System.Reflection;
using Fringe.Engine.Core;

namespace Fringe.Framework.Tests;

/// <summary>Small helpers: throwaway content folders and the atomic-write crash seam.</summary>
internal static class TestContent
{
    public static string Folder(params (string Name, string Text)[] files)
    {
        string dir = Path.Combine(Path.GetTempPath(), "fringe-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        foreach (var (name, text) in files) File.WriteAllText(Path.Combine(dir, name), text);
        return dir;
    }

    public static string TempDir(string prefix)
        => Path.Combine(Path.GetTempPath(), prefix + "-" + Guid.NewGuid().ToString("N"));

    public static void DeleteDir(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    // The engine keeps its crash seam internal; the framework's tests reach it the long way.
    public static void SetBeforeRename(Action<string>? hook)
        => typeof(AtomicFile).GetField("BeforeRename", BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, hook);
}
