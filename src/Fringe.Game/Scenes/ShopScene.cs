/*
 * Builds the playable shop: floor plan, furnished room, chair stations, walking markers, camera,
 * light, canvas and the managers that run customers, barbers, cash and away earnings. Build works
 * from the ground up, because later steps use what earlier ones return: templates are registered
 * before furniture is placed, the navigation area exists before room and chairs add obstacles to
 * it, and the managers come last because they take the chairs, markers and canvas parts. Fixed
 * positions and sizes mostly come from Layout, so meshes, obstacles and markers agree only while
 * they read the same constants. One ShopKit supplies the shared templates and effects.
 */
using System.Numerics;
using Fringe.Engine.Animation;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;
using Fringe.Engine.UI;
using Fringe.Framework.Navigation;
using Fringe.Framework.Pooling;
using Fringe.Game.Content;
using Fringe.Game.Core;
using Fringe.Game.Screens;
using Fringe.Game.Shop;
using Fringe.Game.UI;

namespace Fringe.Game.Scenes;

/// <summary>
/// The idle barbershop: a street with a door, a waiting line at the counter, a row of chairs with
/// mirrors along the back wall, barbers, cash piles, the wallet and the upgrade panel.
/// </summary>
public static class ShopScene
{
    [GameScene(GameFlow.Shop)]
    public static void Build()
    {
        World world = World.Require();
        Material? flat = ShopProps.FlatMaterial();
        Material? matte = ShopProps.MatteMaterial();
        var kit = new ShopKit(flat);

        Transform shop = new GameObject("Shop").Transform;
        // Furnish looks its models up in this library, so registration has to come before
        // BuildRoom and BuildChairs; otherwise their holders would stay empty.
        ShopFurniture.Register(TemplateLibrary.Instance, Layout.Room, flat, Layout.FarDetail, matte);
        // The area starts with walls and counter only. It is handed on to BuildRoom and
        // BuildChairs, which add an obstacle beside the furniture they place.
        NavigationArea nav = BuildFloorPlan(shop);
        BuildRoom(shop, flat, matte, nav);
        List<Chair> chairs = BuildChairs(shop, flat, kit, nav);
        Markers markers = BuildMarkers(shop);

        Camera cam = BuildCamera();
        BuildLight();

        // The canvas has to exist before the wallet, the follow controller, the welcome panel and
        // the tap pulses, which attach to it or look something up under it.
        Canvas canvas = ShopPanel.Build(world);
        BuildWallet(flat, canvas);
        // Relies on ShopPanel.Build having put a PurchaseFeedback on the canvas object itself;
        // without one this line throws.
        canvas.GameObject.GetComponent<PurchaseFeedback>()!.sparkle = kit.Confetti;
        var follow = canvas.GameObject.AddComponent<UIFollowController>();
        follow.TargetCamera = cam;

        var gameplay = new GameObject("Gameplay");
        ChairsManager chairsManager = gameplay.AddComponent<ChairsManager>(m => m.chairs = chairs);
        gameplay.AddComponent<AssistantsManager>(m =>
        {
            m.assistantTemplate = kit.Barber;
            m.startPositions = markers.Wander;
            m.spawnRadius = 0.4f;
        });
        // These values are shared: the line length also sizes the prewarm (6 in line + 4 chairs +
        // 2 leaving = 12), and the spawn rate and attention time feed the away earnings below. A
        // change here moves both the live shop and what it earns while closed.
        var customers = new CustomersData { Customers = kit.CustomerModels, MaxClientsPerRow = 6, SpawnRate = 3.5f, AttentionTime = 5f };
        gameplay.AddComponent<CustomersManager>(m =>
        {
            m.data = customers;
            m.chairsManager = chairsManager;
            m.customerTemplate = kit.Customer;
            m.start = markers.Start;
            m.entry = markers.Entry;
            m.exit = markers.Exit;
            // The same bounds are given to the saved cash spawner, so restored people and restored
            // piles are held to one area.
            m.restoreArea = Layout.Area;
            // A full line, every chair taken and two on their way out.
            m.prewarm = customers.MaxClientsPerRow + chairs.Count + 2;
        });
        gameplay.AddComponent<SavedCashSpawner>(s =>
        {
            s.pileTemplate = kit.Pile;
            s.restoreArea = Layout.Area;
        });
        CashCollector collector = gameplay.AddComponent<CashCollector>();
        WelcomeBackPanel.Parts welcome = WelcomeBackPanel.Build(canvas.Transform);
        gameplay.AddComponent<AwayEarnings>(a =>
        {
            a.noteValue = ShopKit.NoteValue;
            a.secondsBetweenCustomers = customers.SpawnRate;
            // Time for one customer is the service plus the walking: 5 + 4 = 9 seconds with the
            // present values.
            a.secondsPerCustomer = customers.AttentionTime + Layout.WalksPerCustomer;
            a.panel = welcome.Panel;
            a.amountText = welcome.Amount;
            a.awayText = welcome.Away;
            a.collectButton = welcome.Collect;
            a.doubleButton = welcome.Double;
        });
        // Created with zero size and then stretched, so the layer takes its extent from the canvas
        // rather than from a fixed number.
        RectTransform pulses = UIFactory.CreateRect("Tap pulses", canvas.Transform, Vector2.Zero);
        pulses.Stretch();
        TapPulse pulse = pulses.GameObject.AddComponent<TapPulse>();
        GameSpeed speed = gameplay.AddComponent<GameSpeed>(g =>
        {
            g.tapEffect = kit.TapSparkle;
            g.pulse = pulse;
        });
        if (GameSession.Current.Autoplay) gameplay.AddComponent<ShopAutoplay>();
        // The collector and the speed control are the behaviours frozen while the pause panel is
        // open. Another component that reacts to taps has to be passed here too, or it stays live
        // behind the panel.
        Pause(collector, speed);
        MusicPlayer.Play(gameplay, MusicPlayer.Piece.Shop);
    }

