/*
 * Runs the hair-cutting scene end to end on a real graphics device, driving it with simulated
 * pointer presses and frame steps and then checking tools, hair, clippings, colours and snapshots.
 * Tests acquire the GPU first, then create a world, boot it and load the scene; stepping frames is
 * what moves the level on to the state being checked. Level selection and layer names are static,
 * so tests that disturb them put them back. Screen positions come from projecting the scalp
 * through the main camera, so they are only good while the camera stays where it was.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;
using Fringe.Engine.UI;
using Fringe.Framework.Pooling;
using Fringe.Game.Content;
using Fringe.Game.Core;
using Fringe.Game.Hair;
using Fringe.Game.Level;
using Fringe.Game.Scenes;
using Fringe.Game.Screens;
using Fringe.Game.Shop;
using Fringe.Game.Tests.Hair;
using Fringe.Game.Tools;

namespace Fringe.Game.Tests.Level;

/// <summary>The "Game" scene on the device, worked by hand through the pointer.</summary>
[Trait("Needs", "Gpu")]
public class GameSceneTests
{
    /// <summary>
    /// Needs a loaded scene whose tool manager already lists a hair object and whose main camera is
    /// in its final place. The aim point lies 0.01 under the top of the scalp's bounds and 30% of
    /// the half-depth towards +Z: with a half-depth of 0.1 that is 0.03 from the centre.
    /// </summary>
    private static Vector2 HairOnScreen(HairToolManager tools)
    {
        Bounds b = tools.frelmManagers[0].GetComponent<Fringe.Engine.Physics.Collider>()!.Bounds; // the scalp
        // The crown, which the camera looks down on.
        Vector3 s = Camera.Main!.WorldToScreenPoint(new Vector3(b.Center.X, b.Max.Y - 0.01f, b.Center.Z + b.Extents.Z * 0.3f));
        // The brush works at an offset from the pointer, so the offset is taken off here for the
        // brush, not the pointer, to land on the crown.
        return new Vector2(s.X, s.Y) - tools.EffectivePointerOffset;
    }

    /// <summary>The catalogue's world with rendering, the scenes and the game's start-up done, as the game starts.</summary>
    private static TestWorld Booted(Catalogue c)
    {
        // The world belongs to the catalogue, so callers dispose the catalogue and not the
        // returned world. Rendering and the scenes have to be in place before the boot.
        TestWorld t = c.World;
        t.World.GetService<RenderSystem>();
        GameScenes.RegisterAll(t.World);
        GameStart.Boot(t.World);
        return t;
    }

    /// <summary>
    /// The lifetime component alone does not identify a clipping, hence the name check. The result
    /// is a copied list, so later frames do not change its length.
    /// </summary>
    private static List<GameObject> Clippings(TestWorld t) =>
        t.World.FindObjectsByType<PooledLifetime>().Select(p => p.GameObject).Where(g => g.Name == "Clipping").ToList();

    [Fact]
    public void TheLevelOpensOnTheClientAndCuttingAtOnceThrowsFallingClippingsInTheHairsColourWithoutAllocating()
    {
        using var gpu = HairGpu.Acquire();
        using Catalogue c = WholeLevelTests.TwoStepLevels();
        TestWorld t = Booted(c);
        t.World.LoadScene(GameFlow.Game);
        t.RunFor(1.6f); // "start", the camera's glide, the cap off, "ready-to-cut"

        HairToolManager tools = HairToolManager.Instance!;
        Assert.True(tools.EditModeIsActive, "ready-to-cut was never applied");
        Assert.Equal(Tool.Cut, tools.CurrentTool);
        ClientCharacter client = t.World.FindAnyObjectByType<ClientCharacter>()!;
        Assert.False(client.model!.Transform.Find(ClientModel.CapChild)!.GameObject.ActiveSelf);
        FrelmManager hair = client.model.Transform.Find("Hair_base")!.GameObject.GetComponent<FrelmManager>()!;
        Assert.NotNull(hair.frelmAsset);
        Assert.Equal([hair], tools.frelmManagers);
        Transform inHand = t.World.Find("Hair Tool/Model")!.Transform;
        GameObject clippers = inHand.Find("Cut Hand")!.GameObject;
        Assert.True(clippers.ActiveSelf);
        Assert.False(inHand.Find("Hand Hand")!.GameObject.ActiveSelf);
        Slider bar = tools.progressBar!;

        // Taken only after the camera's glide has ended; a point projected earlier would miss the
        // crown.
        Vector2 at = HairOnScreen(tools);
        t.PointerDown(at);
        t.Step();
        // The first frame of a press cuts: no warm-up holds a quick swipe back.
        Assert.True(tools.HitHair, "the brush is over the hair");
        Assert.True(tools.EditedThisFrame, "the press frame cuts");
        Assert.False(bar.GameObject.ActiveSelf);
        t.RunFor(0.8f);
        Assert.True(tools.ToolsTime[Tool.Cut] > 0f);
        List<GameObject> thrown = Clippings(t);
        Assert.NotEmpty(thrown);
        // The hair colour is packed into one float of the first buffer entry and unpacks to red,
        // green and blue in X, Y and Z. The comparison below allows 0.02, about 5 steps out of
        // 255.
        Vector3 middle = FrelmMath.UnpackVectorFromFloat(hair.hairBuffer[0][0].f2);
        Color expected = new(middle.X, middle.Y, middle.Z);
        Color got = thrown[0].GetComponent<Renderer>()!.SharedMaterial!.Color;
        Assert.True(MathF.Abs(got.R - expected.R) < 0.02f && MathF.Abs(got.G - expected.G) < 0.02f, $"clipping {got}, hair {expected}");
        Assert.True(Vector3.Distance(clippers.Transform.Position, tools.ToolPosition) < 0.05f, $"the clippers are at the brush ({clippers.Transform.Position} {tools.ToolPosition} {tools.HairRayResult[0].Point})");

        // The latest one: the first, thrown at the press, may have landed by now.
        GameObject first = thrown[^1];
        float y = first.Transform.Position.Y;
        t.PointerUp();
        t.RunFor(0.6f);
        // A clipping that lands within the 0.6 seconds is switched off, so inactive passes as well
        // as having dropped by more than 0.02.
        Assert.True(!first.ActiveSelf || first.Transform.Position.Y < y - 0.02f, $"a clipping stays at {first.Transform.Position.Y} (from {y})");

        // The level built every clipping a cut can have out at once: a cut as long as they last builds
        // none, and its frames allocate nothing.
        int[] built = tools.hairParticles.Select(ObjectPool.Instance.CountAll).ToArray();
        // Throws per lifetime times clippings per throw, shared among the pools. For example, a
        // life of 1.5, a rate of 0.1, an amount of 2 and 3 pools would need 1.5 / 0.1 * 2 / 3 = 10
        // built in each.
        Assert.All(built, n => Assert.True(n >= DebrisTemplates.ClippingLife / tools.particleRate * tools.particleAmount / built.Length, $"{n} built"));
        t.PointerDown(at);
        // Holding the press for longer than a clipping lasts means old ones expire while new ones
        // are thrown, so the pools are in steady reuse before allocations are measured.
        t.RunFor(DebrisTemplates.ClippingLife + 1.5f);
        Assert.Equal(built, tools.hairParticles.Select(ObjectPool.Instance.CountAll).ToArray());
        Assert.Equal(0, AllocationProbe.SteadyStateBytes(() =>
        {
            // Sways the pointer 6 pixels either side of the crown, one full swing in about 31
            // frames, so the measured frames include a moving brush.
            t.MovePointer(at + new Vector2(MathF.Sin(Time.FrameCount * 0.2f) * 6f, 0f));
            t.Step();
        }, 5, windows: 6));
        Assert.True(tools.HitHair);

        // A step naming a layer the hair does not have is said and leaves the layer in use.
        LevelsData.CurrentLevelVariant.steps[1].frelmLayer = 3;
        LevelsData.CurrentStep = 1;
        LevelManager.Instance!.ApplyCurrentStep();
        Assert.Contains(t.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("edits layer 3, but the hair has 1 layer(s)"));
        // Layer 0 stays active although the step asked for 3, while the tool has gone from Cut to
        // Hand.
        Assert.Equal((0, Tool.Hand), (hair.editActiveLayerNumber, tools.CurrentTool));
        Assert.DoesNotContain(t.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void TheToolInHandLeansToTheHeadInTheFirstLevelAfterLaunch()
    {
        using var gpu = HairGpu.Acquire();
        using Catalogue c = WholeLevelTests.TwoStepLevels();
        TestWorld t = c.World;
        // A process that has just started: no game layer has a name yet.
        foreach (int layer in new[] { GameLayers.Hair, GameLayers.Beard, GameLayers.Debris }) LayerMask.Define(layer, "");
        try
        {
            // The return value is the same world as t, so it is dropped.
            Booted(c);
            Assert.Equal((GameLayers.Hair, GameLayers.Beard, GameLayers.Debris),
                (LayerMask.NameToLayer("Hair"), LayerMask.NameToLayer("Beard"), LayerMask.NameToLayer("Debris")));
            t.World.LoadScene(GameFlow.Game);
            t.RunFor(1.6f);

            HairToolManager tools = HairToolManager.Instance!;
            HairTool hand = t.World.Find("Hair Tool")!.GetComponent<HairTool>()!;
            // Kept only for the failure message, to show whether the tool turned at all.
            Quaternion rest = hand.Transform.Rotation;
            t.PointerDown(HairOnScreen(tools));
            t.RunFor(0.5f);
            Assert.True(tools.HitHair && hand.IsOverHair, $"the brush is over the hair ({tools.HitHair}, {hand.IsOverHair})");
            Vector3 normal = tools.HairRayResult[0].Normal;
            // The tool must point into the surface, against its outward normal. For unit vectors a
            // dot product of 0.95 allows a tilt of about 18 degrees.
            Assert.True(Vector3.Dot(hand.Transform.Forward, -normal) > 0.95f,
                $"the tool faces {hand.Transform.Forward} (at rest {Vector3.Transform(Vector3.UnitZ, rest)}), the head's surface {normal}");
        }
        finally
        {
            // Layer names are shared by the whole process, so they are restored even when an
            // assertion throws; later tests would otherwise run with blank names.
            GameLayers.Define();
        }
    }

    [Fact]
    public void EveryColourALookAsksForHasASwatchAndItsSwatchPaintsThatColour()
    {
        using var gpu = HairGpu.Acquire();
        // The level data is static: this drops whatever an earlier test selected, and the same
        // call at the end does so for the next one.
        LevelsData.ResetInstance();
        using var t = new TestWorld();
        t.World.GetService<RenderSystem>();
        GameScenes.RegisterAll(t.World);
        GameStart.Boot(t.World);
        // Every colour the shipped requests ask for, with the level that asks.
        var asked = new List<(Color Tint, string Where)>();
        LevelsData.LevelDefinition[][] levels = LevelsData.Catalogue.levelsData.Select(l => l.variants.ToArray()).ToArray();
        for (int l = 0; l < levels.Length; l++)
            for (int v = 0; v < levels[l].Length; v++)
            {
                if (!levels[l][v].steps.Any(s => s.tool == Tool.Color)) continue;
                // The wanted tint is worked out from the variant's seed, not read from the step.
                // Only the tint of the resulting look is used, so the starting style merely gives
                // the grooming something to work on.
                HairStyle look = LookGrooming.Apply(HairStyles.LongUneven, Tool.Color, StepLooks.SeedOf(levels[l][v]))!;
                asked.Add((look.Tint!.Value, $"level {l + 1} variant {v + 1}"));
            }
        Assert.NotEmpty(asked);
        // Several variants may ask for the same colour, but between them they must cover the whole
        // palette: with 8 colours, 12 requests holding 7 distinct tints would fail.
        Assert.Equal(LookGrooming.Colours.Count, asked.Select(a => a.Tint).Distinct().Count());

        // Levels count from 1 while the array counts from 0. The search looks at the first variant
        // of each level because variant 0 is the one selected next.
        LevelsData.CurrentLevel = 1 + Array.FindIndex(levels, l => l[0].steps.Any(s => s.tool == Tool.Color));
        LevelsData.CurrentVariantIndex = 0;
        t.World.LoadScene(GameFlow.Game);
        t.Step(2);
        HairToolManager tools = HairToolManager.Instance!;
        Transform panel = tools.colorSelector!.Transform;
        // The panel's last child is left out, as it is not one of the swatches.
        Image[] swatches = Enumerable.Range(0, panel.ChildCount - 1).Select(i => panel.GetChild(i).GetComponent<Image>()!).ToArray();
        foreach ((Color tint, string where) in asked)
        {
            int i = Array.FindIndex(swatches, s => s.color == tint);
            Assert.True(i >= 0, $"{where} asks for {tint}, which no swatch shows");
            swatches[i].GetComponent<Button>()!.Press();
            Assert.All(tools.frelmManagers, f => Assert.Equal(tint, f.editColorIn0));
        }
        LevelsData.ResetInstance();
    }

    [Fact]
    public void TheBeforeSnapshotShowsTheHairBeforeAnyEditAndTheAfterSnapshotIsTakenWhenTheLevelEnds()
    {
        using var gpu = HairGpu.Acquire();
        using Catalogue c = WholeLevelTests.TwoStepLevels();
        TestWorld t = Booted(c);
        t.World.LoadScene(GameFlow.Game);
        FaceScreenshotTaker face = t.World.Find("Face Camera")!.GetComponent<FaceScreenshotTaker>()!;
        HairToolManager tools = HairToolManager.Instance!;
        // The frame limit stops an endless wait; if it is reached, the queue is still empty and
        // the single-item check after the loop fails.
        while (face.ShotsQueue.Count == 0 && t.World.Time.FrameCount < 200)
        {
            Assert.False(tools.EditModeIsActive, "the hair could be edited before the before-snapshot");
            t.Step();
        }
        Texture2D before = Assert.Single(face.ShotsQueue);

        // The same view without the hair: the snapshot differs from it over the hair.
        FrelmManager hair = tools.frelmManagers.Count > 0 ? tools.frelmManagers[0] : t.World.FindAnyObjectByType<FrelmManager>()!;
        // Hides the hair for one direct camera render without stepping the world, so the view is
        // otherwise unchanged. It is switched on again before the level goes on to its
        // after-snapshot.
        hair.Enabled = false;
        face.cam!.Render();
        Texture2D bald = face.cam.TargetTexture!.ToTexture2D();
        hair.Enabled = true;
        int differ = 0;
        for (int y = 0; y < before.Height; y += 2)
            for (int x = 0; x < before.Width; x += 2)
            {
                Color a = before.GetPixel(x, y), b = bald.GetPixel(x, y);
                // The channel differences are summed, so 0.06 + 0.06 + 0.04 = 0.16 counts although
                // each one is small.
                if (MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) > 0.15f) differ++;
            }
        // Every second pixel in both directions is a quarter of the image, and 1% of those must
        // differ. A 512 by 512 image gives 65536 samples and needs more than 655.
        Assert.True(differ > before.Width * before.Height / 4 / 100, $"only {differ} sampled pixels show hair");

        t.RunFor(1f);
        t.World.FindAnyObjectByType<LevelFlow>()!.End();
        GameWonPanel panel = t.World.FindAnyObjectByType<LevelEndScreens>()!.panel!;
        // The panel opens some time after the level ends, so it is polled for at most 400 frames.
        for (int i = 0; i < 400 && !panel.GameObject.ActiveInHierarchy; i++) t.Step();
        t.Step(2);
        Assert.True(panel.GameObject.ActiveInHierarchy, "the level-complete panel never opened");
        Texture ShownOn(UICard card) => Assert.IsType<DeviceTexture>(card.image!.sprite!.Texture).Texture;
        // Compared by reference: the before card must show the very texture taken from the queue
        // earlier, not one that merely looks alike.
        Assert.Same(before, ShownOn(panel.beforeCard!));
        Assert.NotSame(before, ShownOn(panel.afterCard!));
        Assert.DoesNotContain(t.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
