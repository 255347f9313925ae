/*
 * Plays the hair editing scene through simulated pointer and key input, so the path from input
 * through FrelmRuntimeEditExample to the records of the scalp's FrelmManager is tested as a whole.
 * Load builds the world and finds both components, and the caller owns the returned world. The
 * caller must also acquire the GPU before calling Load and release it after the world is disposed.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Platform;
using Fringe.Engine.UI;
using Fringe.Game.Content;
using Fringe.Game.Hair;
using Fringe.Game.Scenes;
using static Fringe.Game.Hair.FrelmManager;

namespace Fringe.Game.Tests.Hair;

[Trait("Needs", "Gpu")]
public class HairEditSceneTests
{
    private static (TestWorld T, FrelmRuntimeEditExample Editor, FrelmManager Scalp) Load()
    {
        var t = new TestWorld();
        t.World.GetService<RenderSystem>();
        t.World.RegisterScene(HairEditScene.Name, HairEditScene.Build);
        t.World.LoadScene(HairEditScene.Name);
        t.Step(4);
        var editor = GameObject.Find("Hair Editor")!.GetComponent<FrelmRuntimeEditExample>()!;
        var scalp = GameObject.Find(ClientModel.HairBaseChild)!.GetComponent<FrelmManager>()!;
        return (t, editor, scalp);
    }

    /// <summary>
    /// Copies the records back from the GPU buffer, since that is the copy the brushes change.
    /// </summary>
    private static float[] Lengths(FrelmManager f)
    {
        var records = new hairStruct[f.hairBufferToShader[0]!.Count];
        f.hairBufferToShader[0]!.GetData(records);
        return records.Select(r => r.Length).ToArray();
    }

    // Across the top of the head, on screen.
    private static Vector2 Over(float t)
    {
        // Maps t from 0 to 1 onto x offsets from -0.09 to 0.07 at a height of 0.2 above the head
        // bone. The position is looked up on every call, so the path follows the head if it moves.
        Vector3 head = GameObject.Find(ClientBones.Head)!.Transform.Position;
        Vector3 s = Camera.Main!.WorldToScreenPoint(head + new Vector3(-0.09f + 0.16f * t, 0.2f, 0f));
        return new Vector2(s.X, s.Y);
    }

    [Fact]
    public void A_drag_over_the_hair_with_the_starting_cut_brush_shortens_it_and_keys_choose_the_other_brushes()
    {
        using var gpu = HairGpu.Acquire();
        var (t, editor, scalp) = Load();
        using (t)
        {
            Assert.Equal((1, -1f), (editor.mode, editor.shift));
            Assert.True(editor.editModeIsActive);
            Assert.NotNull(GameObject.Find(ClientModel.HairBaseChild)!.GetComponent<FrelmCollisionHelper>());
            float[] before = Lengths(scalp);
            t.PointerDown(Over(0f));
            t.Step();
            // Forty small moves with a frame after each let the brush act along the whole path
            // instead of only at its ends.
            for (int i = 1; i <= 40; i++)
            {
                t.MovePointer(Over(i / 40f));
                t.Step();
            }
            t.PointerUp();
            t.Step();
            float[] after = Lengths(scalp);
            int shorter = 0;
            for (int i = 0; i < before.Length; i++)
            {
                Assert.True(after[i] <= before[i], $"record {i} grew from {before[i]} to {after[i]}");
                // Counts only clear cuts of more than 0.01, so small differences do not help to
                // reach the required 200.
                if (after[i] < before[i] - 0.01f) shorter++;
            }
            Assert.True(shorter > 200, $"only {shorter} records were cut");

            // Keys 1 to 9 choose the tool bar's first nine brushes.
            (int Mode, float Shift)[] expected = [(1, -1f), (1, 1f), (2, 1f), (2, -1f), (5, 1f), (6, 1f), (3, 1f), (7, 1f), (11, 1f)];
            // Goes from 9 down to 1 because the editor already starts with the brush of key 1; in
            // this order key 1 must really switch back to it. The loop thus ends on the cut brush,
            // for which the colour picker has to be hidden.
            for (int k = 9; k >= 1; k--)
            {
                t.World.Input.SetKey(KeyCode.Alpha0 + k, true);
                // The key goes down and up before the frame runs, so a quick tap within one frame
                // must still count.
                t.World.Input.SetKey(KeyCode.Alpha0 + k, false);
                t.Step();
                Assert.True(expected[k - 1] == (editor.mode, editor.shift), $"key {k}: mode {editor.mode} shift {editor.shift}");
            }
            // Only the colour brush shows the colour picker.
            Assert.False(editor.colorSelector!.ActiveSelf);
            t.World.Input.SetKey(KeyCode.Alpha8, true);
            t.World.Input.SetKey(KeyCode.Alpha8, false);
            t.Step();
            Assert.True(editor.colorSelector.ActiveSelf);
            Assert.DoesNotContain(t.Log.Entries, e => e.Level == LogLevel.Error);
        }
    }

    [Fact]
    public void Steady_brushing_frames_allocate_nothing()
    {
        using var gpu = HairGpu.Acquire();
        var (t, _, _) = Load();
        using (t)
        {
            t.PointerDown(Over(0f));
            // The button stays down for these frames and the measurement, so the press itself is
            // over before counting starts.
            t.Step(3);
            int i = 0;
            Assert.Equal(0, AllocationProbe.SteadyStateBytes(() =>
            {
                // Cycles through 0.05, 0.1, ... 0.95 and 0, so the pointer moves in each measured
                // frame and the brush keeps working.
                t.MovePointer(Over(++i % 20 / 20f));
                t.Step();
            }, 5));
        }
    }
}
