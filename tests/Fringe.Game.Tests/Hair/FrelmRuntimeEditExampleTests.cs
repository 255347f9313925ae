/*
 * Checks the example editor that turns interface switches into brush settings on a hair manager.
 * Driver sets up a GPU, a world, a main camera, a host with one or two layers and the editor, then
 * runs one frame. Switches take effect at once, while edit mode, the temporary collider and the
 * cutting itself need further frames, so tests call Step between an action and its check.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Physics;
using Fringe.Game.Hair;

namespace Fringe.Game.Tests.Hair;

[Trait("Needs", "Gpu")]
public class FrelmRuntimeEditExampleTests
{
    private sealed class Driver : IDisposable
    {
        /// <summary>
        /// Field initialisers run from top to bottom, so the GPU is held before the world exists;
        /// Dispose releases them the other way round.
        /// </summary>
        public readonly OffscreenGpu.Lease Gpu = HairGpu.Acquire();
        public readonly TestWorld T = new();
        public readonly FrelmManager F;
        public readonly FrelmRuntimeEditExample E;
        public readonly GameObject Selector;

        /// <summary>
        /// A negative type means a single strand layer; otherwise a second layer of that type is
        /// added.
        /// </summary>
        public Driver(int secondLayerType = -1)
        {
            var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
            camGo.AddComponent<Camera>();
            camGo.Transform.Position = new Vector3(0f, 1.4f, 1.2f);
            camGo.Transform.LookAt(Vector3.Zero);
            F = secondLayerType < 0
                ? HairScene.Add(HairScene.StaticHost(), (HairSets.Layer(1), HairSets.Records(4)))
                : HairScene.Add(HairScene.StaticHost(), (HairSets.Layer(1), HairSets.Records(4)), (HairSets.Layer(secondLayerType), HairSets.Records(4)));
            Selector = new GameObject("Colours");
            E = new GameObject("Editor").AddComponent<FrelmRuntimeEditExample>(e => { e.frelmManager = F; e.colorSelector = Selector; });
            T.Step();
        }

        public void Dispose()
        {
            T.Dispose();
            Gpu.Dispose();
        }
    }

    /// <summary>
    /// The columns are label, action, mode, shift, size factor and intensity. Straightener and
    /// drier share mode 2 and differ by the sign of shift, as cutting and growing do in mode 1.
    /// </summary>
    public static TheoryData<string, Action<FrelmRuntimeEditExample>, int, float, float, float> Switches => new()
    {
        { "grow then cut keeps mode 1 and flips shift", e => { e.GrowSwitch(true); e.CutSwitch(true); }, 1, -1f, 1f, 0.7f },
        { "a switch turned off changes nothing", e => { e.CutSwitch(true); e.HandSwitch(false); e.ClumpSwitch(false); }, 1, -1f, 1f, 0.7f },
        { "colour off leaves the brush as it was", e => { e.ColorSwitch(true); e.StraightenSwitch(true); e.ColorSwitch(false); }, 2, -1f, 1.3f, 0.3f },
        { "drier", e => e.DrierSwitch(true), 2, 1f, 1.3f, 0.4f },
        { "hand", e => e.HandSwitch(true), 6, 1f, 2f, 0.5f },
        { "clump", e => e.ClumpSwitch(true), 3, 1f, 3f, 0.5f },
        { "colour", e => e.ColorSwitch(true), 7, 1f, 1f, 0.7f },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void Switches_choose_the_brush_of_their_row(string label, Action<FrelmRuntimeEditExample> act, int mode, float shift, float sizeFactor, float intensity)
    {
        using var d = new Driver();
        // The picker starts hidden, so it can be active below only if the colour switch showed it.
        d.Selector.SetActive(false);
        act(d.E);
        Assert.True((mode, shift, intensity) == (d.E.mode, d.E.shift, d.E.brushIntensity), $"{label}: mode {d.E.mode} shift {d.E.shift} intensity {d.E.brushIntensity}");
        // The manager gets a base of 0.043 times the row's factor, for example 0.043 * 3 = 0.129
        // for clump.
        Assert.Equal(0.043f * sizeFactor, d.F.brushSize, 5);
        // Only the colour brush shows the colour picker; turning it off hides it.
        Assert.Equal(mode == 7, d.Selector.ActiveSelf);
        // Only the drier row passes this test: the straightener also has mode 2, but with shift
        // -1.
        if (mode == 2 && shift > 0f) Assert.True(d.F.editDryier0 && d.F.editDryier1 && d.F.editDryier2 && d.F.directionalBrushRot == Vector3.UnitX);
        if (mode == 7) Assert.True(d.F.editColor0 && d.F.editColor1 && d.F.editColor2);
    }

    [Fact]
    public void Editing_starts_once_and_at_60_frames_a_second_the_intensity_is_four_times_the_brushs()
    {
        using var d = new Driver();
        Assert.Equal(0, d.E.mode);
        // In mode 0 a frame passes without starting edit mode.
        d.T.Step();
        Assert.False(d.E.editModeIsActive);

        d.E.CutSwitch(true);
        d.T.Step(3);
        Assert.True(d.E.editModeIsActive);
        Assert.True(d.F.collisionAdded);
        // The editor holds 0.7 for cutting, but hands the manager 0.7 * 4 = 2.8.
        Assert.Equal(0.7f * 4f, d.F.brushIntensity, 4);

        // A second brush while editing must not run the still-pose routine again: a second
        // EditorStartEditHairs would see the added collider as the host's own and leave it behind.
        d.E.GrowSwitch(true);
        d.T.Step(3);
        Assert.True(d.F.collisionAdded);
        Assert.Single(GameObject.Find("scalp")!.GetComponents<MeshCollider>());

        d.E.StopEditingAndPlayAnimation();
        d.T.Step();
        Assert.Equal(0, d.E.mode);
        // The collider added for editing is gone again, leaving the host as it was found.
        Assert.Null(GameObject.Find("scalp")!.GetComponent<MeshCollider>());
        Assert.DoesNotContain(d.T.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void With_all_layers_a_cut_reaches_strands_and_cards_and_the_active_layer_stays()
    {
        // Type 3 is a card layer, so one stroke has to reach both kinds of hair.
        using var d = new Driver(secondLayerType: 3);
        d.E.allLayers = true;
        d.E.brushSize = 2f; // the whole host
        d.E.CutSwitch(true);
        d.T.Step(3);
        float[] Lengths(int layer)
        {
            // Lengths are read from the GPU buffer, where the brush changes them.
            var r = new FrelmManager.hairStruct[d.F.hairBufferToShader[layer]!.Count];
            d.F.hairBufferToShader[layer]!.GetData(r);
            return r.Select(h => h.Length).ToArray();
        }
        float[] strands = Lengths(0), cards = Lengths(1);
        // The camera looks at the origin, so this projects to the point in view where the stroke
        // lands on the host.
        Vector3 s = Camera.Main!.WorldToScreenPoint(Vector3.Zero);
        d.T.PointerDown(new Vector2(s.X, s.Y));
        d.T.Step(4);
        d.T.PointerUp();
        d.T.Step();
        // Reaching the second layer must not leave it selected as the active one.
        Assert.Equal(0, d.F.editActiveLayerNumber);
        // Zip pairs the new length (First) with the old one (Second) of the same record; the
        // margin of 0.01 rules out mere rounding.
        Assert.All(Lengths(0).Zip(strands), p => Assert.True(p.First < p.Second - 0.01f, $"strand {p.Second} -> {p.First}"));
        Assert.All(Lengths(1).Zip(cards), p => Assert.True(p.First < p.Second - 0.01f, $"card {p.Second} -> {p.First}"));
    }
}
