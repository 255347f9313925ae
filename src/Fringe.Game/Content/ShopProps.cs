using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;

namespace Fringe.Game.Content;

/// <summary>
/// The barbershop's own pieces (street, door, counter, cash, wallet, barber pole), in the salon's
/// soft style. Each faces +z with its origin on the floor under its centre unless said otherwise.
/// Shop pieces are drawn vertex-coloured with one shared material (<see cref="CreateFlat"/>).
/// </summary>
public static class ShopProps
{
    public static readonly Color Asphalt = new(0.42f, 0.44f, 0.50f);
    public static readonly Color Pavement = new(0.80f, 0.78f, 0.74f);
    public static readonly Color Curb = new(0.66f, 0.64f, 0.62f);
    public static readonly Color NoteGreen = new(0.45f, 0.78f, 0.48f);
    public static readonly Color NoteDark = new(0.24f, 0.55f, 0.32f);
    public static readonly Color Leaf = new(0.40f, 0.68f, 0.42f);
    public static readonly Color Terracotta = new(0.86f, 0.52f, 0.38f);

    /// <summary>A rectangular tiled floor <paramref name="width"/> by <paramref name="depth"/>, centred on the origin.</summary>
    public static PropModel Floor(float width, float depth, float tile, Color light, Color dark)
    {
        var mb = new MeshBuilder();
        int nx = Math.Max(1, (int)MathF.Round(width / tile)), nz = Math.Max(1, (int)MathF.Round(depth / tile));
        float tx = width / nx, tz = depth / nz;
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
            {
                float x = -width * 0.5f + i * tx, z = -depth * 0.5f + j * tz;
                int sub = ((i + j) & 1) == 0 ? 0 : 1;
                mb.AddGrid(sub, 1, 1, (u, v) => new Vector3(x + u * tx, 0f, z + v * tz), _ => Vector3.UnitY);
            }
        return new PropModel("Floor", mb.ToMesh("Floor", 2), [light, dark], [0.3f, 0.3f]);
    }

    /// <summary>The street in front of the shop: pavement strip, curb and road, <paramref name="length"/> along x.</summary>
    public static PropModel Street(float length, float pavement = 1.6f, float road = 3f)
    {
        var mb = new MeshBuilder();
        mb.AddBox(0, new Vector3(0, -0.02f, pavement * 0.5f), new Vector3(length, 0.04f, pavement));
        mb.AddBox(1, new Vector3(0, -0.03f, pavement + 0.06f), new Vector3(length, 0.06f, 0.12f));
        mb.AddBox(2, new Vector3(0, -0.08f, pavement + 0.12f + road * 0.5f), new Vector3(length, 0.04f, road));
        // Dashes down the middle of the road.
        for (float x = -length * 0.5f + 0.6f; x < length * 0.5f; x += 1.6f)
            mb.AddBox(3, new Vector3(x, -0.055f, pavement + 0.12f + road * 0.5f), new Vector3(0.8f, 0.01f, 0.1f));
        return new PropModel("Street", mb.ToMesh("Street", 4), [Pavement, Curb, Asphalt, new Color(0.96f, 0.94f, 0.86f)], [0.1f, 0.1f, 0.05f, 0.1f]);
    }

    /// <summary>A plain wall <paramref name="width"/> long (along x), <paramref name="height"/> high and <paramref name="thickness"/> deep, with a trim.</summary>
    public static PropModel Wall(float width, float height, float thickness, Color wall, Color trim)
    {
        var mb = new MeshBuilder();
        mb.AddBox(0, new Vector3(0, height * 0.5f, 0), new Vector3(width, height, thickness));
        mb.AddBox(1, new Vector3(0, height + 0.025f, 0), new Vector3(width + 0.02f, 0.05f, thickness + 0.04f));
        mb.AddBox(1, new Vector3(0, 0.05f, 0), new Vector3(width + 0.01f, 0.1f, thickness + 0.02f));
        return new PropModel("Wall", mb.ToMesh("Wall", 2), [wall, trim], [0.1f, 0.3f]);
    }

