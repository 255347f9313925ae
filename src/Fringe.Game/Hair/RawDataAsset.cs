using Fringe.Engine.Core;

namespace Fringe.Game.Hair;

/// <summary>The bytes of a resource file, kept with the name they came from so faults can name it.</summary>
public sealed class RawDataAsset
{
    public RawDataAsset(string name, byte[] bytes)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    public string Name { get; }

    public byte[] Bytes { get; }

    /// <summary>A resource of the content folder, or null (logged) when it is missing.</summary>
    public static RawDataAsset? Load(string name)
    {
        byte[]? bytes = Resources.LoadBytes(name);
        if (bytes == null)
        {
            Log.Info($"FRELM: resource '{name}' not found");
            return null;
        }
        return new RawDataAsset(name, bytes);
    }
}
