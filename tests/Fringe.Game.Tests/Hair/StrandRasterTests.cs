/*
 * Checks the strand rasteriser by drawing hand-made strands and cards and reading back both the
 * final picture and the rasteriser's own density. Scene sets up a world, a camera and a 128-pixel
 * target; its Layer, Card and Box methods add content, and a Feeder component submits the hair
 * again in each LateUpdate. Render must run before Opacity, which reads the buffer the last frame
 * left. Some tests draw several frames because the rasteriser carries the front of the hair over
 * from one frame to the next. Sizes are turned into pixels through the camera's projection, so
 * expected coverage can be worked out by hand.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;
using Fringe.Game.Hair;

namespace Fringe.Game.Tests.Hair;

/// <summary>
/// The compute strand rasteriser on hand-made strand state: straight long strands in front of a
/// camera looking down +z, so where each one lands on screen is known.
/// </summary>
[Trait("Needs", "Gpu")]
public class StrandRasterTests
{
    /// <summary>
    /// The target is square, so one scale from world units to pixels serves both axes, and At and
    /// Opacity can use this as both width and height.
    /// </summary>
    private const int Size = 128;
    /// <summary>
    /// Pure green, because red and blue strands hold no green: 255 minus a pixel's green then tells
    /// how much of the background the hair covers.
    /// </summary>
    private static readonly Color Background = new(0f, 1f, 0f);

    /// <summary>Hands its strands to the world's rasteriser every frame, as a strand component does.</summary>
    private sealed class Feeder : Behaviour
    {
        /// <summary>
        /// Submitted in list order, one submission for each entry, so the order in which a test
        /// adds layers is the order of drawing.
        /// </summary>
        public readonly List<(GraphicsBuffer State, GraphicsBuffer Records, int Count)> Layers = new();
        public readonly List<(GraphicsBuffer Vertices, int Count, Texture Texture)> CardLayers = new();
        public GraphicsBuffer? Guides;
        /// <summary>
        /// Read at every submission, so a test may change it after the scene is made, as long as it
        /// does so before rendering.
        /// </summary>
        public HairDetail Detail = HairDetail.Full;

        /// <summary>
        /// Submits again each frame, reading the buffers as they are then, so data written by Move
        /// shows in the next frame drawn.
        /// </summary>
        protected override void LateUpdate()
        {
            var raster = GameObject.World.GetService<FrelmRaster>();
            var bounds = new Bounds(Vector3.Zero, new Vector3(2f));
            // Guides is one buffer shared by the strand layers. It has to be set before the first
            // frame that has a layer, which Scene's constructor does.
            foreach (var (state, records, count) in Layers)
                raster.Submit(state, records, Guides!, count, 2, Detail, new Vector4(0.2f, 0.2f, 0.2f, 1f), 0.5f, bounds);
            foreach (var (vertices, count, texture) in CardLayers)
                raster.SubmitCards(vertices, 0, count, texture, Detail, Vector4.Zero, 0.5f, bounds);
        }

        /// <summary>
        /// The feeder owns the buffers once they are in its lists. Guides is shared between layers,
        /// so it is released once, outside the loops.
        /// </summary>
        protected override void OnDestroy()
        {
            foreach (var (state, records, _) in Layers) { state.Release(); records.Release(); }
            foreach (var (vertices, _, texture) in CardLayers) { vertices.Release(); texture.Release(); }
            Guides?.Release();
        }
    }

    /// <summary>One straight long strand (32 points) from <paramref name="from"/> to <paramref name="to"/>.</summary>
    private readonly record struct Strand(Vector3 From, Vector3 To, float Width, Color Colour);

    /// <summary>
    /// Holds one world and its render target. A GPU lease must be taken first, as the buffers and
    /// the target need a device, so tests declare the lease before the scene and it is given back
    /// last.
    /// </summary>
    private sealed class Scene : IDisposable
    {
        public readonly TestWorld T = new();
        public readonly RenderTexture Target = new(Size, Size);
        public readonly Camera Camera;
        public readonly Feeder Feeder;

        /// <summary>Viewport pixels per hair pixel at the scene's quality.</summary>
        public readonly int Downscale;

        public Scene(HairQualityLevel quality = HairQualityLevel.High)
        {
            // The override outranks the stored and the measured level, so the resolution stays
            // what the test asked for however slowly the frames run.
            T.World.GetService<HairQuality>().Override = quality;
            Downscale = HairQuality.DownscaleFor(quality);
            T.World.GetService<RenderSystem>().AmbientLight = new Color(1f, 1f, 1f);
            var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
            // The camera stands at z = -1, so the plane z = 0 is one unit away. With a 40 degree
            // view the projection's M22 is 1 / tan(20°), about 2.75, and 2.75 * 64 gives about 176
            // pixels per unit there: a strand 0.012 wide covers about 2.1 pixels.
            Camera = cam.AddComponent<Camera>(c => { c.TargetTexture = Target; c.FieldOfView = 40f; c.ClearColor = Background; });
            cam.Transform.Position = new Vector3(0f, 0f, -1f);
            Feeder = new GameObject("strands").AddComponent<Feeder>();
            Feeder.Guides = new GraphicsBuffer(44, 4);
            var guide = new float[44];
            guide[25] = 1f; // the scalp normal points up
            Feeder.Guides.SetData(guide);
        }

        /// <summary>One layer (one submission) of the given strands.</summary>
        public void Layer(params Strand[] strands)
        {
            // Each strand becomes one record with its own state, so the number of strands is also
            // the record count the feeder submits. The feeder releases both buffers later.
            var (state, records) = Build(strands);
            var stateBuffer = new GraphicsBuffer(state.Length, 4);
            stateBuffer.SetData(state);
            var recordBuffer = new GraphicsBuffer(records.Length, 4);
            recordBuffer.SetData(records);
            Feeder.Layers.Add((stateBuffer, recordBuffer, strands.Length));
        }

        /// <summary>Puts layer <paramref name="layer"/>'s strands where <paramref name="strands"/> say, as dynamics would.</summary>
        public void Move(int layer, params Strand[] strands) => Feeder.Layers[layer].State.SetData(Build(strands).State);

        /// <summary>
        /// Lays out 292 floats of state for each strand: 32 points of 9 floats, which is 288, then
        /// four words for the strand as a whole. Point 2 of strand 1 starts at 292 + 18 = 310.
        /// </summary>
        private static (float[] State, uint[] Records) Build(Strand[] strands)
        {
            var state = new float[strands.Length * 292];
            var records = new uint[strands.Length * 16];
            for (int r = 0; r < strands.Length; r++)
            {
                Strand s = strands[r];
                // A straight strand has one direction, shared by its points. The two ends must
                // differ, or normalising a zero vector gives NaN.
                Vector3 d = Vector3.Normalize(s.To - s.From);
                for (int k = 0; k < 32; k++)
                {
                    int o = r * 292 + k * 9;
                    // Dividing by 31 and not 32 puts the first point on From and the last exactly
                    // on To.
                    Vector3 p = Vector3.Lerp(s.From, s.To, k / 31f);
                    (state[o], state[o + 1], state[o + 2]) = (p.X, p.Y, p.Z);
                    (state[o + 3], state[o + 4], state[o + 5]) = (d.X, d.Y, d.Z);
                    state[o + 6] = s.Width;
                    state[o + 7] = 0f;   // root colour all along, no tip fade
                    state[o + 8] = 1f;
                }
                // These words are integers kept in a float array, so their bits are copied over. A
                // plain cast would store 32 as 0x42000000, which read as an integer is a very
                // different number.
                state[r * 292 + 288] = BitConverter.UInt32BitsToSingle(1);
                state[r * 292 + 289] = BitConverter.UInt32BitsToSingle(32);
                state[r * 292 + 290] = BitConverter.UInt32BitsToSingle(1);
                uint c = FrelmMath.VectorPackedToFloat(s.Colour.R, s.Colour.G, s.Colour.B);
                // The same packed colour goes into three words, so the strand does not change
                // colour whichever of them is used.
                records[r * 16 + 3] = records[r * 16 + 4] = records[r * 16 + 5] = c;
            }
            return (state, records);
        }

        /// <summary>One flat card facing the camera, <paramref name="width"/> wide, from its root at
        /// <paramref name="root"/> straight up <paramref name="length"/>, with an opaque white texture.</summary>
        public void Card(Vector3 root, float length, float width)
        {
            // A card is a strip of vertex pairs running up from the root, left then right, with 12
            // floats to a vertex. The right vertex of pair 2 is vertex 5 and starts at float 60.
            const int floats = 12, pairs = FrelmManager.CardVerticesPerRecord / 2;
            var v = new float[FrelmManager.CardVerticesPerRecord * floats];
            uint white = 0x3FFFFFFFu;
            for (int k = 0; k < pairs; k++)
                for (int side = 0; side < 2; side++)
                {
                    int o = (k * 2 + side) * floats;
                    // Runs from 0 at the root to 1 at the tip; it needs at least two pairs, as a
                    // single one would divide zero by zero.
                    float along = k / (pairs - 1f);
                    // Side 0 lies half the width to the left of the root and side 1 half the width
                    // to the right, so the root is the middle of the lower edge.
                    Vector3 p = root + new Vector3((side - 0.5f) * width, along * length, 0f);
                    (v[o], v[o + 1], v[o + 2]) = (p.X, p.Y, p.Z);
                    (v[o + 3], v[o + 4]) = (side, along);
                    (v[o + 5], v[o + 6]) = (0f, 0f);             // the normal: towards -z from the oct code's +z is fine
                    (v[o + 7], v[o + 8], v[o + 9]) = (0f, 1f, 0f);
                    v[o + 10] = along;
                    v[o + 11] = BitConverter.UInt32BitsToSingle(white);
                }
            var vertices = new GraphicsBuffer(v.Length, 4);
            vertices.SetData(v);
            Feeder.CardLayers.Add((vertices, 1, Texture2D.Solid(Color.White)));
        }

        /// <summary>An opaque white box centred at <paramref name="at"/>.</summary>
        public void Box(Vector3 at, float size)
        {
            var go = new GameObject("box");
            go.Transform.Position = at;
            // The size is the length of an edge: a box of 0.1 centred at z = 0.1 has its front
            // face at z = 0.05.
            go.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cube(size);
            go.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Fringe/Unlit")!) { Color = Color.White };
        }

        /// <summary>
        /// The result indexes the picture through At and the hair buffer through Opacity with no
        /// flip, so the three must agree on where row 0 lies. The cast drops the fraction, giving
        /// the pixel the point falls in.
        /// </summary>
        public (int X, int Y) Pixel(Vector3 world)
        {
            Vector3 s = Camera.WorldToScreenPoint(world);
            return ((int)s.X, (int)s.Y);
        }

        /// <summary>
        /// Returns the picture after the last of the frames. Ask for more than one where the
        /// rasteriser should have an earlier frame's front to work from.
        /// </summary>
        public byte[] Render(int frames = 1)
        {
            T.Step(frames);
            return Target.ReadPixels();
        }

        /// <summary>The rasteriser's opacity of the hair pixel under viewport pixel (x, y) in the last frame.</summary>
        public float Opacity(int x, int y)
        {
            int across = Size / Downscale;
            var pixels = new uint[across * across * FrelmRaster.HairPixelUints];
            T.World.GetService<FrelmRaster>().Pixels!.GetData(pixels);
            // Density is a fixed-point sum with 1024 for 1, and opacity is one minus its negative
            // exponential: 1024 gives about 0.63, and 0 gives exactly 0, which is why tests can
            // compare with 0 outright. Negating a uint yields a long in C#, so the minus does not
            // wrap. At half resolution, viewport pixel (64, 64) is hair pixel (32, 32), entry 32 *
            // 64 + 32 = 2080.
            return 1f - MathF.Exp(-pixels[(y / Downscale * across + x / Downscale) * FrelmRaster.HairPixelUints + FrelmRaster.DensityWord] / 1024f);
        }

        public void Dispose()
        {
            T.Dispose();
            Target.Release();
        }
    }

    /// <summary>
    /// Four bytes to a pixel, rows of Size pixels; alpha is left out.
    /// </summary>
    private static (byte R, byte G, byte B) At(byte[] px, int x, int y)
    {
        int i = (y * Size + x) * 4;
        return (px[i], px[i + 1], px[i + 2]);
    }

    [Theory]
    [InlineData(0.004f, HairQualityLevel.High)]     // thinner than a pixel
    [InlineData(0.012f, HairQualityLevel.High)]     // about two pixels wide
    [InlineData(0.004f, HairQualityLevel.Medium)]   // hair drawn at half resolution
    [InlineData(0.012f, HairQualityLevel.Medium)]
    [InlineData(0.024f, HairQualityLevel.Medium)]   // about two hair pixels wide
    public void A_strand_covers_its_width_across_and_nothing_beside_it(float width, HairQualityLevel quality)
    {
        using var gpu = HairGpu.Acquire();
        using var s = new Scene(quality);
        s.Layer(new Strand(new Vector3(-0.3f, 0.003f, 0f), new Vector3(0.3f, 0.003f, 0f), width, new Color(1f, 0f, 0f)));
        byte[] px = s.Render();
        float pixelsPerUnit = s.Camera.ProjectionMatrix.M22 * Size * 0.5f;
        var (x, y) = s.Pixel(new Vector3(-0.1f, 0.003f, 0f));
        float across = 0f;
        // Adding up opacity across the strand gives its width in viewport pixels. At half
        // resolution two neighbouring rows read the same hair pixel, so each counts twice and the
        // sum keeps its unit. For a width of 0.012 it should come near 2.1, give or take 15
        // percent.
        for (int dy = -6; dy <= 6; dy++) across += s.Opacity(x, y + dy);
        Assert.InRange(across, width * pixelsPerUnit * 0.85f, width * pixelsPerUnit * 1.15f);
        Assert.Equal(0f, s.Opacity(x, y + 8));
        Assert.Equal(0f, s.Opacity(s.Pixel(new Vector3(0.4f, 0f, 0f)).X, y));
        // The strand shows red over the green background where it covers most of a hair pixel.
        var (r, g, _) = At(px, x, y);
        // Colour is judged only above about 1.8 hair pixels of width. That leaves 0.012 at high
        // and 0.024 at medium; thinner strands let too much green through for these limits.
        if (width > 0.01f * s.Downscale) Assert.True(r > 150 && g < 60, $"strand pixel ({r}, {g})");
        Assert.Equal((0, 255, 0), (At(px, x, y + 8).R, At(px, x, y + 8).G, At(px, x, y + 8).B));
    }

    [Theory]
    [InlineData(0.3f, HairQualityLevel.High)]     // a third of a pixel wide, shallow
    [InlineData(0.3f, HairQualityLevel.Low)]
    [InlineData(1.4f, HairQualityLevel.High)]     // steep
    [InlineData(1.4f, HairQualityLevel.Low)]
    [InlineData(0.8f, HairQualityLevel.Medium)]   // near the diagonal, where each pixel's share changes most
    public void A_strand_thinner_than_a_pixel_fades_evenly_along_its_length_with_no_dots_or_gaps(float slope, HairQualityLevel quality)
    {
        using var gpu = HairGpu.Acquire();
        using var s = new Scene(quality);
        float pixelsPerUnit = s.Camera.ProjectionMatrix.M22 * Size * 0.5f;
        // Chosen in pixels and turned back into world units, so the strand is 0.3 of a viewport
        // pixel wide at each quality.
        float width = 0.3f / pixelsPerUnit;
        var dir = Vector3.Normalize(new Vector3(1f, slope, 0f));
        s.Layer(new Strand(dir * -0.35f, dir * 0.35f, width, new Color(1f, 0f, 0f)));
        byte[] px = s.Render(2);
        // Summed over each column (or row, for a steep strand) its coverage is its width over the
        // cosine of its slant: the same at every step along it, whatever pixels its line crosses.
        bool steep = slope > 1f;
        // A slope of 0.3 gives 0.3 * sqrt(1.09), about 0.31 for each column. A slope of 1.4 is
        // summed by rows, and gives 0.3 * sqrt(1 + 1 / 1.96), about 0.37.
        float expected = 0.3f * (steep ? MathF.Sqrt(1f + 1f / (slope * slope)) : MathF.Sqrt(1f + slope * slope));
        var sums = new List<float>();
        // The strand reaches beyond this range at each of the slopes tried, so its ends, where
        // coverage drops, stay out of the sums.
        for (int t = 34; t <= 94; t++)
        {
            float sum = 0f;
            for (int d = 0; d < Size; d++)
            {
                // A steep strand crosses each row once but may run through several pixels of a
                // column, so x and y change places and the sum is taken along the row.
                var (_, g, _) = steep ? At(px, d, t) : At(px, t, d);
                sum += (255 - g) / 255f;
            }
            sums.Add(sum);
        }
        Assert.All(sums, c => Assert.InRange(c, expected * 0.8f, expected * 1.2f));
        float mean = sums.Average();
        // The check above bounds the amount of hair; this tighter one bounds its evenness, and
        // would catch dots or gaps even where the average is right.
        Assert.All(sums, c => Assert.InRange(c, mean * 0.9f, mean * 1.1f));
    }

    [Fact]
    public void Hair_at_half_resolution_shows_as_much_wherever_it_lies_against_the_composites_tiles()
    {
        using var gpu = HairGpu.Acquire();
        using var s = new Scene(HairQualityLevel.Medium);
        float pixelsPerUnit = s.Camera.ProjectionMatrix.M22 * Size * 0.5f;
        Strand Across(float y) => new(new Vector3(-0.3f, y, 0f), new Vector3(0.3f, y, 0f), 0.024f, new Color(1f, 0f, 0f));
        // Creates the buffers only. Move changes the position before the first Render, so y = 0
        // itself is not drawn.
        s.Layer(Across(0f));
        var shown = new List<float>();
        // A hair pixel further each time, over a whole tile and one more.
        for (int j = 0; j <= 8; j++)
        {
            // The half pixel puts the line through the middle of a viewport pixel, because y = 0
            // falls on the border between two. At half resolution each j moves it by two viewport
            // pixels, so the last position lies 16 further than the first.
            float y = (j * s.Downscale + 0.5f) / pixelsPerUnit;
            s.Move(0, Across(y));
            byte[] px = s.Render();
            var (cx, cy) = s.Pixel(new Vector3(-0.1f, y, 0f));
            float covered = 0f;
            // The strand is about 4 pixels wide, so 10 to either side take in the whole of it and
            // whatever the composite spreads around it.
            for (int dy = -10; dy <= 10; dy++) covered += (255 - At(px, cx, cy + dy).G) / 255f;
            shown.Add(covered);
        }
        float mean = shown.Average();
        Assert.All(shown, c => Assert.InRange(c, mean * 0.9f, mean * 1.1f));
    }

    [Theory]
    [InlineData(HairQualityLevel.High)]
    [InlineData(HairQualityLevel.Medium)]
    public void A_card_fades_towards_its_edges_and_root_so_it_shows_no_rectangle(HairQualityLevel quality)
    {
        using var gpu = HairGpu.Acquire();
        using var s = new Scene(quality);
        s.Card(new Vector3(0f, -0.25f, 0f), 0.5f, 0.2f);
        // The picture is not needed here, but the frame has to be drawn, because Opacity reads the
        // density it leaves.
        s.Render();
        float Opacity(float x, float y) { var (px, py) = s.Pixel(new Vector3(x, y, 0f)); return s.Opacity(px, py); }
        float middle = Opacity(0f, 0f);
        Assert.True(middle > 0.9f, $"opaque in its middle: {middle}");
        // Near each side and the root a texture that is opaque everywhere is faded; past the side, nothing.
        foreach (var (x, y) in new[] { (-0.09f, 0f), (0.09f, 0f), (0f, -0.245f) })
            Assert.True(Opacity(x, y) < middle * 0.5f, $"faded at ({x}, {y}): {Opacity(x, y)} against {middle}");
        Assert.Equal(0f, Opacity(0.14f, 0f));
    }

    [Theory]
    [InlineData(HairQualityLevel.High)]
    [InlineData(HairQualityLevel.Medium)]
    public void Opaque_things_in_front_hide_strands_and_strands_hide_what_lies_behind(HairQualityLevel quality)
    {
        using var gpu = HairGpu.Acquire();
        using var s = new Scene(quality);
        s.Box(new Vector3(0.2f, 0f, -0.1f), 0.1f);  // in front of the strand's right part
        s.Box(new Vector3(-0.2f, 0f, 0.2f), 0.1f);  // behind its left part
        // The width grows with the downscale, so the strand is about 2.6 hair pixels wide at both
        // qualities and covers enough for the colour limits below.
        s.Layer(new Strand(new Vector3(-0.3f, 0f, 0f), new Vector3(0.3f, 0f, 0f), 0.015f * s.Downscale, new Color(1f, 0f, 0f)));
        byte[] px = s.Render();
        var (hx, hy) = s.Pixel(new Vector3(0.2f, 0f, 0f));
        // The picture alone would not tell a hidden strand from one painted over by the box: the
        // strand must add no density at all behind it.
        Assert.Equal(0f, s.Opacity(hx, hy));
        var hidden = At(px, hx, hy);
        Assert.True(hidden.R > 200 && hidden.G > 200 && hidden.B > 200, $"the box in front shows {hidden}");
        var (fx, fy) = s.Pixel(new Vector3(-0.2f, 0f, 0f));
        var front = At(px, fx, fy);
        // The white box behind would show high green and blue here, so low values prove that the
        // strand covers it.
        Assert.True(front.R > 150 && front.G < 80 && front.B < 80, $"the strand over the box behind shows {front}");
    }

    [Theory]
    [InlineData(true, 1, HairQualityLevel.High)]
    [InlineData(false, 1, HairQualityLevel.High)]
    [InlineData(true, 3, HairQualityLevel.High)]   // later frames measure from the last frame's front
    [InlineData(false, 3, HairQualityLevel.High)]
    [InlineData(false, 3, HairQualityLevel.Medium)]
    public void The_nearer_of_two_crossing_strands_shows_whichever_is_drawn_first(bool nearFirst, int frames, HairQualityLevel quality)
    {
        using var gpu = HairGpu.Acquire();
        using var s = new Scene(quality);
        var near = new Strand(new Vector3(-0.3f, 0f, 0f), new Vector3(0.3f, 0f, 0f), 0.015f, new Color(1f, 0f, 0f));
        var far = new Strand(new Vector3(0f, -0.3f, 0.03f), new Vector3(0f, 0.3f, 0.03f), 0.015f, new Color(0f, 0f, 1f));
        // Two calls make two submissions, so swapping them swaps the order of drawing while the
        // depths stay the same.
        if (nearFirst) { s.Layer(near); s.Layer(far); }
        else { s.Layer(far); s.Layer(near); }
        byte[] px = s.Render(frames);
        // The count is that of the last frame drawn. A first frame has no earlier front to measure
        // from and takes six dispatches for these two layers; later ones take four.
        Assert.Equal(frames == 1 ? 6 : 4, s.T.World.GetService<FrelmRaster>().LastDispatchCount);
        var (x, y) = s.Pixel(Vector3.Zero);
        var crossing = At(px, x, y);
        // The near strand is pure red and the far one pure blue, so the ratio shows which one
        // wins. The second point lies 0.15 up the far strand, clear of the near one, to prove that
        // the far strand is drawn at all.
        Assert.True(crossing.R > 4 * crossing.B, $"the crossing shows {crossing}");
        var (bx, by) = s.Pixel(new Vector3(0f, 0.15f, 0.03f));
        var farAlone = At(px, bx, by);
        Assert.True(farAlone.B > 4 * farAlone.R, $"the far strand alone shows {farAlone}");
    }

    [Theory]
    [InlineData(HairQualityLevel.High)]
    [InlineData(HairQualityLevel.Medium)]
    public void Hair_that_moves_far_behind_last_frames_front_keeps_its_colour(HairQualityLevel quality)
    {
        using var gpu = HairGpu.Acquire();
        using var s = new Scene(quality);
        // This local function hides the static At of the test class, so reading a pixel below
        // needs the class name in front.
        Strand At(float z) => new(new Vector3(-0.3f, 0f, z), new Vector3(0.3f, 0f, z), 0.03f, new Color(1f, 0f, 0f));
        s.Layer(At(0f));
        // Three frames settle a front at z = 0. After the move just one is drawn, so that it still
        // starts from the old front; more frames would let the front catch up before the check.
        s.Render(3);
        // Far more than the weights' reach behind the front it had: weighed against that front,
        // its colour would come out as nothing or a random hue.
        s.Move(0, At(40f * FrelmRaster.LayerDepth));
        byte[] px = s.Render();
        var (x, y) = s.Pixel(new Vector3(-0.1f, 0f, 40f * FrelmRaster.LayerDepth));
        var (r, g, b) = StrandRasterTests.At(px, x, y);
        Assert.True(r > 150 && g < 60 && b < 60, $"the moved strand shows ({r}, {g}, {b})");
    }

    [Theory]
    [InlineData(HairQualityLevel.High)]
    [InlineData(HairQualityLevel.Medium)]
    public void A_faint_strand_in_front_of_a_mass_of_hair_tints_it_and_does_not_stand_for_it(HairQualityLevel quality)
    {
        using var gpu = HairGpu.Acquire();
        using var s = new Scene(quality);
        var red = new Strand[6];
        for (int i = 0; i < red.Length; i++)
            red[i] = new Strand(new Vector3(-0.3f, 0f, 0.02f + i * 0.001f), new Vector3(0.3f, 0f, 0.02f + i * 0.001f), 0.03f, new Color(1f, 0f, 0f));
        s.Layer(red);
        // A seventh of a hair pixel wide, a centimetre nearer, through the middle of a column of them.
        float perPixel = s.Downscale / (s.Camera.ProjectionMatrix.M22 * Size * 0.5f);
        float x0 = perPixel * 0.5f;
        s.Layer(new Strand(new Vector3(x0, -0.3f, 0.01f), new Vector3(x0, 0.3f, 0.01f), perPixel / 7f, new Color(1f, 1f, 1f)));
        byte[] px = s.Render(3);
        var (x, y) = s.Pixel(new Vector3(x0, 0f, 0.01f));
        var c = At(px, x, y);
        // White covering a seventh can add roughly 255 / 7, about 36, to green and blue, so a
        // limit of 90 leaves room for the tint. If the faint strand stood for the mass, both would
        // come out far higher.
        Assert.True(c.R > 200 && c.G < 90 && c.B < 90, $"the mass behind the faint strand shows {c}");
    }

    [Fact]
    public void Hundreds_of_strands_on_one_pixel_keep_their_colour()
    {
        // Colour sums share words: without a limit, red would carry over into green.
        using var gpu = HairGpu.Acquire();
        using var s = new Scene();
        // The strands are identical, so their colours add up on the same pixels. A carry out of
        // the red sum would raise green, which should stay low with 0.1 in the source colour.
        var red = new Strand[400];
        for (int i = 0; i < red.Length; i++)
            red[i] = new Strand(new Vector3(-0.3f, 0f, 0f), new Vector3(0.3f, 0f, 0f), 0.03f, new Color(1f, 0.1f, 0.1f));
        s.Layer(red);
        byte[] px = s.Render(2);
        var (x, y) = s.Pixel(new Vector3(0.05f, 0f, 0f));
        var c = At(px, x, y);
        Assert.True(c.R > 150 && c.G < 90 && c.B < 90, $"the pixel shows {c}");
    }

    [Theory]
    [InlineData(HairQualityLevel.High)]
    [InlineData(HairQualityLevel.Medium)]
    public void Hair_shades_what_lies_behind_it_from_the_light_a_mass_of_strands_more_than_one(HairQualityLevel quality)
    {
        using var gpu = HairGpu.Acquire();
        using var s = new Scene(quality);
        // Light from above the camera, slanting down and away at 45 degrees: hair about 0.09 in
        // front of the box's face shades it about 0.09 lower, around y = -0.04.
        var light = new GameObject("Light").AddComponent<Light>(l => l.Shadows = true);
        light.Transform.Position = new Vector3(0f, 1f, -1f);
        light.Transform.LookAt(Vector3.Zero);
        s.Box(new Vector3(0f, -0.05f, 0.1f), 0.1f);
        var brown = new Color(0.4f, 0.25f, 0.1f);
        var mass = new Strand[10];
        for (int i = 0; i < mass.Length; i++)
            mass[i] = new Strand(new Vector3(-0.045f, 0.05f, -0.05f + i * 0.002f), new Vector3(-0.005f, 0.05f, -0.05f + i * 0.002f), 0.002f, brown);
        s.Layer(mass);
        s.Layer(new Strand(new Vector3(0.005f, 0.05f, -0.05f), new Vector3(0.045f, 0.05f, -0.05f), 0.002f, brown));
        byte[] px = s.Render(2);
        // The sum of three bytes, 765 for pure white. The limits below are in this unit.
        int Brightness(Vector3 at) { var (x, y) = s.Pixel(at); var c = At(px, x, y); return c.R + c.G + c.B; }
        // Lies below both shaded strips and between them sideways, still on the face, which ends
        // at y = -0.1.
        int open = Brightness(new Vector3(0f, -0.09f, 0.05f));
        int underMass = Brightness(new Vector3(-0.025f, -0.041f, 0.05f));
        int underOne = Brightness(new Vector3(0.025f, -0.05f, 0.05f));
        Assert.True(open > 700, $"the open face shows {open}");
        Assert.True(underMass < open * 0.7f, $"under the mass of strands {underMass}, open {open}");
        // Shade has to grow with the amount of hair: one strand must darken the face a little, but
        // leave it at least 60 brighter than the mass does.
        Assert.True(underOne > underMass + 60 && underOne < open, $"under one strand {underOne}, under the mass {underMass}, open {open}");
    }

    [Fact]
    public void A_strand_step_past_the_strands_of_a_record_draws_every_few_records()
    {
        // Long strands have one strand per record: every second strand is every second record.
        using var gpu = HairGpu.Acquire();
        using var s = new Scene();
        // A strand step of 2 with every point kept. It is set before the first frame, and the
        // feeder passes it on with each submission.
        s.Feeder.Detail = new HairDetail(2, 1);
        var strands = new Strand[4];
        for (int i = 0; i < 4; i++)
            strands[i] = new Strand(new Vector3(-0.3f, -0.15f + i * 0.1f, 0f), new Vector3(0.3f, -0.15f + i * 0.1f, 0f), 0.012f, new Color(1f, 0f, 0f));
        s.Layer(strands);
        byte[] px = s.Render(2);
        for (int i = 0; i < 4; i++)
        {
            // The strands lie 0.1 apart, about 18 pixels, so a drawn one cannot colour the place
            // of a neighbour. Records 0 and 2 must show red, and 1 and 3 leave the green
            // background.
            var (x, y) = s.Pixel(new Vector3(0f, -0.15f + i * 0.1f, 0f));
            var (r, g, _) = At(px, x, y);
            if (i % 2 == 0) Assert.True(r > 150 && g < 100, $"strand {i} is drawn: {r},{g}");
            else Assert.True(g > 200 && r < 60, $"strand {i} is left out: {r},{g}");
        }
    }
}
