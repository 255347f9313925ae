/*
 * Exercises the editing of hair strands by control points: selecting them in a screen rectangle,
 * softening, moving, turning and scaling them, colouring records from a texture, building the
 * clump grid and switching edit mode. Tests that edit strands share the HairEditFixture pattern:
 * snapshot the records and points, act through x.F, read both again and compare. A selection must
 * come before a transform, since EditHairCPoints works on the weights the selection left in W. The
 * records are the lasting result, and the points are refreshed from them after an edit.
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
public class ControlPointTests
{
    /// <summary>
    /// Index of the record the tests edit; its neighbours serve as the untouched comparison.
    /// </summary>
    private const int Aim = 13;
    /// <summary>
    /// Points lie in one flat array, so point j of record r is at r * Cp + j, and a strand's tip is
    /// at r * Cp + Cp - 1.
    /// </summary>
    private const int Cp = ControlPointsPerRecord;

    private static Vector3 P(Vector4 v) => new(v.X, v.Y, v.Z);

    /// <summary>
    /// f4 packs three values: X is the length as a fraction of the layer's longest, while Y and Z
    /// place the root within its triangle.
    /// </summary>
    private static float Len(hairStruct h) => FrelmMath.UnpackVectorFromFloat(h.f4).X;

    /// <summary>Selects everything of record <see cref="Aim"/> above its root, in a rectangle no other strand reaches.</summary>
    private static void SelectAimedStrand(HairEditFixture x)
    {
        Vector3 root = x.Root(x.Read()[Aim]);
        // Starting 0.02 above the root leaves the root point unselected. The top at 0.2 clears the
        // tip, since a strand of length 0.5 is 0.15 tall.
        Vector2 bottom = x.ScreenOf(root + new Vector3(0f, 0.02f, 0f)), top = x.ScreenOf(root + new Vector3(0f, 0.2f, 0f));
        x.F.SelectCPoints(new Vector2(bottom.X - 3f, bottom.Y), new Vector2(top.X + 3f, top.Y), x.Cam);
    }

    [Fact]
    public void Selection_marks_exactly_the_points_the_camera_shows_inside_the_rectangle()
    {
        using var x = new HairEditFixture();
        hairStruct[] records = x.Read();
        Vector2 centre = x.ScreenOf(x.Root(records[Aim]) + new Vector3(0f, 0.08f, 0f));
        Vector2 a = centre + new Vector2(-25f, -20f), b = centre + new Vector2(25f, 20f);
        x.F.SelectCPoints(a, b, x.Cam);
        Vector4[] points = x.F.ReadControlPoints();

        Assert.Equal(records.Length * Cp, points.Length);
        int selected = 0, near = 0;
        Vector3 sum = Vector3.Zero;
        for (int r = 0; r < records.Length; r++)
        {
            // The chain starts at the root and steps one fifteenth of the strand at a time.
            Assert.True(Vector3.Distance(P(points[r * Cp]), x.Root(records[r])) < 1e-4f, $"record {r} root");
            // A length of 1 is 0.3 world units and so has steps of 0.02; a length of 0.5 has steps
            // of 0.01.
            float step = Len(records[r]) * 10f * 3f * 0.01f / (Cp - 1);
            for (int j = 1; j < Cp; j++)
                Assert.InRange(Vector3.Distance(P(points[r * Cp + j]), P(points[r * Cp + j - 1])), step * 0.999f, step * 1.001f);
            for (int j = 0; j < Cp; j++)
            {
                Vector4 p = points[r * Cp + j];
                Vector2 s = x.ScreenOf(P(p));
                bool inside = s.X >= a.X && s.X <= b.X && s.Y >= a.Y && s.Y <= b.Y;
                // Within 0.05 pixels of an edge, rounding may put the device and this projection
                // on different sides, so such points are not judged one by one. They are counted
                // in near, which widens the range allowed for the total below.
                bool onEdge = MathF.Min(MathF.Min(MathF.Abs(s.X - a.X), MathF.Abs(s.X - b.X)), MathF.Min(MathF.Abs(s.Y - a.Y), MathF.Abs(s.Y - b.Y))) < 0.05f;
                if (onEdge) { near++; continue; }
                Assert.True(p.W == (inside ? 1f : 0f), $"record {r} point {j} at {s}: weight {p.W}");
                if (p.W > 0.9f) { selected++; sum += P(p); }
            }
        }
        // Guards against a rectangle that misses the strand, where the checks above would pass
        // with nothing selected and the mean below would divide by zero.
        Assert.True(selected > 8, "selected " + selected);
        Assert.InRange(x.F.selectedVerticesCount, selected, selected + near);
        Assert.True(x.F.selectionIsNotEmpty);
        // The handle sits at the mean position of the selected points.
        Assert.True(Vector3.Distance(sum / selected, x.F.cpointHandlePrevPos) < 1e-3f, "centroid " + x.F.cpointHandlePrevPos);
    }

    /// <summary>
    /// Each corner is a pair of signs that the test multiplies by the half size (25, 20), so (-1,
    /// 1) becomes 25 pixels left and 20 up from the centre.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2> Corners => new()
    {
        { "bottom-left to top-right", new Vector2(-1f, -1f), new Vector2(1f, 1f) },
        { "top-right to bottom-left", new Vector2(1f, 1f), new Vector2(-1f, -1f) },
        { "top-left to bottom-right", new Vector2(-1f, 1f), new Vector2(1f, -1f) },
    };

    [Theory]
    [MemberData(nameof(Corners))]
    public void Any_two_opposite_corners_make_the_same_selection(string label, Vector2 c1, Vector2 c2)
    {
        using var x = new HairEditFixture();
        Vector2 centre = x.ScreenOf(x.Root(x.Read()[Aim]) + new Vector3(0f, 0.08f, 0f));
        x.F.SelectCPoints(centre + new Vector2(-25f, -20f), centre + new Vector2(25f, 20f), x.Cam);
        Vector4[] reference = x.F.ReadControlPoints();
        x.F.SelectCPoints(centre + c1 * new Vector2(25f, 20f), centre + c2 * new Vector2(25f, 20f), x.Cam);
        Assert.True(reference.SequenceEqual(x.F.ReadControlPoints()), label);
    }

    [Fact]
    public void A_selection_that_catches_nothing_keeps_the_handle_and_clears_the_flag()
    {
        using var x = new HairEditFixture();
        SelectAimedStrand(x);
        // A real selection comes first, so that there is a handle position to keep and a flag to
        // clear.
        Vector3 handle = x.F.cpointHandlePrevPos;
        // A corner of the screen far from every strand.
        x.F.SelectCPoints(new Vector2(1f, 1f), new Vector2(6f, 6f), x.Cam);
        Assert.False(x.F.selectionIsNotEmpty);
        Assert.Equal(0, x.F.selectedVerticesCount);
        Assert.Equal(handle, x.F.cpointHandlePrevPos);
    }

    /// <summary>
    /// Each row holds a label, the call and a phrase its log line must contain. EditHairCPoints
    /// takes the mode (0 move, 1 turn, 2 scale), the move, the centre, the axis, the angle in
    /// degrees and the scale. In each of its rows just one argument is bad, so the refusal can only
    /// come from that one.
    /// </summary>
    public static TheoryData<string, Action<FrelmManager, Camera>, string> BadInput => new()
    {
        { "a rectangle of zero width", (f, c) => f.SelectCPoints(new Vector2(100f, 50f), new Vector2(100f, 150f), c), "no area" },
        { "a rectangle of zero height", (f, c) => f.SelectCPoints(new Vector2(100f, 50f), new Vector2(200f, 50f), c), "no area" },
        { "a corner that is not a number", (f, c) => f.SelectCPoints(new Vector2(float.NaN, 50f), new Vector2(200f, 150f), c), "not a number" },
        { "a move by NaN", (f, c) => f.EditHairCPoints(0, new Vector3(float.NaN, 0f, 0f), Vector3.Zero, Vector3.UnitZ, 0f, 1f), "not numbers" },
        { "a turn about an infinite centre", (f, c) => f.EditHairCPoints(1, Vector3.Zero, new Vector3(0f, float.PositiveInfinity, 0f), Vector3.UnitZ, 30f, 1f), "not numbers" },
        { "a turn by an infinite angle", (f, c) => f.EditHairCPoints(1, Vector3.Zero, Vector3.Zero, Vector3.UnitZ, float.NegativeInfinity, 1f), "not numbers" },
        { "a scale by NaN", (f, c) => f.EditHairCPoints(2, Vector3.Zero, Vector3.Zero, Vector3.UnitZ, 0f, float.NaN), "not numbers" },
        { "a turn about no axis", (f, c) => f.EditHairCPoints(1, Vector3.Zero, Vector3.Zero, Vector3.Zero, 30f, 1f), "no axis" },
        { "a scale by zero", (f, c) => f.EditHairCPoints(2, Vector3.Zero, Vector3.Zero, Vector3.UnitZ, 0f, 0f), "inside out" },
        { "no texture", (f, c) => f.EditorApplyColorTexture(null), "no usable texture" },
        { "a released texture", (f, c) => { var t = new Texture2D(2, 2); t.Release(); f.EditorApplyColorTexture(t); }, "no usable texture" },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_input_changes_nothing_and_says_why_in_one_line(string label, Action<FrelmManager, Camera> act, string said)
    {
        using var x = new HairEditFixture();
        // The bad call needs a live selection, or a transform would have nothing to change and the
        // comparison would prove nothing.
        SelectAimedStrand(x);
        hairStruct[] records = x.Read();
        Vector4[] points = x.F.ReadControlPoints();
        (int count, Vector3 handle) = (x.F.selectedVerticesCount, x.F.cpointHandlePrevPos);
        // Cleared after the setup, so that the single line expected below can only come from the
        // call under test.
        x.T.Log.Clear();

        act(x.F, x.Cam);

        Assert.True(records.SequenceEqual(x.Read()), label + ": records changed");
        Assert.True(points.SequenceEqual(x.F.ReadControlPoints()), label + ": selection changed");
        Assert.Equal((count, handle), (x.F.selectedVerticesCount, x.F.cpointHandlePrevPos));
        string line = Assert.Single(x.T.Log.Lines);
        Assert.Contains(said, line);
    }

    /// <summary>
    /// Each row gives the mode, move, axis, angle and scale, then a test on the tip before and
    /// after. The quarter turn, for example, takes a tip at (0, 0.15) from the root to about
    /// (-0.15, 0), so both X and Y fall. The move rows ask for only half of the 0.06 shift, because
    /// the strand keeps its length and bends to follow.
    /// </summary>
    public static TheoryData<string, int, Vector3, Vector3, float, float, Func<Vector3, Vector3, bool>> Transforms => new()
    {
        { "move along x carries the tip along x", 0, new Vector3(0.06f, 0f, 0f), Vector3.UnitZ, 0f, 1f,
            (tip0, tip1) => tip1.X - tip0.X > 0.03f && MathF.Abs(tip1.Z - tip0.Z) < 0.01f },
        { "move back along z carries the tip towards -z", 0, new Vector3(0f, 0f, -0.06f), Vector3.UnitZ, 0f, 1f,
            (tip0, tip1) => tip0.Z - tip1.Z > 0.03f && MathF.Abs(tip1.X - tip0.X) < 0.01f },
        { "a quarter turn about z lays the strand towards -x", 1, Vector3.Zero, Vector3.UnitZ, 90f, 1f,
            (tip0, tip1) => tip1.X < tip0.X - 0.05f && tip1.Y < tip0.Y - 0.03f },
        { "a turn about x tips the strand towards +z", 1, Vector3.Zero, Vector3.UnitX, 40f, 1f,
            (tip0, tip1) => tip1.Z > tip0.Z + 0.05f },
    };

    [Theory]
    [MemberData(nameof(Transforms))]
    public void Transforms_carry_the_selected_strand_and_leave_the_others_bit_for_bit(string label, int mode, Vector3 move,
        Vector3 axis, float angle, float scale, Func<Vector3, Vector3, bool> moved)
    {
        // Both dispatch modes must give the same outcome. Each pass builds its own fixture, so the
        // second does not start from strands the first has already edited.
        foreach (bool fixedDispatch in new[] { false, true })
        {
            using var x = new HairEditFixture();
            x.F.fixedSizeEditDispatch = fixedDispatch;
            hairStruct[] before = x.Read();
            // The root doubles as the centre of the turns, so a turn swings the strand about its
            // own base.
            Vector3 root = x.Root(before[Aim]);
            SelectAimedStrand(x);
            Vector4[] p0 = x.F.ReadControlPoints();
            Vector3 tip0 = P(p0[Aim * Cp + Cp - 1]);

            x.F.EditHairCPoints(mode, move, root, axis, angle, scale);

            hairStruct[] after = x.Read();
            Vector4[] p1 = x.F.ReadControlPoints();
            Vector3 tip1 = P(p1[Aim * Cp + Cp - 1]);
            Assert.True(moved(tip0, tip1), $"{label} (fixed {fixedDispatch}): tip {tip0} -> {tip1}");
            // The root is outside the selection, and a record can only hold a root on its
            // triangle, so it must stay put while the rest moves.
            Assert.True(Vector3.Distance(P(p1[Aim * Cp]), root) < 1e-4f, label + ": the root left its triangle");
            // Moves and turns bend or swing a strand but must not change its stored length, so
            // exact equality is expected; only scaling may change it.
            Assert.Equal(Len(before[Aim]), Len(after[Aim]));
            for (int r = 0; r < before.Length; r++)
                if (r != Aim) Assert.True(before[r] == after[r], $"{label}: record {r} changed");
            // The refreshed points are where the fitted record now puts them: selecting again finds them.
            Assert.True(Vector3.Distance(x.F.cpointHandlePrevPos, Mean(p1, Aim)) < 1e-3f, label + ": handle not refreshed");
        }
    }

    /// <summary>
    /// Averages the selected points of one record, which should match the handle when no other
    /// strand is selected. With none selected it divides by zero and gives NaN, which fails the
    /// caller's distance check instead of passing unnoticed.
    /// </summary>
    private static Vector3 Mean(Vector4[] points, int record)
    {
        Vector3 s = Vector3.Zero;
        int n = 0;
        for (int j = 0; j < Cp; j++)
            if (points[record * Cp + j].W > 0.9f) { s += P(points[record * Cp + j]); n++; }
        return s / n;
    }

    /// <summary>
    /// The strand starts at length 0.5, so doubling gives 1 and halving gives 0.25. A factor of 4
    /// would give 2, but the stored length stops at the layer's maximum of 1.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(0.5f, 0.25f)]
    [InlineData(4f, 1f)]
    public void Scaling_a_whole_strand_about_its_root_scales_its_length_within_the_layer(float scale, float length)
    {
        using var x = new HairEditFixture();
        hairStruct[] before = x.Read();
        Vector3 root = x.Root(before[Aim]);
        Vector2 r = x.ScreenOf(root), top = x.ScreenOf(root + new Vector3(0f, 0.2f, 0f));
        // Include the root, so every point is scaled about it.
        x.F.SelectCPoints(new Vector2(r.X - 3f, r.Y - 2f), new Vector2(top.X + 3f, top.Y), x.Cam);
        x.F.EditHairCPoints(2, Vector3.Zero, root, Vector3.UnitY, 0f, scale);
        hairStruct[] after = x.Read();
        Assert.InRange(Len(after[Aim]), length - 0.01f, length + 0.01f);
        for (int i = 0; i < before.Length; i++)
            if (i != Aim) Assert.True(before[i] == after[i], $"record {i} changed");
    }

    /// <summary>
    /// Compares the softened weights with a processor version of the same falloff, measured to the
    /// nearest hard-selected point. Positions must not move, and points with a weight of exactly 1
    /// must keep it.
    /// </summary>
    [Fact]
    public void Softening_weights_nearby_points_by_distance_and_keeps_the_hard_selection()
    {
        using var x = new HairEditFixture();
        hairStruct[] records = x.Read();
        SelectAimedStrand(x);
        Vector4[] sharp = x.F.ReadControlPoints();
        var hard = sharp.Where(p => p.W == 1f).Select(P).ToList();
        Assert.True(hard.Count > 8);
        // The softness is set only after the selection, so the snapshot above holds plain 0 or 1
        // weights to measure from.
        x.F.cPointsSoft = 0.3f;
        x.F.SoftCPoints();
        Vector4[] points = x.F.ReadControlPoints();
        int softened = 0;
        for (int i = 0; i < points.Length; i++)
        {
            Assert.Equal(P(sharp[i]), P(points[i]));
            if (sharp[i].W == 1f)
            {
                Assert.Equal(1f, points[i].W);
                continue;
            }
            float d = hard.Min(h => Vector3.Distance(h, P(points[i])));
            // The weight falls smoothly from 1 at a selected point to 0 at distance 0.3. At d =
            // 0.15 the ratio is 0.5, Smooth gives 0.25 * 2 = 0.5 and the weight is 0.5.
            float expected = d < 0.3f ? 1f - Smooth(d / 0.3f) : 0f;
            Assert.True(MathF.Abs(points[i].W - expected) < 1e-3f, $"point {i} at {d:F3}: weight {points[i].W}, wanted {expected}");
            if (points[i].W is > 0.01f and < 0.99f) softened++;
        }
        // Without enough points strictly between 0 and 1, the test would pass even if softening
        // did nothing but keep the hard selection.
        Assert.True(softened > 20, "softened " + softened);

        // Softening again from the same hard selection gives the same weights, not wider ones.
        x.F.SoftCPoints();
        Assert.True(points.SequenceEqual(x.F.ReadControlPoints()));
        Assert.Equal(records.Length * Cp, points.Length);

        static float Smooth(float t) => t * t * (3f - 2f * t);
    }

    [Fact]
    public void A_soft_move_carries_near_strands_less_than_the_selected_one()
    {
        using var x = new HairEditFixture();
        // Set before the selection this time, so the move is softened without a call to
        // SoftCPoints.
        x.F.cPointsSoft = 0.35f;
        hairStruct[] before = x.Read();
        Vector3 root = x.Root(before[Aim]);
        SelectAimedStrand(x);
        Vector4[] p0 = x.F.ReadControlPoints();
        x.F.EditHairCPoints(0, new Vector3(0.08f, 0f, 0f), root, Vector3.UnitZ, 0f, 1f);
        Vector4[] p1 = x.F.ReadControlPoints();
        // How far the tip of record r went along x, the direction of the move.
        float Carried(int r) => p1[r * Cp + Cp - 1].X - p0[r * Cp + Cp - 1].X;
        int nearest = Enumerable.Range(0, before.Length).Where(r => r != Aim)
            .OrderBy(r => Vector3.Distance(x.Root(before[r]), root)).First();
        int farthest = Enumerable.Range(0, before.Length).OrderByDescending(r => Vector3.Distance(x.Root(before[r]), root)).First();
        Assert.True(Carried(Aim) > Carried(nearest) && Carried(nearest) > 0.002f, $"{Carried(Aim)} vs {Carried(nearest)}");
        // Beyond the soft radius the weight is 0, so the strand is not refitted and its tip
        // matches exactly, with no tolerance.
        Assert.Equal(0f, Carried(farthest));
    }

    [Fact]
    public void Colour_from_a_texture_takes_the_texel_under_each_root()
    {
        using var x = new HairEditFixture();
        var texture = new Texture2D(2, 2);
        // Row by row from the corner at uv (0, 0): texel 1 covers the upper half of u, and texels
        // 2 and 3 the upper half of v.
        Color[] texels = [new(1f, 0f, 0f), new(0f, 1f, 0f), new(0f, 0f, 1f), new(1f, 1f, 0f)];
        texture.SetPixels(texels);
        texture.Apply();
        hairStruct[] before = x.Read();
        Vector2[] uv = x.Host.Uv;

        x.F.EditorApplyColorTexture(texture);

        hairStruct[] after = x.Read();
        var seen = new HashSet<uint>();
        for (int r = 0; r < before.Length; r++)
        {
            Vector3 f4 = FrelmMath.UnpackVectorFromFloat(before[r].f4);
            // Y and Z of f4 weight the second and third corner and the first takes the remainder,
            // so the root's uv is the same blend of the corners' uvs.
            Vector2 at = uv[before[r].v1] * (1f - f4.Y - f4.Z) + uv[before[r].v2] * f4.Y + uv[before[r].v3] * f4.Z;
            // A uv of (0.7, 0.2) gives px 1 and py 0, hence texel 1. The clamp matters at exactly
            // 1.0, where the floor gives 2, one past the last texel.
            int px = Math.Clamp((int)MathF.Floor(at.X * 2f), 0, 1), py = Math.Clamp((int)MathF.Floor(at.Y * 2f), 0, 1);
            Color c = texels[py * 2 + px];
            uint want = FrelmMath.VectorPackedToFloat(c.R, c.G, c.B);
            Assert.True(after[r].f1 == want && after[r].f2 == want && after[r].f3 == want, $"record {r} at uv {at}");
            // Clearing the three colour fields on both sides leaves the other fields to be
            // compared exactly.
            Assert.True(before[r] with { f1 = 0, f2 = 0, f3 = 0 } == after[r] with { f1 = 0, f2 = 0, f3 = 0 }, $"record {r}: more than colour changed");
            seen.Add(want);
        }
        // Shows that the roots reach all four texels, so one flat colour could not pass.
        Assert.Equal(4, seen.Count);
        texture.Release();
    }

    [Fact]
    public void Colour_from_a_texture_on_a_host_without_texture_coordinates_changes_nothing()
    {
        Mesh bare = PrimitiveMeshes.Plane(1f, 4);
        // The strands still grow without texture coordinates; only the colour lookup needs them.
        bare.Uv = [];
        using var gpu = HairGpu.Acquire();
        using var t = new TestWorld();
        FrelmManager f = HairScene.Add(HairScene.StaticHost(bare), (HairSets.Layer(1), HairSets.Records(10)));
        t.Step();
        hairStruct[] before = HairScene.Read<hairStruct>(f.hairBufferToShader[0]!);
        t.Log.Clear();
        f.EditorApplyColorTexture(Texture2D.Solid(new Color(1f, 0f, 0f)));
        Assert.True(before.SequenceEqual(HairScene.Read<hairStruct>(f.hairBufferToShader[0]!)));
        Assert.Contains("no texture coordinates", Assert.Single(t.Log.Lines));
    }

    /// <summary>
    /// Axis values start at the minimum and go up by 0.1 while below the maximum, so 0 to 0.25
    /// gives 0, 0.1 and 0.2. The minimum is kept even when it equals the maximum, which leaves a
    /// flat host one layer of centres.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.25f, new[] { 0f, 0.1f, 0.2f })]
    [InlineData(0f, 0.05f, new[] { 0f })]
    [InlineData(0.3f, 0.3f, new[] { 0.3f })]
    [InlineData(-0.5f, -0.25f, new[] { -0.5f, -0.4f, -0.3f })]
    // Steps add up in single precision: -0.5 + 3 x 0.1 lands just below -0.2, which still counts.
    [InlineData(-0.5f, -0.2f, new[] { -0.5f, -0.4f, -0.3f, -0.2f })]
    public void Clump_axes_step_from_the_minimum_while_below_the_maximum(float min, float max, float[] expected)
    {
        float[] got = ClumpAxis(min, max)!;
        Assert.Equal(expected.Length, got.Length);
        for (int i = 0; i < got.Length; i++) Assert.Equal(expected[i], got[i], 5);
    }

    [Fact]
    public void The_clump_grid_is_built_on_the_device_over_the_host_bounds_and_feeds_the_clump_multiply_brush()
    {
        using var x = new HairEditFixture();
        Bounds b = x.F.HostWorldBounds()!.Value;
        x.F.CreateClumpCenters();

        float[] xs = ClumpAxis(b.Min.X, b.Max.X)!, ys = ClumpAxis(b.Min.Y, b.Max.Y)!, zs = ClumpAxis(b.Min.Z, b.Max.Z)!;
        var expected = new List<Vector3>();
        // The order matters as well as the values: x runs fastest, then y, then z, and both the
        // list and the device buffer are compared element by element.
        foreach (float z in zs)
        foreach (float y in ys)
        foreach (float xv in xs)
            expected.Add(new Vector3(xv, y, z));
        Assert.Equal(expected, x.F.clumpCenters);
        Assert.Equal(expected, HairScene.Read<Vector3>(x.F.clumpCentersBuffer!));
        Assert.True(expected.Count >= 100);

        // The brush now gathers tips towards the nearest centre, not the cell of its own grid.
        hairStruct[] before = x.Read();
        // The stroke at the aimed root has to raise the Z part of f11, checked below, once the
        // grid has been built.
        x.F.brushSize = 0.15f;
        x.F.brushIntensity = 40f;
        x.Stroke(4, 1f, x.Root(before[Aim]), frames: 3);
        Assert.True(FrelmMath.UnpackVectorFromFloat(x.Read()[Aim].f11).Z > FrelmMath.UnpackVectorFromFloat(before[Aim].f11).Z);
    }

    [Fact]
    public void A_clump_grid_over_empty_bounds_is_refused_in_one_line()
    {
        // Three vertices at one point give bounds without any size, so there is no volume to lay a
        // grid over.
        var point = new Mesh { Vertices = [Vector3.One, Vector3.One, Vector3.One], Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY] };
        point.SetTriangles([0, 1, 2], 0);
        using var gpu = HairGpu.Acquire();
        using var t = new TestWorld();
        FrelmManager f = HairScene.StaticHost(point).AddComponent<FrelmManager>();
        t.Step();
        t.Log.Clear();
        f.CreateClumpCenters();
        Assert.Null(f.clumpCentersBuffer);
        Assert.Empty(f.clumpCenters);
        Assert.Contains("empty", Assert.Single(t.Log.Lines));
    }

    /// <summary>
    /// Follows one set through both switches. Going in, the file overwrites the lists in memory;
    /// coming out, the device buffer is written to the file. Both directions are checked by
    /// comparing whole record lists.
    /// </summary>
    [Fact]
    public void The_edit_switch_reloads_the_set_going_in_and_saves_the_live_records_coming_out()
    {
        using var gpu = HairGpu.Acquire();
        using var t = new TestWorld();
        List<hairStruct> saved = HairSets.Records(10);
        // The file must exist before the manager is added, since the test later edits the first
        // record of the list loaded from it.
        File.WriteAllBytes(Path.Combine(Application.PersistentDataPath, "switch.frelm"), HairSets.Bytes((HairSets.Layer(1), saved)));
        FrelmManager f = HairScene.StaticHost().AddComponent<FrelmManager>(m => { m.saveToDataFolder = true; m.pathToSave = "switch.frelm"; });
        t.Step();
        // An unsaved change to the processor-side list: going in reloads the set over it.
        f.hairBuffer[0][0] = default;

        f.EditorEditHairsSwitch();
        Assert.True(f.editModeIsOn);
        Assert.Equal(saved, f.hairBuffer[0]);
        Assert.Equal(saved, HairScene.Read<hairStruct>(f.hairBufferToShader[0]!));
        Assert.NotNull(f.GetComponentInChildren<MeshCollider>());
        // The selection buffer is created here, so that leaving edit mode has something to
        // release.
        f.InitCPoints();
        Assert.NotNull(f.selectionOutBuffer);

        List<hairStruct> edited = HairSets.Records(10, seed: 9);
        // Only the device buffer gets the new records, so finding them in the file proves that
        // they were read back from the device and not taken from hairBuffer.
        f.hairBufferToShader[0]!.SetData(edited);
        f.EditorEditHairsSwitch();
        t.Step();
        Assert.False(f.editModeIsOn);
        Assert.Null(f.selectionOutBuffer);
        Assert.Null(f.GetComponentInChildren<MeshCollider>());
        // A second manager reads the file afresh. It is created disabled, so the explicit
        // InitLoadHairSet call does the loading.
        var g = new GameObject("g").AddComponent<FrelmManager>(m => { m.Enabled = false; m.saveToDataFolder = true; m.pathToSave = "switch.frelm"; });
        g.InitLoadHairSet();
        Assert.Equal(edited, g.hairBuffer[0]);
    }
}
