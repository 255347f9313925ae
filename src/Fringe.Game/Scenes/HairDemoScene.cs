/*
 * Builds a complete demo world and grows its hair in code. Build makes the camera, light, body,
 * head and wind, then passes a scalp mesh and a beard mesh to ScalpSet and BeardSet, whose byte
 * arrays become the assets of two FrelmManager components. Both follow one path: GenerateLayer
 * makes records over the triangles, RootFrame recovers each root's surface axes, a fall direction
 * is flattened onto the surface and packed into the record, and HairSetToBytes writes the layers
 * out. One GameRandom runs through both sets, so the order of draws shapes the result.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;
using Fringe.Game.Hair;
using static Fringe.Game.Hair.FrelmManager;

namespace Fringe.Game.Scenes;

/// <summary>
/// The bare hair-engine demo ("hair-demo-head"): a head with a scalp of medium hair, a short beard and a layer of textured cards, slowly turning
/// so the hair swings. Space switches the wind. The hair sets are generated from the head's meshes
/// with fixed seeds and combed in code.
/// </summary>
public static class HairDemoScene
{
    public const string Name = "hair-demo-head";

    /// <summary>Medium records per unit of scalp area (about 10,000 records, 40,000 strands).</summary>
    public static int ScalpDensity = 150_000;

    [GameScene(Name)]
    public static void Build()
    {
        World world = World.Require();
        var lit = Shader.Find("Fringe/Lit") ?? throw new InvalidOperationException("the built-in lit shader is missing");
        RenderSystem render = world.GetService<RenderSystem>();
        render.AmbientLight = new Color(0.34f, 0.31f, 0.33f);

        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 30f;
        cam.NearClipPlane = 0.05f;
        cam.FarClipPlane = 20f;
        cam.ClearColor = new Color(0.86f, 0.8f, 0.78f);
        camGo.Transform.Position = new Vector3(0.42f, 0.08f, -0.78f);
        camGo.Transform.LookAt(new Vector3(0f, -0.01f, 0f));

        var lightGo = new GameObject("Key Light");
        var light = lightGo.AddComponent<Light>();
        light.Color = new Color(1f, 0.95f, 0.88f);
        light.Intensity = 1.15f;
        light.Shadows = true;
        light.ShadowDistance = 2f;
        light.ShadowResolution = 1024;
        lightGo.Transform.Rotation = Rotations.Euler(38f, -40f, 0f);

        Material Skin(Color c) => new(lit) { Name = "Skin", Color = c };
        // One material instance serves the neck, the head and the last slot of the eyes, so a
        // change to it shows on all three.
        var skin = Skin(new Color(0.93f, 0.72f, 0.6f));

        var body = new GameObject("Shoulders");
        body.Transform.Position = new Vector3(0f, -0.27f, 0.03f);
        body.AddComponent<MeshFilter>().SharedMesh = HairDemoHead.Blob(new Vector3(0.21f, 0.1f, 0.12f));
        body.AddComponent<MeshRenderer>().SharedMaterial = new Material(lit) { Name = "Cape", Color = new Color(0.36f, 0.55f, 0.6f) };
        var neck = new GameObject("Neck");
        neck.Transform.Position = new Vector3(0f, -0.13f, 0.015f);
        neck.AddComponent<MeshFilter>().SharedMesh = HairDemoHead.Blob(new Vector3(0.048f, 0.09f, 0.05f));
        neck.AddComponent<MeshRenderer>().SharedMaterial = skin;

        // The head mesh, eyes, mouth, hair and beard hang under this object, so the rotation
        // HairDemoMotion writes each frame carries them along. The shoulders and neck stay outside
        // it and hold still.
        var head = new GameObject("Head");
        head.AddComponent<HairDemoMotion>();
        var headMesh = new GameObject("HeadMesh", head.Transform);
        headMesh.AddComponent<MeshFilter>().SharedMesh = HairDemoHead.Head();
        headMesh.AddComponent<MeshRenderer>().SharedMaterial = skin;
        // Nose, ears and brow ridge are part of the head's surface; the eyes sit in it under their lids.
        var eyes = new GameObject("Eyes", head.Transform);
        eyes.AddComponent<MeshFilter>().SharedMesh = HairDemoHead.Eyes();
        eyes.AddComponent<MeshRenderer>().SharedMaterials =
        [
            new Material(lit) { Name = "Eye white", Color = new Color(0.97f, 0.97f, 0.95f) },
            new Material(lit) { Name = "Iris", Color = new Color(0.33f, 0.45f, 0.3f) },
            new Material(lit) { Name = "Pupil", Color = new Color(0.05f, 0.04f, 0.04f) },
            skin,
        ];
        var lips = new Material(lit) { Name = "Lips", Color = new Color(0.75f, 0.42f, 0.4f) };
        // The face looks towards -z, so the added 0.0015 on z sinks the lips slightly into the
        // head.
        Feature(head, "Mouth", HairDemoHead.Mouth + new Vector3(0f, 0f, 0.0015f), new Vector3(0.016f, 0.0042f, 0.003f), lips);

        // The scalp draws from this generator first and the beard second. The seed makes runs
        // repeat, but one more or one fewer draw in ScalpSet shifts every later number, the
        // beard's included.
        var random = new GameRandom(20261222);
        Mesh scalp = HairDemoHead.Build("Scalp", HairDemoHead.IsScalp, 0.0005f);
        Mesh beard = HairDemoHead.Build("BeardArea", HairDemoHead.IsBeard, 0.0003f);

        var hair = new GameObject("Hair_base", head.Transform);
        new GameObject("Scalp", hair.Transform).AddComponent<MeshFilter>().SharedMesh = scalp;
        hair.AddComponent<FrelmManager>(f =>
        {
            f.frelmAsset = new RawDataAsset("hair-demo/scalp", ScalpSet(scalp, random));
            // Two entries, as ScalpSet writes two layers: the first is left empty, the second, in
            // the cards' position, splits the range 0 to 1 into two halves.
            f.hairTexturesUv = new() { new UvSetListWrapper(), new UvSetListWrapper
            {
                hairTexturesUvs = new() { new Vector4(0f, 0.5f, 0f, 1f), new Vector4(0.5f, 1f, 0f, 1f) },
            } };
        });

        var beardGo = new GameObject("Beard", head.Transform);
        new GameObject("BeardArea", beardGo.Transform).AddComponent<MeshFilter>().SharedMesh = beard;
        beardGo.AddComponent<FrelmManager>(f => f.frelmAsset = new RawDataAsset("hair-demo/beard", BeardSet(beard, random)));

        var windGo = new GameObject("Wind");
        windGo.Transform.Position = new Vector3(-0.6f, 0.1f, -0.4f);
        windGo.Transform.LookAt(new Vector3(0f, 0.02f, 0f));
        var wind = windGo.AddComponent<FrelmWind>(w => { w.intensity = 0f; w.turbulence = 0.6f; w.decay = 0.5f; });
        // The motion was added before the wind existed and ignores the space key while this field
        // is null. The wind starts at intensity 0, so the first press raises it to the motion's
        // windIntensity and the next returns it to 0.
        head.GetComponent<HairDemoMotion>()!.wind = wind;
    }

    /// <summary>
    /// Adds a blob under the head. The position is local to the head, and the radii go into the
    /// mesh itself, so the transform's scale is left alone.
    /// </summary>
    private static void Feature(GameObject head, string name, Vector3 at, Vector3 radii, Material material)
    {
        var go = new GameObject(name, head.Transform);
        go.Transform.LocalPosition = at;
        go.AddComponent<MeshFilter>().SharedMesh = HairDemoHead.Blob(radii);
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    // ------------------------------------------------------------------ hair sets

    private static readonly Color Root = new(0.13f, 0.075f, 0.045f), Middle = new(0.27f, 0.15f, 0.08f), Tip = new(0.4f, 0.25f, 0.13f);

    /// <summary>
    /// Medium strands combed back and down, with loose clumps, and a layer of cards over them.
    /// <paramref name="toHead"/> maps the mesh into this head's frame (centre at the origin, face towards
    /// -z, about 0.09 across to the ear), so the same combing serves any head.
    /// </summary>
    public static byte[] ScalpSet(Mesh scalp, GameRandom random, Matrix4x4? toHead = null)
    {
        // Without a matrix the mesh is taken to be in the head's frame already, as it is for
        // Build.
        HeadFrame frame = new(toHead ?? Matrix4x4.Identity);
        List<hairStruct> medium = GenerateLayer(scalp.Vertices, scalp.GetTriangles(0), 1, ScalpDensity, 100, Root, Middle, Tip, random, out _);
        foreach (int i in Indices(medium))
        {
            hairStruct h = medium[i];
            var (n, t, b, p) = RootFrame(scalp, h);
            // Must come before p is overwritten below: frame.Flow expects the mesh-space root and
            // converts it itself, while the length formula needs the head-space one.
            Vector3 flow = frame.Flow(p);
            p = frame.ToHead(p);
            // Base length runs from 0.72 to 1, less up to 0.25 towards the upper front, so the
            // fringe is shorter. A draw of 0.5 at z = -0.06, y = 0.05 gives 0.86 - 0.25 * 0.48 * 1
            // = 0.74.
            float len = 0.72f + 0.28f * random.NextFloat() - 0.25f * MathX.Clamp01((p.Z + 0.02f) * -12f) * MathX.Clamp01(p.Y * 20f);
            h.f4 = WithLength(h.f4, len);
            Tint(ref h, random, 0.12f);
            for (int k = 0; k < 4; k++)
            {
                // The first segment stands up more, which lifts the hair off the skin before the
                // later ones lie flatter.
                float rise = k == 0 ? 0.3f : 0.1f;
                // Strength grows along the strand: 0.85, 1, 1.15, 1.3. Comb clamps each component,
                // so values above 1 push a slanted direction harder but cannot leave the packed
                // range.
                h[9 + k] = Comb(flow, n, t, b, rise, 0.85f + 0.15f * k);
            }
            h.f11 = FrelmMath.VectorPackedToFloat(0.5f, 0.5f, 0.25f + 0.3f * random.NextFloat());
            h.f12 = FrelmMath.VectorPackedToFloat(random.NextFloat(), 0.25f, 0.04f * random.NextFloat());
            h.f13 = FrelmMath.VectorPackedToFloat(0.5f, 0.5f, 0.12f);
            medium[i] = h;
        }

        // The cards use the same triangles and continue the same random sequence, so changing
        // ScalpDensity can also change where the cards land.
        List<hairStruct> cards = GenerateLayer(scalp.Vertices, scalp.GetTriangles(0), 3, 3500, 100, Root, Middle, Tip, random, out _);
        foreach (int i in Indices(cards))
        {
            hairStruct h = cards[i];
            var (n, t, b, p) = RootFrame(scalp, h);
            Vector3 flow = frame.Flow(p);
            h.f4 = WithLength(h.f4, 0.6f + 0.4f * random.NextFloat());
            Tint(ref h, random, 0.1f);
            // Cards take eight comb values against the strands' four, all at full strength.
            for (int k = 0; k < 8; k++) h[7 + k] = Comb(flow, n, t, b, k == 0 ? 0.3f : 0.1f, 1f);
            cards[i] = h;
        }

        layerPropertis strands = layerPropertis.Generated(1);
        strands.hairMaxLength = 4f;
        strands.hairWidth = 0.3f;
        strands.hairTaper = 0.2f;
        strands.hairStiffness = 0.1f;
        strands.gravity = 0.02f;
        strands.parameter0 = FrelmMath.VectorPackedToFloat(0.62f, 0.52f, 0.42f);
        strands.parameter1 = 0.62f;
        strands.name = "scalp";
        layerPropertis cardLayer = layerPropertis.Generated(3);
        cardLayer.hairMaxLength = 5f;
        cardLayer.hairWidth = 3.5f;
        cardLayer.gravity = 0.02f;
        cardLayer.parameter0 = FrelmMath.VectorPackedToFloat(0.5f, 0.42f, 0.34f);
        cardLayer.parameter1 = 0.5f;
        cardLayer.name = "cards";
        // Layers and record lists pair up by position, so both arrays must keep the same order.
        return FrelmMath.HairSetToBytes([strands, cardLayer], [medium, cards]);
    }

    /// <summary>Short stubble-length strands combed down the jaw (<paramref name="toHead"/> as for <see cref="ScalpSet"/>).</summary>
    public static byte[] BeardSet(Mesh beard, GameRandom random, Matrix4x4? toHead = null)
    {
        HeadFrame frame = new(toHead ?? Matrix4x4.Identity);
        // The beard has one fall direction for all its roots, so it is converted to mesh space
        // once, outside the loop.
        Vector3 down = frame.FromHeadDirection(new Vector3(0f, -1f, 0.25f));
        List<hairStruct> shortHair = GenerateLayer(beard.Vertices, beard.GetTriangles(0), 0, 90_000, 100,
            new Color(0.1f, 0.06f, 0.04f), new Color(0.16f, 0.1f, 0.06f), new Color(0.22f, 0.14f, 0.08f), random, out _);
        foreach (int i in Indices(shortHair))
        {
            hairStruct h = shortHair[i];
            var (n, t, b, _) = RootFrame(beard, h);
            // Removes the part of the direction that points along the normal, leaving the part
            // that lies on the skin. Where almost nothing is left, the tangent stands in, since
            // normalising a zero vector would give NaN.
            Vector3 flat = down - n * Vector3.Dot(down, n);
            flat = flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : t;
            h.f4 = WithLength(h.f4, 0.55f + 0.45f * random.NextFloat());
            Tint(ref h, random, 0.1f);
            for (int k = 0; k < 4; k++)
            {
                // The factor 0.6 keeps the packed values between 0.2 and 0.8. A direction straight
                // along the tangent gives ct = 0.6 and cb = 0, packed as 0.8 and 0.5.
                float ct = Vector3.Dot(flat, t) * 0.6f, cb = Vector3.Dot(flat, b) * 0.6f;
                // Component order differs from Comb: here the rise sits in the middle and the
                // bitangent part last, so the two packings cannot be swapped.
                h[12 + k] = FrelmMath.VectorPackedToFloat(0.5f + 0.5f * ct, k == 0 ? 0.45f : 0.15f, 0.5f + 0.5f * cb);
            }
            shortHair[i] = h;
        }
        layerPropertis props = layerPropertis.Generated(0);
        props.hairMaxLength = 0.6f;
        props.hairWidth = 0.28f;
        props.parameter0 = FrelmMath.VectorPackedToFloat(0.35f, 0.3f, 0.26f);
        props.parameter1 = 0.35f;
        props.name = "beard";
        return FrelmMath.HairSetToBytes([props], [shortHair]);
    }

    /// <summary>
    /// Walks positions rather than elements because the loops store each record back into the list.
    /// Assigning to a List while enumerating it directly makes the next step throw.
    /// </summary>
    private static IEnumerable<int> Indices<T>(List<T> list)
    {
        for (int i = 0; i < list.Count; i++) yield return i;
    }

    /// <summary>Mesh space against the demo head's frame, for directions that depend on where a root sits on the head.</summary>
    private readonly struct HeadFrame
    {
        private readonly Matrix4x4 _toHead, _fromHead;

        public HeadFrame(Matrix4x4 toHead)
        {
            _toHead = toHead;
            // A matrix that cannot be inverted falls back to identity, so directions then pass
            // through unconverted instead of turning into NaN.
            _fromHead = Matrix4x4.Invert(toHead, out Matrix4x4 inv) ? inv : Matrix4x4.Identity;
        }

        public Vector3 ToHead(Vector3 p) => Vector3.Transform(p, _toHead);

        /// <summary>
        /// TransformNormal leaves out the translation, as a direction needs, and normalising
        /// removes any scale in the matrix.
        /// </summary>
        public Vector3 FromHeadDirection(Vector3 d) => Vector3.Normalize(Vector3.TransformNormal(d, _fromHead));

        /// <summary>The fall direction at mesh-space root <paramref name="p"/>, in mesh space.</summary>
        public Vector3 Flow(Vector3 p) => FromHeadDirection(HairDemoScene.Flow(ToHead(p)));
    }

    /// <summary>Where hair falls from a root: back from the forehead, down and out at the sides and back.</summary>
    private static Vector3 Flow(Vector3 p)
    {
        // Grows from 0 at the midline to 1 in size at about 0.071 to either side, so hair parts
        // smoothly instead of jumping at x = 0.
        float side = MathF.Sign(p.X) * MathF.Min(1f, MathF.Abs(p.X) * 14f);
        var down = new Vector3(side * 0.45f, -1f, 0.35f);
        var back = new Vector3(side * 0.35f, -0.15f, 1f);
        // Blends from falling down (0) to combed back (1). It is full from z = -0.0725 forwards
        // with y at or above about 0.039, and zero behind z = -0.01. At y = 0 the height factor is
        // still 0.3.
        float front = MathX.Clamp01((-p.Z - 0.01f) * 16f) * MathX.Clamp01(p.Y * 18f + 0.3f);
        return Vector3.Normalize(Vector3.Lerp(down, back, front));
    }

    /// <summary>
    /// Packs a direction relative to the root: its tangent and bitangent parts move from -1..1 to
    /// 0..1, so 0.5 means no lean, and rise goes in last unchanged. Flattening first keeps the
    /// surface lean separate from the rise.
    /// </summary>
    private static uint Comb(Vector3 flow, Vector3 n, Vector3 t, Vector3 b, float rise, float strength)
    {
        Vector3 flat = flow - n * Vector3.Dot(flow, n);
        flat = flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : t;
        float ct = MathX.Clamp(Vector3.Dot(flat, t) * strength, -1f, 1f), cb = MathX.Clamp(Vector3.Dot(flat, b) * strength, -1f, 1f);
        return FrelmMath.VectorPackedToFloat(0.5f + 0.5f * ct, 0.5f + 0.5f * cb, rise);
    }

    /// <summary>The root's normal, tangent and bitangent as the geometry kernel builds them, and its position.</summary>
    private static (Vector3 N, Vector3 T, Vector3 B, Vector3 P) RootFrame(Mesh m, hairStruct h)
    {
        Vector3 f4 = FrelmMath.UnpackVectorFromFloat(h.f4);
        // The record stores two of the three triangle weights and the first is what remains: 0.25
        // and 0.25 leave 0.5. The floor at 0 covers pairs whose sum passes 1, for example through
        // packing rounding.
        float a = f4.Y, c = f4.Z, w0 = MathF.Max(0f, 1f - a - c);
        Vector3[] v = m.Vertices, nn = m.Normals;
        Vector4[] tt = m.Tangents;
        Vector3 p = v[h.v1] * w0 + v[h.v2] * a + v[h.v3] * c;
        Vector3 n = Vector3.Normalize(nn[h.v1] * w0 + nn[h.v2] * a + nn[h.v3] * c);
        Vector3 t = Xyz(tt[h.v1]) * w0 + Xyz(tt[h.v2]) * a + Xyz(tt[h.v3]) * c;
        // Interpolated tangents need not be perpendicular to the normal. Taking out the normal's
        // share makes them so, and Cross(n, t) then has unit length.
        t -= n * Vector3.Dot(t, n);
        t = t.LengthSquared() > 1e-10f ? Vector3.Normalize(t) : Vector3.Normalize(Vector3.Cross(Vector3.UnitY, n));
        return (n, t, Vector3.Cross(n, t), p);
    }

    /// <summary>
    /// Drops the tangent's W, so the bitangent's sign comes from the cross product alone.
    /// </summary>
    private static Vector3 Xyz(Vector4 v) => new(v.X, v.Y, v.Z);

    /// <summary>
    /// Replaces only the first component of f4. The other two are the triangle weights RootFrame
    /// reads and must survive, or the root would move.
    /// </summary>
    private static uint WithLength(uint f4, float length)
    {
        Vector3 v = FrelmMath.UnpackVectorFromFloat(f4);
        return FrelmMath.VectorPackedToFloat(MathX.Clamp01(length), v.Y, v.Z);
    }

    private static void Tint(ref hairStruct h, GameRandom random, float amount)
    {
        // One factor for all three colours keeps the gradient's proportions. With amount 0.12 a
        // draw of 0.75 gives 1.06, and the range is 0.88 to 1.12.
        float k = 1f + (random.NextFloat() - 0.5f) * 2f * amount;
        h.f1 = Scale(h.f1, k);
        h.f2 = Scale(h.f2, k);
        h.f3 = Scale(h.f3, k);
    }

    private static uint Scale(uint packed, float k)
    {
        Vector3 c = FrelmMath.UnpackVectorFromFloat(packed) * k;
        // Brightening can pass 1, so each channel is clamped before it is packed again.
        return FrelmMath.VectorPackedToFloat(MathX.Clamp01(c.X), MathX.Clamp01(c.Y), MathX.Clamp01(c.Z));
    }
}
