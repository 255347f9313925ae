/*
 * Holds the templates from which the shop's people, cash, time bar and bursts are instantiated.
 * The constructor prepares the shared meshes and wraps each Build method in an ObjectTemplate, so
 * the kit must be fully constructed before a template is used. Customers are split in two:
 * Customer gives the walking, acting object without a body, and CustomerModels gives the bodies,
 * which can be restyled from one look to another. A barber gets its body at once, with looks
 * handed out in turn. Customers leave cash piles, and a pile's spawner is given the note template.
 */
using System.Numerics;
using Fringe.Engine.Animation;
using Fringe.Engine.Core;
using Fringe.Engine.Effects;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;
using Fringe.Engine.Physics;
using Fringe.Engine.UI;
using Fringe.Framework.Actions;
using Fringe.Framework.Characters;
using Fringe.Framework.Pooling;
using Fringe.Framework.Variables;
using Fringe.Game.Core.Actions;
using Fringe.Game.Shop;

namespace Fringe.Game.Content;

/// <summary>
/// The shop's templates, authored in code: customers and barbers with their action lists, their
/// models, cash piles and notes, the chairs' time bar and the tap sparkle. Meshes and materials are
/// built once per kit and shared by every instance.
/// </summary>
public sealed class ShopKit
{
    /// <summary>Local variables of a customer naming its seat and its standing spot.</summary>
    public const string SitVariable = "sit-position";
    /// <summary>
    /// Read by both the sit-up action and the Customer component, so whatever sets the standing
    /// spot must use this exact name.
    /// </summary>
    public const string EndVariable = "end-position";

    /// <summary>Cash one note is worth.</summary>
    public const int NoteValue = 5;

    /// <summary>
    /// Each look adds a mesh built and simplified in the constructor and one entry in
    /// CustomerModels. A larger look also raises the vertex room that every customer body reserves.
    /// </summary>
    public const int CustomerLooks = 10;

    /// <summary>
    /// Detail kept of the people (metres): they are seen across the room, where their close-up
    /// detail costs a software rasteriser its set-up of thousands of triangles apiece.
    /// </summary>
    public const float PeopleDetail = 0.05f;
    /// <summary>
    /// Number of different barbers before the looks repeat.
    /// </summary>
    public const int BarberLooks = 4;

    /// <summary>
    /// Materials may be null; the people's one is passed on to ShopPeople, and the flat one is then
    /// simply not assigned.
    /// </summary>
    private readonly Material? _people;
    private readonly Material? _flat;
    /// <summary>
    /// One controller serves the walking components and the bodies of customers and barbers alike.
    /// </summary>
    private readonly AnimatorController _controller = ShopPeople.Controller();
    private readonly AnimationClip _snip = ShopClips.Snip();
    private readonly AnimationClip _pleased = HumanoidClips.Pleased();
    private readonly Mesh _note, _stand;
    /// <summary>
    /// Counts the barbers built so far and picks the next look. It only goes up, so barbers that
    /// have gone do not give their look back.
    /// </summary>
    private int _barbers;

