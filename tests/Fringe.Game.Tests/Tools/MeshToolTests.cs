/*
 * Checks the tools that work on whole meshes, the shape tool and the braid tool, together with the
 * helper that gives a skinned prop its collision box and the model of the tool held in the hand.
 * Each test creates a catalogue for its world, then the manager and its camera, then the objects
 * under test, and drives them with pointer positions and single frames. Pressing the pointer again
 * at another position without lifting it acts as a drag. The "ready-to-cut" event is a second
 * input: braiding, the collision box and the hand's movement wait for it, so where a test raises
 * it matters.
 */
using System.Numerics;
using System.Text.Json;
using Fringe.Engine.Animation;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Input;
using Fringe.Engine.Mathematics;
using Fringe.Engine.Physics;
using Fringe.Engine.UI;
using Fringe.Framework.Events;
using Fringe.Game.Core;
using Fringe.Game.Level;
using Fringe.Game.Tests.Level;
using Fringe.Game.Tools;

namespace Fringe.Game.Tests.Tools;

public class MeshToolTests
{
    /// <summary>
    /// No step time or automatic completion is set here; these tests measure the tools' own
    /// progress and not the timing of level steps.
    /// </summary>
    private static Catalogue Level(params string[] steps) => Catalogue.FromJson(JsonSerializer.Serialize(new
    {
        levelsData = new[] { new { variants = new[] { new { steps = steps.Select(s => new { tool = s, frelmLayer = 0 }).ToArray() } } } },
        tools = Enum.GetNames<Tool>().Select(n => new { tool = n, UnlockedByDefault = true, UnlockLevel = 1 }).ToArray(),
    }));

    /// <summary>
    /// Pixel at the middle of the screen, whose ray goes straight down +z to the objects placed 2 m
    /// ahead.
    /// </summary>
    private static Vector2 Centre => new(Screen.Width / 2f, Screen.Height / 2f);

    /// <summary>A camera at the origin looking down +z and the tool manager with no pointer offset.</summary>
    private static HairToolManager Manager()
    {
        new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        return new GameObject("Tools").AddComponent<HairToolManager>(m =>
        {
            m.raycastLayers = GameLayers.ToolMask;
            // Without an offset the ray passes exactly through the pointer, so the positions used
            // below can be read as plain distances from the centre.
            m.pointerOffset = Vector3.Zero;
        });
    }

    /// <summary>
    /// Each call makes its own canvas, so bars made for different tools do not share a parent.
    /// </summary>
    private static Slider Bar() => UIFactory.CreateSlider("Bar", UIFactory.CreateCanvas().Transform, new Vector2(300, 40));

