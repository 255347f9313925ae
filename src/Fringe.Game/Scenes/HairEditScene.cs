/*
 * Builds the hair editing scene in one pass: the client and its scalp hair come first, then the
 * editor component that works on that hair, then a beard worn through an action list, and last the
 * UI. After Build returns, control comes back through the toggle and button listeners, which call
 * the editor or run the beard action again. Brushes, Layout.Paints and the loadable sets are
 * matched by index between the UI helpers and the editor, so their orders must agree. The helpers
 * capture the editor, so it has to exist before they are called.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;
using Fringe.Engine.UI;
using Fringe.Framework.Actions;
using Fringe.Framework.Pooling;
using Fringe.Game.Content;
using Fringe.Game.Hair;
using static Fringe.Game.Hair.FrelmManager;

namespace Fringe.Game.Scenes;

/// <summary>
/// The hair editor ("hair-edit"): the client in the chair with scalp hair and beard, a tool bar of
/// every brush (keys 1 to 9 choose the first nine), the pointer brushing the scalp hair and a marker
/// where the brush is. It starts on the cut brush, so a drag over the hair cuts at once.
/// </summary>
public static class HairEditScene
{
    public const string Name = "hair-edit";

    /// <summary>The worn beard host's template and object name.</summary>
    public const string BeardSkin = "Beard Hair";

    /// <summary>Tool bar entries in key order: label and the driver's switch.</summary>
    public static readonly (string Label, Action<FrelmRuntimeEditExample, bool> Switch)[] Brushes =
    [
        ("1 Cut", (e, on) => e.CutSwitch(on)),
        ("2 Grow", (e, on) => e.GrowSwitch(on)),
        ("3 Drier", (e, on) => e.DrierSwitch(on)),
        ("4 Straight", (e, on) => e.StraightenSwitch(on)),
        ("5 Curl", (e, on) => e.CurlSwitch(on)),
        ("6 Hand", (e, on) => e.HandSwitch(on)),
        ("7 Clump", (e, on) => e.ClumpSwitch(on)),
        ("8 Colour", (e, on) => e.ColorSwitch(on)),
        ("9 Scissors", (e, on) => e.ScissorsSwitch(on)),
        ("Remove", (e, on) => e.RemoveSwitch(on)),
        ("Plant", (e, on) => e.PlantSwitch(on)),
        ("Length", (e, on) => e.LengthSwitch(on)),
        ("Clump x", (e, on) => e.ClumpMultSwitch(on)),
    ];

    [GameScene(Name)]
    public static void Build()
    {
        // Data.
        ClientModel model = ClientModelFactory.Build(HairClientScene.Client);
        // The fixed seed starts one generator that goes to the scalp set first and the beard set
        // later. Swapping those steps, or drawing from it in between, can change the hair that
        // comes out.
        var random = new GameRandom(20261223);
        Matrix4x4 toHead = HairClientScene.ToDemoHead(model);

        // Actors.
        GameObject client = ClientPreviewScene.Build(model);
        Transform head = client.Transform.FindDeep(ClientBones.Head) ?? throw new InvalidOperationException("the client model has no head bone");
        byte[]? scalpSet = null;
        // The callback keeps the generated bytes as well as returning them, because the crop
        // offered by the loader is made from this same set further down.
        FrelmManager? scalp = HairClientScene.GrowHair(client, ClientModel.HairBaseChild, m => scalpSet = HairDemoScene.ScalpSet(m, random, toHead));
        if (scalp == null) throw new InvalidOperationException("the client model has no scalp host");
        scalp.handBrushMat = FrelmResources.BrushPreviewMaterial(false, Layout.PreviewColour);
        scalp.scissorsBrushMat = FrelmResources.BrushPreviewMaterial(true, Layout.PreviewColour);

        // Camera.
        if (Camera.Main is { } cam)
        {
            // The offsets are added in world axes and do not turn with the head. Without a main
            // camera the framing is skipped and the rest of the scene is still built.
            Vector3 at = head.Position + Layout.LookOffset;
            cam.FieldOfView = Layout.FieldOfView;
            cam.Transform.Position = at + Layout.CameraOffset;
            cam.Transform.LookAt(at);
        }

        // Gameplay.
        var editor = new GameObject("Hair Editor").AddComponent<FrelmRuntimeEditExample>(e =>
        {
            e.frelmManager = scalp;
            // Index 0 is the hair as grown and index 1 the crop at 0.45 of its length. Loader's
            // buttons pass these indexes, so its names must keep this order.
            e.frelmAssetsToLoad = [scalp.frelmAsset!, new RawDataAsset("hair-edit/crop", Cropped(scalpSet!, 0.45f))];
            e.directionalBrush = PrimitiveMeshes.Sphere(0.5f, 20, 12);
            e.directionalBrushMat = Marker();
            e.selectorColors = Layout.Paints;
            e.allLayers = true;
        });

        // The beard is worn: an action puts a skinned beard host on the client and grows its set.
        ActionInstantiateFrelmSkin beard = BeardAction(client, random, toHead);
        // Run once here so that the beard is on before BeardToggle builds a toggle that already
        // shows it as worn.
        beard.GameObject.GetComponent<ActionList>()!.Execute(client);

        // UI.
        Canvas canvas = UIFactory.CreateCanvas("Hair Edit UI");
        Toggle[] toggles = ToolBar(canvas.Transform, editor);
        editor.colorSelector = ColourSelector(canvas.Transform, editor);
        (editor.openLoaderToggle, editor.loadingObjectsPanel) = Loader(canvas.Transform, editor);
        editor.GameObject.AddComponent<HairEditKeys>(k => k.toggles = toggles);
        BeardToggle(canvas.Transform, beard, client);
        // Done after the colour row and the loader are assigned, because this change reaches the
        // editor through the toggle's listener and calls CutSwitch(true).
        toggles[0].IsOn = true;
        editor.ChangeColor(0);
    }

    /// <summary>An action list on "Beard Action" that wears a copy of the client's beard host, skinned to
    /// the client's bones by name, with a generated beard set.</summary>
    private static ActionInstantiateFrelmSkin BeardAction(GameObject client, GameRandom random, Matrix4x4 toHead)
    {
        SkinnedMeshRenderer host = client.Transform.Find(ClientModel.BeardChild)?.GetComponent<SkinnedMeshRenderer>()
                                   ?? throw new InvalidOperationException("the client model has no beard host");
        // Held in a local because both the template and the beard set need it: the hair is grown
        // on the same mesh that the worn copy shows.
        Mesh mesh = host.SharedMesh!;
        var skin = new ObjectTemplate(BeardSkin, parent =>
        {
            // This object is the worn copy, made whenever the template runs. The go declared below
            // is a different object, which carries the action.
            var go = new GameObject(BeardSkin, parent);
            var bones = new Transform[ClientBones.Count];
            // The bones are plain named objects, all directly under the copy. They follow the
            // order of ClientBones.Names, which is what lets HipsIndex pick the root bone below.
            for (int i = 0; i < bones.Length; i++) bones[i] = new GameObject(ClientBones.Names[i], go.Transform).Transform;
            go.AddComponent<SkinnedMeshRenderer>(r =>
            {
                r.SharedMesh = mesh;
                r.Bones = bones;
                r.RootBone = bones[ClientBones.HipsIndex];
                // Bounds and materials are read from the client's own beard host when the template
                // runs, so that host must still exist each time the beard is put on.
                r.LocalBounds = host.LocalBounds;
                r.SharedMaterials = host.SharedMaterials;
            });
            return go;
        });
        var go = new GameObject("Beard Action");
        var action = go.AddComponent<ActionInstantiateFrelmSkin>(a =>
        {
            a.skin = skin;
            // The set is generated once, while the action is being set up. Taking the beard off
            // and on again uses this asset and draws nothing more from the generator.
            a.frelmAsset = new RawDataAsset("hair-edit/beard", HairDemoScene.BeardSet(mesh, random, toHead));
        });
        go.AddComponent<ActionList>().Add(action);
        return action;
    }

    /// <summary>Takes the beard off and puts it back on, through the same action.</summary>
    private static void BeardToggle(Transform canvas, ActionInstantiateFrelmSkin beard, GameObject client)
    {
        Toggle t = UIFactory.CreateToggle("Beard", canvas, new Vector2(240f, 80f), "Beard");
        t.RectTransform.AnchorMin = t.RectTransform.AnchorMax = new Vector2(1f, 1f);
        t.RectTransform.Pivot = new Vector2(1f, 1f);
        t.RectTransform.AnchoredPosition = new Vector2(-30f, -30f);
        // Matches the beard that Build has already put on, without running the action a second
        // time.
        t.SetIsOnWithoutNotify(true);
        t.onValueChanged.AddListener(on =>
        {
            // The one action serves both directions, so its operation has to be set before the
            // list is executed.
            beard.action = on ? ActionInstantiateFrelmSkin.Operation.Add : ActionInstantiateFrelmSkin.Operation.Remove;
            beard.GameObject.GetComponent<ActionList>()!.Execute(client);
        });
    }

    private static Material Marker()
    {
        var m = new Material(Shader.Find("Fringe/Unlit")!) { Name = "Brush Marker", Color = Layout.MarkerColour };
        m.SetTransparent(true);
        // The marker is see-through, so it must not write depth, or it could hide hair drawn after
        // it.
        m.ZWrite = false;
        return m;
    }

    /// <summary>The set with every record's length scaled by <paramref name="factor"/>: a short crop to load.</summary>
    private static byte[] Cropped(byte[] set, float factor)
    {
        var layers = new List<List<hairStruct>>();
        var props = new List<layerPropertis>();
        FrelmMath.ConvertBytesArrayToHairBuffer(set, layers, props);
        foreach (List<hairStruct> layer in layers)
        {
            for (int i = 0; i < layer.Count; i++)
            {
                hairStruct h = layer[i];
                // f4 holds three packed values and X is the length. With a factor of 0.45, an X of
                // 0.8 becomes 0.36; Y and Z are packed again as they were read. The clamp matters
                // only for factors above 1, where 0.8 times 1.5 would give 1.2 and is held at 1.
                Vector3 f4 = FrelmMath.UnpackVectorFromFloat(h.f4);
                h.f4 = FrelmMath.VectorPackedToFloat(MathX.Clamp01(f4.X * factor), f4.Y, f4.Z);
                layer[i] = h;
            }
        }
        // The layer properties go back as they were read, so the crop keeps the layers and record
        // counts of the source set.
        return FrelmMath.HairSetToBytes(props, layers.Select(l => (IReadOnlyList<hairStruct>)l).ToList());
    }

    /// <summary>
    /// Returns the toggles in the order of Brushes. HairEditKeys depends on that, since key k
    /// switches on element k - 1.
    /// </summary>
    private static Toggle[] ToolBar(Transform canvas, FrelmRuntimeEditExample editor)
    {
        Image bar = UIFactory.CreatePanel("Tool Bar", canvas, new Vector2(0f, Layout.BarHeight), Layout.Panel, 36);
        RectTransform rt = bar.RectTransform;
        // The anchors span the whole bottom edge, so the width of 0 given above adds nothing to
        // the canvas width.
        rt.AnchorMin = new Vector2(0f, 0f);
        rt.AnchorMax = new Vector2(1f, 0f);
        rt.Pivot = new Vector2(0.5f, 0f);
        rt.AnchoredPosition = Vector2.Zero;
        var group = bar.GameObject.AddComponent<ToggleGroup>();
        var toggles = new Toggle[Brushes.Length];
        for (int i = 0; i < Brushes.Length; i++)
        {
            // Declared inside the loop, so each listener keeps its own switch.
            var (label, select) = Brushes[i];
            Toggle t = UIFactory.CreateToggle(label.Replace(' ', '_'), bar.Transform, Layout.ToggleSize, label, group);
            // Fills the rows from left to right. For i = 4, "5 Curl", the column is 1 and the row
            // is 1, giving x = 24 + 340 = 364 and y = -24 - 76 = -100.
            Corner(t.RectTransform, Layout.BarPadding + (i % Layout.Columns) * Layout.ToggleSize.X,
                -Layout.BarPadding - (i / Layout.Columns) * (Layout.ToggleSize.Y + Layout.RowGap));
            t.onValueChanged.AddListener(on => select(editor, on));
            toggles[i] = t;
        }
        return toggles;
    }

    private static GameObject ColourSelector(Transform canvas, FrelmRuntimeEditExample editor)
    {
        // Each swatch is 110 wide in a slot of 130, so four paints make a row of 520 with gaps of
        // 20.
        RectTransform row = UIFactory.CreateRect("Colours", canvas, new Vector2(Layout.Paints.Length * 130f, 120f));
        row.AnchorMin = row.AnchorMax = new Vector2(0.5f, 0f);
        row.Pivot = new Vector2(0.5f, 0f);
        row.AnchoredPosition = new Vector2(0f, Layout.BarHeight + 20f);
        for (int i = 0; i < Layout.Paints.Length; i++)
        {
            // A copy for the click handler. The loop variable is shared, so without the copy every
            // swatch would pass the final value, 4, which is past the last paint.
            int index = i;
            Button swatch = UIFactory.CreateButton("Paint " + i, row.Transform, new Vector2(110f, 110f), "", () => editor.ChangeColor(index), Layout.Paints[i]);
            // The first child is the highlight the selector shows for the chosen colour.
            Image ring = UIFactory.CreateImage("Highlight", swatch.Transform, new Vector2(124f, 124f), UIFactory.Ink, SpriteFactory.Ring(128, 0.12f));
            ring.Transform.SetSiblingIndex(0);
            Corner(swatch.RectTransform, i * 130f, 0f);
        }
        // The row starts hidden and nothing in this class shows it again; the editor receives it
        // as colorSelector.
        row.GameObject.SetActive(false);
        return row.GameObject;
    }

    private static (Toggle, GameObject) Loader(Transform canvas, FrelmRuntimeEditExample editor)
    {
        Toggle open = UIFactory.CreateToggle("Load", canvas, new Vector2(320f, 80f), "Hair set");
        open.RectTransform.AnchorMin = open.RectTransform.AnchorMax = new Vector2(0f, 1f);
        open.RectTransform.Pivot = new Vector2(0f, 1f);
        open.RectTransform.AnchoredPosition = new Vector2(30f, -30f);
        Image panel = UIFactory.CreatePanel("Hair Sets", canvas, new Vector2(300f, 230f), Layout.Panel, 28);
        // The toggle covers 30 to 110 below the top edge, so the panel opens 20 under it.
        Corner(panel.RectTransform, 30f, -130f);
        string[] names = ["Long", "Crop"];
        for (int i = 0; i < names.Length; i++)
        {
            int index = i;
            Button b = UIFactory.CreateButton(names[i], panel.Transform, new Vector2(260f, 90f), names[i], () => editor.LoadAnotherFrelmAsset(index));
            Corner(b.RectTransform, 20f, -20f - i * 105f);
        }
        open.onValueChanged.AddListener(editor.LoadSwitch);
        panel.GameObject.SetActive(false);
        return (open, panel.GameObject);
    }

    /// <summary>
    /// Anchors and pivot all sit at the parent's top left, so x runs right and y must be negative
    /// to move down.
    /// </summary>
    private static void Corner(RectTransform rt, float x, float y)
    {
        rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 1f);
        rt.Pivot = new Vector2(0f, 1f);
        rt.AnchoredPosition = new Vector2(x, y);
    }

    private static class Layout
    {
        public static readonly Vector3 LookOffset = new(0f, 0.0f, 0f);
        public static readonly Vector3 CameraOffset = new(0.3f, 0.22f, 1.15f);
        public const float FieldOfView = 30f;
        public static readonly Color Panel = new(1f, 0.97f, 0.93f, 0.9f);
        public static readonly Color MarkerColour = new(1f, 0.45f, 0.3f, 0.35f);
        public static readonly Color PreviewColour = new(1f, 1f, 1f, 0.85f);
        public static readonly Vector2 ToggleSize = new(340f, 64f);
        public const int Columns = 3;
        public const float RowGap = 12f;
        public const float BarPadding = 24f;
        /// <summary>
        /// The 5 is the row count: 13 brushes in 3 columns need five rows, giving 5 * 76 + 48 =
        /// 428. A sixteenth brush would need a sixth row. The 64 and 24 repeat ToggleSize.Y and
        /// BarPadding and must change with them.
        /// </summary>
        public const float BarHeight = 5 * (64f + RowGap) + 2 * 24f;
        /// <summary>
        /// Used both for the swatches and as the editor's selectorColors, so an index means the
        /// same paint in each.
        /// </summary>
        public static readonly Color[] Paints =
        [
            new(0.55f, 0.2f, 0.1f), new(0.85f, 0.7f, 0.4f), new(0.9f, 0.35f, 0.6f), new(0.2f, 0.35f, 0.8f),
        ];
    }
}