    public ShopKit(Material? flat)
    {
        _flat = flat;
        _people = ShopPeople.Material();
        // Colours are baked into the mesh so that notes can share the one flat material; the stand
        // below is treated the same way.
        _note = MeshColors.Flatten(ShopProps.Note().Mesh, ShopProps.Note().Colors);
        PropModel stand = ShopProps.PileStand();
        _stand = MeshColors.Flatten(stand.Mesh, stand.Colors);
        // The templates are set up before the people's meshes exist, so nothing may be
        // instantiated until the constructor has ended: BuildBarber takes a remainder by the
        // number of barber models, which is still zero here.
        Note = new ObjectTemplate("Cash note", BuildNote);
        Pile = new ObjectTemplate("Cash pile", BuildPile);
        Customer = new ObjectTemplate("Customer", BuildCustomer);
        Barber = new ObjectTemplate("Assistant", BuildBarber);
        TimeBar = new ObjectTemplate("Chair time bar", BuildTimeBar);
        TapSparkle = new ObjectTemplate("Tap sparkle", p => BuildSparkle(p, "Tap sparkle", EffectSprite.Sparkle, TwinkleColours, 7, 0.06f, 1.3f, 0.5f));
        Confetti = new ObjectTemplate("Confetti", p => BuildSparkle(p, "Confetti", EffectSprite.Confetti, ConfettiColours, 26, 0.09f, 2.8f, 0.9f));
        // Customers change looks in place (see ShopPeople.Restyle), so every body has room for the largest.
        var looks = new List<(ShopPersonLook Look, Mesh Mesh)>();
        // First pass: makes the meshes, because the room for the largest must be known before any
        // template can capture it. Looks are numbered from 1 and names from 0, so "Customer 0"
        // wears look 1.
        for (int i = 0; i < CustomerLooks; i++)
        {
            ShopPersonLook look = ShopPersonLook.Customer(i + 1);
            looks.Add((look, MeshClustering.Simplify(ShopPeople.BuildMesh(look, "Customer " + i), PeopleDetail)));
        }
        // Measured after simplification, on the meshes really used. With looks of 900 and 1200
        // vertices, for example, both bodies would reserve 1200 and either could take on the
        // other's mesh.
        int room = looks.Max(l => l.Mesh.VertexCount);
        foreach ((_, Mesh mesh) in looks) mesh.UploadToGpu();
        for (int i = 0; i < looks.Count; i++)
        {
            (ShopPersonLook look, Mesh mesh) = looks[i];
            // Worked out once for each look and kept by the restyle function, so changing a
            // customer's look does not need to compute the rest positions again.
            Vector3[] rest = ShopPeople.LocalRestPositions(look);
            // The ten templates share one family, and the last function turns an existing body
            // into this look. Both functions use the same mesh, so a new body and a restyled one
            // end up alike.
            CustomerModels.Add(new ObjectTemplate("Customer model " + i, p => ShopPeople.Create(look, p, _controller, mesh, _people, room),
                ShopPeople.Family, m => ShopPeople.Restyle(m, rest, mesh)));
        }
        // Barbers keep their look for life, so they need neither a family nor spare vertex room,
        // and are stored as plain pairs for BuildBarber.
        for (int i = 0; i < BarberLooks; i++)
        {
            ShopPersonLook look = ShopPersonLook.Barber(i + 1);
            Mesh mesh = MeshClustering.Simplify(ShopPeople.BuildMesh(look, "Barber " + i), PeopleDetail);
            mesh.UploadToGpu();
            _barberModels.Add((look, mesh));
        }
    }

    /// <summary>
    /// Filled by the constructor. Field initialisers run before the constructor's body, so the list
    /// exists by then although it is declared further down.
    /// </summary>
    private readonly List<(ShopPersonLook Look, Mesh Mesh)> _barberModels = new();

    public ObjectTemplate Note { get; }
    public ObjectTemplate Pile { get; }
    public ObjectTemplate Customer { get; }
    public ObjectTemplate Barber { get; }
    public ObjectTemplate TimeBar { get; }
    public ObjectTemplate TapSparkle { get; }
    /// <summary>The bigger burst over what a purchase changed in the room.</summary>
    public ObjectTemplate Confetti { get; }
    /// <summary>
    /// Entry i holds look i + 1, in the order the constructor made them.
    /// </summary>
    public List<ObjectTemplate> CustomerModels { get; } = new();
    public AnimatorController Controller => _controller;

    // ------------------------------------------------------------------ people

    private GameObject BuildCustomer(Transform? parent)
    {
        // Makes the customer without a visible model; a body comes from one of the CustomerModels.
        var go = new GameObject("Customer", parent) { Tag = "Character" };
        go.AddComponent<LocalVariables>();
        go.AddComponent<WalkingCharacter>(w =>
        {
            w.controller = _controller;
            w.speed = 1.5f;
            w.avoidOthers = false;
        });
        // The capsule is 1.5 high and centred at 0.75, so it stands on the object's origin; the
        // barber's is the same.
        go.AddComponent<CapsuleCollider>(c =>
        {
            c.Center = new Vector3(0, 0.75f, 0);
            c.Radius = 0.2f;
            c.Height = 1.5f;
        });
        // A trigger in front of the customer at chest height. It reaches from z = 0.18 to 0.66,
        // starting just inside the capsule of radius 0.2, so there is no gap between the two.
        go.AddComponent<SphereCollider>(s =>
        {
            s.IsTrigger = true;
            s.Center = new Vector3(0, 0.75f, 0.42f);
            s.Radius = 0.24f;
        });
        var lists = new GameObject("Actions", go.Transform).Transform;
        // The three lists are built before the Customer component, which receives them as
        // references.
        ActionList sitDown = List(lists, "On sit down", a => a.AddComponent<ActionCharacterSit>(x =>
        {
            x.marker = VariableReference.Local(SitVariable);
            x.sit = true;
        }));
        // Uses the same action as sitting down, with sit turned off and the standing spot as its
        // marker.
        ActionList sitUp = List(lists, "On sit up", a => a.AddComponent<ActionCharacterSit>(x =>
        {
            x.marker = VariableReference.Local(EndVariable);
            x.sit = false;
        }));
        // The order of arguments is the order in the list: the cash pile comes first, then the
        // pleased gesture on the upper body of whoever invoked the list.
        ActionList leave = List(lists, "On leave",
            a => a.AddComponent<ActionSpawnCashPile>(x => x.pileTemplate = Pile),
            a => a.AddComponent<ActionRandomGestures>(x =>
            {
                x.character = new CharacterReference(CharacterTarget.Invoker);
                x.clips = [_pleased];
                x.avatarMask = ShopClips.UpperBody;
            }));
        go.AddComponent<Customer>(c =>
        {
            c.stopThreshold = 0.12f;
            c.sitPosition = VariableReference.Local(SitVariable);
            c.endPosition = VariableReference.Local(EndVariable);
            c.onSitDown = sitDown;
            c.onSitUp = sitUp;
            c.onLeave = leave;
        });
        return go;
    }

