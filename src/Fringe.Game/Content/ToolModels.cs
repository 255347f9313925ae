using System.Numerics;
using Fringe.Engine.Mathematics;
using Fringe.Game.Tools;

namespace Fringe.Game.Content;

/// <summary>
/// The hand-held grooming tools, built by code in the salon's low-poly style. Each model's tip (the
/// working end) sits at the origin and its handle runs up +y and back toward +z, so it can be held at
/// the brush point with the handle toward the viewer.
/// </summary>
public static class ToolModels
{
    private static readonly Color Handle = new(0.28f, 0.30f, 0.36f);
    /// <summary>
    /// Shared by the clippers, the drier, both brushes and the bottle's dropper, so a change here
    /// recolours them all.
    /// </summary>
    private static readonly Color Rubber = new(0.18f, 0.19f, 0.22f);

    /// <summary>The model of <paramref name="tool"/>; none for <see cref="Tool.None"/>.</summary>
    public static PropModel? For(Tool tool) => tool switch
    {
        Tool.Cut => Scissors(),
        Tool.Grow => Bottle("Growth Bottle", SalonPalette.Mint, new Color(0.45f, 0.78f, 0.52f)),
        Tool.Remove => Clippers(SalonPalette.Blush, "Trimmer"),
        Tool.Drier => Drier(),
        Tool.Straighten => Straightener(),
        Tool.Hand => BraidHands("Hand"),
        Tool.Curl => Curler(),
        Tool.Clump => ClumpBrush(),
        Tool.Color => ColourBrush(),
        Tool.BlendShape => Scissors(),
        Tool.ShavingCream => SprayCan(),
        Tool.Razor => Razor(),
        Tool.Braid => BraidHands("Braid Hands"),
        _ => null,
    };

    /// <summary>Clippers: a rounded body with a steel comb blade at the tip.</summary>
    public static PropModel Clippers(Color? body = null, string name = "Clippers")
    {
        // These numbers are positions in the two lists of the return line, so reordering one means
        // reordering the other.
        const int Body = 0, Steel = 1, Grip = 2;
        var mb = new MeshBuilder();
        mb.AddRoundedBox(Body, new Vector3(0f, 0.075f, 0.01f), new Vector3(0.045f, 0.13f, 0.032f), 0.014f);
        mb.AddRoundedBox(Grip, new Vector3(0f, 0.1f, 0.027f), new Vector3(0.03f, 0.06f, 0.006f), 0.003f);
        mb.AddBox(Steel, new Vector3(0f, 0.006f, 0f), new Vector3(0.046f, 0.012f, 0.012f));
        // Seven teeth 0.003 wide, spaced 0.0063 apart, run from x -0.019 to 0.0188 and so span the
        // 0.046 blade evenly. Each reaches from y -0.006 up to 0.002, overlapping the blade's
        // lower edge at 0 so that no gap shows.
        for (int i = 0; i < 7; i++)
            mb.AddBox(Steel, new Vector3(-0.019f + i * 0.0063f, -0.002f, -0.002f), new Vector3(0.003f, 0.008f, 0.006f));
        mb.AddCylinder(Grip, new Vector3(0f, 0.14f, 0.01f), Vector3.UnitY, 0.012f, 0.01f, 0.006f, 10);
        // Only the body colour can be replaced; without one it is teal, while blade and grip keep
        // their colours for the trimmer too.
        return new PropModel(name, mb.ToMesh(name, 3), [body ?? SalonPalette.Teal, SalonPalette.Chrome, Rubber], [0.6f, 0.95f, 0.2f]);
    }

