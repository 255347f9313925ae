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
    private const int Size = 128;
    private static readonly Color Background = new(0f, 1f, 0f);

    /// <summary>Hands its strands to the world's rasteriser every frame, as a strand component does.</summary>
    private sealed class Feeder : Behaviour
    {
        public readonly List<(GraphicsBuffer State, GraphicsBuffer Records, int Count)> Layers = new();
        public GraphicsBuffer? Guides;

        protected override void LateUpdate()
        {
            var raster = GameObject.World.GetService<FrelmRaster>();
            foreach (var (state, records, count) in Layers)
                raster.Submit(state, records, Guides!, count, 2, HairDetail.Full, new Vector4(0.2f, 0.2f, 0.2f, 1f), 0.5f,
                    new Bounds(Vector3.Zero, new Vector3(2f)));
        }

        protected override void OnDestroy()
        {
            foreach (var (state, records, _) in Layers) { state.Release(); records.Release(); }
            Guides?.Release();
        }
    }

    /// <summary>One straight long strand (32 points) from <paramref name="from"/> to <paramref name="to"/>.</summary>
    private readonly record struct Strand(Vector3 From, Vector3 To, float Width, Color Colour);

    private sealed class Scene : IDisposable
    {
        public readonly TestWorld T = new();
        public readonly RenderTexture Target = new(Size, Size);
        public readonly Camera Camera;
        public readonly Feeder Feeder;

        public Scene()
        {
            T.World.GetService<RenderSystem>().AmbientLight = new Color(1f, 1f, 1f);
            var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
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
            var state = new float[strands.Length * 292];
            var records = new uint[strands.Length * 16];
            for (int r = 0; r < strands.Length; r++)
            {
                Strand s = strands[r];
                Vector3 d = Vector3.Normalize(s.To - s.From);
                for (int k = 0; k < 32; k++)
                {
                    int o = r * 292 + k * 9;
                    Vector3 p = Vector3.Lerp(s.From, s.To, k / 31f);
                    (state[o], state[o + 1], state[o + 2]) = (p.X, p.Y, p.Z);
                    (state[o + 3], state[o + 4], state[o + 5]) = (d.X, d.Y, d.Z);
                    state[o + 6] = s.Width;
                    state[o + 7] = 0f;   // root colour all along, no tip fade
                    state[o + 8] = 1f;
                }
                state[r * 292 + 288] = BitConverter.UInt32BitsToSingle(1);
                state[r * 292 + 289] = BitConverter.UInt32BitsToSingle(32);
                state[r * 292 + 290] = BitConverter.UInt32BitsToSingle(1);
                uint c = FrelmMath.VectorPackedToFloat(s.Colour.R, s.Colour.G, s.Colour.B);
                records[r * 16 + 3] = records[r * 16 + 4] = records[r * 16 + 5] = c;
            }
            var stateBuffer = new GraphicsBuffer(state.Length, 4);
            stateBuffer.SetData(state);
            var recordBuffer = new GraphicsBuffer(records.Length, 4);
            recordBuffer.SetData(records);
            Feeder.Layers.Add((stateBuffer, recordBuffer, strands.Length));
        }

        /// <summary>An opaque white box centred at <paramref name="at"/>.</summary>
        public void Box(Vector3 at, float size)
        {
            var go = new GameObject("box");
            go.Transform.Position = at;
            go.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cube(size);
            go.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Fringe/Unlit")!) { Color = Color.White };
        }

        public (int X, int Y) Pixel(Vector3 world)
        {
            Vector3 s = Camera.WorldToScreenPoint(world);
            return ((int)s.X, (int)s.Y);
        }

        public byte[] Render(int frames = 1)
        {
            T.Step(frames);
            return Target.ReadPixels();
        }

        /// <summary>The rasteriser's opacity at pixel (x, y) of the last frame.</summary>
        public float Opacity(int x, int y)
        {
            var pixels = new uint[Size * Size * FrelmRaster.HairPixelUints];
            T.World.GetService<FrelmRaster>().Pixels!.GetData(pixels);
            return 1f - MathF.Exp(-pixels[(y * Size + x) * FrelmRaster.HairPixelUints + 5] / 1024f);
        }

        public void Dispose()
        {
            T.Dispose();
            Target.Release();
        }
    }

    private static (byte R, byte G, byte B) At(byte[] px, int x, int y)
    {
        int i = (y * Size + x) * 4;
        return (px[i], px[i + 1], px[i + 2]);
    }

    [Theory]
    [InlineData(0.004f)]   // thinner than a pixel
    [InlineData(0.012f)]   // about two pixels wide
    public void A_strand_covers_its_width_across_and_nothing_beside_it(float width)
    {
        using var gpu = HairGpu.Acquire();
        using var s = new Scene();
        s.Layer(new Strand(new Vector3(-0.3f, 0.003f, 0f), new Vector3(0.3f, 0.003f, 0f), width, new Color(1f, 0f, 0f)));
        byte[] px = s.Render();
        float pixelsPerUnit = s.Camera.ProjectionMatrix.M22 * Size * 0.5f;
        var (x, y) = s.Pixel(new Vector3(-0.1f, 0.003f, 0f));
        float across = 0f;
        for (int dy = -6; dy <= 6; dy++) across += s.Opacity(x, y + dy);
        Assert.InRange(across, width * pixelsPerUnit * 0.85f, width * pixelsPerUnit * 1.15f);
        Assert.Equal(0f, s.Opacity(x, y + 8));
        Assert.Equal(0f, s.Opacity(s.Pixel(new Vector3(0.4f, 0f, 0f)).X, y));
        // The strand shows red over the green background where it covers most of a pixel.
        var (r, g, _) = At(px, x, y);
        if (width > 0.01f) Assert.True(r > 150 && g < 60, $"strand pixel ({r}, {g})");
        Assert.Equal((0, 255, 0), (At(px, x, y + 8).R, At(px, x, y + 8).G, At(px, x, y + 8).B));
    }

    [Fact]
    public void Opaque_things_in_front_hide_strands_and_strands_hide_what_lies_behind()
    {
        using var gpu = HairGpu.Acquire();
        using var s = new Scene();
        s.Box(new Vector3(0.2f, 0f, -0.1f), 0.1f);  // in front of the strand's right part
        s.Box(new Vector3(-0.2f, 0f, 0.2f), 0.1f);  // behind its left part
        s.Layer(new Strand(new Vector3(-0.3f, 0f, 0f), new Vector3(0.3f, 0f, 0f), 0.015f, new Color(1f, 0f, 0f)));
        byte[] px = s.Render();
        var (hx, hy) = s.Pixel(new Vector3(0.2f, 0f, 0f));
        Assert.Equal(0f, s.Opacity(hx, hy));
        var hidden = At(px, hx, hy);
        Assert.True(hidden.R > 200 && hidden.G > 200 && hidden.B > 200, $"the box in front shows {hidden}");
        var (fx, fy) = s.Pixel(new Vector3(-0.2f, 0f, 0f));
        var front = At(px, fx, fy);
        Assert.True(front.R > 150 && front.G < 80 && front.B < 80, $"the strand over the box behind shows {front}");
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 1)]
    [InlineData(true, 3)]   // later frames measure from the last frame's front
    [InlineData(false, 3)]
    public void The_nearer_of_two_crossing_strands_shows_whichever_is_drawn_first(bool nearFirst, int frames)
    {
        using var gpu = HairGpu.Acquire();
        using var s = new Scene();
        var near = new Strand(new Vector3(-0.3f, 0f, 0f), new Vector3(0.3f, 0f, 0f), 0.015f, new Color(1f, 0f, 0f));
        var far = new Strand(new Vector3(0f, -0.3f, 0.03f), new Vector3(0f, 0.3f, 0.03f), 0.015f, new Color(0f, 0f, 1f));
        if (nearFirst) { s.Layer(near); s.Layer(far); }
        else { s.Layer(far); s.Layer(near); }
        byte[] px = s.Render(frames);
        Assert.Equal(frames == 1 ? 5 : 3, s.T.World.GetService<FrelmRaster>().LastDispatchCount);
        var (x, y) = s.Pixel(Vector3.Zero);
        var crossing = At(px, x, y);
        Assert.True(crossing.R > 4 * crossing.B, $"the crossing shows {crossing}");
        var (bx, by) = s.Pixel(new Vector3(0f, 0.15f, 0.03f));
        var farAlone = At(px, bx, by);
        Assert.True(farAlone.B > 4 * farAlone.R, $"the far strand alone shows {farAlone}");
    }
}