    /// <summary>A mesh-hair element on the beard layer 2 m ahead: a box to hit, a mesh with one blend shape, and optionally a "Default" state.</summary>
    private static SkinnedMeshRenderer Moustache(bool animated = false)
    {
        var holder = new GameObject("Moustache Holder");
        var go = new GameObject("Moustache", holder.Transform) { Layer = GameLayers.Beard };
        go.Transform.Position = new Vector3(0f, 0f, 2f);
        // A 0.4 box centred at z = 2 has its front face at z = 1.8, the depth the preview ball is
        // later expected at.
        go.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.4f));
        Mesh mesh = PrimitiveMeshes.Cube(0.2f);
        // The shape's vertex offsets are all zero, so its weight can change without moving the
        // mesh. The tests read only the weight.
        mesh.AddBlendShape("Twirl", new Vector3[mesh.VertexCount]);
        SkinnedMeshRenderer skin = go.AddComponent<SkinnedMeshRenderer>(r => r.SharedMesh = mesh);
        if (animated) go.AddComponent<Animator>(a => a.Controller = DefaultState("Twirl"));
        return skin;
    }

    private static AnimatorController DefaultState(string shape)
    {
        // The clip lasts one second and its curve runs from 0 to 100, so a normalised time of 0.1
        // gives weight 10. It does not loop, so reaching the end leaves the weight at 100 instead
        // of starting over.
        var clip = new AnimationClip("Default", 1f, loop: false);
        clip.BlendShapes.Add(new BlendShapeTrack("", shape, new FloatCurve([0f, 1f], [0f, 100f])));
        var ctl = new AnimatorController("Prop");
        AnimatorLayer layer = ctl.AddLayer("Base Layer");
        layer.AddState("Default", clip);
        layer.DefaultState = "Default";
        return ctl;
    }

    /// <summary>The shape tool in hand, its first frame skipped; the finger touches the centre and the tool takes the target it finds.</summary>
    private static BlendShapeTool ShapeToolOn(TestWorld t, HairToolManager m)
    {
        BlendShapeTool tool = new GameObject("Shape Tool").AddComponent<BlendShapeTool>(s =>
        {
            s.hairToolManager = m;
            s.progressBar = Bar();
            // This field is a bit mask, hence the shift, while a GameObject's Layer takes the
            // plain layer number.
            s.raycastLayers = 1 << GameLayers.Beard;
        });
        // Gives the new tool a frame in the world before it is selected; the selection then uses
        // up a frame of its own.
        t.Step();
        m.SwitchTool(Tool.BlendShape);
        t.Step(); // the first frame with the tool is skipped
        t.PointerDown(Centre);
        t.Step(2); // finds the element, then takes it
        return tool;
    }

    /// <summary>
    /// The threshold lies between 80, which changes nothing, and 81, which does. Distance beyond it
    /// does not speed things up: 81 and 200 pixels both give 10 after ten frames. With an animation
    /// ten frames add 10 × 0.1 = 1 to its time, the whole clip, so only that row ends completed.
    /// </summary>
    [Theory]
    [InlineData(0f, false, 0f)]     // a touch that stays put
    [InlineData(80f, false, 0f)]    // within the threshold
    [InlineData(81f, false, 10f)]   // beyond: 1 weight a frame
    [InlineData(200f, false, 10f)]
    [InlineData(200f, true, 100f)]  // an animation: 0.1 of its time a frame, done in 10
    public void TheShapeChangesOnlyOnceTheFingerIsBeyondTheThreshold(float away, bool animated, float weightAfterTenFrames)
    {
        using Catalogue c = Level("BlendShape");
        TestWorld t = c.World;
        HairToolManager m = Manager();
        SkinnedMeshRenderer skin = Moustache(animated);
        BlendShapeTool tool = ShapeToolOn(t, m);
        Assert.NotNull(tool.CurrentBlend);
        // While an element is taken the tool may not move; this is how the tests tell that one has
        // been picked up.
        Assert.False(tool.canMove);

        t.PointerDown(Centre + new Vector2(0f, away));
        t.Step(10);
        Assert.Equal(weightAfterTenFrames, skin.GetBlendShapeWeight(0), 3);
        Assert.Equal(weightAfterTenFrames >= 100f, tool.CurrentBlend!.completed);
    }

    /// <summary>
    /// At 1 weight a frame the first frame plus 100 more is 101 frames, enough to reach 100 and
    /// finish. A second touch and drag must then leave the weight, the bar and the single recorded
    /// target as they were.
    /// </summary>
    [Fact]
    public void AFinishedElementIsNotPickedAgainAndItsBarHides()
    {
        using Catalogue c = Level("BlendShape");
        TestWorld t = c.World;
        HairToolManager m = Manager();
        SkinnedMeshRenderer skin = Moustache();
        BlendShapeTool tool = ShapeToolOn(t, m);
        t.PointerDown(Centre + new Vector2(150f, 0f));
        t.Step();
        Assert.True(tool.progressBar!.GameObject.ActiveSelf);
        t.Step(100);
        Assert.True(tool.CurrentBlend!.completed);
        Assert.True(tool.canMove);
        Assert.False(tool.progressBar.GameObject.ActiveSelf);

        t.PointerUp();
        t.Step();
        t.PointerDown(Centre);
        t.Step(3);
        Assert.True(tool.canMove, "a finished element must not be taken again");
        t.PointerDown(Centre + new Vector2(150f, 0f));
        t.Step(5);
        Assert.Equal(100f, skin.GetBlendShapeWeight(0));
        Assert.False(tool.progressBar.GameObject.ActiveSelf);
        Assert.Single(tool.blendTargets);
    }

    [Fact]
    public void TheShapeToolsPreviewBallShowsOnlyWhileTheFingerIsOnAnElementAndNotAfterItLifts()
    {
        using Catalogue c = Level("BlendShape");
        TestWorld t = c.World;
        HairToolManager m = Manager();
        m.brushPreview = true;
        GameObject ball = m.brushObject = new GameObject("Brush Preview");
        // Starts hidden, so that seeing it active later proves the tool showed it.
        ball.SetActive(false);
        Moustache();
        BlendShapeTool tool = ShapeToolOn(t, m);
        Assert.True(ball.ActiveSelf, "the finger is on the element");
        t.PointerDown(Centre + new Vector2(150f, 0f));
        t.Step(5);
        Assert.False(ball.ActiveSelf, "shaping hides the ball");
        t.PointerUp();
        t.Step();
        Assert.False(ball.ActiveSelf, "the ball stays on the face after the finger lifts");

        t.PointerDown(Centre + new Vector2(0f, Screen.Height * 0.4f)); // on nothing
        t.Step(2);
        Assert.False(ball.ActiveSelf, "the ball shows off any element");
        t.PointerUp();
        t.Step();

        // Over a finished element (which is not taken again) the ball stays where the finger is.
        tool.CurrentBlend!.completed = true;
        t.PointerDown(Centre);
        t.Step(2);
        Assert.True(ball.ActiveSelf);
        // The ball sits where the ray meets the element: the box reaches 0.2 in front of its
        // centre at z = 2, which gives 1.8.
        Assert.Equal(new Vector3(0f, 0f, 1.8f), ball.Transform.Position, new VectorTolerance(0.01f));
        t.PointerUp();
        t.Step();
        Assert.False(ball.ActiveSelf);
    }

    /// <summary>
    /// The 200 pixel drag held for ten frames would bring the weight to 10 with the shape tool
    /// selected. With Cut in hand the target list has to stay empty too, so the tool must not even
    /// look for an element.
    /// </summary>
    [Fact]
    public void TheShapeToolDoesNothingWhileAnotherToolIsInHand()
    {
        using Catalogue c = Level("Cut", "BlendShape");
        TestWorld t = c.World;
        HairToolManager m = Manager();
        SkinnedMeshRenderer skin = Moustache();
        BlendShapeTool tool = new GameObject("Shape Tool").AddComponent<BlendShapeTool>(s => { s.hairToolManager = m; s.raycastLayers = 1 << GameLayers.Beard; });
        t.Step();
        m.SwitchTool(Tool.Cut);
        t.PointerDown(Centre);
        t.Step(3);
        t.PointerDown(Centre + new Vector2(200f, 0f));
        t.Step(10);
        Assert.Empty(tool.blendTargets);
        Assert.Equal(0f, skin.GetBlendShapeWeight(0));
    }

    // ------------------------------------------------------------------ braid

    private static (BraidTool Tool, Animator Braid, List<string> Raised) BraidRig(TestWorld t, HairToolManager m, bool withBraid = true)
    {
        // Stays null when no braid is asked for, and is returned that way despite the non-nullable
        // tuple type. A caller passing withBraid: false must not use the Animator.
        Animator? braid = null;
        if (withBraid)
        {
            var go = new GameObject("Braid") { Tag = GameLayers.BraidTag };
            go.AddComponent<SkinnedMeshRenderer>(r =>
            {
                Mesh mesh = PrimitiveMeshes.Cube(0.1f);
                mesh.AddBlendShape("Plait", new Vector3[mesh.VertexCount]);
                r.SharedMesh = mesh;
            });
            braid = go.AddComponent<Animator>(a => a.Controller = DefaultState("Plait"));
        }
        BraidTool tool = new GameObject("Braid Tool").AddComponent<BraidTool>(b => b.progressBar = Bar());
        var raised = new List<string>();
        // Subscribed before any swipe, and each raise adds an entry, so the list shows a repeated
        // completion as well as a missing one.
        EventDispatcher.Instance.Subscribe(BraidTool.CompleteEvent, _ => raised.Add(BraidTool.CompleteEvent));
        t.Step();
        m.SwitchTool(Tool.Braid);
        // Swipes do not count until this event has been raised, so the rig raises it once the tool
        // is selected and callers can swipe at once.
        EventDispatcher.Instance.Raise("ready-to-cut", null);
        t.Step();
        return (tool, braid!, raised);
    }

    /// <summary>Screen pixels whose scaled movement is <paramref name="scaled"/>.</summary>
    private static float Pixels(float scaled) => scaled / InputState.DensityScale;

    /// <summary>
    /// The ratio is the scaled movement over a full swipe of 300, limited to 1, and a frame adds
    /// that share of 0.1. So 61 gives 0.2033 and adds 0.0203, while 900 is cut to 1 and adds 0.1.
    /// Below a ratio of 0.2 the share is replaced by a fixed 0.001: 59 gives 0.197 and only creeps.
    /// </summary>
    [Theory]
    [InlineData(30f, 0.001f)]  // ratio 0.1, under the minimum: a creep
    [InlineData(59f, 0.001f)]
    [InlineData(61f, 0.0203f)] // ratio just over 0.2: its share of an increment
    [InlineData(300f, 0.1f)]   // a full swipe
    [InlineData(900f, 0.1f)]   // clamped to a full swipe
    public void ASwipeFrameAddsItsShareOfAnIncrementAndASlowOneOnlyCreeps(float scaled, float added)
    {
        using Catalogue c = Level("Braid");
        TestWorld t = c.World;
        HairToolManager m = Manager();
        var (tool, _, _) = BraidRig(t, m);
        t.PointerDown(Centre);
        t.Step();
        Assert.True(tool.progressBar!.GameObject.ActiveSelf);
        // Read after the touch frame, because that frame already adds a creep of its own that must
        // not be counted as part of the swipe.
        float before = tool.Progress;
        t.PointerDown(Centre + new Vector2(Pixels(scaled), 0f));
        t.Step();
        Assert.Equal(added, tool.Progress - before, 4);
    }

    [Fact]
    public void SwipesPlaitTheBraidAndBraidCompleteIsRaisedOnce()
    {
        using Catalogue c = Level("Braid");
        TestWorld t = c.World;
        HairToolManager m = Manager();
        var (tool, braid, raised) = BraidRig(t, m);
        t.PointerDown(Centre);
        t.Step();
        float x = Centre.X;
        for (int i = 0; i < 5; i++)
        {
            // Swiping right and left in turn keeps the pointer near the centre, and shows that
            // both directions add progress.
            x += i % 2 == 0 ? Pixels(300f) : -Pixels(300f);
            t.PointerDown(new Vector2(x, Centre.Y));
            t.Step();
        }
        Assert.Equal(0.501f, tool.Progress, 3); // the touch itself creeps
        // The animation's normalised time follows the progress directly, so half the progress
        // shows a half plaited braid.
        Assert.Equal(tool.Progress, braid.GetCurrentStateInfo(0).NormalizedTime, 3);
        Assert.Empty(raised);
        // From 0.501, five full swipes are enough to pass 1. The other three, and the idle frames
        // after them, check that going on does not raise the event again.
        for (int i = 0; i < 8; i++)
        {
            x += i % 2 == 0 ? Pixels(300f) : -Pixels(300f);
            t.PointerDown(new Vector2(x, Centre.Y));
            t.Step();
        }
        t.Step(3);
        Assert.True(tool.IsDone);
        Assert.Equal([BraidTool.CompleteEvent], raised);
        Assert.False(tool.progressBar!.GameObject.ActiveSelf);
        t.PointerUp();
        t.Step();
        t.PointerDown(Centre);
        t.Step(3);
        Assert.Single(raised);
        Assert.False(tool.progressBar.GameObject.ActiveSelf, "a finished braid takes no more swipes");
    }

    /// <summary>
    /// Each row meets just one of the two conditions, the event raised or the braid tool in hand.
    /// The swipe is a full one that would otherwise add 0.1, so a progress of exactly 0 shows that
    /// both are required.
    /// </summary>
    [Theory]
    [InlineData(true, "Cut")]   // another tool in hand
    [InlineData(false, "Braid")] // "ready-to-cut" has not come
    public void TheBraidTakesNoSwipesBeforeCuttingOrWithAnotherTool(bool ready, string inHand)
    {
        using Catalogue c = Level("Braid", "Cut");
        TestWorld t = c.World;
        HairToolManager m = Manager();
        new GameObject("Braid") { Tag = GameLayers.BraidTag }.AddComponent<Animator>(a => a.Controller = DefaultState("Plait"));
        BraidTool tool = new GameObject("Braid Tool").AddComponent<BraidTool>(b => b.progressBar = Bar());
        t.Step();
        m.SwitchTool(Enum.Parse<Tool>(inHand));
        if (ready) EventDispatcher.Instance.Raise("ready-to-cut", null);
        t.PointerDown(Centre);
        t.Step();
        t.PointerDown(Centre + new Vector2(Pixels(300f), 0f));
        t.Step();
        Assert.Equal(0f, tool.Progress);
        Assert.False(tool.progressBar!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// With no object carrying the braid tag the tool deactivates its own GameObject. The swipe
    /// afterwards checks that progress stays at 0 although the tool is selected and the event has
    /// been raised.
    /// </summary>
    [Fact]
    public void WithoutABraidOnTheClientTheBraidToolSwitchesItselfOff()
    {
        using Catalogue c = Level("Braid");
        TestWorld t = c.World;
        HairToolManager m = Manager();
        var (tool, _, _) = BraidRig(t, m, withBraid: false);
        Assert.False(tool.GameObject.ActiveSelf);
        t.PointerDown(Centre);
        t.Step();
        t.PointerDown(Centre + new Vector2(Pixels(300f), 0f));
        t.Step();
        Assert.Equal(0f, tool.Progress);
    }

    // ------------------------------------------------------------------ box helper

    [Theory]
    [InlineData(0f, 0.1f, 0.02f)]    // the extents: half the mesh's size
    [InlineData(0.04f, 0.1f, 0.04f)] // thin mesh hair gets the smallest box a finger can find
    public void ASkinnedPropGetsABoxOnItsBoundsAfterCuttingStarts(float minSize, float x, float y)
    {
        using Catalogue c = Level("BlendShape");
        TestWorld t = c.World;
        var go = new GameObject("Moustache");
        // The vertices span 0.2 by 0.04 by 0.04 around (0, 1, 0.12). Half of that is the expected
        // size of 0.1 by 0.02 by 0.02.
        var mesh = new Mesh { Vertices = [new Vector3(-0.1f, 0.98f, 0.1f), new Vector3(0.1f, 1.02f, 0.1f), new Vector3(0f, 1f, 0.14f)] };
        mesh.SetTriangles([0, 1, 2], 0);
        go.AddComponent<SkinnedMeshRenderer>(r => r.SharedMesh = mesh);
        BoxCollisionHelper helper = go.AddComponent<BoxCollisionHelper>(b => b.minSize = minSize);
        // Well over the helper's delay, so the missing box is due to the event not having come and
        // not to too little time.
        t.RunFor(0.3f);
        Assert.Null(go.GetComponent<BoxCollider>());
        EventDispatcher.Instance.Raise("ready-to-cut", null);
        t.RunFor(0.05f);
        Assert.Null(go.GetComponent<BoxCollider>()); // a tenth of a second later
        // Together with the 0.05 s above this makes 0.15 s since the event, past the tenth of a
        // second the helper waits.
        t.RunFor(0.1f);
        BoxCollider box = Assert.IsType<BoxCollider>(go.GetComponent<BoxCollider>());
        Assert.Equal(new Vector3(0f, 1f, 0.12f), box.Center, new VectorTolerance(1e-4f));
        // The minimum applies to each axis by itself: with 0.04 the thin y and z grow from 0.02 to
        // 0.04, while x is already larger and stays at 0.1.
        Assert.Equal(new Vector3(x, y, MathF.Max(0.02f, minSize)), box.Size, new VectorTolerance(1e-4f));
        EventDispatcher.Instance.Raise("ready-to-cut", null); // a later step's start adds no second box
        t.RunFor(0.2f);
        Assert.Single(go.GetComponents<BoxCollider>());
        Assert.Same(box, helper.Added);
    }

    // ------------------------------------------------------------------ the tool in hand

    private static (HairTool Hand, Camera Cam) HandRig(HairToolManager m, Vector3 rest)
    {
        // Relies on the manager helper having created the tagged camera; this method makes none,
        // so it has to be called second.
        Camera cam = Camera.Main!;
        cam.FieldOfView = 35f;
        var head = new GameObject("Head") { Layer = GameLayers.Hair };
        head.Transform.Position = new Vector3(0f, 0f, 2f);
        // A radius of 0.5 around z = 2 puts the nearest point of the head at z = 1.5, where the
        // hand is expected to land.
        head.AddComponent<SphereCollider>(s => s.Radius = 0.5f);
        var model = new GameObject("Model");
        HairTool hand = new GameObject("Hair Tool").AddComponent<HairTool>(h =>
        {
            h.hairToolManager = m;
            h.targetCamera = cam;
            h.originPosition = rest;
        });
        hand.Transform.Position = rest;
        model.Transform.SetParent(hand.Transform, worldPositionStays: false);
        // The model starts at its release distance, so finding it at the hold distance later
        // proves it was moved there.
        model.Transform.LocalPosition = new Vector3(0f, 0f, hand.modelReleaseDistance);
        hand.model = model.Transform;
        return (hand, cam);
    }

    /// <summary>
    /// The pointer is already held on the head when cutting starts, so the event alone has to set
    /// the hand moving. Forty frames are then allowed for reaching the head and sixty for coming
    /// back, and positions are compared with a tolerance instead of exactly.
    /// </summary>
    [Fact]
    public void TheToolInHandGoesOntoTheHeadLeansIntoItZoomsAndGlidesBackOnRelease()
    {
        using Catalogue c = Level("Cut");
        TestWorld t = c.World;
        HairToolManager m = Manager();
        var rest = new Vector3(0.6f, -0.4f, 1f);
        var (hand, cam) = HandRig(m, rest);
        var heard = new List<string>();
        hand.onActive.AddListener(() => heard.Add("active"));
        hand.onOverHair.AddListener(() => heard.Add("over"));
        hand.onInactive.AddListener(() => heard.Add("inactive"));
        t.Step();
        m.SwitchTool(Tool.Cut);
        t.PointerDown(Centre);
        t.Step(3);
        Assert.Equal(rest, hand.Transform.Position); // nothing moves before cutting starts
        Assert.Empty(heard);

        EventDispatcher.Instance.Raise("ready-to-cut", null);
        t.Step(40);
        Assert.True(hand.IsOn && hand.IsOverHair);
        Assert.Equal(new Vector3(0f, 0f, 1.5f), hand.Transform.Position, new VectorTolerance(0.01f));
        // The sphere's normal at the front faces the camera: the tool leans into the head, along +z.
        Assert.Equal(Vector3.UnitZ, hand.Transform.Forward, new VectorTolerance(0.02f));
        Assert.Equal(hand.modelHoldDistance, hand.model!.LocalPosition.Z, 2);
        Assert.Equal(hand.activeFOV, cam.FieldOfView, 1);
        // Both callbacks appear once although the tool stays over the hair for many frames, so
        // they report a change of state and not each frame spent in it.
        Assert.Equal(["active", "over"], heard);

        t.PointerUp();
        t.Step(60);
        Assert.Equal(["active", "over", "inactive"], heard);
        Assert.Equal(rest, hand.Transform.Position, new VectorTolerance(0.01f));
        Assert.Equal(hand.inactiveFOV, cam.FieldOfView, 1);
        Assert.Equal(hand.modelReleaseDistance, hand.model.LocalPosition.Z, 2);
    }

    /// <summary>
    /// After a second without touch the two tools share a rotation, and the shape tool stands at
    /// the hand's rest position. The press then lands on the head, where Cut switches the hand on,
    /// but with the shape tool selected IsOn stays false.
    /// </summary>
    [Fact]
    public void TheToolInHandAndTheShapeToolShareTheRestPoseAndTheShapeToolKeepsItsOwnBody()
    {
        using Catalogue c = Level("BlendShape");
        TestWorld t = c.World;
        HairToolManager m = Manager();
        var rest = new Vector3(0.3f, -0.2f, 1f);
        var (hand, _) = HandRig(m, rest);
        EventDispatcher.Instance.Raise("ready-to-cut", null);
        BlendShapeTool shape = new GameObject("Shape Tool").AddComponent<BlendShapeTool>(s => { s.hairToolManager = m; s.hairTool = hand; });
        t.Step();
        m.SwitchTool(Tool.BlendShape);
        t.Step(60);
        Assert.Equal(Quaternion.Identity, hand.Transform.Rotation);
        Assert.Equal(hand.Transform.Rotation, shape.Transform.Rotation);
        Assert.Equal(rest, shape.Transform.Position, new VectorTolerance(0.01f));
        t.PointerDown(Centre);
        t.Step(10);
        Assert.False(hand.IsOn, "the shape tool has its own body");
    }

    /// <summary>
    /// Compares positions by the distance between them, so the tolerance is the radius of a sphere
    /// and not a limit for each axis.
    /// </summary>
    private sealed class VectorTolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal and equal values must share a hash code,
        /// which no hash of the coordinates could ensure, so a constant is returned.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
