/*
 * Grows generated hair layers over a host mesh and edits the properties of the active layer.
 * EditorCreateNewHairLayer adds the new layer's properties, UV entry and records to lists that
 * share the layer index, then saves the set. GenerateLayer turns each triangle's area times the
 * density into a number of records and packs colours, length and root positions into their fields.
 * EditorChangePropertisOfCurrentLayer changes the stored properties and passes a new specular
 * colour on to the materials.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;

namespace Fringe.Game.Hair;

public sealed partial class FrelmManager
{
    /// <summary>
    /// Grows a new layer of type <see cref="initType"/> over the host mesh's first submesh, about
    /// <see cref="initDensity"/> records per unit of area, and writes the hair set as new. The layer
    /// gets graphics buffers at the next initialisation. The arguments are accepted for the
    /// authoring front end; the layer's type and (empty) name come from the settings.
    /// </summary>
    public void EditorCreateNewHairLayer(int layerType, string layerName)
    {
        _ = layerType;
        _ = layerName;
        Mesh? host = GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true)?.SharedMesh;
        if (host == null)
        {
            // Without a mesh on the first skinned renderer found, the first mesh filter that has
            // one serves as host.
            foreach (MeshFilter f in GetComponentsInChildren<MeshFilter>(includeInactive: true))
                if (f.SharedMesh != null) { host = f.SharedMesh; break; }
        }
        if (host == null || host.SubMeshCount == 0)
        {
            Log.Info($"FRELM: '{GameObject.Name}' has no mesh to grow a layer on");
            return;
        }
        hairBuffer ??= new List<List<hairStruct>>();
        layerPropertisList ??= new List<layerPropertis>();
        hairTexturesUv ??= new List<UvSetListWrapper>();
        layerPropertisList.Add(layerPropertis.Generated(initType));
        // An entry is added only when the UV list is shorter than the property list; a spare one
        // already there serves the new layer.
        if (hairTexturesUv.Count < layerPropertisList.Count) hairTexturesUv.Add(new UvSetListWrapper());

        hairBuffer.Add(GenerateLayer(host.Vertices, host.GetIndices(0)));
        layerCount = hairBuffer.Count;
        EditorSaveHairAsset(isNew: true, layerNumToDelete: -1);
    }

    /// <summary>The records of a generated layer over the triangles of <paramref name="indices"/>.</summary>
    internal List<hairStruct> GenerateLayer(Vector3[] positions, ReadOnlySpan<int> indices)
    {
        // Only types 0 and 1 use this count. Eight roots of two coordinates fill all 16 floats of
        // w; four roots fill the first eight.
        int roots = initType switch { 0 => 8, 1 => 4, 2 or 3 => 1, _ => 4 };
        uint c0 = Pack(editColorIn0), c1 = Pack(editColorIn1), c2 = Pack(editColorIn2);
        float length = initLength * 0.01f;
        var records = new List<hairStruct>();
        var queue = new Queue<FrelmMath.triangle>();
        Span<float> w = stackalloc float[16];
        // Leftover indices that make no whole triangle are ignored: seven indices give two
        // triangles.
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int i0 = indices[t], i1 = indices[t + 1], i2 = indices[t + 2];
            var parent = new FrelmMath.triangle(positions[i0], positions[i1], positions[i2]);
            // The number of records wanted for this triangle: an area of 0.5 at density 10 asks
            // for 5.
            float density = TriangleArea(parent) * initDensity;
            var rec = new hairStruct { v1 = (uint)i0, v2 = (uint)i1, v3 = (uint)i2, f1 = c0, f2 = c1, f3 = c2 };
            if (initType is 0 or 1)
            {
                // The triangle is split until the queue holds at least density pieces, and each
                // piece gives one record. A density of 0.3, or even 0, still leaves the parent
                // itself and so one record.
                queue.Clear();
                queue.Enqueue(parent);
                while (density > queue.Count) FrelmMath.SplitTrianglesRecursively(queue);
                foreach (FrelmMath.triangle sub in queue)
                {
                    for (int r = 0; r < roots; r++)
                    {
                        Vector3 ab = FrelmMath.BaryToBary(sub, parent);
                        // Two barycentric coordinates are enough, since the three sum to one.
                        w[2 * r] = ab.X;
                        w[2 * r + 1] = ab.Y;
                    }
                    // Roots run across field borders: f4 takes the length and root 0, f5 takes
                    // root 1 and the first half of root 2, f6 the rest of root 2 and root 3.
                    // Whatever unpacks the records must follow this order.
                    rec.f4 = FrelmMath.VectorPackedToFloat(length, w[0], w[1]);
                    rec.f5 = FrelmMath.VectorPackedToFloat(w[2], w[3], w[4]);
                    rec.f6 = FrelmMath.VectorPackedToFloat(w[5], w[6], w[7]);
                    if (initType == 1)
                    {
                        rec.f7 = rec.f8 = rec.f9 = rec.f10 = FrelmMath.PackedHalfHalfOne;
                        rec.f11 = rec.f12 = rec.f13 = FrelmMath.PackedHalfHalfZero;
                    }
                    else
                    {
                        // Roots 4 to 7 continue in the same way; their eight coordinates leave one
                        // slot in f9, filled with 0.5.
                        rec.f7 = FrelmMath.VectorPackedToFloat(w[8], w[9], w[10]);
                        rec.f8 = FrelmMath.VectorPackedToFloat(w[11], w[12], w[13]);
                        rec.f9 = FrelmMath.VectorPackedToFloat(w[14], w[15], 0.5f);
                        rec.f10 = rec.f11 = rec.f12 = rec.f13 = FrelmMath.PackedHalfOneHalf;
                    }
                    records.Add(rec);
                }
            }
            else if (density > 0f)
            {
                // Rounds up, so a density of 2.3 gives 3 records and any positive density at least
                // one. Unlike types 0 and 1, a triangle without area gets none.
                int count = (int)MathF.Ceiling(density);
                for (int k = 0; k < count; k++)
                {
                    float a = Rng.Range(0f, 1f);
                    // Limiting b to 1 - a keeps the root inside the triangle: with a at 0.7, b
                    // stays within 0.3.
                    float b = Rng.Range(0f, 1f - a);
                    rec.f4 = FrelmMath.VectorPackedToFloat(length, a, b);
                    rec.f5 = rec.f6 = rec.f7 = rec.f8 = rec.f9 = rec.f10 = rec.f11 = rec.f12 = FrelmMath.PackedHalfHalfOne;
                    rec.f13 = FrelmMath.VectorPackedToFloat(Rng.Range(0f, 1f), 0f, 0f);
                    records.Add(rec);
                }
            }
        }
        return records;
    }

    /// <summary>
    /// Alpha is not stored.
    /// </summary>
    private static uint Pack(Color c) => FrelmMath.VectorPackedToFloat(c.R, c.G, c.B);

    /// <summary>Heron's formula over the three edge lengths.</summary>
    internal static float TriangleArea(FrelmMath.triangle t)
    {
        float d01 = Vector3.Distance(t.p0, t.p1), d12 = Vector3.Distance(t.p1, t.p2), d20 = Vector3.Distance(t.p2, t.p0);
        float s = (d01 + d12 + d20) * 0.5f;
        float sq = s * (s - d01) * (s - d12) * (s - d20);
        // Rounding on a very thin triangle can push the product just below zero, whose root would
        // be NaN, so it counts as no area. Edges 3, 4 and 5 give s = 6 and sq = 36, so 6.
        return sq > 0f ? MathF.Sqrt(sq) : 0f;
    }

    /// <summary>
    /// Changes the active layer's properties; an absent (null) argument keeps the current value.
    /// Width, taper and maximum length show at the next draw; a new specular colour goes to the
    /// layer's material (and the card material for a shape layer) at once.
    /// </summary>
    public void EditorChangePropertisOfCurrentLayer(float? inWidth = null, float? inTaper = null, string? inName = null,
        float? inMaxLength = null, float? inStiffness = null, float? inGravity = null, Color? inSpecular = null,
        float? inGloss = null)
    {
        int i = editActiveLayerNumber;
        // The unsigned comparison also rejects negative numbers, so with no valid active layer
        // nothing changes.
        if ((uint)i >= (uint)layerPropertisList.Count) return;
        layerPropertis p = layerPropertisList[i];
        p.hairWidth = inWidth ?? p.hairWidth;
        p.hairTaper = inTaper ?? p.hairTaper;
        p.hairMaxLength = inMaxLength ?? p.hairMaxLength;
        p.hairStiffness = inStiffness ?? p.hairStiffness;
        p.gravity = inGravity ?? p.gravity;
        p.parameter1 = inGloss ?? p.parameter1;
        p.name = inName ?? p.name;
        if (inSpecular is { } spec)
        {
            p.parameter0 = Pack(spec);
            var v = new Vector4(spec.R, spec.G, spec.B, 1f);
            // A layer just created can have no material yet, so the index is checked; its colour
            // is still kept in parameter0.
            if (i < mat.Count) mat[i].SetVector(SPEC_COLOR, v);
            if (p.IsShapeLayer) matAlfa?.SetVector(SPEC_COLOR, v);
        }
        // Stores the edited properties back in the list, which is needed wherever p is a copy.
        layerPropertisList[i] = p;
    }
}