    /// <summary>
    /// Scissors, open, as the cut tool's icon draws them: two flat steel blades crossing at a pivot
    /// and two large coloured finger rings. The blades' tips meet near the origin, where it cuts.
    /// </summary>
    public static PropModel Scissors()
    {
        const int Steel = 0, Rings = 1;
        var mb = new MeshBuilder();
        var pivot = new Vector3(0f, 0.075f, 0f);
        foreach (float side in new[] { -1f, 1f })
        {
            // Each blade runs from the far ring across the pivot to its tip on this side.
            Quaternion tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, side * 0.2f);
            Vector3 along = Vector3.Transform(Vector3.UnitY, tilt);
            mb.AddEllipsoid(Steel, pivot - along * 0.036f + new Vector3(0f, 0f, side * 0.002f), new Vector3(0.007f, 0.042f, 0.0022f), tilt, 12, 8);
            mb.AddCylinder(Steel, pivot, along, 0.03f, 0.0035f, 0.003f, 8);
            List<Vector3> ring = Ring(pivot + along * 0.045f + new Vector3(-side * 0.004f, 0f, 0f), 0.017f);
            mb.AddTube(Rings, ring, ring.Select(static _ => new Vector2(0.0045f)).ToList(), 8, 1, roundStart: false, roundEnd: false);
        }
        mb.AddCylinder(Steel, pivot + new Vector3(0f, 0f, -0.006f), Vector3.UnitZ, 0.012f, 0.005f, 0.005f, 12);
        return new PropModel("Scissors", mb.ToMesh("Scissors", 2), [SalonPalette.Chrome, new Color(1f, 0.48f, 0.35f)], [0.95f, 0.5f]);
    }

    /// <summary>A hair drier: barrel pointing at the hair, handle below, a vented back.</summary>
    public static PropModel Drier()
    {
        const int Body = 0, Dark = 1;
        var mb = new MeshBuilder();
        // The barrel's parts point along -z and share an axis at y 0.06. The nozzle ends at z 0
        // and begins at 0.02, just where the main barrel ends with its wider radius.
        mb.AddCylinder(Body, new Vector3(0f, 0.06f, 0.02f), -Vector3.UnitZ, 0.02f, 0.028f, 0.022f, 16);
        mb.AddCylinder(Body, new Vector3(0f, 0.06f, 0.12f), -Vector3.UnitZ, 0.1f, 0.045f, 0.035f, 20);
        // The vent runs from z 0.125 to 0.119, so it sinks 0.001 into the barrel's back and stands
        // out 0.005 behind it.
        mb.AddCylinder(Dark, new Vector3(0f, 0.06f, 0.125f), -Vector3.UnitZ, 0.006f, 0.04f, 0.04f, 20);
        // The negative turn about x swings the handle's lower end back toward +z; its upper end,
        // at about y 0.048, is buried in the barrel, which hides the joint.
        mb.AddRoundedBox(Body, new Vector3(0f, 0.0f, 0.11f), new Vector3(0.03f, 0.1f, 0.035f), 0.012f, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.25f));
        mb.AddBox(Dark, new Vector3(0f, 0.02f, 0.095f), new Vector3(0.012f, 0.02f, 0.006f));
        return new PropModel("Drier", mb.ToMesh("Drier", 2), [SalonPalette.Lilac, Rubber], [0.7f, 0.3f]);
    }

    /// <summary>A flat iron: two long plates joined at the hinge.</summary>
    public static PropModel Straightener()
    {
        const int Body = 0, Plate = 1;
        var mb = new MeshBuilder();
        foreach (float side in new[] { -1f, 1f })
        {
            // The opposite turns bring the arms together at the tip and spread them toward the
            // top: the right arm's centre line goes from about x 0.006 to 0.016.
            mb.AddRoundedBox(Body, new Vector3(side * 0.011f, 0.08f, 0f), new Vector3(0.014f, 0.16f, 0.026f), 0.005f, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -side * 0.06f));
            // The plates are not tilted, so their inner faces stay parallel at x -0.002 and 0.002,
            // leaving a gap of 0.004 for the hair.
            mb.AddBox(Plate, new Vector3(side * 0.004f, 0.03f, 0f), new Vector3(0.004f, 0.06f, 0.022f));
        }
        mb.AddCylinder(Body, new Vector3(0f, 0.16f, 0f), Vector3.UnitY, 0.02f, 0.008f, 0.004f, 10);
        return new PropModel("Straightener", mb.ToMesh("Straightener", 2), [new Color(0.86f, 0.42f, 0.5f), SalonPalette.Chrome], [0.6f, 0.9f]);
    }

    /// <summary>A curling wand: a heated barrel with a clamp and a handle.</summary>
    public static PropModel Curler()
    {
        const int Barrel = 0, Body = 1;
        var mb = new MeshBuilder();
        mb.AddCylinder(Barrel, new Vector3(0f, 0f, 0f), Vector3.UnitY, 0.09f, 0.011f, 0.012f, 14);
        // The clamp's inner face at x 0.0105 lies within the barrel's radius of at least 0.011, so
        // it touches the barrel. It ends at y 0.09, where the handle begins.
        mb.AddBox(Body, new Vector3(0.013f, 0.05f, 0f), new Vector3(0.005f, 0.08f, 0.012f));
        mb.AddCylinder(Body, new Vector3(0f, 0.09f, 0f), Vector3.UnitY, 0.08f, 0.016f, 0.014f, 14);
        return new PropModel("Curler", mb.ToMesh("Curler", 2), [SalonPalette.Gold, SalonPalette.Teal], [0.9f, 0.5f]);
    }

    /// <summary>A round clump brush: bristles around a tube on a handle.</summary>
    public static PropModel ClumpBrush()
    {
        const int Body = 0, Bristle = 1;
        var mb = new MeshBuilder();
        mb.AddCylinder(Bristle, new Vector3(-0.035f, 0f, 0f), Vector3.UnitX, 0.07f, 0.02f, 0.02f, 12);
        // The core is 0.003 longer than the bristles at either end, so only its two ends show; the
        // rest is inside the wider bristle cylinder.
        mb.AddCylinder(Body, new Vector3(-0.038f, 0f, 0f), Vector3.UnitX, 0.076f, 0.011f, 0.011f, 10);
        // The handle leaves the core's right end at a slant. The direction is normalised so that
        // 0.11 remains its true length.
        mb.AddCylinder(Body, new Vector3(0.038f, 0f, 0f), Vector3.Normalize(new Vector3(0.6f, 1f, 0f)), 0.11f, 0.01f, 0.008f, 10);
        return new PropModel("Clump Brush", mb.ToMesh("Clump Brush", 2), [SalonPalette.Wood, Rubber], [0.4f, 0.1f]);
    }

    /// <summary>A dye brush: a wide flat head on a slim handle.</summary>
    public static PropModel ColourBrush()
    {
        const int Body = 0, Bristle = 1;
        var mb = new MeshBuilder();
        mb.AddBox(Bristle, new Vector3(0f, 0.012f, 0f), new Vector3(0.04f, 0.024f, 0.008f));
        // The collar spans y 0.023 to 0.037: it overlaps the bristles, which end at 0.024, by
        // 0.001 and meets the foot of the handle above.
        mb.AddRoundedBox(Body, new Vector3(0f, 0.03f, 0f), new Vector3(0.044f, 0.014f, 0.012f), 0.004f);
        mb.AddCylinder(Body, new Vector3(0f, 0.037f, 0f), Vector3.UnitY, 0.12f, 0.006f, 0.004f, 8);
        return new PropModel("Colour Brush", mb.ToMesh("Colour Brush", 2), [SalonPalette.Butter, Rubber], [0.5f, 0.1f]);
    }

    /// <summary>A can of shaving cream with a nozzle at the top pointing at the hair.</summary>
    public static PropModel SprayCan()
    {
        const int Can = 0, Cap = 1;
        var mb = new MeshBuilder();
        // The nozzle's mouth is at the origin and sprays along -z, so the cap and can are built
        // downward from there, with the can reaching y -0.16, unlike the tools whose handle rises.
        mb.AddCylinder(Cap, new Vector3(0f, 0f, 0.012f), -Vector3.UnitZ, 0.012f, 0.005f, 0.004f, 8);
        mb.AddCylinder(Cap, new Vector3(0f, -0.02f, 0.02f), Vector3.UnitY, 0.03f, 0.022f, 0.02f, 16);
        mb.AddCylinder(Can, new Vector3(0f, -0.16f, 0.02f), Vector3.UnitY, 0.14f, 0.026f, 0.026f, 18);
        return new PropModel("Spray Can", mb.ToMesh("Spray Can", 2), [new Color(0.42f, 0.62f, 0.9f), SalonPalette.Cream], [0.7f, 0.4f]);
    }

    /// <summary>A safety razor: a blade head across the top of a ridged handle.</summary>
    public static PropModel Razor()
    {
        const int Head = 0, Body = 1;
        var mb = new MeshBuilder();
        mb.AddRoundedBox(Head, new Vector3(0f, 0.004f, 0f), new Vector3(0.05f, 0.01f, 0.016f), 0.003f);
        mb.AddCylinder(Body, new Vector3(0f, 0.008f, 0f), Vector3.UnitY, 0.12f, 0.006f, 0.007f, 10);
        // Five ridges start at y 0.07, 0.08 and so on to 0.11. Their radius of 0.0078 must stay
        // above the handle's, which grows to 0.007, or they vanish inside it.
        for (int i = 0; i < 5; i++) mb.AddCylinder(Head, new Vector3(0f, 0.07f + i * 0.01f, 0f), Vector3.UnitY, 0.004f, 0.0078f, 0.0078f, 10);
        return new PropModel("Razor", mb.ToMesh("Razor", 2), [SalonPalette.Chrome, SalonPalette.Mint], [0.95f, 0.5f]);
    }

    /// <summary>A growth tonic bottle with a dropper top.</summary>
    public static PropModel Bottle(string name, Color glass, Color liquid)
    {
        const int Glass = 0, Liquid = 1, Cap = 2;
        var mb = new MeshBuilder();
        mb.AddCylinder(Cap, new Vector3(0f, 0f, 0f), Vector3.UnitY, 0.02f, 0.004f, 0.008f, 10);
        // The bulb spans y 0.016 to 0.044, so it covers both the dropper's top at 0.02 and the
        // bottle's base at 0.04.
        mb.AddEllipsoid(Cap, new Vector3(0f, 0.03f, 0f), new Vector3(0.012f, 0.014f, 0.012f), Quaternion.Identity, 12, 8);
        mb.AddCylinder(Glass, new Vector3(0f, 0.04f, 0f), Vector3.UnitY, 0.08f, 0.026f, 0.026f, 18);
        // The liquid is 0.001 wider than the glass, so it shows as a band around the bottle and
        // the two surfaces never coincide.
        mb.AddCylinder(Liquid, new Vector3(0f, 0.05f, 0f), Vector3.UnitY, 0.05f, 0.027f, 0.027f, 18);
        return new PropModel(name, mb.ToMesh(name, 3), [glass, liquid, Rubber], [0.9f, 0.6f, 0.2f]);
    }

    /// <summary>A friendly cartoon hand (palm and four fingers, a thumb); for combing and braiding.</summary>
    public static PropModel BraidHands(string name)
    {
        const int Skin = 0, Cuff = 1;
        var mb = new MeshBuilder();
        mb.AddEllipsoid(Skin, new Vector3(0f, 0.045f, 0f), new Vector3(0.032f, 0.038f, 0.012f), Quaternion.Identity, 14, 10);
        for (int i = 0; i < 4; i++)
        {
            // The fingers sit at x -0.021, -0.007, 0.007 and 0.021, symmetric about the palm.
            float x = -0.021f + i * 0.014f;
            // The two middle fingers are longer: they start at y 0.045 inside the palm and end at
            // 0.005, and the ball below brings the tip almost exactly to the origin.
            float len = i is 1 or 2 ? 0.04f : 0.034f;
            mb.AddCylinder(Skin, new Vector3(x, 0.045f, 0f), -Vector3.UnitY, len, 0.0065f, 0.0055f, 8);
            // The ball is slightly wider than the finger's end radius of 0.0055, so it closes the
            // end without a visible rim.
            mb.AddEllipsoid(Skin, new Vector3(x, 0.045f - len, 0f), new Vector3(0.0056f), Quaternion.Identity, 8, 6);
        }
        mb.AddCylinder(Skin, new Vector3(0.03f, 0.055f, 0.004f), Vector3.Normalize(new Vector3(0.6f, -0.7f, -0.2f)), 0.03f, 0.0075f, 0.006f, 8);
        mb.AddCylinder(Cuff, new Vector3(0f, 0.08f, 0f), Vector3.UnitY, 0.03f, 0.026f, 0.028f, 14);
        return new PropModel(name, mb.ToMesh(name, 2), [SkinTones.Warm, SalonPalette.Teal], [0.2f, 0.3f]);
    }

    /// <summary>
    /// Returns 13 points in the xy plane: the loop includes i = 12, a full turn, so the last point
    /// falls on the first and the tube closes. Stopping at 11 would leave a gap of 30 degrees.
    /// </summary>
    private static List<Vector3> Ring(Vector3 centre, float radius)
    {
        var points = new List<Vector3>();
        for (int i = 0; i <= 12; i++)
        {
            float a = i / 12f * MathF.PI * 2f;
            points.Add(centre + new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0f));
        }
        return points;
    }
}
