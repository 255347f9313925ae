using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Game.Hair;
using static Fringe.Game.Level.LevelsData;

namespace Fringe.Game.Content;

/// <summary>
/// Dresses a built client with what a catalogue variant names, for previews and requested looks
/// (the level itself is dressed by the level controller): strand hair on the host children, worn
/// props bound to the skeleton, jaw props and braids under the jaw bone. Unknown names are skipped.
/// </summary>
public static class VariantDresser
{
    /// <summary>Dresses <paramref name="client"/>; <paramref name="hairSet"/> may replace a hair set's bytes
    /// (a groomed copy), returning null to leave that hair off; <paramref name="shapeWeight"/> sets blend
    /// shape 0 of each shaped prop (0 to 100).</summary>
    public static void Dress(LevelContent content, GameObject client, LevelDefinition variant,
        Func<string, RawDataAsset?>? hairSet = null, Func<HairDefinition, float>? shapeWeight = null)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(client);
        ArgumentNullException.ThrowIfNull(variant);
        Transform? jaw = client.Transform.Find(ClientBones.JawPath);
        foreach (HairDefinition h in variant.hairs)
        {
            switch (h.hairType)
            {
                case HairType.FrelmHair or HairType.FrelmBeard or HairType.FrelmEyebrow:
                {
                    if (h.frelmAsset == null) break;
                    RawDataAsset? asset = hairSet != null ? hairSet(h.frelmAsset) : content.HairSet(h.frelmAsset);
                    if (asset == null) break;
                    HairHost host = h.hairType switch { HairType.FrelmBeard => HairHost.Beard, HairType.FrelmEyebrow => HairHost.Brows, _ => HairHost.Scalp };
                    ClientHair.Grow(client, host, asset);
                    break;
                }
                default:
                    foreach (string t in h.templates)
                    {
                        Transform? parent = h.hairType == HairType.Model ? client.Transform : jaw;
                        if (parent == null) continue;
                        GameObject? prop = content.CreateProp(t, parent);
                        var r = prop?.GetComponent<SkinnedMeshRenderer>();
                        if (r == null) continue;
                        if (h.hairType == HairType.Model) LevelContent.BindToSkeleton(r, client.Transform);
                        float w = shapeWeight?.Invoke(h) ?? 0f;
                        if (w > 0f && r.BlendShapeCount > 0)
                        {
                            // An animator would put the weight back to its state's value each frame.
                            if (prop!.GetComponent<Engine.Animation.Animator>() is { } a) a.Enabled = false;
                            r.SetBlendShapeWeight(0, w);
                        }
                    }
                    break;
            }
        }
    }
}
