/*
 * Gives each distinct name a small integer and turns it back into text, with one lock over both
 * collections so they stay in step across threads.
 */
namespace Fringe.Engine.Graphics;

/// <summary>Property names resolved once to small integers shared by every shader and program.</summary>
internal static class ShaderPropertyIds
{
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly List<string> Names = new();
    private static readonly object Gate = new();

    public static int Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (Gate)
        {
            if (Ids.TryGetValue(name, out int id)) return id;
            // The list's length is the next id: the first name gets 0, the second 1.
            id = Names.Count;
            Names.Add(name);
            Ids.Add(name, id);
            return id;
        }
    }

    public static string NameOf(int id)
    {
        // The unsigned comparison also sends negative ids to the "#id" text.
        lock (Gate) return (uint)id < (uint)Names.Count ? Names[id] : $"#{id}";
    }
}