    /// <summary>A door frame with an open door, <paramref name="width"/> wide and 2.1 m high.</summary>
    public static PropModel Door(float width, Color frame, Color panel)
    {
        var mb = new MeshBuilder();
        const float h = 2.1f, t = 0.09f;
        mb.AddBox(0, new Vector3(-width * 0.5f - t * 0.5f, h * 0.5f, 0), new Vector3(t, h, 0.2f));
        mb.AddBox(0, new Vector3(width * 0.5f + t * 0.5f, h * 0.5f, 0), new Vector3(t, h, 0.2f));
        mb.AddBox(0, new Vector3(0, h + t * 0.5f, 0), new Vector3(width + 2 * t, t, 0.2f));
        // The door stands open against the wall, hinged on the left.
        var open = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.75f);
        Vector3 hinge = new(-width * 0.5f, 0, 0.05f);
        mb.AddRoundedBox(1, hinge + Vector3.Transform(new Vector3(width * 0.48f, h * 0.49f, 0), open), new Vector3(width * 0.95f, h * 0.97f, 0.05f), 0.02f, open);
        mb.AddRoundedBox(2, hinge + Vector3.Transform(new Vector3(width * 0.48f, h * 0.62f, 0.01f), open), new Vector3(width * 0.6f, h * 0.35f, 0.06f), 0.02f, open);
        mb.AddCylinder(3, hinge + Vector3.Transform(new Vector3(width * 0.85f, h * 0.47f, 0.03f), open), Vector3.Transform(Vector3.UnitZ, open), 0.06f, 0.025f, 0.025f, 10);
        return new PropModel("Door", mb.ToMesh("Door", 4), [frame, panel, SalonPalette.Glass, SalonPalette.Gold], [0.4f, 0.3f, 1f, 0.9f]);
    }

    /// <summary>A barber pole: a striped glass cylinder between two chrome caps, on a wall bracket.</summary>
    public static PropModel BarberPole()
    {
        var mb = new MeshBuilder();
        const int stripes = 3;
        const float h = 0.7f, r = 0.07f;
        // The stripe colour follows the spiral: cells alternate along a helical coordinate.
        mb.AddGrid(0, 24, 24, (u, v) => new Vector3(MathF.Cos(u * MathF.Tau) * r, 1.5f + v * h, MathF.Sin(u * MathF.Tau) * r),
            p => new Vector3(p.X, 0, p.Z), keepCell: (u, v) => ((int)MathF.Floor((u + v * 1.5f) * stripes * 2f) & 1) == 0);
        mb.AddGrid(1, 24, 24, (u, v) => new Vector3(MathF.Cos(u * MathF.Tau) * r, 1.5f + v * h, MathF.Sin(u * MathF.Tau) * r),
            p => new Vector3(p.X, 0, p.Z), keepCell: (u, v) => ((int)MathF.Floor((u + v * 1.5f) * stripes * 2f) & 1) == 1);
        mb.AddEllipsoid(2, new Vector3(0, 1.5f + h + 0.04f, 0), new Vector3(r * 1.2f, 0.06f, r * 1.2f), Quaternion.Identity, 16, 8);
        mb.AddCylinder(2, new Vector3(0, 1.44f, 0), Vector3.UnitY, 0.06f, r * 1.15f, r * 1.15f, 16);
        mb.AddBox(2, new Vector3(0, 1.85f, -0.12f), new Vector3(0.05f, 0.05f, 0.18f));
        return new PropModel("Barber pole", mb.ToMesh("Barber pole", 3),
            [new Color(0.90f, 0.30f, 0.30f), new Color(0.97f, 0.97f, 0.97f), SalonPalette.Chrome], [0.8f, 0.8f, 0.9f]);
    }

    /// <summary>The reception counter with a cash register, <paramref name="length"/> along x.</summary>
    public static PropModel Counter(float length, Color body, Color top)
    {
        var mb = new MeshBuilder();
        mb.AddRoundedBox(0, new Vector3(0, 0.5f, 0), new Vector3(length, 1.0f, 0.55f), 0.05f);
        mb.AddRoundedBox(1, new Vector3(0, 1.02f, 0), new Vector3(length + 0.08f, 0.05f, 0.64f), 0.02f);
        // Register: body, sloped keys, a little screen.
        mb.AddRoundedBox(2, new Vector3(length * 0.22f, 1.13f, -0.02f), new Vector3(0.34f, 0.18f, 0.3f), 0.03f);
        mb.AddRoundedBox(3, new Vector3(length * 0.22f, 1.25f, -0.1f), new Vector3(0.22f, 0.12f, 0.04f), 0.015f);
        mb.AddRoundedBox(4, new Vector3(length * 0.22f, 1.2f, 0.12f), new Vector3(0.26f, 0.03f, 0.12f), 0.01f,
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.35f));
        // A tip jar.
        mb.AddCylinder(5, new Vector3(-length * 0.3f, 1.045f, 0.05f), Vector3.UnitY, 0.16f, 0.06f, 0.06f, 16);
        mb.AddBox(6, new Vector3(-length * 0.3f, 1.1f, 0.05f), new Vector3(0.05f, 0.07f, 0.01f));
        return new PropModel("Counter", mb.ToMesh("Counter", 7),
            [body, top, SalonPalette.DarkChrome, new Color(0.55f, 0.85f, 0.80f), SalonPalette.Cream, SalonPalette.Glass, NoteGreen],
            [0.3f, 0.6f, 0.6f, 1f, 0.3f, 1f, 0.2f]);
    }

    /// <summary>
    /// One bundle of bank notes, 0.1 m long (x) and 0.05 m wide (z), lying flat; origin at its
    /// centre: pale paper edges between the notes, a cream band round the middle with a gold seal,
    /// and the printed oval of the top note, so a pile reads as money from across the shop.
    /// </summary>
    public static PropModel Note()
    {
        const int Paper = 0, Print = 1, Edge = 2, Band = 3, Seal = 4;
        var mb = new MeshBuilder();
        mb.AddBox(Paper, Vector3.Zero, new Vector3(0.1f, 0.012f, 0.05f));
        // The notes' edges: two pale lines round the bundle's sides.
        foreach (float y in new[] { -0.002f, 0.0025f })
            mb.AddBox(Edge, new Vector3(0, y, 0), new Vector3(0.1015f, 0.0016f, 0.0515f));
        mb.AddEllipsoid(Print, new Vector3(0.028f, 0.006f, 0), new Vector3(0.014f, 0.0012f, 0.014f), Quaternion.Identity, 12, 4);
        mb.AddEllipsoid(Print, new Vector3(-0.028f, 0.006f, 0), new Vector3(0.014f, 0.0012f, 0.014f), Quaternion.Identity, 12, 4);
        mb.AddBox(Band, new Vector3(0, 0, 0), new Vector3(0.022f, 0.0135f, 0.052f));
        mb.AddCylinder(Seal, new Vector3(0, 0.0066f, 0), Vector3.UnitY, 0.0012f, 0.007f, 0.007f, 10);
        return new PropModel("Note", mb.ToMesh("Note", 5), [NoteGreen, NoteDark, new Color(0.86f, 0.95f, 0.84f), SalonPalette.Cream, SalonPalette.Gold],
            [0.2f, 0.2f, 0.2f, 0.3f, 0.9f]);
    }

    /// <summary>A round side table for a cash pile: its top at the origin, its foot 0.8 m below.</summary>
    public static PropModel PileStand()
    {
        var mb = new MeshBuilder();
        mb.AddCylinder(0, new Vector3(0, -0.03f, 0), Vector3.UnitY, 0.03f, 0.26f, 0.26f, 28);
        mb.AddCylinder(1, new Vector3(0, -0.78f, 0), Vector3.UnitY, 0.75f, 0.03f, 0.03f, 12);
        mb.AddCylinder(1, new Vector3(0, -0.8f, 0), Vector3.UnitY, 0.025f, 0.17f, 0.15f, 24);
        // A few stacks of coins by the rim, clear of the notes piled in the middle.
        (float Angle, int Coins)[] stacks = [(0.6f, 4), (1.1f, 2), (2.6f, 3)];
        foreach ((float angle, int coins) in stacks)
        {
            var at = new Vector3(MathF.Cos(angle) * 0.19f, 0f, MathF.Sin(angle) * 0.19f);
            for (int c = 0; c < coins; c++)
                mb.AddCylinder(1, at + new Vector3(0.002f * (c % 2), c * 0.0052f, 0f), Vector3.UnitY, 0.0045f, 0.02f, 0.02f, 14);
        }
        return new PropModel("Pile stand", mb.ToMesh("Pile stand", 2), [SalonPalette.Cream, SalonPalette.Gold], [0.4f, 0.9f]);
    }

    /// <summary>A fat little wallet, open at the top, 0.3 m wide; origin at its centre.</summary>
    public static PropModel Wallet()
    {
        var mb = new MeshBuilder();
        mb.AddRoundedBox(0, Vector3.Zero, new Vector3(0.3f, 0.2f, 0.08f), 0.04f);
        mb.AddRoundedBox(1, new Vector3(0, 0.05f, 0.035f), new Vector3(0.3f, 0.09f, 0.03f), 0.02f);
        mb.AddEllipsoid(2, new Vector3(0.07f, 0.05f, 0.06f), new Vector3(0.025f, 0.025f, 0.012f), Quaternion.Identity, 10, 6);
        mb.AddBox(3, new Vector3(-0.03f, 0.11f, 0f), new Vector3(0.16f, 0.05f, 0.02f));
        return new PropModel("Wallet", mb.ToMesh("Wallet", 4), [new Color(0.55f, 0.34f, 0.22f), new Color(0.66f, 0.42f, 0.28f), SalonPalette.Gold, NoteGreen],
            [0.5f, 0.5f, 0.9f, 0.2f]);
    }

    /// <summary>A waiting bench 1.2 m long.</summary>
    public static PropModel Bench(Color seat)
    {
        var mb = new MeshBuilder();
        mb.AddRoundedBox(0, new Vector3(0, 0.42f, 0), new Vector3(1.2f, 0.1f, 0.42f), 0.04f);
        mb.AddRoundedBox(0, new Vector3(0, 0.72f, -0.19f), new Vector3(1.2f, 0.42f, 0.08f), 0.04f);
        foreach (float x in new[] { -0.52f, 0.52f })
            mb.AddCylinder(1, new Vector3(x, 0f, 0f), Vector3.UnitY, 0.38f, 0.025f, 0.025f, 10);
        return new PropModel("Bench", mb.ToMesh("Bench", 2), [seat, SalonPalette.DarkChrome], [0.5f, 0.8f]);
    }

    /// <summary>
    /// Creates a prop drawn in one call: its submesh colours become vertex colours under
    /// <paramref name="material"/> (a vertex-coloured salon material shared by the scene).
    /// </summary>
    public static GameObject CreateFlat(PropModel prop, Transform? parent, Material? material) =>
        CreateFlat(MeshColors.Flatten(prop.Mesh, prop.Colors), prop.Name, parent, material);

    /// <summary>An object drawing an already vertex-coloured <paramref name="mesh"/> under <paramref name="material"/>.</summary>
    public static GameObject CreateFlat(Mesh mesh, string name, Transform? parent, Material? material)
    {
        var go = parent != null ? new GameObject(name, parent) : new GameObject(name);
        go.AddComponent<MeshFilter>(f => f.SharedMesh = mesh);
        go.AddComponent<MeshRenderer>(r =>
        {
            if (material != null) r.SharedMaterial = material;
        });
        return go;
    }

    /// <summary>A vertex-coloured salon material; none without a device.</summary>
    public static Material? FlatMaterial(float gloss = 0.35f, float specular = 0.1f)
    {
        Material? m = SalonMaterials.Create(Color.White, gloss, specular, 0.15f, "Shop flat");
        m?.EnableKeyword(SalonMaterials.VertexColorsKeyword);
        return m;
    }

    /// <summary>The flat material without highlight or rim, for the large surfaces: floor, walls, street.</summary>
    public static Material? MatteMaterial()
    {
        Material? m = SalonMaterials.Create(Color.White, 0f, 0f, 0f, "Shop matte");
        m?.EnableKeyword(SalonMaterials.VertexColorsKeyword);
        m?.EnableKeyword(SalonMaterials.MatteKeyword);
        return m;
    }
}
