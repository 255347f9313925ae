/*
 * Generates one layer of hair records on a client's scalp, beard or brow mesh and styles each
 * record by where its root sits on the head. Build packs what BuildLayer returns into bytes.
 * BuildLayer seeds one random generator from client and style, lets GenerateLayer place the
 * records, then for each one finds the root frame, sets length and tint, picks a flow direction
 * and has Shape write it into the packed fields. That generator is shared by all these steps, so
 * the order and number of draws decide the result: an added or moved draw changes the hair that
 * follows.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;
using Fringe.Game.Hair;
using static Fringe.Game.Hair.FrelmManager;

namespace Fringe.Game.Content;

/// <summary>
/// Grows a client's hair sets: the hair engine's own layer generation over the client's host mesh,
/// then each record styled by position on the head (length, flow, rise, curl, clump, frizz,
/// bald patches). Model space as in <see cref="ClientModelFactory"/>: y up, the face towards +z.
/// Pure processor work; the same client, style and seed always give the same bytes.
/// </summary>
public static class HairSetFactory
{
    /// <summary>The host mesh a style grows on.</summary>
    public static Mesh HostMesh(ClientModel model, HairHost host) => host switch
    {
        HairHost.Beard => model.Beard,
        HairHost.Brows => model.Eyebrows,
        _ => model.HairBase,
    };

    /// <summary>The client model's child that carries hair of <paramref name="host"/>.</summary>
    public static string HostChild(HairHost host) => host switch
    {
        HairHost.Beard => ClientModel.BeardChild,
        HairHost.Brows => ClientModel.EyebrowChild,
        _ => ClientModel.HairBaseChild,
    };

    /// <summary>A stable seed for one client's style.</summary>
    public static int SeedOf(ClientDescriptor client, HairStyle style)
    {
        // An FNV-1a style hash over the characters of the name, started from the client's seed.
        // string.GetHashCode would not do, as it varies between processes. The final mask clears
        // the sign bit, so the seed is never negative.
        uint h = 2166136261u ^ (uint)client.Seed;
        foreach (char c in style.Name) h = (h ^ c) * 16777619u;
        return (int)(h & 0x7FFFFFFF);
    }

    /// <summary>The hair set's bytes (one layer) for <paramref name="model"/> in <paramref name="style"/>.</summary>
    public static byte[] Build(ClientModel model, HairStyle style)
    {
        var (props, records) = BuildLayer(model, style);
        return FrelmMath.HairSetToBytes([props], [records]);
    }

    /// <summary>The styled records and layer properties of one layer.</summary>
    public static (layerPropertis Props, List<hairStruct> Records) BuildLayer(ClientModel model, HairStyle style)
    {
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(style);
        var random = new GameRandom(SeedOf(model.Descriptor, style));
        Mesh host = HostMesh(model, style.Host);
        Color baseColor = style.Tint ?? model.Descriptor.HairColor;
        // An explicit tint is taken as given; only a beard that inherits the hair colour is toned.
        if (style.Host == HairHost.Beard && style.Tint == null) baseColor = BeardTone(model.Descriptor.HairColor);
        // Scaling a colour scales its alpha too, so alpha is set back to 1.
        Color root = (baseColor * 0.72f) with { A = 1f };
        Color tip = Color.Lerp(baseColor, new Color(1f, 0.95f, 0.86f), 0.16f) with { A = 1f };
        // Shape writes different fields for each type, so the same clamped value must reach the
        // generator, Shape and the properties.
        int type = Math.Clamp(style.LayerType, 0, 2);
        List<hairStruct> records = GenerateLayer(host.Vertices, host.GetTriangles(0), type, style.Density, 100,
            root, baseColor, tip, random, out _);

        // Created after generation and before the loop, because its constructor also draws from
        // random.
        var noise = new PatchNoise(random);
        Vector3[] v = host.Vertices, n = host.Normals;
        Vector4[] t = host.Tangents;
        for (int i = 0; i < records.Count; i++)
        {
            hairStruct h = records[i];
            var frame = RootFrame(v, n, t, h);
            // Dividing by the head radii before normalizing evens out head proportions, so the
            // thresholds on dir below fit differently shaped heads.
            Vector3 dir = Vector3.Normalize((frame.P - model.HeadCenter) / model.HeadRadii);
            float length = LengthAt(style, dir, noise, random);
            // Bald spots keep their records as stubble. The check comes after LengthAt, so
            // thinning does not alter the random sequence.
            if (style.Thinning > 0f && Bald(dir, style.Thinning)) length = 0.03f;
            h.f4 = WithLength(h.f4, length);
            Tint(ref h, random, 0.1f);
            Vector3 flow = FlowAt(style.Flow, dir, random);
            // Scalp hair at the front never falls forward over the face: it goes back or aside.
            if (style.Host == HairHost.Scalp && dir.Z > 0.1f && style.Flow != HairFlow.Up)
                flow = Vector3.Normalize(flow with { Z = MathF.Min(flow.Z, -0.35f * MathX.Clamp01(dir.Z * 2f)) });
            Shape(ref h, type, style, flow, frame, random);
            // h is a local copy, so the styled record has to be stored back.
            records[i] = h;
        }

        layerPropertis props = layerPropertis.Generated(type);
        props.hairMaxLength = style.MaxLength;
        props.hairWidth = style.Width;
        props.hairTaper = style.Taper;
        props.hairStiffness = style.Stiffness;
        props.gravity = style.Gravity;
        // Highlight colour, a little over halfway from the hair to a warm white; its channels are
        // clamped to 0..1 before packing.
        Color spec = Color.Lerp(baseColor, new Color(1f, 0.96f, 0.9f), 0.55f);
        props.parameter0 = FrelmMath.VectorPackedToFloat(MathX.Clamp01(spec.R), MathX.Clamp01(spec.G), MathX.Clamp01(spec.B));
        props.parameter1 = style.Gloss;
        // Styles that share their first eight characters end up with the same layer name.
        props.name = style.Name.Length > 8 ? style.Name[..8] : style.Name;
        return (props, records);
    }

    /// <summary>Beards read a little warmer and darker than the scalp.</summary>
    private static Color BeardTone(Color hair) => (Color.Lerp(hair, new Color(0.35f, 0.2f, 0.1f), 0.15f) * 0.9f) with { A = 1f };

    // ------------------------------------------------------------------ styling

    private static float LengthAt(HairStyle s, Vector3 dir, PatchNoise noise, GameRandom random)
    {
        // Blends the three style lengths by direction, with the front borrowing TopLength. For dir
        // (0.6, 0, -0.8) top is 0, side 0.36 and back 0.8, so the result is about 31% SideLength
        // and 69% BackLength.
        float top = Curves.SmoothStep(0.35f, 0.85f, dir.Y);
        float rest = 1f - top;
        float side = rest * dir.X * dir.X;
        float back = rest * MathF.Max(0f, -dir.Z);
        float front = rest * MathF.Max(0f, dir.Z) * 0.6f;
        // The small term avoids dividing by zero straight down, where all four weights are 0.
        float sum = top + side + back + front + 1e-4f;
        float len = (s.TopLength * (top + front) + s.SideLength * side + s.BackLength * back) / sum;
        // Full raggedness where the noise is 1 still leaves 35% of the length.
        if (s.Ragged > 0f) len *= 1f - s.Ragged * 0.65f * noise.At(dir);
        len *= 1f + (random.NextFloat() - 0.5f) * 2f * s.Jitter;
        // The packed field holds 0..1, and the lower bound keeps every record from vanishing.
        return Math.Clamp(len, 0.02f, 1f);
    }

    /// <summary>A thinning crown and receding temples.</summary>
    private static bool Bald(Vector3 dir, float amount)
    {
        Vector3 crown = Vector3.Normalize(new Vector3(0f, 0.9f, -0.42f));
        float c = Vector3.Dot(dir, crown);
        // Compares cosines, so dir must be a unit vector. At amount 1 the crown patch reaches
        // about 24 degrees from its centre and each temple about 15; at 0 neither has any area.
        if (c > 1f - 0.09f * amount) return true;
        for (int s = -1; s <= 1; s += 2)
        {
            Vector3 temple = Vector3.Normalize(new Vector3(s * 0.55f, 0.62f, 0.56f));
            if (Vector3.Dot(dir, temple) > 1f - 0.035f * amount) return true;
        }
        return false;
    }

    /// <summary>
    /// Gives a unit direction in model space that may still point into or out of the skin; Shape
    /// flattens it. Messy is the only flow that draws from random.
    /// </summary>
    private static Vector3 FlowAt(HairFlow flow, Vector3 dir, GameRandom random)
    {
        // Ramps from 0 at the middle to ±1 once |x| reaches a third, so hair does not flip
        // abruptly across the centre line.
        float side = MathF.Sign(dir.X) * MathF.Min(1f, MathF.Abs(dir.X) * 3f);
        Vector3 combed()
        {
            var down = new Vector3(side * 0.45f, -1f, -0.35f);
            var back = new Vector3(side * 0.35f, -0.15f, -1f);
            // Near 1 on the upper front, where hair goes back; 0 low down or behind, where it
            // falls.
            float front = MathX.Clamp01((dir.Z + 0.1f) * 3f) * MathX.Clamp01(dir.Y * 3f + 0.3f);
            return Vector3.Normalize(Vector3.Lerp(down, back, front));
        }
        switch (flow)
        {
            case HairFlow.SidePart:
            {
                // Hair on either side of this x heads away from it, which forms the parting.
                const float part = -0.35f;
                float across = dir.X > part ? 1f : -1f;
                // Swept across and back: a long fringe over the brow, never down over an eye.
                var sweep = new Vector3(across, -0.6f, -0.35f - 0.6f * MathX.Clamp01(dir.Z * 2f));
                // The sweep takes over with height, fully from y = 0.625; lower hair stays combed.
                return Vector3.Normalize(Vector3.Lerp(combed(), Vector3.Normalize(sweep), MathX.Clamp01(dir.Y * 1.6f)));
            }
            case HairFlow.Messy:
            {
                Vector3 any = random.OnUnitSphere();
                return Vector3.Normalize(combed() * 0.9f + any * 0.7f);
            }
            case HairFlow.Up:
                return Vector3.Normalize(dir * 0.5f + new Vector3(0f, 0.45f, -0.85f));
            case HairFlow.Down:
            {
                // A centre parting: away from it over the top, then straight down.
                float away = dir.X >= 0f ? 1f : -1f;
                var fromPart = new Vector3(away, -0.4f, -0.45f);
                return Vector3.Normalize(Vector3.Lerp(new Vector3(side * 0.15f, -1f, -0.25f), fromPart, MathX.Clamp01(dir.Y * 1.4f)));
            }
            case HairFlow.Beard:
                return Vector3.Normalize(new Vector3(dir.X * 0.3f, -1f, -0.1f));
            case HairFlow.Brow:
                return Vector3.Normalize(new Vector3(MathF.Sign(dir.X), 0.2f, -0.25f));
            default:
                return combed();
        }
    }

    /// <summary>
    /// Writes direction, rise and strand character into the packed fields of the given type.
    /// Horizontal parts are stored through Half, where 0.5 means none, and Comb sets how far they
    /// leave 0.5.
    /// </summary>
    private static void Shape(ref hairStruct h, int type, HairStyle s, Vector3 flow, RootFrameInfo f, GameRandom random)
    {
        Vector3 flat = flow - f.N * Vector3.Dot(flow, f.N);
        // Flow straight along the normal leaves nothing in the skin plane, so the tangent stands
        // in.
        flat = flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : f.T;
        float ct = Vector3.Dot(flat, f.T), cb = Vector3.Dot(flat, f.B);
        bool messy = s.Flow == HairFlow.Messy;
        switch (type)
        {
            case 0:
                for (int k = 0; k < 4; k++)
                {
                    float comb = s.Comb * (0.7f + 0.1f * k);
                    float rise = k == 0 ? s.Rise : s.Rise * 0.4f;
                    // This type packs rise in the middle; the other two pack it last.
                    h[12 + k] = FrelmMath.VectorPackedToFloat(Half(ct * comb), MathX.Clamp01(rise), Half(cb * comb));
                }
                break;
            case 1:
                for (int k = 0; k < 4; k++)
                {
                    // Comb grows from point to point and is clamped: Comb 0.9 gives 0.765, 0.9,
                    // then 1 and 1. Messy hair adds up to 0.2 either way.
                    float comb = MathX.Clamp01(s.Comb * (0.85f + 0.15f * k) + (messy ? (random.NextFloat() - 0.5f) * 0.4f : 0f));
                    float rise = k == 0 ? s.Rise : s.Rise * 0.33f;
                    h[9 + k] = FrelmMath.VectorPackedToFloat(Half(ct * comb), Half(cb * comb), MathX.Clamp01(rise));
                }
                h.f11 = FrelmMath.VectorPackedToFloat(0.5f, 0.5f, MathX.Clamp01(s.Clump * (0.7f + 0.6f * random.NextFloat())));
                h.f12 = FrelmMath.VectorPackedToFloat(random.NextFloat(), MathX.Clamp01(s.CurlTurns * (0.85f + 0.3f * random.NextFloat())),
                    MathX.Clamp01(s.Curl * (0.8f + 0.4f * random.NextFloat())));
                h.f13 = FrelmMath.VectorPackedToFloat(0.5f, 0.5f, MathX.Clamp01(s.Frizz * (0.6f + 0.8f * random.NextFloat())));
                break;
            default:
                for (int k = 0; k < 8; k++)
                {
                    float comb = MathX.Clamp01(s.Comb * (0.8f + 0.2f * k / 7f));
                    float rise = k == 0 ? s.Rise : s.Rise * 0.25f;
                    h[7 + k] = FrelmMath.VectorPackedToFloat(Half(ct * comb), Half(cb * comb), MathX.Clamp01(rise));
                }
                // Uses only the upper half of the range, with 0.5 for no curl. The draw happens
                // only for curly styles, so turning curl on shifts the later random values.
                float amp = s.Curl > 0f ? 0.5f + 0.5f * MathX.Clamp01(s.Curl * (0.8f + 0.4f * random.NextFloat())) : 0.5f;
                h.f13 = FrelmMath.VectorPackedToFloat(random.NextFloat(), amp, MathX.Clamp01(s.CurlTurns));
                break;
        }
    }

    /// <summary>
    /// Maps -1..1 to 0..1 for packing, for example 0.3 to 0.65.
    /// </summary>
    private static float Half(float x) => MathX.Clamp01(0.5f + 0.5f * Math.Clamp(x, -1f, 1f));

    // ------------------------------------------------------------------ record helpers

    internal readonly record struct RootFrameInfo(Vector3 N, Vector3 T, Vector3 B, Vector3 P);

    /// <summary>The first root's normal, tangent, bitangent and position as the geometry kernel builds them.</summary>
    internal static RootFrameInfo RootFrame(Vector3[] v, Vector3[] nn, Vector4[] tt, hairStruct h)
    {
        Vector3 f4 = FrelmMath.UnpackVectorFromFloat(h.f4);
        // f4 holds the length in X and the barycentric weights of v2 and v3 in Y and Z; v1 gets
        // the rest, held at 0 or more in case rounding pushes the sum past 1.
        float a = f4.Y, c = f4.Z, w0 = MathF.Max(0f, 1f - a - c);
        Vector3 p = v[h.v1] * w0 + v[h.v2] * a + v[h.v3] * c;
        // Normals or tangents that do not match the vertex count are replaced by fixed axes.
        Vector3 n = nn.Length == v.Length ? nn[h.v1] * w0 + nn[h.v2] * a + nn[h.v3] * c : Vector3.UnitY;
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        Vector3 t = tt.Length == v.Length ? Xyz(tt[h.v1]) * w0 + Xyz(tt[h.v2]) * a + Xyz(tt[h.v3]) * c : Vector3.UnitX;
        // Interpolation can tilt the tangent off the skin plane, so its part along the normal is
        // removed.
        t -= n * Vector3.Dot(t, n);
        // The tiny x offset matters when n points straight up: the cross product is then zero, and
        // the result becomes +x.
        t = t.LengthSquared() > 1e-10f ? Vector3.Normalize(t) : Vector3.Normalize(Vector3.Cross(Vector3.UnitY, n) + new Vector3(1e-4f, 0f, 0f));
        return new RootFrameInfo(n, t, Vector3.Cross(n, t), p);
    }

    private static Vector3 Xyz(Vector4 v) => new(v.X, v.Y, v.Z);

    /// <summary>
    /// Replaces only the length; Y and Z are carried over because they fix the root's place on its
    /// triangle.
    /// </summary>
    internal static uint WithLength(uint f4, float length)
    {
        Vector3 v = FrelmMath.UnpackVectorFromFloat(f4);
        return FrelmMath.VectorPackedToFloat(MathX.Clamp01(length), v.Y, v.Z);
    }

    private static void Tint(ref hairStruct h, GameRandom random, float amount)
    {
        // One factor for all three colours keeps their contrast along the strand; amount 0.1 gives
        // 0.9 to 1.1.
        float k = 1f + (random.NextFloat() - 0.5f) * 2f * amount;
        h.f1 = Scale(h.f1, k);
        h.f2 = Scale(h.f2, k);
        h.f3 = Scale(h.f3, k);
    }

    private static uint Scale(uint packed, float k)
    {
        Vector3 c = FrelmMath.UnpackVectorFromFloat(packed) * k;
        return FrelmMath.VectorPackedToFloat(MathX.Clamp01(c.X), MathX.Clamp01(c.Y), MathX.Clamp01(c.Z));
    }

    /// <summary>Smooth patches over the sphere of directions, 0..1: where ragged hair is short.</summary>
    private readonly struct PatchNoise
    {
        private readonly Vector3 _a, _b, _c;
        private readonly float _pa, _pb, _pc;

        public PatchNoise(GameRandom r)
        {
            // Longer wave vectors make smaller patches, so the three waves add detail at different
            // scales.
            _a = r.OnUnitSphere() * 5f;
            _b = r.OnUnitSphere() * 7f;
            _c = r.OnUnitSphere() * 11f;
            _pa = r.NextFloat() * MathF.Tau;
            _pb = r.NextFloat() * MathF.Tau;
            _pc = r.NextFloat() * MathF.Tau;
        }

        public float At(Vector3 d)
        {
            float s = MathF.Sin(Vector3.Dot(_a, d) + _pa) + 0.7f * MathF.Sin(Vector3.Dot(_b, d) + _pb) + 0.5f * MathF.Sin(Vector3.Dot(_c, d) + _pc);
            // The amplitudes add up to 1 + 0.7 + 0.5 = 2.2, so dividing by it maps the sum onto
            // 0..1.
            return MathX.Clamp01(s / 2.2f * 0.5f + 0.5f);
        }
    }
}
