/*
 * Maps layer indices 0 to 31 to names in one static table, and turns names into bit masks where
 * layer n is bit n. The static constructor fills in the built-in names before first use; Define
 * adds or replaces others.
 */
namespace Fringe.Engine.Core;

/// <summary>Names of the 32 render/physics layers and masks built from them.</summary>
public static class LayerMask
{
    private static readonly string?[] Names = new string?[32];

    static LayerMask()
    {
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[5] = "UI";
    }

    public const int Everything = -1;

    /// <summary>Gives a layer index a name (the game names "Hair", "Beard"...).</summary>
    public static void Define(int layer, string name)
    {
        // The cast turns a negative index into a huge one, so one comparison covers both ends.
        if ((uint)layer >= 32) throw new ArgumentOutOfRangeException(nameof(layer));
        Names[layer] = name;
    }

    public static int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++)
            if (Names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => (uint)layer < 32 ? Names[layer] ?? "" : "";

    /// <summary>
    /// Unknown names add nothing: "Default" and "UI" give 1 | 32 = 33.
    /// </summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (string n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    /// <summary>
    /// Compared with != 0 because bit 31 makes the result negative.
    /// </summary>
    public static bool Contains(int mask, int layer) => (uint)layer < 32 && (mask & (1 << layer)) != 0;
}
