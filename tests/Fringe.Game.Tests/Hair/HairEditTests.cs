/*
 * Tests what each hair brush does to strand and card records, and that it leaves records away from
 * it alone. A test builds a HairEditFixture, picks record 13 as its target, sends strokes through
 * EditHairs and compares the GPU records before and after. Surface brushes are aimed at the
 * record's root, while scissors, hand and clippers are aimed at the middle of its strands as the
 * camera sees them. The theory tables pair a mode and shift with a predicate on the old and new
 * record, in that order. The last tests cover pointer mapping, cards and dispatch sizes.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;
using Fringe.Engine.Physics;
using Fringe.Game.Hair;
using static Fringe.Game.Hair.FrelmManager;

namespace Fringe.Game.Tests.Hair;

[Trait("Needs", "Gpu")]
public class HairEditTests
{
    private static Vector3 U(uint packed) => FrelmMath.UnpackVectorFromFloat(packed);

    /// <summary>
    /// The first component of f4 is the length as a fraction. The other two are the root's weights
    /// on its triangle, which brushes must leave alone for Root to keep working.
    /// </summary>
    private static float Len(hairStruct h) => U(h.f4).X;

    /// <summary>Medium records with some comb, curl and clump, so every brush has something to change.</summary>
    private static hairStruct Styled(hairStruct h)
    {
        // The values leave room in both directions: f7 to f10 differ from one another so
        // straightening can draw them together, clump starts low at 0.2, and curl at 0.6 can rise
        // or fall. The length stays at the fixture's 0.5.
        h.f7 = FrelmMath.VectorPackedToFloat(0.3f, 0.5f, 1f);
        h.f8 = FrelmMath.VectorPackedToFloat(0.7f, 0.5f, 1f);
        h.f9 = FrelmMath.VectorPackedToFloat(0.5f, 0.2f, 1f);
        h.f10 = FrelmMath.VectorPackedToFloat(0.5f, 0.8f, 1f);
        h.f11 = FrelmMath.VectorPackedToFloat(0.5f, 0.5f, 0.2f);
        h.f12 = FrelmMath.VectorPackedToFloat(0.3f, 0.5f, 0.6f);
        return h;
    }

    /// <summary>
    /// Adds up how far the four stretches lie from their mean. For Styled records the mean is (0.5,
    /// 0.5, 1) and the distances are 0.2, 0.2, 0.3 and 0.3, so the spread starts near 1. Four equal
    /// stretches would give 0.
    /// </summary>
    private static float Spread(hairStruct h)
    {
        Vector3 a = U(h.f7), b = U(h.f8), c = U(h.f9), d = U(h.f10);
        Vector3 m = (a + b + c + d) / 4f;
        return (a - m).Length() + (b - m).Length() + (c - m).Length() + (d - m).Length();
    }

    /// <summary>
    /// Each row gives a label, mode, shift, extra setup and a test of the record before (a) and
    /// after (b). The margin of 0.05 demands a real change and not a rounding step, while 1e-4
    /// forgives the rounding of packed lengths. Growing, for example, has to take the length from
    /// 0.5 to above 0.55 but not past 0.8.
    /// </summary>
    public static TheoryData<string, int, float, Action<FrelmManager>, Func<hairStruct, hairStruct, bool>> Modes => new()
    {
        { "cut shortens, never below zero", 1, -1f, f => f.cutThroughStrands = false, (a, b) => Len(b) < Len(a) - 0.05f && Len(b) >= 0f },
        { "grow lengthens up to the paint length", 1, 1f, f => f.paintLength = 0.8f, (a, b) => Len(b) > Len(a) + 0.05f && Len(b) <= 0.8f + 1e-4f },
        { "second length mode moves towards the paint length", 9, 1f, f => f.paintLength = 0.2f, (a, b) => Len(b) < Len(a) && Len(b) >= 0.2f - 1e-4f },
        { "removal zeroes the length", 8, -1f, f => f.brushIntensity = 100f, (a, b) => Len(b) == 0f },
        { "drier combs the stretches", 2, 1f, f => f.directionalBrushRot = Vector3.UnitX, (a, b) => b.f10 != a.f10 && Len(b) == Len(a) },
        { "straighten irons out curl and bends", 2, -1f, f => { }, (a, b) => U(b.f12).Z < U(a.f12).Z && Spread(b) < Spread(a) },
        { "clump gathers the strands", 3, 1f, f => { }, (a, b) => U(b.f11).Z > U(a.f11).Z },
        { "clump multiply gathers the strands", 4, 1f, f => { }, (a, b) => U(b.f11).Z > U(a.f11).Z },
        { "curl adds curl", 5, 1f, f => { }, (a, b) => U(b.f12).Z > U(a.f12).Z + 0.05f },
        { "curl with shift 0 straightens", 5, 0f, f => { }, (a, b) => U(b.f12).Z < U(a.f12).Z },
        { "colour blends towards the chosen colour", 7, 1f, f => f.editColorIn0 = new Color(1f, 0f, 0f),
            (a, b) => U(b.f1).X > U(a.f1).X + 0.05f && U(b.f1).Y < U(a.f1).Y && b.f2 != a.f2 },
        { "colour leaves slots whose flag is off", 7, 1f, f => { f.editColor1 = false; f.editColor2 = false; },
            (a, b) => b.f1 != a.f1 && b.f2 == a.f2 && b.f3 == a.f3 },
        { "a mode without a brush changes nothing", 20, 1f, f => { }, (a, b) => a == b },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Each_brush_mode_changes_the_records_under_the_brush_and_no_others(string label, int mode, float shift,
        Action<FrelmManager> setup, Func<hairStruct, hairStruct, bool> changed)
    {
        using var x = new HairEditFixture(shape: Styled);
        x.F.brushSize = 0.15f;
        x.F.brushIntensity = 40f;
        // The row's setup runs after the common values so that it can replace them, as the removal
        // row does with an intensity of 100.
        setup(x.F);
        hairStruct[] before = x.Read();
        int aim = 13;
        Vector3 at = x.Root(before[aim]);
        x.Stroke(mode, shift, at, frames: 3);
        hairStruct[] after = x.Read();

        // This confirms that the ray met the host at the chosen root. Without it, a bad aim would
        // look like a brush that does nothing.
        Assert.True(Vector3.Distance(x.F.directionalBrushPos, at) < 1e-3f, label + ": brush position " + x.F.directionalBrushPos);
        Assert.True(changed(before[aim], after[aim]), $"{label}: {before[aim]} -> {after[aim]}");
        for (int i = 0; i < before.Length; i++)
        {
            // Neighbours inside the radius may change too, so just those whose root lies outside
            // it are held to exact equality.
            if (Vector3.Distance(x.Root(before[i]), at) > x.F.brushSize)
                Assert.True(before[i] == after[i], $"{label}: record {i} outside the brush changed");
            Assert.True(float.IsFinite(Len(after[i])), label);
        }
    }

    /// <summary>
    /// Scissors aimed at mid-strand should leave about half the length, so the row accepts 0.2 to
    /// 0.8 of it. That rules out both no cut and a full removal. The hand must bend the strand
    /// without changing its length.
    /// </summary>
    public static TheoryData<string, int, Func<hairStruct, hairStruct, bool>> ScreenModes => new()
    {
        { "scissors cut where the pointer crosses the strand", 11, (a, b) => Len(b) < Len(a) * 0.8f && Len(b) > Len(a) * 0.2f },
        { "hand drags the strand along the stroke", 6, (a, b) => b.f10 != a.f10 && Len(b) == Len(a) },
    };

    [Theory]
    [MemberData(nameof(ScreenModes))]
    public void Screen_brushes_act_on_what_lies_under_the_pointer(string label, int mode, Func<hairStruct, hairStruct, bool> changed)
    {
        using var x = new HairEditFixture(shape: Styled);
        x.F.brushSize = 0.05f;
        x.F.brushIntensity = 20f;
        hairStruct[] before = x.Read();
        int aim = 13;
        Vector3 root = x.Root(before[aim]);
        // Strands stand up from the plane 0.15 long: aim at the middle of this record's strands.
        Vector3 at = root + new Vector3(0f, 0.075f, 0f);
        x.Stroke(mode, 1f, at, frames: 4, move: new Vector3(0.01f, 0f, 0f));
        hairStruct[] after = x.Read();

        Assert.True(changed(before[aim], after[aim]), $"{label}: {before[aim]} -> {after[aim]}");
        // The limit is 0.3 and not the brush size, because a strand rooted nearby can still pass
        // under the pointer on the screen.
        for (int i = 0; i < before.Length; i++)
            if (Vector3.Distance(x.Root(before[i]), root) > 0.3f)
                Assert.True(before[i] == after[i], $"{label}: record {i} far from the pointer changed");
        // Four steps of 0.01 end at 0.03, and the brush position is the point at distance 1 along
        // that last ray, not a hit on the host.
        Assert.Equal(x.RayTo(at + new Vector3(0.03f, 0f, 0f)).GetPoint(1f), x.F.handBrushPos);
    }

    [Fact]
    public void TheClippersCutEveryStrandPassingUnderThePointerWhereItCrossesIt()
    {
        using var x = new HairEditFixture(shape: Styled);
        // The radius has to stay this small. The ray through the strand's middle meets the plane
        // at least 0.04 behind the root, so a head of 0.03 there does not reach it.
        x.F.brushSize = 0.03f;
        x.F.brushIntensity = 1f;
        hairStruct[] before = x.Read();
        int aim = 13;
        Vector3 root = x.Root(before[aim]);
        // Strands stand 0.15 up from the plane: aimed at the middle, the head (the plane) is far
        // from the record's root, so only the crossing cuts it.
        Vector3 at = root + new Vector3(0f, 0.075f, 0f);
        x.Stroke(1, -1f, at, frames: 2);
        hairStruct[] after = x.Read();

        // The manager has to report the hit as well: hair was found under the pointer and the last
        // stroke edited something.
        Assert.True(x.F.HairUnderPointer > 0 && x.F.LastStrokeEdited);
        // The kept share is measured against the old length, and a crossing near the middle gives
        // about 0.5. The wide range allows for the bends that Styled adds.
        float kept = Len(after[aim]) / Len(before[aim]);
        Assert.InRange(kept, 0.1f, 0.8f);
        for (int i = 0; i < before.Length; i++)
            if (Vector3.Distance(x.Root(before[i]), root) > 0.3f)
                Assert.True(before[i] == after[i], $"record {i} far from the pointer changed");

        // Where it was cut it no longer crosses: a second stroke there leaves it as it is.
        x.Stroke(1, -1f, at + new Vector3(0f, 0.02f, 0f), frames: 2);
        Assert.Equal(after[aim], x.Read()[aim]);
    }

    [Fact]
    public void A_hand_stroke_edits_only_once_the_pointer_has_moved_from_the_press()
    {
        using var x = new HairEditFixture(shape: Styled);
        x.F.brushSize = 0.05f;
        x.F.brushIntensity = 20f;
        hairStruct[] before = x.Read();
        Vector3 at = x.Root(before[13]) + new Vector3(0f, 0.075f, 0f);
        // The brush steps are sent by hand here, because Stroke runs a frame after each one and
        // this test puts the press and the still drag into the same frame.
        x.T.Step();
        // The press only remembers where the stroke starts; a drag that has not moved does nothing.
        x.F.EditHairs(6, x.RayTo(at), x.ScreenOf(at), x.Cam, true, false, 1f);
        Assert.Equal(x.RayTo(at).GetPoint(1f), x.F.initPoint);
        x.F.EditHairs(6, x.RayTo(at), x.ScreenOf(at), x.Cam, false, true, 1f);
        x.T.Step();
        Assert.Equal(before, x.Read());
        Vector3 moved = at + new Vector3(0.01f, 0f, 0f);
        x.F.EditHairs(6, x.RayTo(moved), x.ScreenOf(moved), x.Cam, false, true, 1f);
        x.T.Step();
        Assert.NotEqual(before[13], x.Read()[13]);
        // The starting point is still that of the press, so a drag is measured from where the
        // stroke began.
        Assert.Equal(x.RayTo(at).GetPoint(1f), x.F.initPoint);
    }

    [Fact]
    public void Scissors_aimed_at_the_mirror_of_the_strand_across_the_screen_cut_nothing()
    {
        // Pins the pointer convention: bottom-left origin, no flip between pointer and screen.
        using var x = new HairEditFixture(shape: Styled);
        x.F.brushSize = 0.05f;
        hairStruct[] before = x.Read();
        Vector3 at = x.Root(before[13]) + new Vector3(0f, 0.075f, 0f);
        Vector2 s = x.ScreenOf(at);
        // The pointer is mirrored but the ray still goes to the strand, so a cut could come only
        // from reading the pointer's Y the wrong way up.
        var mirrored = new Vector2(s.X, Screen.Height - s.Y);
        for (int i = 0; i < 3; i++)
        {
            x.F.EditHairs(11, x.RayTo(at), mirrored, x.Cam, i == 0, i > 0, 1f);
            x.T.Step();
        }
        Assert.Equal(Len(before[13]), Len(x.Read()[13]));
    }

    /// <summary>
    /// Each axis is scaled by its own size: 25 of 100 gives 0.25 * 2 - 1 = -0.5, and 150 of 200
    /// gives 0.75 * 2 - 1 = 0.5. These fractions are exact in binary, so plain equality works.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 100, 200, -1f, -1f)]
    [InlineData(100f, 200f, 100, 200, 1f, 1f)]
    [InlineData(25f, 150f, 100, 200, -0.5f, 0.5f)]
    public void Pointer_maps_to_minus_one_to_one_with_y_up(float px, float py, int w, int h, float sx, float sy)
        => Assert.Equal(new Vector2(sx, sy), ScreenPosIn(new Vector2(px, py), w, h));

    [Fact]
    public void Cards_respond_to_the_length_brush()
    {
        using var x = new HairEditFixture(type: 3);
        x.F.brushSize = 0.15f;
        x.F.brushIntensity = 40f;
        hairStruct[] before = x.Read();
        x.Stroke(1, -1f, x.Root(before[13]), frames: 2);
        Assert.True(Len(x.Read()[13]) < Len(before[13]) - 0.05f);
    }

    /// <summary>
    /// Compares the packed fields f7 to f14 bit for bit and stops at the first difference. Length
    /// and colour lie outside that range, so a cut or a recolour alone does not count as a change
    /// of shape.
    /// </summary>
    private static bool ShapeChanged(hairStruct a, hairStruct b)
    {
        for (int f = 7; f <= 14; f++)
            if (a[f] != b[f]) return true;
        return false;
    }

    /// <summary>
    /// The bool tells whether the brush works on the screen, which decides the aim, size and
    /// movement in the test below. The curl row needs f13's Y to end above 0.55 even if it started
    /// lower, so merely returning to 0.5 does not pass.
    /// </summary>
    public static TheoryData<string, int, float, bool, Func<hairStruct, hairStruct, bool>> CardModes => new()
    {
        { "drier combs the card", 2, 1f, false, ShapeChanged },
        { "straighten", 2, -1f, false, ShapeChanged },
        { "curl curls the card", 5, 1f, false, (a, b) => U(b.f13).Y > MathF.Max(0.5f, U(a.f13).Y) + 0.05f },
        { "colour", 7, 1f, false, (a, b) => b.f1 != a.f1 },
        { "scissors cut the card where the pointer crosses it", 11, 1f, true, (a, b) => Len(b) < Len(a) * 0.9f },
        { "hand drags the card", 6, 1f, true, ShapeChanged },
    };

    [Theory]
    [MemberData(nameof(CardModes))]
    public void Cards_respond_to_the_other_brushes(string label, int mode, float shift, bool onScreen, Func<hairStruct, hairStruct, bool> changed)
    {
        using var x = new HairEditFixture(type: 3, shape: Styled);
        x.F.brushSize = onScreen ? 0.05f : 0.15f;
        x.F.brushIntensity = 40f;
        // Colour and direction are set for every row, though they matter just to the colour and
        // drier rows.
        x.F.editColorIn0 = new Color(1f, 0f, 0f);
        x.F.directionalBrushRot = Vector3.UnitX;
        hairStruct[] before = x.Read();
        Vector3 root = x.Root(before[13]);
        // Screen brushes aim 0.075 above the root, at the middle of the card, and move 0.01 per
        // step because the hand needs movement. Surface brushes stay on the root.
        Vector3 at = onScreen ? root + new Vector3(0f, 0.075f, 0f) : root;
        x.Stroke(mode, shift, at, frames: 4, move: onScreen ? new Vector3(0.01f, 0f, 0f) : default);
        hairStruct[] after = x.Read();
        Assert.True(changed(before[13], after[13]), $"{label}: {before[13]} -> {after[13]}");
        for (int i = 0; i < before.Length; i++)
            if (Vector3.Distance(x.Root(before[i]), root) > 0.35f)
                Assert.True(before[i] == after[i], $"{label}: record {i} far from the brush changed");
    }

    [Fact]
    public void Fixed_and_sized_dispatches_edit_the_same_records()
    {
        // Each run has a fixture of its own, so both start from the same records. Read copies them
        // into an array, which outlives the fixture disposed on return.
        hairStruct[] Run(bool fixedSize)
        {
            using var x = new HairEditFixture(shape: Styled);
            x.F.fixedSizeEditDispatch = fixedSize;
            x.F.brushSize = 0.4f;
            x.F.brushIntensity = 40f;
            x.Stroke(5, 1f, Vector3.Zero, frames: 2);
            return x.Read();
        }
        Assert.Equal(Run(true), Run(false));
        Assert.Equal((1024, 1024, 1), FixedEditGroups);
        // A sized dispatch for 40,000 records takes 626 groups, against 1024 * 1024 = 1,048,576
        // for the fixed one, so the equality above shows that the extra groups edit nothing.
        Assert.Equal(626, EditGroups(40_000));
    }
}
