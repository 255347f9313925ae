/*
 * Drives a booted two-step level with simulated pointer, touch and key input and checks what undo,
 * pause, retry and the touch offset setting do to the hair and the clocks. Level brings the world
 * to the point where hair can be cut, Crown picks a screen point over it, and Stroke and Press
 * send input while stepping frames. Records reads the hair buffer back from the device, so hair is
 * compared by value before and after. The tool manager is reached through a static Instance, which
 * has to be read again after a scene load.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;
using Fringe.Engine.Platform;
using Fringe.Engine.UI;
using Fringe.Framework.Items;
using Fringe.Game.Core;
using Fringe.Game.Hair;
using Fringe.Game.Level;
using Fringe.Game.Scenes;
using Fringe.Game.Screens;
using Fringe.Game.Tests.Hair;
using Fringe.Game.Tools;
using static Fringe.Game.Hair.FrelmManager;

namespace Fringe.Game.Tests.Level;

/// <summary>The level's pause panel, stroke undo and retry, worked through the pointer and keys on the device.</summary>
[Trait("Needs", "Gpu")]
public class PauseUndoRetryTests
{
    /// <summary>
    /// The world belongs to the catalogue, so the caller disposes the catalogue and not the
    /// returned world. Scenes are registered and the game booted before the load, and the run then
    /// lasts until edit mode is on, because strokes made earlier would not reach the tools.
    /// </summary>
    private static TestWorld Level(Catalogue c)
    {
        TestWorld t = c.World;
        t.World.GetService<RenderSystem>();
        GameScenes.RegisterAll(t.World);
        GameStart.Boot(t.World);
        t.World.LoadScene(GameFlow.Game);
        t.RunFor(1.6f); // "start", the camera's glide, the cap off, "ready-to-cut"
        Assert.True(HairToolManager.Instance!.EditModeIsActive, "ready-to-cut was never applied");
        return t;
    }

    /// <summary>
    /// Projects a point 0.01 under the top of the hair's collider and 30% of its half depth towards
    /// +Z. The brush works at the pointer plus the offset, so the offset is subtracted here to make
    /// the brush land on that point.
    /// </summary>
    private static Vector2 Crown(HairToolManager tools)
    {
        Bounds b = tools.frelmManagers[0].GetComponent<Fringe.Engine.Physics.Collider>()!.Bounds;
        Vector3 s = Camera.Main!.WorldToScreenPoint(new Vector3(b.Center.X, b.Max.Y - 0.01f, b.Center.Z + b.Extents.Z * 0.3f));
        return new Vector2(s.X, s.Y) - tools.EffectivePointerOffset;
    }

    /// <summary>
    /// Copies the first hair buffer into a new array, so a later stroke cannot alter records taken
    /// earlier.
    /// </summary>
    private static hairStruct[] Records(FrelmManager hair)
    {
        GraphicsBuffer b = hair.hairBufferToShader[0]!;
        var r = new hairStruct[b.Count];
        b.GetData<hairStruct>(r);
        return r;
    }

    /// <summary>
    /// Swings the pointer 20 pixels either way while held, since a still pointer would be no drag.
    /// At 20 radians a second one swing takes about 0.31 s, so the default half second covers about
    /// one and a half. The two steps after release let the stroke's end be processed before
    /// anything is read.
    /// </summary>
    private static void Stroke(TestWorld t, Vector2 at, float seconds = 0.5f)
    {
        t.PointerDown(at);
        t.Step();
        for (float s = 0f; s < seconds; s += t.TimeStep)
        {
            t.MovePointer(at + new Vector2(MathF.Sin(s * 20f) * 20f, 0f));
            t.Step();
        }
        t.PointerUp();
        t.Step(2);
    }

    /// <summary>
    /// The key is down for one frame and up for the next, so a second Press of the same key is seen
    /// as a new press.
    /// </summary>
    private static void Press(TestWorld t, KeyCode key)
    {
        t.World.Input.SetKey(key, true);
        t.Step();
        t.World.Input.SetKey(key, false);
        t.Step();
    }

    [Fact]
    public void UndoTakesBackTheLastStrokesOfTheStepOneAtATimeAndTheLookMatchFollows()
    {
        // Declared first and therefore disposed last, after the catalogue whose world draws on the
        // device.
        using var gpu = HairGpu.Acquire();
        using Catalogue c = WholeLevelTests.TwoStepLevels();
        TestWorld t = Level(c);
        HairToolManager tools = HairToolManager.Instance!;
        StrokeUndo undo = tools.GameObject.GetComponent<StrokeUndo>()!;
        FrelmManager hair = tools.frelmManagers[0];
        GameObject button = undo.button!;
        Assert.Equal("Undo", button.Name);
        Assert.False(button.ActiveSelf);

        // Nothing to undo: nothing happens.
        hairStruct[] start = Records(hair);
        Press(t, KeyCode.Z);
        Assert.Equal(start, Records(hair));

        // A press that misses the hair makes no stroke to undo.
        t.PointerDown(new Vector2(5f, 5f));
        t.Step(3);
        t.PointerUp();
        t.Step();
        Assert.Equal(0, undo.Count);

        Vector2 at = Crown(tools);
        // Read before the first stroke, so that the match after two undos can be compared with it.
        float matchAtStart = LookMatch.Current!.StepMatch;
        Stroke(t, at);
        hairStruct[] afterOne = Records(hair);
        Assert.NotEqual(start, afterOne);
        // Moved 30 pixels sideways so the second stroke reaches hair the first left alone and
        // makes a state of its own.
        Stroke(t, at + new Vector2(30f, 0f));
        hairStruct[] afterTwo = Records(hair);
        Assert.NotEqual(afterOne, afterTwo);
        Assert.Equal(2, undo.Count);
        Assert.True(button.ActiveSelf);

        // One undo must land on the state between the strokes, not on the start; that is why
        // afterOne was kept.
        Press(t, KeyCode.Z);
        Assert.Equal(afterOne, Records(hair));
        // The button does the same as the key.
        button.GetComponent<Button>()!.Press();
        t.Step();
        Assert.Equal(start, Records(hair));
        Assert.Equal(matchAtStart, LookMatch.Current!.StepMatch, 3);
        Assert.False(button.ActiveSelf);
        // With the list empty, Undo reports false instead of failing.
        Assert.False(undo.Undo());

        // A new step starts with nothing to take back.
        Stroke(t, at);
        Assert.Equal(1, undo.Count);
        // Called directly, so the step change is tested without playing the step to its end.
        t.World.FindAnyObjectByType<LevelFlow>()!.StepStarted();
        Assert.Equal(0, undo.Count);
        Assert.DoesNotContain(t.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void PauseFreezesGameTimeAndTheToolsUntilResumedAndRetryStartsTheSameLevelOverWithoutPaying()
    {
        using var gpu = HairGpu.Acquire();
        using Catalogue c = WholeLevelTests.TwoStepLevels();
        TestWorld t = Level(c);
        HairToolManager tools = HairToolManager.Instance!;
        PauseMenu pause = t.World.FindAnyObjectByType<PauseMenu>()!;
        FrelmManager hair = tools.frelmManagers[0];
        Vector2 at = Crown(tools);

        Press(t, KeyCode.Escape);
        Assert.True(pause.IsPaused);
        Assert.True(t.World.Find(PauseScreen.CanvasName + "/" + PauseScreen.MenuPath)!.ActiveInHierarchy);
        // Game time should stand still during the pause while unscaled time goes on; both are
        // noted to tell a pause from a world that is not stepping at all.
        float gameTime = t.World.Time.Time, realTime = t.World.Time.UnscaledTime;
        hairStruct[] before = Records(hair);
        // The same stroke that changes the hair after resuming, so unchanged records here come
        // from the pause and not from a miss.
        Stroke(t, at);
        Assert.Equal(gameTime, t.World.Time.Time);
        Assert.True(t.World.Time.UnscaledTime > realTime);
        Assert.Equal(before, Records(hair));

        // Escape on the settings page goes back to the menu; on the menu it resumes.
        pause.ShowSettings();
        Press(t, KeyCode.Escape);
        Assert.True(pause.IsPaused);
        Assert.True(pause.menuPage!.ActiveSelf);
        Press(t, KeyCode.Escape);
        Assert.False(pause.IsPaused);
        // Time moves only when the world steps, so one frame is needed before the clock can be
        // seen running.
        t.Step();
        Assert.True(t.World.Time.Time > gameTime);
        Stroke(t, at);
        Assert.NotEqual(before, Records(hair));

        // The window losing focus pauses too.
        t.World.SetFocus(false);
        // Checked without a step in between: losing focus has to pause at once.
        Assert.True(pause.IsPaused);
        t.World.SetFocus(true);

        int level = LevelsData.CurrentLevel;
        int cash = Inventory.Instance.Currency;
        Button retry = t.World.Find(PauseScreen.CanvasName + "/" + PauseScreen.MenuPath + "/Retry")!.GetComponent<Button>()!;
        retry.Press();
        // Long enough for the reload to finish and the new scene's hair to be there to read.
        t.RunFor(2.2f); // the fade, the new scene's intro
        Assert.False(t.World.Time.Frozen);
        Assert.Equal(level, LevelsData.CurrentLevel);
        Assert.Equal(cash, Inventory.Instance.Currency);
        Assert.Equal(0, LevelsData.CurrentStep);
        FrelmManager fresh = HairToolManager.Instance!.frelmManagers[0];
        // The old manager went with the old scene. A different object shows that the scene was
        // really loaded again, and the records below must equal those from before the stroke.
        Assert.NotSame(hair, fresh);
        Assert.Equal(before, Records(fresh));
        Assert.DoesNotContain(t.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void TheTouchOffsetSettingMovesTheBrushForAFingerAtOnce()
    {
        using var gpu = HairGpu.Acquire();
        using Catalogue c = WholeLevelTests.TwoStepLevels();
        TestWorld t = Level(c);
        HairToolManager tools = HairToolManager.Instance!;
        // A finger rather than the mouse, because the offset under test is the one applied to
        // touches.
        t.World.Input.TouchDown(1, new Vector2(200f, 300f));
        t.Step();
        Assert.True(tools.EffectivePointerOffset.Y > 0f);
        GameSettings.Instance.TouchOffset = false;
        // Read with no step after the setting changes, which is what "at once" in the test's name
        // demands.
        Assert.Equal(Vector2.Zero, tools.EffectivePointerOffset);
        GameSettings.Instance.TouchOffset = true;
        Assert.True(tools.EffectivePointerOffset.Y > 0f);
        t.World.Input.TouchUp(1, new Vector2(200f, 300f));
    }
}