    // The pause button under the wallet; the panel stops the shop's clock and its taps.
    private static void Pause(params Behaviour[] taps)
    {
        // After a reset the player is sent to the haircut scene, not back to this shop, through
        // the usual fade.
        PauseMenu pause = PauseScreen.Build(new PauseScreen.Actions
        {
            Quit = () => World.Require().RequestQuit(),
            QuitLabel = "Quit game",
            AfterReset = () => SceneFade.Go(GameFlow.Game),
            ButtonAt = Layout.PauseButton,
        });
        pause.frozenBehaviours.AddRange(taps);
        // An autoplay run is left going when the window loses focus, since nobody is there to
        // resume it.
        pause.ignoreFocusLoss = GameSession.Current.Autoplay;
    }

    // ------------------------------------------------------------------ set

    private static NavigationArea BuildFloorPlan(Transform shop)
    {
        // The walkable area is wider than the room so that it takes in the pavement: x from -7.5
        // to 7.5 and z from -3.4 to 5.8, about 100 by 61 cells of 0.15 m. The street start and
        // exit at x = -7 and 7 have to stay inside it.
        var nav = shop.GameObject.AddComponent<NavigationArea>(n =>
        {
            n.min = new Vector2(-7.5f, Layout.BackZ);
            n.max = new Vector2(7.5f, Layout.FrontZ + 3.2f);
            n.cellSize = 0.15f;
            n.walkerRadius = 0.22f;
        });
        // Walls, leaving the door open.
        float halfW = Layout.HalfWidth;
        // Obstacle sizes are half extents around the centre. This one is 2.8 + 0.2 = 3 m to either
        // side, so it closes the corners where it meets the side walls.
        nav.AddObstacle(new Vector3(0, 0, Layout.BackZ - 0.05f), new Vector2(halfW + 0.2f, 0.1f));
        nav.AddObstacle(new Vector3(-halfW - 0.1f, 0, (Layout.BackZ + Layout.FrontZ) * 0.5f), new Vector2(0.1f, (Layout.FrontZ - Layout.BackZ) * 0.5f));
        nav.AddObstacle(new Vector3(halfW + 0.1f, 0, (Layout.BackZ + Layout.FrontZ) * 0.5f), new Vector2(0.1f, (Layout.FrontZ - Layout.BackZ) * 0.5f));
        float doorL = Layout.DoorX - Layout.DoorWidth * 0.5f, doorR = Layout.DoorX + Layout.DoorWidth * 0.5f;
        // The front is blocked in two pieces, each with its centre and half width worked out from
        // its two ends. With door edges at -2.25 and -1.25, the left piece is centred on -2.525
        // with half width 0.275, and the right one on 0.775 with half width 2.025, which leaves
        // the 1 m doorway free.
        nav.AddObstacle(new Vector3((-halfW + doorL) * 0.5f, 0, Layout.FrontZ), new Vector2((doorL + halfW) * 0.5f, 0.1f));
        nav.AddObstacle(new Vector3((doorR + halfW) * 0.5f, 0, Layout.FrontZ), new Vector2((halfW - doorR) * 0.5f, 0.1f));
        // The size is given along the counter's own axes and turned by 90 degrees, the same yaw
        // BuildRoom gives the model; change both together. Its long side then runs along z, from
        // -0.5 to 0.9.
        nav.AddObstacle(Layout.Counter, new Vector2(Layout.CounterLength * 0.5f, 0.3f), 90f);
        return nav;
    }