    private GameObject BuildBarber(Transform? parent)
    {
        var go = new GameObject("Assistant", parent) { Tag = "Character" };
        go.AddComponent<WalkingCharacter>(w =>
        {
            w.controller = _controller;
            w.speed = 1.7f;
        });
        go.AddComponent<CapsuleCollider>(c =>
        {
            c.Center = new Vector3(0, 0.75f, 0);
            c.Radius = 0.2f;
            c.Height = 1.5f;
        });
        // Deals the looks out in turn: with four looks, the first four barbers get looks 1 to 4
        // and the fifth gets look 1 again.
        var (look, mesh) = _barberModels[_barbers++ % _barberModels.Count];
        ShopPeople.Create(look, go.Transform, _controller, mesh, _people);
        var lists = new GameObject("Actions", go.Transform).Transform;
        // Plays the snipping clip on layer 1, masked to the upper body. The stop list resets that
        // same layer, so the two numbers must stay equal.
        ActionList start = List(lists, "Start attending", a => a.AddComponent<ActionRandomState>(x =>
        {
            x.character = new CharacterReference(CharacterTarget.Invoker);
            x.action = StateAction.Change;
            x.layer = 1;
            x.stateClips = [_snip];
            x.avatarMask = ShopClips.UpperBody;
        }));
        // Clears the snipping layer and then waits for the "pause" variable, 0.4, which lives on
        // the list's own object. The last function only defines that variable; its result is not
        // meant as an action, and the definition is in place before the list can run.
        ActionList stop = List(lists, "Stop attending",
            a => a.AddComponent<ActionRandomState>(x =>
            {
                x.character = new CharacterReference(CharacterTarget.Invoker);
                x.action = StateAction.Reset;
                x.layer = 1;
            }),
            a => a.AddComponent<ActionWaitForVariable>(x => x.timeToWait = VariableReference.Local("pause", a)),
            a => a.AddComponent<LocalVariables>().Variables.Define("pause", VariableType.Number, 0.4));
        go.AddComponent<Assistant>(b =>
        {
            b.stopThreshold = 0.1f;
            b.startAttendingCustomer = start;
            b.stopAttendingCustomer = stop;
        });
        return go;
    }

    /// <summary>
    /// Creates a child object with an ActionList and runs each function on it in order. The
    /// functions may also prepare the object without adding an action, because only results that
    /// are a GameAction join the list.
    /// </summary>
    private static ActionList List(Transform parent, string name, params Func<GameObject, object>[] actions)
    {
        var go = new GameObject(name, parent);
        ActionList list = go.AddComponent<ActionList>();
        foreach (Func<GameObject, object> make in actions)
            if (make(go) is GameAction a) list.Add(a);
        return list;
    }

    // ------------------------------------------------------------------ cash

