using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;

namespace Fringe.Game.Hair;

public sealed partial class FrelmManager
{
    /// <summary>
    /// Grows a new layer of type <see cref="initType"/> over the host mesh: every triangle gets about
    /// area x <see cref="initDensity"/> records (short and medium records spread over sub-triangles
    /// of even size), all <see cref="initLength"/> hundredths long in the paint colours. The layer is
    /// appended and the hair set written as new; it is drawn after the next initialisation.
    /// The arguments are not used: the type comes from <see cref="initType"/> and the name is empty.
    /// </summary>
    public void EditorCreateNewHairLayer(int layerType, string layerName)
    {
        Mesh? host = GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true)?.SharedMesh;
        if (host == null)
            foreach (MeshFilter f in GetComponentsInChildren<MeshFilter>(includeInactive: true))
                if (f.SharedMesh != null) { host = f.SharedMesh; break; }
        if (host == null || host.SubMeshCount == 0)
        {
            Log.Warning($"FRELM: '{GameObject.Name}' has no mesh to grow a layer on");
            return;
        }
        hairBuffer ??= new List<List<hairStruct>>();
        layerPropertisList ??= new List<layerPropertis>();
        hairTexturesUv ??= new List<UvSetListWrapper>();
        List<hairStruct> records = GenerateLayer(host.Vertices, host.GetTriangles(0), initType, initDensity, initLength,
            editColorIn0, editColorIn1, editColorIn2, GameObject.World.Random, out int skipped);
        if (skipped > 0) Log.Warning($"FRELM: {skipped} degenerate triangles of '{host.Name}' got no hair");
        layerPropertisList.Add(layerPropertis.Generated(initType));
        while (hairTexturesUv.Count < layerPropertisList.Count) hairTexturesUv.Add(new UvSetListWrapper());
        hairBuffer.Add(records);
        layerCount = hairBuffer.Count;
        EditorSaveHairAsset(isNew: true, layerNumToDelete: -1);
    }

    /// <summary>Roots per record of a generated layer.</summary>
    public static int RootsPerRecord(int type) => type switch { 0 => 8, 1 => 4, 2 or 3 => 1, _ => 4 };

    /// <summary>The records of a generated layer, triangle by triangle in index order.</summary>
    public static List<hairStruct> GenerateLayer(Vector3[] positions, int[] triangles, int type, int density, int length,
        Color colour0, Color colour1, Color colour2, GameRandom random, out int skippedTriangles)
    {
        var records = new List<hairStruct>();
        uint c0 = PackColor(colour0), c1 = PackColor(colour1), c2 = PackColor(colour2);
        float len = length * 0.01f;
        int roots = RootsPerRecord(type);
        var queue = new Queue<FrelmMath.triangle>();
        Span<float> ab = stackalloc float[16];
        skippedTriangles = 0;
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int i0 = triangles[t], i1 = triangles[t + 1], i2 = triangles[t + 2];
            Vector3 a = positions[i0], b = positions[i1], c = positions[i2];
            float d01 = Vector3.Distance(a, b), d12 = Vector3.Distance(b, c), d20 = Vector3.Distance(c, a);
            float s = (d01 + d12 + d20) * 0.5f;
            float area = MathF.Sqrt(MathF.Max(0f, s * (s - d01) * (s - d12) * (s - d20)));
            var parent = new FrelmMath.triangle(a, b, c);
            // A triangle without area has no barycentric frame: it would only make broken records.
            if (!(area > 0f) || !float.IsFinite(FrelmMath.Barycentric(a, parent).X))
            {
                skippedTriangles++;
                continue;
            }
            var record = new hairStruct { v1 = (uint)i0, v2 = (uint)i1, v3 = (uint)i2, f1 = c0, f2 = c1, f3 = c2 };
            float wanted = area * density;
            if (type is 0 or 1)
            {
                queue.Clear();
                queue.Enqueue(parent);
                while (wanted > queue.Count) FrelmMath.SplitTrianglesRecursively(queue);
                foreach (FrelmMath.triangle sub in queue)
                {
                    for (int r = 0; r < roots; r++)
                    {
                        Vector3 w = FrelmMath.BaryToBary(sub, parent, random);
                        ab[r * 2] = Math.Clamp(w.X, 0f, 1f);
                        ab[r * 2 + 1] = Math.Clamp(w.Y, 0f, 1f);
                    }
                    record.f4 = FrelmMath.VectorPackedToFloat(len, ab[0], ab[1]);
                    record.f5 = FrelmMath.VectorPackedToFloat(ab[2], ab[3], ab[4]);
                    record.f6 = FrelmMath.VectorPackedToFloat(ab[5], ab[6], ab[7]);
                    if (type == 1)
                    {
                        record.f7 = record.f8 = record.f9 = record.f10 = FrelmMath.PackedHalfHalfOne;
                        record.f11 = record.f12 = record.f13 = FrelmMath.PackedHalfHalfZero;
                    }
                    else
                    {
                        record.f7 = FrelmMath.VectorPackedToFloat(ab[8], ab[9], ab[10]);
                        record.f8 = FrelmMath.VectorPackedToFloat(ab[11], ab[12], ab[13]);
                        record.f9 = FrelmMath.VectorPackedToFloat(ab[14], ab[15], 0.5f);
                        record.f10 = record.f11 = record.f12 = record.f13 = FrelmMath.PackedHalfOneHalf;
                    }
                    records.Add(record);
                }
            }
            else if (wanted > 0f)
            {
                int count = (int)MathF.Ceiling(wanted);
                for (int k = 0; k < count; k++)
                {
                    float u = random.NextFloat();
                    float v = random.Range(0f, 1f - u);
                    record.f4 = FrelmMath.VectorPackedToFloat(len, u, v);
                    record.f5 = record.f6 = record.f7 = record.f8 = record.f9 = record.f10 = record.f11 = record.f12 = FrelmMath.PackedHalfHalfOne;
                    record.f13 = FrelmMath.VectorPackedToFloat(random.NextFloat(), 0f, 0f);
                    records.Add(record);
                }
            }
        }
        return records;
    }

    private static uint PackColor(Color c) => FrelmMath.VectorPackedToFloat(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f));

    /// <summary>Changes the active layer's properties; an absent argument keeps its value. A new
    /// specular colour also reaches the layer's material (and the card material for cards).</summary>
    public void EditorChangePropertisOfCurrentLayer(float? inWidth = null, float? inTaper = null, string? inName = null,
        float? inMaxLength = null, float? inStiffness = null, float? inGravity = null, Color? inSpecular = null, float? inGloss = null)
    {
        int i = editActiveLayerNumber;
        if ((uint)i >= (uint)layerPropertisList.Count)
        {
            Log.Warning($"FRELM: '{GameObject.Name}' has no layer {i} to change");
            return;
        }
        layerPropertis p = layerPropertisList[i];
        if (inWidth is { } w) p.hairWidth = w;
        if (inTaper is { } t) p.hairTaper = t;
        if (inMaxLength is { } l) p.hairMaxLength = l;
        if (inStiffness is { } s) p.hairStiffness = s;
        if (inGravity is { } g) p.gravity = g;
        if (inGloss is { } gl) p.parameter1 = gl;
        if (inName != null) p.name = inName;
        if (inSpecular is { } c)
        {
            p.parameter0 = PackColor(c);
            var spec = new Vector4(c.R, c.G, c.B, 1f);
            if (i < mat.Count) mat[i].SetVector(SPEC_COLOR, spec);
            if (p.IsShapeLayer) matAlfa?.SetVector(SPEC_COLOR, spec);
        }
        layerPropertisList[i] = p;
    }
}