    /// <summary>The room; its large surfaces (street, walls, floor) in <paramref name="matte"/>.</summary>
    private static void BuildRoom(Transform shop, Material? flat, Material? matte, NavigationArea nav)
    {
        float d = Layout.FrontZ - Layout.BackZ;
        var floor = Furnish(shop, "Floor", ShopFurniture.Floors, new Vector3(0, 0, (Layout.BackZ + Layout.FrontZ) * 0.5f));
        var street = ShopProps.CreateFlat(ShopProps.Street(20f), shop, matte);
        street.Transform.LocalPosition = new Vector3(0, 0, Layout.FrontZ + 0.1f);

        var back = Furnish(shop, "Back wall", ShopFurniture.Walls, new Vector3(0, 0, Layout.BackZ));
        // Unlike the back wall, the side and front walls are plain meshes outside the furniture
        // categories, so buying a wall design leaves them as they are.
        foreach (int side in new[] { -1, 1 })
        {
            var wall = ShopProps.CreateFlat(ShopProps.Wall(d, Layout.SideWallHeight, 0.16f, SalonPalette.Cream, SalonPalette.Mint), shop, matte);
            // The centre sits half the 0.16 m thickness outside HalfWidth, which puts the inner
            // face at 2.8, level with the edge of the wall's obstacle. The quarter turn below
            // makes the wall's length run along z.
            wall.Transform.LocalPosition = new Vector3(side * (Layout.HalfWidth + 0.08f), 0, (Layout.BackZ + Layout.FrontZ) * 0.5f);
            wall.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * 0.5f);
        }
        // The shop front: a low wall either side of the door, so the camera sees in.
        float doorL = Layout.DoorX - Layout.DoorWidth * 0.5f, doorR = Layout.DoorX + Layout.DoorWidth * 0.5f;
        // The outer ends go 0.16 m past HalfWidth to cover the ends of the side walls. The pieces
        // run from -2.96 to -2.25 and from -1.25 to 2.96, so they are 0.71 m and 4.21 m long.
        foreach (var (from, to) in new[] { (-Layout.HalfWidth - 0.16f, doorL), (doorR, Layout.HalfWidth + 0.16f) })
        {
            var front = ShopProps.CreateFlat(ShopProps.Wall(to - from, Layout.FrontWallHeight, 0.16f, SalonPalette.Cream, SalonPalette.Teal), shop, matte);
            front.Transform.LocalPosition = new Vector3((from + to) * 0.5f, 0, Layout.FrontZ);
        }
        // The door gets no obstacle, so people can walk through its opening.
        var door = ShopProps.CreateFlat(ShopProps.Door(Layout.DoorWidth, SalonPalette.Teal, SalonPalette.Mint), shop, flat);
        door.Transform.LocalPosition = new Vector3(Layout.DoorX, 0, Layout.FrontZ);
        var pole = ShopProps.CreateFlat(ShopProps.BarberPole(), shop, flat);
        pole.Transform.LocalPosition = new Vector3(doorL - 0.35f, -0.9f, Layout.FrontZ + 0.2f);

