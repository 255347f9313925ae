using Fringe.Engine.Core;
using Fringe.Game.Hair;

namespace Fringe.Game.Content;

/// <summary>Puts strand hair on a built client outside a level (previews, lineup, requested looks):
/// the hair-set's host child gets a <see cref="FrelmManager"/> with the set.</summary>
public static class ClientHair
{
    /// <summary>Grows the hair set named <paramref name="hairSet"/> on <paramref name="client"/>; null
    /// when the name or the child is unknown.</summary>
    public static FrelmManager? Grow(LevelContent content, GameObject client, string hairSet)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(client);
        if (LevelContent.HostOf(hairSet) is not HairHost host) return null;
        RawDataAsset? asset = content.HairSet(hairSet);
        return asset == null ? null : Grow(client, host, asset);
    }

    /// <summary>Grows <paramref name="asset"/> on the child of <paramref name="client"/> that carries <paramref name="host"/> hair.</summary>
    public static FrelmManager? Grow(GameObject client, HairHost host, RawDataAsset asset)
    {
        Transform? child = client.Transform.Find(HairSetFactory.HostChild(host));
        if (child == null) return null;
        return child.GameObject.AddComponent<FrelmManager>(f => f.frelmAsset = asset);
    }

    /// <summary>Grows each of the client's signature styles.</summary>
    public static void GrowSignature(LevelContent content, GameObject client, ClientDescriptor descriptor)
    {
        foreach (string style in descriptor.SignatureStyles)
            if (HairStyles.Find(style) is { } s) Grow(content, client, LevelContent.HairName(descriptor, s));
    }
}
