using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;
using Fringe.Engine.Physics;
using Fringe.Game.Core;
using Fringe.Game.Hair;
using Fringe.Game.Level;
using Fringe.Game.Scenes;
using Fringe.Game.Tests.Hair;
using Fringe.Game.Tools;
using static Fringe.Game.Hair.FrelmManager;

namespace Fringe.Game.Tests.Level;

/// <summary>
/// Every grooming tool on the shipped level that uses it, worked with the mouse: strokes over the
/// hair the step names raise the step's look match and change that hair, and leave the client's
/// other hair as it was (the brows survive a scalp cut, the scalp a shave).
/// </summary>
[Trait("Needs", "Gpu")]
public class ToolStepTests
{
    public static TheoryData<string, Tool, int, int> Tools => new()
    {
        // label, tool, level, step (from 0)
        { "clippers trim the ends", Tool.Cut, 1, 0 },
        { "the comb tidies", Tool.Hand, 2, 0 },
        { "growth lengthens", Tool.Grow, 3, 0 },
        { "the drier blows it back", Tool.Drier, 5, 0 },
        { "the remover clears", Tool.Remove, 7, 0 },
        { "the straightener irons the curls out", Tool.Straighten, 9, 0 },
        { "the curler puts curls in", Tool.Curl, 11, 0 },
        { "foam covers the beard", Tool.ShavingCream, 13, 0 },
        { "the razor shaves the beard off", Tool.Razor, 14, 1 },
        { "the colour brush tints", Tool.Color, 16, 0 },
        { "the clumping tool gathers", Tool.Clump, 18, 0 },
    };