        var counter = Furnish(shop, "Counter", ShopFurniture.Counters, Layout.Counter, 90f);

        var bench = ShopProps.CreateFlat(ShopProps.Bench(SalonPalette.Blush), shop, flat);
        bench.Transform.LocalPosition = Layout.Bench;
        bench.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI * 0.5f);
        // No yaw is passed here, so the size is already in room axes: the bench is turned a
        // quarter, and its 0.62 m half length lies along z.
        nav.AddObstacle(Layout.Bench, new Vector2(0.25f, 0.62f));
        var trolley = Furnish(shop, "Trolley", ShopFurniture.Trolleys, new Vector3(Layout.HalfWidth - 0.35f, 0, Layout.BackZ + 1.4f));
        nav.AddObstacle(trolley.Transform.LocalPosition, new Vector2(0.25f, 0.2f));
        var lamps = new List<GameObject>();
        var plants = new List<GameObject>();
        foreach (Vector3 at in Layout.Lamps)
        {
            lamps.Add(Furnish(shop, "Lamp", ShopFurniture.Lamps, at));
            nav.AddObstacle(at, new Vector2(0.2f, 0.2f));
        }
        foreach (Vector3 at in Layout.Plants)
        {
            plants.Add(Furnish(shop, "Plant", ShopFurniture.Plants, at));
            nav.AddObstacle(at, new Vector2(0.22f, 0.22f));
        }
        // Registered only after the pieces stand, because Upgrades copies the list it is given.
        // Both lamps share one category, as do both plants, so a new design applies to the pair.
        Upgrades(shop, ShopFurniture.Floors, [floor]);
        Upgrades(shop, ShopFurniture.Walls, [back]);
        Upgrades(shop, ShopFurniture.Counters, [counter]);
        Upgrades(shop, ShopFurniture.Trolleys, [trolley]);
        Upgrades(shop, ShopFurniture.Lamps, lamps);
        Upgrades(shop, ShopFurniture.Plants, plants);
    }

    /// <summary>A furniture spot showing its category's starting design; its designs replace that model.</summary>
    private static GameObject Furnish(Transform parent, string name, int category, Vector3 at, float yawDeg = 0f)
    {
        // The holder carries position and yaw while the model hangs below it, so a design can be
        // swapped without losing the spot.
        var holder = new GameObject(name, parent);
        holder.Transform.LocalPosition = at;
        holder.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDeg * MathF.PI / 180f);
        // If no template is found the holder is still returned, empty, and can still be registered
        // for designs.
        TemplateLibrary.Instance.Find(ShopFurniture.First(category).Template)?.Instantiate(holder.Transform);
        return holder;
    }

    /// <summary>
    /// One component per category listens for unlocked furniture. The items are copied into a new
    /// list, so callers have to finish filling theirs first; pieces added later would not be seen.
    /// </summary>
    private static void Upgrades(Transform shop, int category, List<GameObject> items) =>
        new GameObject("Designs " + category, shop).AddComponent<WorldVisualUpgrade>(u =>
        {
            u.inventoryItemType = category;
            u.items = items.Cast<GameObject?>().ToList();
            u.onObjectUnlock = ShopEvents.OnFurnitureChanged;
        });

    /// <summary>
    /// Builds one station per entry in Layout.ChairX and returns the chairs in that order.
    /// Everything of a station is placed relative to its root, so moving an x value moves mirror,
    /// markers and time bar with the chair.
    /// </summary>
    private static List<Chair> BuildChairs(Transform shop, Material? flat, ShopKit kit, NavigationArea nav)
    {
        var chairs = new List<Chair>();
        // The two names match the holders Furnish creates under each station below; keep them the
        // same if either is renamed.
        AnimatorController furniture = ShopClips.Furniture("Chair", "Mirror");
        var seats = new List<GameObject>();
        var mirrors = new List<GameObject>();
        for (int i = 0; i < Layout.ChairX.Length; i++)
        {
            float x = Layout.ChairX[i];
            var station = new GameObject("Station " + (i + 1), shop);
            station.Transform.LocalPosition = new Vector3(x, 0, Layout.ChairZ);
            // The mirror hangs on the back wall but is placed from the station: -3.4 + 2.75 + 0.05
            // = -0.6, which is z = -3.35 in the shop, just in front of the wall.
            GameObject mirror = Furnish(station.Transform, "Mirror", ShopFurniture.Mirrors, new Vector3(0, 1.0f, Layout.BackZ - Layout.ChairZ + 0.05f));
            GameObject seat = Furnish(station.Transform, "Chair", ShopFurniture.Chairs, Vector3.Zero);
            mirrors.Add(mirror);
            seats.Add(seat);
            // One animator per station poses both its chair and its mirror.
            Animator ready = Sleeping(station, furniture);
            nav.AddObstacle(new Vector3(x, 0, Layout.ChairZ), new Vector2(0.3f, 0.32f));
            // Keeps walkers off the cash. The obstacle covers 1.26 to 1.78 m ahead of the chair,
            // and a pile 1.5 m from the seat marker at -0.02 lands at 1.48, inside it.
            nav.AddObstacle(new Vector3(x, 0, Layout.ChairZ + Layout.CashAhead), new Vector2(0.26f, 0.26f));
            // The seat marker looks at the mirror: the pile goes 1.5 m behind it, in front of the chair.
            Transform Marker(string name, Vector3 local, float yawDeg)
            {
                var m = new GameObject(name, station.Transform).Transform;
                m.LocalPosition = local;
                m.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDeg * MathF.PI / 180f);
                return m;
            }
            Transform seatMarker = Marker("Seat", new Vector3(0, 0, -0.02f), 180f);
            // The chair's obstacle ends 0.32 m ahead of the station, so this spot is 0.3 m beyond
            // it, more than the 0.22 m walker radius. Moving it closer could make it unreachable.
            Transform customerAt = Marker("Customer spot", new Vector3(0, 0, 0.62f), 0f);
            Transform exitAt = Marker("Customer exit", new Vector3(0.55f, 0, 0.9f), 0f);
            Transform barberAt = Marker("Barber spot", new Vector3(0.55f, 0, -0.1f), -90f);
            // An empty point 2.05 m above the floor for the time bar to follow, kept apart from
            // the chair model so that swapping designs does not move the bar.
            var barHolder = new GameObject("Bar anchor", station.Transform);
            barHolder.Transform.LocalPosition = new Vector3(0, 2.05f, 0);
            UIFollowObject follow = station.AddComponent<UIFollowObject>(f =>
            {
                f.followTemplate = kit.TimeBar;
                f.target = barHolder.Transform;
            });
            Chair chair = station.AddComponent<Chair>(c =>
            {
                c.followObject = follow;
                c.SeatPosition = seatMarker;
                c.CustomerPosition = customerAt;
                c.CustomerExitPosition = exitAt;
                c.AssistantPosition = barberAt;
                // Both properties take the same animator, so switching it on through either one
                // wakes chair and mirror together.
                c.ChairAnimator = ready;
                c.MirrorAnimator = ready;
            });
            chairs.Add(chair);
        }
        Upgrades(shop, ShopFurniture.Chairs, seats);
        Upgrades(shop, ShopFurniture.Mirrors, mirrors);
        return chairs;
    }

    /// <summary>An animator for the furniture's "Ready", off until a chair comes into service.</summary>
    private static Animator Sleeping(GameObject holder, AnimatorController controller) =>
        holder.AddComponent<Animator>(a =>
        {
            a.Controller = controller;
            a.Enabled = false;
        });

    /// <summary>
    /// Start, entry and exit guide the customers; the wander points are the barbers' starting
    /// positions.
    /// </summary>
    private sealed record Markers(Transform Start, Transform Entry, Transform Exit, List<Transform> Wander);

    private static Markers BuildMarkers(Transform shop)
    {
        // Yaw 0 faces +z, the street; 90 faces +x, -90 faces -x and 180 faces the back wall. The
        // entry marker therefore looks towards the counter, and the wander markers towards the
        // chairs.
        Transform Marker(string name, Vector3 at, float yawDeg)
        {
            var m = new GameObject(name, shop).Transform;
            m.LocalPosition = at;
            m.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDeg * MathF.PI / 180f);
            return m;
        }
        var wander = new List<Transform>();
        for (int i = 0; i < Layout.Wander.Length; i++) wander.Add(Marker("Wander " + i, Layout.Wander[i], 180f));
        return new Markers(Marker("Street start", Layout.Start, 90f), Marker("Entry", Layout.Entry, -90f), Marker("Street exit", Layout.Exit, 90f), wander);
    }

    // ------------------------------------------------------------------ camera, light, wallet

    private static Camera BuildCamera()
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = Layout.CameraAt;
        go.Transform.LookAt(Layout.CameraLook);
        Camera cam = go.AddComponent<Camera>(c =>
        {
            c.FieldOfView = Layout.CameraFov;
            c.NearClipPlane = 0.3f;
            c.FarClipPlane = 40f;
            c.ClearColor = new Color(0.70f, 0.84f, 0.88f);
        });
        // Portrait uses the same angle the camera starts with, and both read CameraFov, so one
        // change reaches them together.
        go.AddComponent<Fringe.Game.Cameras.AspectFieldOfView>(f =>
        {
            f.portraitFov = Layout.CameraFov;
            f.landscapeFov = Layout.LandscapeFov;
        });
        return cam;
    }

    private static void BuildLight()
    {
        // Without a current world or a render system the ambient colour is left alone, and the key
        // light is still created.
        if (World.Current is { } w && w.TryGetService(out RenderSystem? rs) && rs != null) rs.AmbientLight = new Color(0.52f, 0.50f, 0.52f);
        var go = new GameObject("Key Light");
        go.Transform.Position = new Vector3(-3f, 8f, 5f);
        go.Transform.LookAt(new Vector3(0f, 0f, -0.8f));
        go.AddComponent<Light>(l =>
        {
            l.Color = new Color(1f, 0.96f, 0.9f);
            l.Intensity = 0.8f;
            l.ShadowStrength = 0.4f;
            l.ShadowDistance = 16f;
            l.ShadowResolution = 1024;
        });
    }

    // The notes fly to the wallet object; it sits behind the panel's wallet picture and draws
    // nothing itself, so the picture is what the player sees them land in.
    private static void BuildWallet(Material? flat, Canvas canvas)
    {
        // It has no parent because the ViewportAnchor decides where it stands.
        var wallet = ShopProps.CreateFlat(ShopProps.Wallet(), null, flat);
        wallet.Tag = CashItem.WalletTag;
        // Only the renderers are switched off, not the object, so it stays active with its tag and
        // its anchor.
        foreach (Renderer r in wallet.GetComponentsInChildren<Renderer>(includeInactive: true)) r.Enabled = false;
        // The path must match the names ShopPanel gives its objects. If it finds nothing, follow
        // is null and the anchor has only the fixed viewport point.
        RectTransform? icon = canvas.Transform.Find("Cash/" + ShopPanel.WalletIcon)?.GameObject.GetComponent<RectTransform>();
        wallet.AddComponent<ViewportAnchor>(a =>
        {
            a.viewport = Layout.WalletViewport;
            a.follow = icon;
            a.depth = 5f;
        });
    }

    /// <summary>Where everything stands (metres; the shop's floor is y = 0, the street is +z).</summary>
    internal static class Layout
    {
        /// <summary>The pause button's top-left corner from the canvas's, under the wallet.</summary>
        public static readonly Vector2 PauseButton = new(24f, -176f);
        /// <summary>
        /// Half the inside width: the room runs from -2.8 to 2.8 and, with BackZ and FrontZ, is 5.6
        /// m wide and 6 m deep.
        /// </summary>
        public const float HalfWidth = 2.8f;
        public const float BackZ = -3.4f;
        public const float FrontZ = 2.6f;
        /// <summary>
        /// Used only through Room, for the furniture templates; the side and front walls have their
        /// own, lower heights.
        /// </summary>
        public const float WallHeight = 2.6f;
        public const float SideWallHeight = 1.1f;
        public const float FrontWallHeight = 0.45f;
        public const float DoorX = -1.75f;
        public const float DoorWidth = 1.0f;
        public const float CounterLength = 1.4f;
        public static readonly Vector3 Counter = new(-2.35f, 0, 0.2f);
        public static readonly Vector3 Bench = new(2.45f, 0, 0.9f);
        /// <summary>
        /// Stations are 1.3 m apart, and the first is the one at +x, farthest from the door. The
        /// number of entries sets how many chairs are built and adds to the customer prewarm.
        /// </summary>
        public static readonly float[] ChairX = [1.95f, 0.65f, -0.65f, -1.95f];
        public const float ChairZ = -2.75f;

        /// <summary>The cash spot sits 1.5 m in front of the chair.</summary>
        public const float CashAhead = 1.52f;

        public static readonly Vector3 Start = new(-7f, 0, FrontZ + 0.9f);
        /// <summary>
        /// In front of the counter, whose near edge is at x = -2.05, and level with its middle in
        /// z.
        /// </summary>
        public static readonly Vector3 Entry = new(-1.3f, 0, 0.2f);
        public static readonly Vector3 Exit = new(7f, 0, FrontZ + 0.9f);
        public static readonly Vector3[] Wander = [new(1.4f, 0, -0.4f), new(0.1f, 0, 0.3f), new(-0.2f, 0, -0.6f), new(1.0f, 0, 0.8f)];

        /// <summary>Where saved people and piles may be: the shop and its pavement.</summary>
        public static readonly Bounds Area = Bounds.FromMinMax(new Vector3(-8f, -1f, BackZ - 0.5f), new Vector3(8f, 3f, FrontZ + 3.5f));

        /// <summary>
        /// Lamps and plants take opposite corners: lamps at back left and front right, plants at
        /// back right and front left, so they do not overlap.
        /// </summary>
        public static readonly Vector3[] Lamps = [new(-HalfWidth + 0.35f, 0, BackZ + 0.35f), new(HalfWidth - 0.35f, 0, FrontZ - 0.45f)];
        public static readonly Vector3[] Plants = [new(HalfWidth - 0.35f, 0, BackZ + 0.35f), new(-HalfWidth + 0.4f, 0, FrontZ - 0.45f)];
        public static readonly ShopFurniture.RoomSize Room = new(HalfWidth * 2f, FrontZ - BackZ, HalfWidth * 2f, WallHeight, CounterLength);

        /// <summary>
        /// About 15.6 m from the look point and some 46 degrees above it. There a 44 degree view
        /// spans about 12.6 m from top to bottom, and a 33 degree view about 9.2 m.
        /// </summary>
        public static readonly Vector3 CameraAt = new(0f, 11.2f, 11.4f);
        public static readonly Vector3 CameraLook = new(0f, 0f, 0.55f);
        public const float CameraFov = 44f;
        /// <summary>At a wide window the room fills its height: the cards sit beside it on the street.</summary>
        public const float LandscapeFov = 33f;

        /// <summary>Detail the camera can tell apart across the room (metres; a pixel is about 1.2 cm there).</summary>
        public const float FarDetail = 0.045f;

        /// <summary>Seconds a station spends per customer beyond the service: the walk to the chair, the barber's, the way out.</summary>
        public const float WalksPerCustomer = 4f;
        public static readonly Vector2 WalletViewport = new(0.08f, 0.945f);
    }
}
