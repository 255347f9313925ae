/*
 * Renders the level-preview scene for a few levels and judges the picture by sampled pixels. The
 * level is chosen through the static LevelsData, the scene is loaded and stepped into a texture,
 * and the strand managers are counted against the variant's hair list. One point on the cheek is
 * compared with the skin colour, and one above the skull with the same point after the hair is
 * hidden.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;
using Fringe.Game.Content;
using Fringe.Game.Hair;
using Fringe.Game.Level;
using Fringe.Game.Scenes;
using Fringe.Game.Tests.Hair;

namespace Fringe.Game.Tests.Content;

/// <summary>The first levels' clients dressed in the chair, on the device.</summary>
[Trait("Needs", "Gpu")]
public class LevelPreviewTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(7)]
    public void TheLevelsClientSitsInTheChairWithItsHairAndProps(int level)
    {
        using var gpu = HairGpu.Acquire();
        LevelsData.ResetInstance();
        using var tw = new TestWorld();
        GameScenes.RegisterAll(tw.World);
        // Must be set before the scene loads, since LoadScene is given only a name and the level
        // reaches it through this static value.
        LevelsData.CurrentLevel = level;
        LevelsData.LevelDefinition variant = LevelsData.CurrentLevelVariant;
        tw.World.LoadScene("level-preview");
        using var rt = new RenderTexture(270, 480);
        Camera.Main!.TargetTexture = rt;
        tw.Step(3);
        byte[] px = rt.ReadPixels();
        Save(px, rt, $"level{level}");

        var hair = tw.World.FindObjectsByType<FrelmManager>();
        // Relies on the enum's order: the strand types come up to and including FrelmEyebrow, and
        // the model types after it have no FrelmManager to count.
        int strandSets = variant.hairs.Count(h => h.hairType <= LevelsData.HairType.FrelmEyebrow);
        Assert.Equal(strandSets, hair.Length);
        Assert.All(hair, f => Assert.True(f.hairBuffer.Sum(l => l.Count) > 50, $"{f.GameObject.Name} has {f.hairBuffer.Sum(l => l.Count)} records"));
        Assert.DoesNotContain(tw.Log.Lines, l => l.Contains("FRELM", StringComparison.Ordinal) || l.Contains("CONTENT", StringComparison.Ordinal));

        // The face reads as skin, and hair fills the space just above the skull, where the wall would show.
        var client = tw.World.Find(LevelContent.ClientOf(variant.character)!.Name)!;
        ClientModel model = tw.World.GetService<LevelContent>().Model(variant.character)!;
        Color skin = model.BodyColors[(int)ClientBodyPart.Skin];
        Color cheek = At(px, rt, Camera.Main!, client.Transform.TransformPoint(model.HeadCenter + new Vector3(0.04f, -0.04f, model.HeadRadii.Z * 0.8f)));
        Assert.True(MathF.Abs(cheek.R - skin.R) < 0.3f && cheek.R >= cheek.B, $"cheek {cheek} against skin {skin}");
        // Sits 1.5% of the head's vertical radius above the skull, where only hair can cover the
        // wall.
        Vector3 above = client.Transform.TransformPoint(model.HeadCenter + new Vector3(0f, model.HeadRadii.Y * 1.015f, 0f));
        Color crown = At(px, rt, Camera.Main!, above);
        // Hiding the hair and drawing again gives the bare wall at the same point, so no wall
        // colour is written into the test. A difference of 0.04 in each channel sums to 0.12 and
        // passes the 0.1 limit.
        foreach (var bald in tw.World.FindObjectsByType<FrelmManager>()) bald.GameObject.SetActive(false);
        tw.Step();
        Color wall = At(rt.ReadPixels(), rt, Camera.Main!, above);
        Assert.True(MathF.Abs(crown.R - wall.R) + MathF.Abs(crown.G - wall.G) + MathF.Abs(crown.B - wall.B) > 0.1f, $"above the crown {crown} is the wall {wall}");
        LevelsData.ResetInstance();
    }

    private static Color At(byte[] px, RenderTexture rt, Camera cam, Vector3 world)
    {
        Vector3 s = cam.WorldToScreenPoint(world);
        // Clamping keeps the index inside the buffer: a point projected off the frame reads the
        // nearest edge pixel instead of throwing.
        int x = Math.Clamp((int)s.X, 0, rt.Width - 1), y = Math.Clamp((int)s.Y, 0, rt.Height - 1);
        int i = (y * rt.Width + x) * 4;
        return Color.FromBytes(px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    internal static void Save(byte[] px, RenderTexture rt, string name) => Save(px, rt.Width, rt.Height, name);

    /// <summary>Writes the pixels (bottom row first) when FRINGE_PREVIEW_DIR names a folder, for looking at.</summary>
    internal static void Save(byte[] px, int width, int height, string name)
    {
        string? dir = Environment.GetEnvironmentVariable("FRINGE_PREVIEW_DIR");
        if (!string.IsNullOrEmpty(dir)) ImageCodec.WritePng(Path.Combine(dir, name + ".png"), px, width, height);
    }
}
