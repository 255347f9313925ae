/*
 * Builds the hair layers that the file tests save, load and compare. Layer makes the properties
 * and Records the hairs; Bytes joins such pairs into one set through FrelmMath, so tests can load
 * it without saving a component first.
 */
using Fringe.Game.Hair;
using static Fringe.Game.Hair.FrelmManager;

namespace Fringe.Game.Tests.Hair;

/// <summary>Small hair sets for tests.</summary>
internal static class HairSets
{
    public static layerPropertis Layer(int type, string name = "", float width = 0.3f) => new()
    {
        type = type,
        hairWidth = width,
        hairTaper = 0.2f,
        hairMaxLength = 0.6f,
        hairStiffness = 0.12f,
        gravity = 0.01f,
        parameter0 = FrelmMath.VectorPackedToFloat(0.3f, 0.4f, 0.5f),
        parameter1 = 0.5f,
        name = name,
    };

    /// <summary>Records on triangle (0, 1, 2) whose fields are distinct numbers, so order errors show.</summary>
    public static List<hairStruct> Records(int count, uint seed = 1)
    {
        var list = new List<hairStruct>(count);
        for (int r = 0; r < count; r++)
        {
            var h = new hairStruct();
            // With seed 2, record 1 and field 5 this gives 200000 + 16 + 5 = 200021. The first
            // three fields are skipped because they hold the triangle's corners.
            for (int f = 3; f < 16; f++) h[f] = seed * 100000u + (uint)(r * 16 + f);
            h.v1 = 0; h.v2 = 1; h.v3 = 2;
            // Set after the loop so that the packed vector is not overwritten by a running number.
            h.f4 = FrelmMath.VectorPackedToFloat(0.5f, 0.2f, 0.3f);
            list.Add(h);
        }
        return list;
    }

    public static byte[] Bytes(params (layerPropertis Props, List<hairStruct> Records)[] layers)
        => FrelmMath.HairSetToBytes(layers.Select(l => l.Props).ToList(),
            layers.Select(l => (IReadOnlyList<hairStruct>)l.Records).ToList());
}