    private GameObject BuildNote(Transform? parent)
    {
        var go = new GameObject("Note", parent);
        go.AddComponent<MeshFilter>(f => f.SharedMesh = _note);
        // Notes and their stands come and go all the time: as shadow casters each arrival and departure
        // would have the still part of the shadow map drawn again, for a shadow a few pixels wide.
        go.AddComponent<MeshRenderer>(r =>
        {
            if (_flat != null) r.SharedMaterial = _flat;
            r.CastShadows = false;
        });
        // Matches the size of a note, 0.1 by 0.05 and 0.012 thick; the pile's spacing depends on
        // these measurements.
        go.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.1f, 0.012f, 0.05f));
        // Kinematic, so forces and gravity leave the note alone and code decides where it goes.
        go.AddComponent<Rigidbody>(b =>
        {
            b.IsKinematic = true;
            b.Mass = 0.05f;
        });
        go.AddComponent<CashItem>(c =>
        {
            c.coinValue = NoteValue;
            c.duration = 0.45f;
            c.durationFinal = 0.55f;
            c.maxDelay = 0.25f;
        });
        return go;
    }

    private GameObject BuildPile(Transform? parent)
    {
        var go = new GameObject("Cash pile", parent);
        go.AddComponent<MeshFilter>(f => f.SharedMesh = _stand);
        go.AddComponent<MeshRenderer>(r =>
        {
            if (_flat != null) r.SharedMaterial = _flat;
            r.CastShadows = false;
        });
        // The table top the notes rest on, and the volume a tap collects.
        go.AddComponent<BoxCollider>(b =>
        {
            b.Center = new Vector3(0, -0.015f, 0);
            b.Size = new Vector3(0.5f, 0.03f, 0.5f);
        });
        var volume = new GameObject("Collect volume", go.Transform);
        // Starts disabled and is handed to the spawner as its cash collider. It sits on a child of
        // its own, apart from the solid table top, and reaches from y = -0.25 to 0.35 so that it
        // surrounds the notes generously.
        BoxCollider collect = volume.AddComponent<BoxCollider>(b =>
        {
            b.IsTrigger = true;
            b.Center = new Vector3(0, 0.05f, 0);
            b.Size = new Vector3(0.75f, 0.6f, 0.75f);
            b.Enabled = false;
        });
        // Separate parent for the notes, with its origin moved towards one corner of the stand and
        // slightly above the top, which lies at y = 0.
        var container = new GameObject("Notes", go.Transform);
        container.Transform.LocalPosition = new Vector3(-0.165f, 0.008f, -0.09f);
        // Added last because it needs the collider and the container made above. The arrangement
        // knows one object size, 0.1, which is a note's length; the negative spacing in y and z
        // draws layers and rows closer, as a note is much thinner and narrower than that.
        go.AddComponent<CashSpawner>(c =>
        {
            c.save = true;
            c.spawnAlways = true;
            c.cashTemplate = Note;
            c.cashCollider = collect;
            c.container = container.Transform;
            c.targetOffset = Vector3.Zero;
            c.arrangeObjects = new ArrangeObjects
            {
                objectSize = 0.1f,
                gridXSize = 3,
                gridYSize = 3,
                spacingGlobal = 0.012f,
                spacingPerAxis = new Vector3(0f, -0.09f, -0.04f),
                duration = 0.35f,
            };
        });
        return go;
    }

    // ------------------------------------------------------------------ effects and UI

    private GameObject BuildTimeBar(Transform? parent)
    {
        // The parent is required here, unlike in the other builders, since the bar has to hang in
        // a UI tree.
        RectTransform root = UIFactory.CreateRect("Chair time bar", parent!, new Vector2(120f, 120f));
        RectTransform holder = UIFactory.CreateRect("Bar", root.Transform, new Vector2(120f, 120f));
        // The parts are created from back to front: a pale disc, the progress ring and the icon.
        // The disc is 104 wide and the ring 96, which leaves a rim of 4 around it.
        UIFactory.CreateImage("Back", holder.Transform, new Vector2(104f, 104f), new Color(1f, 1f, 1f, 0.9f), SpriteFactory.Circle(128));
        CircularProgress bar = UIFactory.CreateCircularProgress("Progress", holder.Transform, 96f);
        bar.thickness = 0.3f;
        bar.color = new Color(0.36f, 0.72f, 0.55f);
        bar.trackColor = new Color(0.2f, 0.25f, 0.3f, 0.25f);
        UIFactory.CreateImage("Scissors", holder.Transform, new Vector2(46f, 46f), UIFactory.Ink, SpriteFactory.Icon(IconShape.Scissors));
        // Sits on the root and is given the ring, so the component that follows the chair can also
        // reach the progress display.
        root.GameObject.AddComponent<UIFollowCircleBar>(f => f.Bar = bar);
        return root.GameObject;
    }

    /// <summary>
    /// One array is passed to every tap sparkle, and the one below to every confetti burst, so
    /// treat them as read-only.
    /// </summary>
    private static readonly Color[] TwinkleColours = [new(1f, 0.95f, 0.7f), new(1f, 1f, 1f), new(1f, 0.85f, 0.45f)];
    private static readonly Color[] ConfettiColours =
        [Color.FromHex("#FFC94D"), Color.FromHex("#3FBF9F"), Color.FromHex("#FF7A59"), Color.FromHex("#8E7CC3"), Color.FromHex("#5BB8F0")];

    /// <summary>
    /// Shared by both burst templates, which differ only in their arguments: the tap sparkle is 7
    /// small, slow particles for 0.5, the confetti 26 larger and faster ones for 0.9.
    /// </summary>
    private static GameObject BuildSparkle(Transform? parent, string name, EffectSprite sprite, Color[] colours, int count, float size, float speed, float lifetime)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<ParticleBurst>(p =>
        {
            p.sprite = sprite;
            p.colors = colours;
            p.count = count;
            p.size = size;
            p.speed = speed;
            p.lifetime = lifetime;
        });
        return go;
    }
}
