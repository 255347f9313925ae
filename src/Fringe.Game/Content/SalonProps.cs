using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;

namespace Fringe.Game.Content;

/// <summary>
/// The salon's furniture, built from soft boxes, cylinders and tubes in the salon palette. Each prop
/// faces +z with its origin on the floor under its centre (the mirror and the wall: the centre of
/// their bottom edge). The chair's seat fits the seated client of <see cref="ClientModelFactory"/>
/// placed at the chair's origin.
/// </summary>
public static class SalonProps
{
    /// <summary>Height of the chair's seat cushion top.</summary>
    public const float SeatHeight = 0.425f;

    public static PropModel BarberChair(Color? leather = null)
    {
        const int Leather = 0, Chrome = 1, Dark = 2;
        var mb = new MeshBuilder();
        // Base and pump.
        mb.AddCylinder(Chrome, Vector3.Zero, Vector3.UnitY, 0.03f, 0.28f, 0.27f, 40);
        mb.AddCylinder(Dark, new Vector3(0, 0.03f, 0), Vector3.UnitY, 0.03f, 0.11f, 0.09f, 28);
        mb.AddCylinder(Chrome, new Vector3(0, 0.06f, 0), Vector3.UnitY, 0.26f, 0.045f, 0.045f, 24);
        mb.AddCylinder(Dark, new Vector3(0, 0.30f, 0), Vector3.UnitY, 0.04f, 0.2f, 0.22f, 32);
        // Seat, back and arm rests.
        mb.AddRoundedBox(Leather, new Vector3(0, 0.38f, 0.05f), new Vector3(0.50f, 0.09f, 0.50f), 0.04f);
        var back = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.14f);
        mb.AddRoundedBox(Leather, new Vector3(0, 0.70f, -0.235f), new Vector3(0.48f, 0.56f, 0.09f), 0.04f, back);
        mb.AddRoundedBox(Chrome, new Vector3(0, 0.70f, -0.29f), new Vector3(0.40f, 0.46f, 0.02f), 0.008f, back);
        for (int s = -1; s <= 1; s += 2)
        {
            mb.AddRoundedBox(Leather, new Vector3(s * 0.262f, 0.585f, 0.09f), new Vector3(0.08f, 0.042f, 0.40f), 0.018f);
            mb.AddTube(Chrome, [new(s * 0.262f, 0.40f, -0.15f), new(s * 0.262f, 0.56f, -0.12f), new(s * 0.262f, 0.562f, 0.18f), new(s * 0.262f, 0.40f, 0.25f)],
                [new(0.012f, 0.012f), new(0.012f, 0.012f), new(0.012f, 0.012f), new(0.012f, 0.012f)], 12, 6);
        }
        // Foot rest on two struts.
        mb.AddRoundedBox(Chrome, new Vector3(0, 0.13f, 0.56f), new Vector3(0.40f, 0.025f, 0.13f), 0.01f);
        for (int s = -1; s <= 1; s += 2)
            mb.AddTube(Chrome, [new(s * 0.15f, 0.34f, 0.22f), new(s * 0.15f, 0.20f, 0.42f), new(s * 0.15f, 0.14f, 0.52f)],
                [new(0.011f, 0.011f), new(0.011f, 0.011f), new(0.011f, 0.011f)], 10, 6);
        return new PropModel("Barber chair", mb.ToMesh("Barber chair", 3),
            [leather ?? SalonPalette.Leather, SalonPalette.Chrome, SalonPalette.DarkChrome], [0.55f, 0.9f, 0.6f]);
    }

    /// <summary>An arched wall mirror, 0.7 m wide and 1.1 m tall, its glass facing +z.</summary>
    public static PropModel MirrorFrame(Color? frame = null)
    {
        const int Frame = 0, Glass = 1, Sheen = 2;
        const float halfW = 0.35f, straight = 0.75f;
        float Top(float x) => straight + MathF.Sqrt(MathF.Max(0f, halfW * halfW - x * x));
        var mb = new MeshBuilder();
        mb.AddGrid(Glass, 24, 16, (u, v) =>
        {
            float x = (u * 2f - 1f) * halfW * 0.99f;
            return new Vector3(x, Top(x) * v, 0f);
        }, _ => Vector3.UnitZ);
        // Two soft diagonal streaks sell the glass.
        foreach (var (x0, w) in new[] { (-0.16f, 0.07f), (-0.02f, 0.03f) })
            mb.AddGrid(Sheen, 1, 8, (u, v) =>
            {
                float y = 0.15f + 0.75f * v;
                float x = Math.Clamp(x0 + 0.35f * (v - 0.5f) + w * u, -halfW * 0.9f, halfW * 0.9f);
                return new Vector3(x, MathF.Min(y, Top(x) - 0.05f), 0.002f);
            }, _ => Vector3.UnitZ);
        // The frame: a soft tube around the outline.
        var outline = new List<Vector3>();
        outline.Add(new Vector3(0, 0, 0.01f));
        outline.Add(new Vector3(halfW, 0, 0.01f));
        outline.Add(new Vector3(halfW, straight, 0.01f));
        for (int k = 1; k < 12; k++)
        {
            float a = MathF.PI * k / 12f;
            outline.Add(new Vector3(halfW * MathF.Cos(a), straight + halfW * MathF.Sin(a), 0.01f));
        }
        outline.Add(new Vector3(-halfW, straight, 0.01f));
        outline.Add(new Vector3(-halfW, 0, 0.01f));
        outline.Add(new Vector3(0, 0, 0.01f));
        // Sharp corners at the bottom: split the outline there.
        var lines = new[] { outline.GetRange(0, 2), outline.GetRange(1, outline.Count - 2), outline.GetRange(outline.Count - 2, 2) };
        foreach (var line in lines)
            mb.AddTube(Frame, line, line.Select(_ => new Vector2(0.03f, 0.025f)).ToList(), 14, 3, null, Vector3.UnitZ);
        // A small shelf under it.
        mb.AddRoundedBox(Frame, new Vector3(0, -0.03f, 0.05f), new Vector3(0.80f, 0.03f, 0.12f), 0.012f);
        return new PropModel("Mirror", mb.ToMesh("Mirror", 3), [frame ?? SalonPalette.Gold, SalonPalette.Glass, new Color(0.90f, 0.95f, 0.97f)],
            [0.7f, 1f, 1f]);
    }

    /// <summary>A checkered tile floor of <paramref name="size"/> metres, centred on the origin.</summary>
    public static PropModel Floor(float size = 8f, float tile = 0.4f)
    {
        var light = new List<Vector3>();
        var dark = new List<Vector3>();
        int n = Math.Max(1, (int)MathF.Round(size / tile));
        float start = -n * tile * 0.5f;
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                var list = ((i + j) & 1) == 0 ? light : dark;
                float x = start + i * tile, z = start + j * tile;
                list.Add(new Vector3(x, 0, z));
                list.Add(new Vector3(x + tile, 0, z));
                list.Add(new Vector3(x, 0, z + tile));
                list.Add(new Vector3(x + tile, 0, z + tile));
            }
        var mb = new MeshBuilder();
        foreach (var (sub, quads) in new[] { (0, light), (1, dark) })
        {
            var tris = new List<int>();
            for (int q = 0; q < quads.Count; q += 4)
            {
                tris.AddRange([q, q + 1, q + 3, q, q + 3, q + 2]);
            }
            mb.AddTriangles(sub, quads, quads.Select(p => new Vector2(p.X / tile, p.Z / tile)).ToList(), tris, _ => Vector3.UnitY);
        }
        return new PropModel("Floor", mb.ToMesh("Floor", 2), [SalonPalette.TileLight, SalonPalette.TileDark], [0.3f, 0.3f]);
    }

    /// <summary>A back wall of <paramref name="width"/> × <paramref name="height"/> metres facing +z, with a
    /// panelled lower part, a chair rail and a skirting board.</summary>
    public static PropModel BackWall(float width = 8f, float height = 3f, Color? wall = null, Color? panel = null)
    {
        const int Wall = 0, Panel = 1, Trim = 2;
        var mb = new MeshBuilder();
        mb.AddGrid(Wall, 1, 1, (u, v) => new Vector3((u - 0.5f) * width, v * height, 0f), _ => Vector3.UnitZ);
        mb.AddBox(Panel, new Vector3(0, 0.5f, 0.01f), new Vector3(width, 1.0f, 0.02f));
        mb.AddBox(Trim, new Vector3(0, 1.02f, 0.025f), new Vector3(width, 0.05f, 0.05f));
        mb.AddBox(Trim, new Vector3(0, 0.05f, 0.03f), new Vector3(width, 0.10f, 0.03f));
        // Vertical panel mouldings every 0.8 m.
        for (float x = -width * 0.5f + 0.4f; x < width * 0.5f; x += 0.8f)
            mb.AddBox(Trim, new Vector3(x, 0.55f, 0.025f), new Vector3(0.025f, 0.8f, 0.012f));
        return new PropModel("Back wall", mb.ToMesh("Back wall", 3), [wall ?? SalonPalette.Peach, panel ?? SalonPalette.Mint, SalonPalette.Cream],
            [0.1f, 0.2f, 0.4f]);
    }

    /// <summary>A small three-tier salon trolley with a few bottles and a folded towel.</summary>
    public static PropModel Trolley(Color? trays = null)
    {
        const int Tray = 0, Chrome = 1, Dark = 2, BottleA = 3, BottleB = 4, Towel = 5;
        var mb = new MeshBuilder();
        const float hx = 0.2f, hz = 0.15f;
        foreach (var (x, z) in new[] { (-hx, -hz), (hx, -hz), (-hx, hz), (hx, hz) })
        {
            mb.AddCylinder(Chrome, new Vector3(x, 0.05f, z), Vector3.UnitY, 0.76f, 0.012f, 0.012f, 12);
            mb.AddCylinder(Dark, new Vector3(x - 0.015f, 0.028f, z), Vector3.UnitX, 0.03f, 0.028f, 0.028f, 16);
        }
        foreach (float y in new[] { 0.16f, 0.46f, 0.78f })
            mb.AddRoundedBox(Tray, new Vector3(0, y, 0), new Vector3(hx * 2f + 0.04f, 0.035f, hz * 2f + 0.04f), 0.015f);
        // Bottles on the top tray.
        mb.AddCylinder(BottleA, new Vector3(-0.11f, 0.797f, -0.05f), Vector3.UnitY, 0.14f, 0.035f, 0.035f, 20);
        mb.AddEllipsoid(BottleA, new Vector3(-0.11f, 0.937f, -0.05f), new Vector3(0.035f, 0.02f, 0.035f), Quaternion.Identity, 16, 8);
        mb.AddCylinder(Dark, new Vector3(-0.11f, 0.95f, -0.05f), Vector3.UnitY, 0.03f, 0.012f, 0.012f, 12);
        mb.AddCylinder(BottleB, new Vector3(-0.02f, 0.797f, 0.05f), Vector3.UnitY, 0.1f, 0.03f, 0.028f, 20);
        mb.AddCylinder(Chrome, new Vector3(-0.02f, 0.897f, 0.05f), Vector3.UnitY, 0.03f, 0.018f, 0.014f, 12);
        mb.AddCylinder(BottleB, new Vector3(0.05f, 0.797f, -0.06f), Vector3.UnitY, 0.07f, 0.04f, 0.04f, 20);
        // A folded towel on the middle tray and a comb on top.
        mb.AddRoundedBox(Towel, new Vector3(0.05f, 0.505f, 0f), new Vector3(0.24f, 0.055f, 0.2f), 0.025f);
        mb.AddRoundedBox(Dark, new Vector3(0.12f, 0.802f, 0.06f), new Vector3(0.14f, 0.008f, 0.03f), 0.003f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f));
        return new PropModel("Trolley", mb.ToMesh("Trolley", 6),
            [trays ?? SalonPalette.Blush, SalonPalette.Chrome, SalonPalette.DarkChrome, SalonPalette.Lilac, SalonPalette.Mint, SalonPalette.Cream],
            [0.5f, 0.9f, 0.5f, 0.8f, 0.8f, 0.05f]);
    }

    /// <summary>Creates a prop in the current world: a mesh renderer with one salon material per
    /// submesh (materials only when a graphics device exists and <paramref name="withMaterials"/> is set).</summary>
    public static GameObject Create(PropModel prop, Transform? parent = null, bool withMaterials = true, bool castShadows = true)
    {
        ArgumentNullException.ThrowIfNull(prop);
        var go = parent != null ? new GameObject(prop.Name, parent) : new GameObject(prop.Name);
        go.AddComponent<MeshFilter>(f => f.SharedMesh = prop.Mesh);
        var materials = new Material?[prop.Mesh.SubMeshCount];
        for (int i = 0; i < materials.Length; i++)
            materials[i] = !withMaterials ? null : SalonMaterials.Create(prop.Colors[i], prop.Gloss[i], 0.05f + 0.4f * prop.Gloss[i] * prop.Gloss[i], 0.12f, prop.Name);
        go.AddComponent<MeshRenderer>(r =>
        {
            if (materials.All(m => m != null)) r.SharedMaterials = materials;
            r.CastShadows = castShadows;
        });
        return go;
    }
}
