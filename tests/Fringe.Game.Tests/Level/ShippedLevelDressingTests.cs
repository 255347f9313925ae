/*
 * Boots the game for one catalogue level and variant, loads the "Game" scene and compares the
 * client in it with that variant's definition. Each hair entry is checked by its type: strand hair
 * by the asset its FrelmManager holds, and mesh props by finding their renderer and how it is tied
 * to the head.
 */
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Game.Content;
using Fringe.Game.Core;
using Fringe.Game.Hair;
using Fringe.Game.Level;
using Fringe.Game.Scenes;
using Fringe.Game.Tests.Hair;

namespace Fringe.Game.Tests.Level;

/// <summary>The "Game" scene dressing shipped variants: the client, styled hair and props the catalogue names.</summary>
[Trait("Needs", "Gpu")]
public class ShippedLevelDressingTests
{
    /// <summary>Level and variant (from 1): worn props (glasses, a cap), a jaw prop (goatee), a braid.</summary>
    [Theory]
    [InlineData(7, 2)]
    [InlineData(17, 2)]
    [InlineData(28, 1)]
    [InlineData(22, 1)]
    public void TheGameDressesTheClientInTheNamedHairAndProps(int level, int variant)
    {
        // Declared first, so it is released last, after the world that draws with it has been
        // disposed.
        using var gpu = HairGpu.Acquire();
        LevelsData.ResetInstance();
        using var t = new TestWorld();
        t.World.GetService<RenderSystem>();
        GameScenes.RegisterAll(t.World);
        GameStart.Boot(t.World);
        // Chosen after Boot and before LoadScene, so the scene is built for this level. The index
        // counts from 0: variant 2 of level 7 is index 1.
        LevelsData.CurrentLevel = level;
        LevelsData.CurrentVariantIndex = variant - 1;
        LevelsData.LevelDefinition v = LevelsData.CurrentLevelVariant;
        LevelContent content = t.World.GetService<LevelContent>();
        t.World.LoadScene(GameFlow.Game);
        t.Step(2);

        Assert.DoesNotContain(t.Log.Entries, e => e.Text.Contains("does not exist", StringComparison.Ordinal));
        GameObject client = Assert.Single(t.World.FindObjectsByType<ClientCharacter>()).model!;
        Assert.Equal(LevelContent.ClientOf(v.character)!.Name, client.Name);
        foreach (LevelsData.HairDefinition h in v.hairs)
        {
            // Names the client's child object that carries strand hair of this type; null marks an
            // entry made of mesh props, which is checked through its templates below.
            string? child = h.hairType switch
            {
                LevelsData.HairType.FrelmHair => "Hair_base",
                LevelsData.HairType.FrelmBeard => "Beard",
                LevelsData.HairType.FrelmEyebrow => "Eyebrown",
                _ => null,
            };
            if (child != null)
            {
                // The styled set itself, not a stand-in grown for the host.
                FrelmManager f = client.Transform.Find(child)!.GetComponent<FrelmManager>()!;
                Assert.Same(content.HairSet(h.frelmAsset), f.frelmAsset);
                continue;
            }
            foreach (string name in h.templates)
            {
                ClientProp prop = content.PropModel(name)!;
                // The prop is recognised by its mesh object and not by name, and Single fails both
                // when it is missing and when it was added twice.
                SkinnedMeshRenderer shown = Assert.Single(client.GetComponentsInChildren<SkinnedMeshRenderer>(), r => r.SharedMesh == prop.Mesh);
                Transform head = client.Transform.Find(ClientBones.PathOf(ClientBones.HeadIndex))!;
                // A Model prop is skinned, so the head must be among its bones; other props follow
                // the head through the transform hierarchy.
                if (h.hairType == LevelsData.HairType.Model)
                    Assert.Contains(head, shown.Bones);        // worn: moves with the head
                else
                    Assert.True(shown.Transform.IsChildOf(head), $"{name} hangs under the jaw");
            }
        }
        LevelsData.ResetInstance();
    }
}
