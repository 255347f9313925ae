/*
 * Builds the shop's furniture as meshes made of simple shapes and hands them out by template name.
 * The table All pairs each name and category with a Build function; Find and First look designs up
 * in it, and Register turns its entries into object templates that build, flatten and cache their
 * mesh on first use. The private model builders add shapes to numbered submeshes of a MeshBuilder
 * and return a PropModel whose colours are listed in submesh order. Boxes are given by centre and
 * full size, cylinders by base point, axis and length, ellipsoids by centre and radii, in metres.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;
using Fringe.Framework.Pooling;

namespace Fringe.Game.Content;

/// <summary>
/// The shop's furniture designs, built in code: per category of shop object a few models that a
/// design of the visual-upgrade catalogue names as its template. The first design of a category
/// is the shop's starting look.
/// </summary>
public static class ShopFurniture
{
    // Categories of shop object (the catalogue's inventory item types).
    public const int Chairs = 0, Mirrors = 1, Trolleys = 2, Lamps = 3, Plants = 4, Floors = 5, Walls = 6, Counters = 7;

    /// <summary>Sizes of the shop objects that depend on the room (metres).</summary>
    public readonly record struct RoomSize(float FloorWidth, float FloorDepth, float WallWidth, float WallHeight, float CounterLength)
    {
        /// <summary>Small pieces, for pictures of floor, wall and counter designs.</summary>
        public static readonly RoomSize Swatch = new(1.2f, 1.2f, 1.2f, 1.4f, 1.2f);
    }

    /// <summary>One design: its template name, its category and its model for a room.</summary>
    public sealed record Design(string Template, int Category, Func<RoomSize, PropModel> Build);

    /// <summary>
    /// Tints shared between designs of different categories, so a change here can show in several
    /// places: Night colours a trolley, the lantern and a counter, and Rose a mirror, a floor and
    /// the cactus tips. They are read inside the Build functions, when a model is built, not while
    /// All is being filled.
    /// </summary>
    private static readonly Color Cherry = new(0.80f, 0.28f, 0.30f);
    private static readonly Color Navy = new(0.22f, 0.32f, 0.50f);
    private static readonly Color Oak = new(0.69f, 0.48f, 0.31f);
    private static readonly Color Rose = new(0.90f, 0.56f, 0.65f);
    private static readonly Color Silver = new(0.76f, 0.78f, 0.82f);
    private static readonly Color Marble = new(0.93f, 0.93f, 0.95f);
    private static readonly Color Night = new(0.23f, 0.20f, 0.27f);
    private static readonly Color Sky = new(0.50f, 0.72f, 0.91f);
    private static readonly Color Coral = new(0.94f, 0.54f, 0.42f);

    /// <summary>
    /// Order matters within a category, because First returns the earliest entry and that is the
    /// shop's starting look; put new designs after it. The template name is the key for both Find
    /// and Register, so it must be unique, and renaming one cuts off catalogue entries that refer
    /// to it. Builders written with _ ignore the room and have a fixed size; those written with r
    /// stretch to the floor, wall or counter measurements they are given.
    /// </summary>
    public static readonly IReadOnlyList<Design> All =
    [
        new("Chair Classic", Chairs, _ => SalonProps.BarberChair()),
        new("Chair Cherry", Chairs, _ => SalonProps.BarberChair(Cherry)),
        new("Chair Club Mint", Chairs, _ => ClubChair(SalonPalette.Mint, SalonPalette.Wood)),
        new("Chair Club Navy", Chairs, _ => ClubChair(Navy, SalonPalette.Chrome)),
        new("Chair Throne", Chairs, _ => ThroneChair()),
        new("Mirror Arch", Mirrors, _ => SalonProps.MirrorFrame()),
        new("Mirror Oak", Mirrors, _ => SalonProps.MirrorFrame(Oak)),
        new("Mirror Round Rose", Mirrors, _ => RoundMirror(Rose)),
        new("Mirror Square Silver", Mirrors, _ => SquareMirror(Silver)),
        new("Mirror Round Gold", Mirrors, _ => RoundMirror(SalonPalette.Gold)),
        new("Trolley Blush", Trolleys, _ => SalonProps.Trolley()),
        new("Trolley Lilac", Trolleys, _ => SalonProps.Trolley(SalonPalette.Lilac)),
        new("Trolley Sky", Trolleys, _ => SalonProps.Trolley(Sky)),
        new("Trolley Coral", Trolleys, _ => SalonProps.Trolley(Coral)),
        new("Trolley Night", Trolleys, _ => SalonProps.Trolley(Night)),
        new("Lamp Globe", Lamps, _ => GlobeLamp(SalonPalette.Butter)),
        new("Lamp Cone", Lamps, _ => ConeLamp(Coral)),
        new("Lamp Globe Mint", Lamps, _ => GlobeLamp(SalonPalette.Mint)),
        new("Lamp Lantern", Lamps, _ => LanternLamp(Night)),
        new("Plant Fern", Plants, _ => Fern(ShopProps.Terracotta)),
        new("Plant Fern Blue", Plants, _ => Fern(Sky)),
        new("Plant Cactus", Plants, _ => Cactus()),
        new("Plant Palm", Plants, _ => Palm()),
        new("Floor Checker", Floors, r => ShopProps.Floor(r.FloorWidth, r.FloorDepth, 0.45f, SalonPalette.TileLight, SalonPalette.TileDark)),
        new("Floor Planks", Floors, r => Planks(r.FloorWidth, r.FloorDepth)),
        new("Floor Rose Tiles", Floors, r => ShopProps.Floor(r.FloorWidth, r.FloorDepth, 0.3f, SalonPalette.Cream, Rose)),
        new("Floor Mint Tiles", Floors, r => ShopProps.Floor(r.FloorWidth, r.FloorDepth, 0.6f, SalonPalette.TileLight, SalonPalette.Mint)),
        new("Wall Peach", Walls, r => SalonProps.BackWall(r.WallWidth, r.WallHeight, SalonPalette.Peach, SalonPalette.Mint)),
        new("Wall Lilac", Walls, r => SalonProps.BackWall(r.WallWidth, r.WallHeight, SalonPalette.Lilac, SalonPalette.Cream)),
        new("Wall Stripes", Walls, r => StripedWall(r.WallWidth, r.WallHeight)),
        new("Wall Butter", Walls, r => SalonProps.BackWall(r.WallWidth, r.WallHeight, SalonPalette.Butter, SalonPalette.Teal)),
        new("Counter Wood", Counters, r => ShopProps.Counter(r.CounterLength, SalonPalette.Wood, SalonPalette.Cream)),
        new("Counter Marble", Counters, r => ShopProps.Counter(r.CounterLength, Marble, SalonPalette.Gold)),
        new("Counter Night", Counters, r => ShopProps.Counter(r.CounterLength, Night, SalonPalette.Mint)),
        new("Counter Mint", Counters, r => ShopProps.Counter(r.CounterLength, SalonPalette.Mint, SalonPalette.Cream)),
    ];

    /// <summary>The design with that template name, or none.</summary>
    public static Design? Find(string? template)
    {
        // A missing name is an ordinary case and gives null, the same answer as an unknown name,
        // so callers have one result to check.
        if (string.IsNullOrEmpty(template)) return null;
        // A plain scan in table order with an exact, case-sensitive comparison: "chair classic"
        // does not find "Chair Classic".
        foreach (Design d in All)
            if (string.Equals(d.Template, template, StringComparison.Ordinal)) return d;
        return null;
    }

    /// <summary>The starting design of a category (its first).</summary>
    public static Design First(int category) => All.First(d => d.Category == category);

    /// <summary>
    /// Registers every design as an object template that builds it under the given parent, drawn in
    /// one call with <paramref name="material"/>. Models are built on first use and shared; with a
    /// <paramref name="farCell"/> (metres) they are the coarse copies a view from across the room
    /// needs (<see cref="MeshClustering"/>). Floors and walls are drawn with <paramref name="matte"/> when given.
    /// </summary>
    public static void Register(TemplateLibrary library, RoomSize room, Material? material, float farCell = 0f, Material? matte = null)
    {
        // Only the templates are registered in this loop. No geometry is made until a template's
        // function runs, so designs that are never shown cost no mesh.
        foreach (Design d in All)
        {
            // Declared inside the loop so that each design's function captures a cache of its own;
            // one variable outside the loop would give every design the first mesh built. The
            // cache also belongs to this call of Register, so registering again with another room
            // or farCell builds separate meshes.
            Mesh? mesh = null;
            Design design = d;
            library.Register(design.Template, parent =>
            {
                if (mesh == null)
                {
                    // The room is the one passed to Register. Once the mesh is cached its size is
                    // settled, and later instances reuse it whatever has happened to the room
                    // since.
                    PropModel model = design.Build(room);
                    // Bakes the colour of each submesh into one mesh, which is what lets a whole
                    // piece be drawn with a single material.
                    mesh = MeshColors.Flatten(model.Mesh, model.Colors);
                    // Runs after flattening and replaces the cached mesh, so the full-detail
                    // version is not kept. With the default farCell of 0 this step is skipped.
                    if (farCell > 0f) mesh = MeshClustering.Simplify(mesh, farCell);
                }
                // Only floors and walls may take the matte material. Without a matte they fall
                // back to the common material, as the other categories do.
                bool large = design.Category is Floors or Walls;
                return ShopProps.CreateFlat(mesh, design.Template, parent, large && matte != null ? matte : material);
            });
        }
    }

    // ------------------------------------------------------------------ chairs

    private static PropModel ClubChair(Color cushion, Color legs)
    {
        // Submesh 0 is the upholstery, 1 the legs and 2 the loose seat cushion, matching the
        // colour list at the end. The chair faces +z. The seat box is 0.16 high around y = 0.34,
        // so its underside is at 0.26, exactly the length of the legs; change one and the other
        // must follow.
        var mb = new MeshBuilder();
        mb.AddRoundedBox(0, new Vector3(0, 0.34f, 0.04f), new Vector3(0.62f, 0.16f, 0.56f), 0.07f);
        // The negative turn about X leans the top of the backrest towards -z, away from the
        // sitter, by about 7 degrees.
        mb.AddRoundedBox(0, new Vector3(0, 0.66f, -0.23f), new Vector3(0.62f, 0.52f, 0.16f), 0.07f, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.12f));
        for (int s = -1; s <= 1; s += 2)
            mb.AddRoundedBox(0, new Vector3(s * 0.30f, 0.52f, 0.04f), new Vector3(0.10f, 0.22f, 0.54f), 0.045f);
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sz = -1; sz <= 1; sz += 2)
                mb.AddCylinder(1, new Vector3(sx * 0.25f, 0f, 0.04f + sz * 0.2f), Vector3.UnitY, 0.26f, 0.025f, 0.035f, 10);
        // Spans y = 0.415 to 0.465 while the seat ends at 0.42, so the cushion sinks in by 5 mm
        // and leaves no gap.
        mb.AddRoundedBox(2, new Vector3(0, 0.44f, 0.07f), new Vector3(0.44f, 0.05f, 0.42f), 0.02f);
        return new PropModel("Club chair", mb.ToMesh("Club chair", 3), [cushion, legs, SalonPalette.Cream], [0.4f, 0.8f, 0.3f]);
    }

    /// <summary>
    /// A chair on a round pedestal, with upholstery in submesh 0 and metal in submesh 1. The base
    /// disc is 0.04 high and the column starts at that height, so the parts stack upwards from y =
    /// 0.
    /// </summary>
    private static PropModel ThroneChair()
    {
        var mb = new MeshBuilder();
        mb.AddCylinder(1, Vector3.Zero, Vector3.UnitY, 0.04f, 0.3f, 0.28f, 32);
        mb.AddCylinder(1, new Vector3(0, 0.04f, 0), Vector3.UnitY, 0.28f, 0.05f, 0.05f, 16);
        mb.AddRoundedBox(0, new Vector3(0, 0.38f, 0.05f), new Vector3(0.56f, 0.1f, 0.52f), 0.04f);
        mb.AddRoundedBox(0, new Vector3(0, 0.86f, -0.24f), new Vector3(0.54f, 0.86f, 0.1f), 0.05f, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.1f));
        // The ornament sits where the leaning backrest ends. Half its height, 0.43, turned by 0.1
        // radians puts the top edge near y = 1.29 and z = -0.28, so a change to the backrest's
        // size or tilt has to move this too.
        mb.AddEllipsoid(1, new Vector3(0, 1.32f, -0.29f), new Vector3(0.1f, 0.1f, 0.05f), Quaternion.Identity, 14, 8);
        for (int s = -1; s <= 1; s += 2)
        {
            mb.AddRoundedBox(1, new Vector3(s * 0.29f, 0.6f, 0.08f), new Vector3(0.07f, 0.05f, 0.44f), 0.02f);
            mb.AddEllipsoid(1, new Vector3(s * 0.29f, 0.62f, 0.31f), new Vector3(0.05f, 0.05f, 0.05f), Quaternion.Identity, 10, 6);
        }
        return new PropModel("Throne chair", mb.ToMesh("Throne chair", 2), [new Color(0.55f, 0.20f, 0.36f), SalonPalette.Gold], [0.5f, 0.95f]);
    }

    // ------------------------------------------------------------------ mirrors (glass faces +z, foot at y = 0)

    private static PropModel RoundMirror(Color frame)
    {
        var mb = new MeshBuilder();
        const float r = 0.36f, cy = 0.55f;
        // The glass is a flat disc, a cylinder only 0.01 long along z, with its front at z =
        // 0.015. The ring below is centred on that same plane and on the same radius, so it covers
        // the edge of the disc.
        mb.AddCylinder(1, new Vector3(0, cy, 0.005f), Vector3.UnitZ, 0.01f, r, r, 40);
        var ring = new List<Vector3>();
        // Runs to 40 inclusive, giving 41 points: the last falls on the first (angle 0 and a full
        // turn), which closes the ring.
        for (int k = 0; k <= 40; k++)
        {
            float a = MathF.Tau * k / 40f;
            ring.Add(new Vector3(MathF.Cos(a) * r, cy + MathF.Sin(a) * r, 0.015f));
        }
        // The cross-section list is made from the ring itself, so it has one entry for each point
        // even if the number of steps changes.
        mb.AddTube(0, ring, ring.Select(_ => new Vector2(0.035f, 0.03f)).ToList(), 12, 2, null, Vector3.UnitZ);
        mb.AddRoundedBox(0, new Vector3(0, -0.03f, 0.05f), new Vector3(0.7f, 0.03f, 0.12f), 0.012f);
        return new PropModel("Round mirror", mb.ToMesh("Round mirror", 2), [frame, SalonPalette.Glass], [0.7f, 1f]);
    }

    private static PropModel SquareMirror(Color frame)
    {
        var mb = new MeshBuilder();
        // The glass covers y = 0.05 to 1.05. The top and bottom bars overlap its edges by 5 mm,
        // and the side bars, 1.09 high around 0.55, run from 0.005 to 1.095 to end flush with the
        // outer edges of both.
        mb.AddBox(1, new Vector3(0, 0.55f, 0.005f), new Vector3(0.64f, 1.0f, 0.01f));
        mb.AddBox(0, new Vector3(0, 1.07f, 0.015f), new Vector3(0.74f, 0.05f, 0.04f));
        mb.AddBox(0, new Vector3(0, 0.03f, 0.015f), new Vector3(0.74f, 0.05f, 0.04f));
        for (int s = -1; s <= 1; s += 2)
            mb.AddBox(0, new Vector3(s * 0.345f, 0.55f, 0.015f), new Vector3(0.05f, 1.09f, 0.04f));
        // Bulbs along the sides, as in a dressing room.
        for (int s = -1; s <= 1; s += 2)
            for (int k = 0; k < 4; k++)
                mb.AddEllipsoid(2, new Vector3(s * 0.345f, 0.22f + k * 0.25f, 0.05f), new Vector3(0.03f, 0.03f, 0.03f), Quaternion.Identity, 10, 6);
        return new PropModel("Square mirror", mb.ToMesh("Square mirror", 3), [frame, SalonPalette.Glass, new Color(1f, 0.96f, 0.8f)], [0.8f, 1f, 1f]);
    }

    // ------------------------------------------------------------------ lamps (standing on the floor)

    private static PropModel GlobeLamp(Color shade)
    {
        // The parts stack from the floor: base to y = 0.03, then a pole 1.3 long up to 1.33. The
        // globe reaches down to 1.45 - 0.18 = 1.27, so the end of the pole is hidden inside it.
        var mb = new MeshBuilder();
        mb.AddCylinder(1, Vector3.Zero, Vector3.UnitY, 0.03f, 0.16f, 0.14f, 20);
        mb.AddCylinder(1, new Vector3(0, 0.03f, 0), Vector3.UnitY, 1.3f, 0.018f, 0.018f, 10);
        mb.AddEllipsoid(0, new Vector3(0, 1.45f, 0), new Vector3(0.18f, 0.18f, 0.18f), Quaternion.Identity, 20, 12);
        return new PropModel("Globe lamp", mb.ToMesh("Globe lamp", 2), [shade, SalonPalette.Gold], [0.9f, 0.9f]);
    }

    private static PropModel ConeLamp(Color shade)
    {
        var mb = new MeshBuilder();
        mb.AddCylinder(1, Vector3.Zero, Vector3.UnitY, 0.025f, 0.15f, 0.15f, 20);
        mb.AddCylinder(1, new Vector3(0, 0.025f, 0), Vector3.UnitY, 1.2f, 0.015f, 0.015f, 10);
        // The shade narrows from radius 0.24 at y = 1.18 to 0.1 at 1.46. The bulb, centred at 1.2
        // with radius 0.06, shows 4 cm below the rim, and the pole ends inside the bulb at 1.225.
        mb.AddCylinder(0, new Vector3(0, 1.18f, 0), Vector3.UnitY, 0.28f, 0.24f, 0.1f, 24);
        mb.AddEllipsoid(2, new Vector3(0, 1.2f, 0), new Vector3(0.06f, 0.06f, 0.06f), Quaternion.Identity, 10, 6);
        return new PropModel("Cone lamp", mb.ToMesh("Cone lamp", 3), [shade, SalonPalette.DarkChrome, new Color(1f, 0.95f, 0.75f)], [0.4f, 0.8f, 1f]);
    }

    private static PropModel LanternLamp(Color frame)
    {
        var mb = new MeshBuilder();
        mb.AddRoundedBox(0, new Vector3(0, 0.05f, 0), new Vector3(0.34f, 0.1f, 0.34f), 0.02f);
        // The light body fills y = 0.1 to 0.9 between base and roof. The corner posts are 2 cm
        // longer at each end, so they reach into both and leave no seam.
        mb.AddRoundedBox(1, new Vector3(0, 0.5f, 0), new Vector3(0.26f, 0.8f, 0.26f), 0.03f);
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sz = -1; sz <= 1; sz += 2)
                mb.AddBox(0, new Vector3(sx * 0.14f, 0.5f, sz * 0.14f), new Vector3(0.03f, 0.84f, 0.03f));
        // Four sides and a top radius of almost nothing turn the cylinder into a pyramid roof.
        mb.AddCylinder(0, new Vector3(0, 0.9f, 0), Vector3.UnitY, 0.12f, 0.2f, 0.02f, 4);
        return new PropModel("Lantern lamp", mb.ToMesh("Lantern lamp", 2), [frame, SalonPalette.Butter], [0.6f, 0.9f]);
    }

    // ------------------------------------------------------------------ plants (pot on the floor)

    private static void Pot(MeshBuilder mb, int sub, float radius, float height)
    {
        // The pot stands on y = 0 and widens upwards from three quarters of its radius. The rim
        // starts 0.03 below the given height and is 0.05 tall, so the real top is height + 0.02,
        // which matters when placing a stem or leaves.
        mb.AddCylinder(sub, Vector3.Zero, Vector3.UnitY, height, radius * 0.75f, radius, 20);
        mb.AddCylinder(sub, new Vector3(0, height - 0.03f, 0), Vector3.UnitY, 0.05f, radius * 1.08f, radius * 1.08f, 20);
    }

    private static PropModel Fern(Color pot)
    {
        var mb = new MeshBuilder();
        Pot(mb, 0, 0.17f, 0.32f);
        for (int k = 0; k < 9; k++)
        {
            // Nine leaves, 40 degrees apart. The tilt from the vertical cycles through 0.7, 0.9
            // and 1.1 radians, so neighbours differ and the plant looks bushy rather than like an
            // even cone.
            float a = MathF.Tau * k / 9f, tilt = 0.7f + 0.2f * (k % 3);
            Vector3 dir = Vector3.Transform(new Vector3(MathF.Sin(tilt), MathF.Cos(tilt), 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, a));
            // The leaf is long in its own y. Turning it by -tilt about Z and then by a about Y
            // points that axis along dir; the order counts, since Concatenate applies its first
            // argument first. Its centre lies 0.22 out and its half-length is 0.24, so the inner
            // end stays in the middle of the plant.
            mb.AddEllipsoid(1, new Vector3(0, 0.36f, 0) + dir * 0.22f, new Vector3(0.05f, 0.24f, 0.02f),
                Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -tilt), Quaternion.CreateFromAxisAngle(Vector3.UnitY, a)), 10, 8);
        }
        return new PropModel("Fern", mb.ToMesh("Fern", 2), [pot, ShopProps.Leaf], [0.2f, 0.3f]);
    }

    private static PropModel Cactus()
    {
        var mb = new MeshBuilder();
        Pot(mb, 0, 0.15f, 0.26f);
        mb.AddCylinder(1, new Vector3(0, 0.25f, 0), Vector3.UnitY, 0.55f, 0.09f, 0.08f, 14);
        mb.AddEllipsoid(1, new Vector3(0, 0.8f, 0), new Vector3(0.08f, 0.06f, 0.08f), Quaternion.Identity, 12, 6);
        // Two arms of unequal height, each a side stub, an upright piece and a coloured tip. The
        // stub begins at 0.06 from the axis, inside the stem of radius 0.08 to 0.09, and ends at
        // 0.16, just past the centre of the upright at 0.15, so the pieces join without gaps.
        foreach (var (side, y, h) in new[] { (-1f, 0.45f, 0.2f), (1f, 0.55f, 0.16f) })
        {
            mb.AddCylinder(1, new Vector3(side * 0.06f, y, 0), Vector3.UnitX * side, 0.1f, 0.045f, 0.045f, 10);
            mb.AddCylinder(1, new Vector3(side * 0.15f, y, 0), Vector3.UnitY, h, 0.045f, 0.04f, 10);
            mb.AddEllipsoid(2, new Vector3(side * 0.15f, y + h, 0), new Vector3(0.035f, 0.03f, 0.035f), Quaternion.Identity, 8, 5);
        }
        return new PropModel("Cactus", mb.ToMesh("Cactus", 3), [SalonPalette.Cream, new Color(0.36f, 0.62f, 0.42f), Rose], [0.3f, 0.3f, 0.4f]);
    }

    private static PropModel Palm()
    {
        var mb = new MeshBuilder();
        Pot(mb, 0, 0.2f, 0.36f);
        // The trunk starts at y = 0.3, below the pot's height of 0.36, and bends slightly through
        // three points, each with its own thickness in the second list.
        mb.AddTube(1, [new(0, 0.3f, 0), new(0.03f, 0.8f, 0), new(0.0f, 1.3f, 0.02f)], [new(0.045f, 0.045f), new(0.035f, 0.035f), new(0.03f, 0.03f)], 10, 4);
        for (int k = 0; k < 6; k++)
        {
            float a = MathF.Tau * k / 6f;
            Quaternion yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a);
            Vector3 dir = Vector3.Transform(Vector3.UnitX, yaw);
            // Each frond is long in its own x and is rolled by -0.35 radians so that it droops
            // outwards. Its centre is at 0.28 from the axis and y = 1.23; with a half-length of
            // 0.3 the inner end comes back to the axis at about y = 1.33, at the top of the trunk.
            mb.AddEllipsoid(2, new Vector3(0, 1.28f, 0) + dir * 0.28f + new Vector3(0, -0.05f, 0), new Vector3(0.3f, 0.02f, 0.08f),
                Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.35f), yaw), 12, 6);
        }
        return new PropModel("Palm", mb.ToMesh("Palm", 3), [SalonPalette.Teal, SalonPalette.Wood, ShopProps.Leaf], [0.4f, 0.2f, 0.3f]);
    }

    // ------------------------------------------------------------------ floors and walls

    private static PropModel Planks(float width, float depth)
    {
        var mb = new MeshBuilder();
        const float plank = 0.22f, length = 1.2f;
        // Rounds to whole rows and then stretches them to fill the depth: 1.2 m gives 1.2 / 0.22 =
        // 5.45, so 5 rows of 0.24 m. The minimum of one row keeps the division below valid for
        // very shallow floors.
        int rows = Math.Max(1, (int)MathF.Round(depth / plank));
        float pz = depth / rows;
        for (int j = 0; j < rows; j++)
        {
            // Shifts the rows by 0, 0.4 and 0.8 m in turn so that the end joints do not line up.
            // The row therefore starts left of the floor's edge.
            float offset = (j % 3) * length / 3f;
            for (float x = -width * 0.5f - offset; x < width * 0.5f; x += length)
            {
                // Cuts the first and last plank at the floor's edges. On a 1.2 m wide floor, row 1
                // starts at x = -1.0 and yields planks from -0.6 to 0.2 and from 0.2 to 0.6.
                float x0 = MathF.Max(x, -width * 0.5f), x1 = MathF.Min(x + length, width * 0.5f);
                float z = -depth * 0.5f + j * pz;
                // Picks one of three wood tones from the row and the plank's place in it; in the
                // same example x = -1.0 and 0.2 give tones 1 and 2. The sum cannot go below zero,
                // because the 0.8 m shift occurs only where j is at least 2.
                int sub = (j + (int)MathF.Round((x + width) / length)) % 3;
                // Each plank is a single quad facing up. It fills 97 percent of the row's depth,
                // and the rest stays open as a dark-free seam of about 7 mm for a 0.24 m row.
                mb.AddGrid(sub, 1, 1, (u, v) => new Vector3(x0 + u * (x1 - x0), 0f, z + v * pz * 0.97f), _ => Vector3.UnitY);
            }
        }
        return new PropModel("Plank floor", mb.ToMesh("Plank floor", 3),
            [new Color(0.80f, 0.62f, 0.44f), new Color(0.74f, 0.55f, 0.38f), new Color(0.84f, 0.67f, 0.50f)], [0.3f, 0.3f, 0.3f]);
    }

    private static PropModel StripedWall(float width, float height)
    {
        var mb = new MeshBuilder();
        const float stripe = 0.25f;
        // Fits whole stripes to the wall as the planks are fitted to the floor: 1.2 m gives 5
        // stripes of 0.24 m, and a very narrow wall still gets one.
        int n = Math.Max(1, (int)MathF.Round(width / stripe));
        float sw = width / n;
        for (int i = 0; i < n; i++)
        {
            float x = -width * 0.5f + i * sw;
            // Stripes alternate between submeshes 0 and 1 and cover only the part above 1 m, since
            // the panel fills the rest. The wall therefore has to be higher than 1 m; the 1.4 m
            // swatch leaves 0.4 m of stripes.
            mb.AddGrid(i & 1, 1, 1, (u, v) => new Vector3(x + u * sw, 1.0f + v * (height - 1.0f), 0f), _ => Vector3.UnitZ);
        }
        mb.AddBox(2, new Vector3(0, 0.5f, 0.01f), new Vector3(width, 1.0f, 0.02f));
        // The rail spans y = 0.995 to 1.045 and stands out further than the panel, which hides the
        // line where stripes and panel meet.
        mb.AddBox(3, new Vector3(0, 1.02f, 0.025f), new Vector3(width, 0.05f, 0.05f));
        mb.AddBox(3, new Vector3(0, 0.05f, 0.03f), new Vector3(width, 0.10f, 0.03f));
        return new PropModel("Striped wall", mb.ToMesh("Striped wall", 4),
            [SalonPalette.Cream, SalonPalette.Mint, SalonPalette.Teal, SalonPalette.Cream], [0.1f, 0.1f, 0.2f, 0.4f]);
    }
}