    [Theory]
    [MemberData(nameof(Tools))]
    public void StrokesOverTheNamedHairRaiseTheLookMatchAndChangeOnlyThatHair(string label, Tool tool, int level, int step)
    {
        using var gpu = HairGpu.Acquire();
        using TestWorld t = LevelWorld(level);
        t.RunFor(2.2f); // the glide in, the cap off, "ready-to-cut"

        HairToolManager tools = HairToolManager.Instance!;
        LookMatch look = LookMatch.Current!;
        if (step > 0) LevelsData.CurrentStep = step;
        if (tools.CurrentTool != tool) tools.SwitchTool(tool);
        t.Step(3);
        Assert.Equal(step, look.Step);
        FrelmManager hair = tools.StepHair(tool)!;
        Assert.Same(hair, tools.targetHair);
        FrelmManager[] others = tools.frelmManagers.Where(f => f != hair).ToArray();
        hairStruct[] before = Records(hair);
        hairStruct[][] othersBefore = others.Select(Records).ToArray();
        float start = look.Measure();
        var startSums = look.LastSums;

        foreach ((Vector2 from, Vector2 to) in Strokes(tools, look, hair, tool))
            Drag(t, from, to);
        t.Step(2);
        float end = look.Measure();

        Assert.True(end > start + 0.1f, $"{label}: look match {start:0.00} -> {end:0.00} ({startSums} -> {look.LastSums}, {look.StepKind})");
        Assert.True(tools.ToolsTime[tool] > 0.2f, $"{label}: tool time {tools.ToolsTime[tool]:0.00}");
        hairStruct[] after = Records(hair);
        int changed = before.Zip(after).Count(p => p.First != p.Second);
        // Foam lies on the beard: the hair under it is shaved by the razor, not changed by the foam.
        if (tool == Tool.ShavingCream) Assert.True(tools.SpawnedFoam.Count > 10, $"{label}: {tools.SpawnedFoam.Count} pieces of foam");
        else Assert.True(changed > 50, $"{label}: {changed} records changed");
        if (tool == Tool.Grow)
        {
            // Growth stops at the style asked for: nothing grows past the request.
            var limit = new hairStruct[hair.lengthLimit!.Count];
            hair.lengthLimit.GetData(limit);
            int over = Enumerable.Range(0, after.Length).Count(i => Len(after[i]) > MathF.Max(Len(before[i]), Len(limit[i])) + 0.01f);
            Assert.True(over == 0, $"{label}: {over} records grew past the requested length");
        }
        for (int i = 0; i < others.Length; i++)
            Assert.True(othersBefore[i].SequenceEqual(Records(others[i])), $"{label}: {others[i].GameObject.Name} changed");
        Assert.DoesNotContain(t.Log.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void DoingNothingAndFinishingScoresNothing()
    {
        using var gpu = HairGpu.Acquire();
        using TestWorld t = LevelWorld(1);
        t.RunFor(12f);
        LevelHud hud = t.World.FindObjectsByType<LevelHud>().Single();
        Assert.False(hud.CanFinish, "the finish button waits for work on the hair");
        Fringe.Framework.Events.EventDispatcher.Instance.Raise(LevelManager.GameComplete, null);
        Assert.True(LevelsData.Accuracy <= 0.1f, $"accuracy {LevelsData.Accuracy}");
        Assert.True(LevelsData.LookMatch <= 0.1f, $"look match {LevelsData.LookMatch}");
    }

    // The booted game in the level scene of shipped level <paramref name="level"/>, its first variant.
    private static TestWorld LevelWorld(int level)
    {
        LevelsData.ResetInstance();
        var t = new TestWorld();
        t.World.GetService<RenderSystem>();
        GameScenes.RegisterAll(t.World);
        GameStart.Boot(t.World);
        LevelsData.CurrentLevel = level;
        LevelsData.CurrentVariantIndex = 0;
        t.World.LoadScene(GameFlow.Game);
        return t;
    }

    private static float Len(hairStruct h) => FrelmMath.UnpackVectorFromFloat(h.f4).X;

    private static hairStruct[] Records(FrelmManager f)
    {
        GraphicsBuffer b = f.hairBufferToShader[0]!;
        var r = new hairStruct[b.Count];
        b.GetData(r);
        return r;
    }

    /// <summary>The clippers along the requested line across the screen, a few times; the other
    /// tools over the named hair's host in rows, back and forth.</summary>
    private static IEnumerable<(Vector2, Vector2)> Strokes(HairToolManager tools, LookMatch look, FrelmManager hair, Tool tool)
    {
        Camera cam = Camera.Main!;
        if (tool == Tool.Cut)
        {
            float y = cam.WorldToScreenPoint(new Vector3(cam.Transform.Position.X, look.CutLine!.Value, 0f)).Y;
            for (int pass = 0; pass < 8; pass++)
            {
                yield return (new Vector2(Screen.Width * 0.02f, y), new Vector2(Screen.Width * 0.3f, y));
                yield return (new Vector2(Screen.Width * 0.98f, y), new Vector2(Screen.Width * 0.7f, y));
            }
            yield break;
        }
        Bounds b = (hair.meshTransform?.GetComponent<Collider>() ?? hair.GetComponent<Collider>())!.Bounds;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        for (int k = 0; k < 8; k++)
        {
            Vector3 c = new(k % 2 == 0 ? b.Min.X : b.Max.X, (k / 2) % 2 == 0 ? b.Min.Y : b.Max.Y, k / 4 == 0 ? b.Min.Z : b.Max.Z);
            Vector3 s = cam.WorldToScreenPoint(c);
            min = Vector2.Min(min, new Vector2(s.X, s.Y));
            max = Vector2.Max(max, new Vector2(s.X, s.Y));
        }
        min = Vector2.Max(min, Vector2.Zero);
        max = Vector2.Min(max, new Vector2(Screen.Width - 1f, Screen.Height - 1f));
        // The drier, the comb and the straightener go down the hair; the remover
        // clears the sides only.
        bool vertical = tool is Tool.Drier or Tool.Hand or Tool.Straighten;
        if (tool == Tool.Remove) max.Y = min.Y + (max.Y - min.Y) * 0.45f;
        const int Rows = 6;
        for (int pass = 0; pass < 2; pass++)
        for (int i = 0; i < Rows; i++)
        {
            float u = (i + 0.5f) / Rows;
            if (vertical)
            {
                float x = min.X + (max.X - min.X) * u;
                Vector2 lo = new(x, min.Y + (max.Y - min.Y) * 0.3f), hi = new(x, max.Y - 2f);
                yield return (hi, lo);
            }
            else
            {
                float y = min.Y + (max.Y - min.Y) * u;
                yield return (new Vector2(min.X + 2f, y), new Vector2(max.X - 2f, y));
            }
        }
    }

    private static void Drag(TestWorld t, Vector2 from, Vector2 to)
    {
        const int Frames = 16;
        t.PointerDown(from);
        t.Step();
        for (int i = 1; i <= Frames; i++)
        {
            t.MovePointer(Vector2.Lerp(from, to, i / (float)Frames));
            t.Step();
        }
        t.PointerUp();
        t.Step();
    }
}
