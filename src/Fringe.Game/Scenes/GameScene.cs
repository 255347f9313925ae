using System.Numerics;
using Fringe.Engine.Audio;
using Fringe.Engine.Cameras;
using Fringe.Engine.Core;
using Fringe.Engine.Effects;
using Fringe.Engine.Graphics;
using Fringe.Engine.Haptics;
using Fringe.Engine.Mathematics;
using Fringe.Engine.Physics;
using Fringe.Engine.UI;
using Fringe.Framework.Actions;
using Fringe.Game.Content;
using Fringe.Game.Cameras;
using Fringe.Game.Core;
using Fringe.Game.Level;
using Fringe.Game.Screens;
using Fringe.Game.Hair;
using Fringe.Game.Tools;

namespace Fringe.Game.Scenes;

/// <summary>
/// The haircut level ("Game"): the salon, the client in the chair (dressed by the level controller
/// when the scene becomes active), the camera and light, the tools with their models, sounds,
/// clippings, foam and particles, the heads-up display, and the level flow as action lists.
/// </summary>
public static class GameScene
{
    [GameScene(GameFlow.Game)]
    public static void Build()
    {
        Transform room = Salon();
        Transform chair = Chair(room);
        ClientCharacter client = Client(chair);
        LevelCamera camera = CameraRig(client);
        KeyLight();
        FaceScreenshotTaker face = FaceCamera();

        HairToolManager tools = ToolRig(client, out ToolBodies bodies);

        var flowGo = new GameObject("Level Flow");
        LevelFlow flow = flowGo.AddComponent<LevelFlow>(f => { f.client = client; f.sparkles = Sparkles(); f.faceShots = face; });
        Canvas canvas = GameHud.Build(tools, flow, client, out LevelHud hud, out GameUI ui);
        GameHud.MeshToolBars(canvas, bodies.Shape, bodies.Braid);
        flow.intro = Intro(flowGo, camera, bodies.Hand, face, client, flow);
        LevelEndScreens screens = LevelEndScreens.Build(face, sceneCamera: camera.GetComponent<Camera>());
        screens.autoplay = GameSession.Current.Autoplay;
        // The hair rests while the level stands still behind the screens.
        screens.backdrop!.onFrozen.AddListener(() =>
        {
            foreach (FrelmManager hair in tools.frelmManagers)
                if (hair != null && !hair.IsDestroyed) hair.Enabled = false;
        });
        flow.finish = Finishing(flowGo, tools, hud, flow, screens, face);
        ui.autoStepCompleteFinishButtonActions = Single(flowGo, flow.End);
        ui.noAutoStepCompleteFinishButtonActions = Single(flowGo, flow.StepStarted);

        if (GameSession.Current.Autoplay)
            flowGo.AddComponent<LevelAutoplay>(a => { a.flow = flow; a.hud = hud; a.canvas = canvas; });
        Pause(tools, camera, bodies);
        StrokeUndo.Build(tools, canvas.Transform, flow);
        MusicPlayer.Play(flowGo, MusicPlayer.Piece.Level);
    }

    // The pause button beside the vibration switch; the panel stops the level's clock and its tools.
    private static void Pause(HairToolManager tools, LevelCamera camera, ToolBodies bodies)
    {
        PauseMenu pause = PauseScreen.Build(new PauseScreen.Actions
        {
            Retry = LevelFlow.Retry,
            Quit = () => SceneFade.Go(GameFlow.Shop),
            QuitLabel = "Quit to shop",
            AfterReset = () => SceneFade.Go(GameFlow.Game),
            ButtonAt = Layout.PauseButton,
        });
        pause.frozenBehaviours.AddRange([tools, bodies.Shape, bodies.Braid, bodies.Hand]);
        if (camera.pivot?.GameObject.GetComponent<TouchCameraController>() is { } touch) pause.frozenBehaviours.Add(touch);
        pause.ignoreFocusLoss = GameSession.Current.Autoplay;
    }

    // ------------------------------------------------------------------ the level flow

    /// <summary>The client is dressed; "start" (the client arrives in their cap); the camera settles;
    /// the cap comes off; the face is snapped with the hair the client came with; "ready-to-cut".</summary>
    private static ActionList Intro(GameObject flow, LevelCamera camera, HairTool hand, FaceScreenshotTaker face, ClientCharacter client, LevelFlow script)
    {
        var list = flow.AddComponent<ActionList>();
        list.Add(flow.AddComponent<WaitAction>(w => { w.seconds = 0.1f; w.realTime = true; }))
            .Add(flow.AddComponent<RaiseEventAction>(a => a.eventName = LevelManager.StartEvent))
            .Add(flow.AddComponent<InvokeAction>()
                .Bind(() => RestTools(hand, client))
                .Bind(camera.Settle))
            .Add(flow.AddComponent<WaitAction>(w => { w.seconds = camera.settleSeconds; w.realTime = true; }))
            // The snapshot is drawn at the end of this frame: the hair is in place and on show, and no
            // tool can reach it before "ready-to-cut".
            .Add(flow.AddComponent<InvokeAction>().Bind(script.TakeOffCap).Bind(() => SnapFace(face, client)))
            .Add(flow.AddComponent<WaitAction>(w => { w.seconds = Layout.SnapSeconds; w.realTime = true; }))
            .Add(flow.AddComponent<RaiseEventAction>(a => a.eventName = LevelManager.ReadyToCut));
        return list;
    }

    /// <summary>A list of one call, for a button's bound actions.</summary>
    private static ActionList Single(GameObject flow, Action call)
    {
        var list = flow.AddComponent<ActionList>();
        list.Add(flow.AddComponent<InvokeAction>().Bind(call));
        return list;
    }

    // The face camera looks at the client's face and keeps a picture for the level-complete cards:
    // before the first edit and when the level is done.
    private static void SnapFace(FaceScreenshotTaker face, ClientCharacter client)
    {
        Vector3 head = client.Head.Position + Layout.FaceLift;
        face.Transform.Position = head + client.Transform.Forward * Layout.FaceDistance;
        face.Transform.LookAt(head);
        face.TryTakeScreenshot();
    }

    // The tool rests beside the dressed client's head and floats above it off the hair.
    private static void RestTools(HairTool hand, ClientCharacter client)
    {
        Vector3 head = client.Head.Position;
        hand.originPosition = head + Layout.ToolRest;
        if (hand.followTarget != null) hand.followTarget.Position = head;
        if (!hand.canCut) hand.Transform.Position = hand.originPosition;
    }

    /// <summary>The tools are put away; "game-complete"; the after-snapshot; the screens after the level (panel, poll, roulette); the profile moves on; back to the shop.</summary>
    private static ActionList Finishing(GameObject flow, HairToolManager tools, LevelHud hud, LevelFlow script, LevelEndScreens screens, FaceScreenshotTaker face)
    {
        var list = flow.AddComponent<ActionList>();
        float pause = GameSession.Current.Autoplay ? 0.5f : Layout.ResultSeconds;
        list.Add(flow.AddComponent<InvokeAction>().Bind(tools.StopEditingAndSave))
            .Add(flow.AddComponent<RaiseEventAction>(a => a.eventName = LevelManager.GameComplete))
            .Add(flow.AddComponent<InvokeAction>()
                .Bind(() => SnapFace(face, script.client!))
                .Bind(hud.PutAway)
                .Bind(() => script.Celebrate(80))
                .Bind(MusicPlayer.StingComplete)
                .Bind(() => GameSession.Current.ReportFinished(LevelFlow.Result())))
            .Add(flow.AddComponent<WaitAction>(w => { w.seconds = pause; w.realTime = true; }))
            .Add(flow.AddComponent<LevelEndScreensAction>(a => a.screens = screens))
            .Add(flow.AddComponent<InvokeAction>().Bind(LevelFlow.AdvanceLevel).Bind(LevelFlow.LoadNext));
        return list;
    }

    // ------------------------------------------------------------------ set and actors

    private static Transform Salon()
    {
        var room = new GameObject("Salon").Transform;
        // Floor and wall only receive shadows: nothing stands behind them, and left out of the
        // shadow map they no longer stretch its fit over the whole room.
        SalonProps.Create(SalonProps.Floor(), room, castShadows: false);
        GameObject wall = SalonProps.Create(SalonProps.BackWall(), room, castShadows: false);
        wall.Transform.LocalPosition = Layout.Wall;
        GameObject mirror = SalonProps.Create(SalonProps.MirrorFrame(), room);
        mirror.Transform.LocalPosition = Layout.Mirror;
        GameObject trolley = SalonProps.Create(SalonProps.Trolley(), room);
        trolley.Transform.LocalPosition = Layout.Trolley;
        trolley.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        if (World.Current?.GetService<RenderSystem>() is { } rs) rs.AmbientLight = Layout.Ambient;
        return room;
    }

    private static Transform Chair(Transform room)
    {
        GameObject chair = SalonProps.Create(SalonProps.BarberChair(), room);
        chair.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Layout.ChairYaw * MathF.PI / 180f);
        return chair.Transform;
    }

    /// <summary>The player character in the chair, wearing a stand-in client until the level dresses it.</summary>
    private static ClientCharacter Client(Transform chair)
    {
        var go = new GameObject("Client", chair) { Tag = GameLayers.CharacterTag };
        ClientCharacter client = go.AddComponent<ClientCharacter>();
        client.model = ClientModelFactory.Create(ClientPresets.All[0], go.Transform);
        // The cape catches clippings on their way down.
        var cape = new GameObject("Cape Catcher", go.Transform);
        cape.Transform.LocalPosition = Layout.Cape;
        cape.AddComponent<BoxCollider>(b => b.Size = Layout.CapeSize);
        return client;
    }

    // The camera orbits a pivot at the head: where the finger is turns the view a little, and it springs back on release.
    private static LevelCamera CameraRig(ClientCharacter client)
    {
        var pivot = new GameObject("Camera Pivot");
        PitchYawRotator orbit = pivot.AddComponent<PitchYawRotator>(r =>
        {
            r.PitchMin = Layout.PitchMin;
            r.PitchMax = Layout.PitchMax;
            r.YawMin = -Layout.Yaw;
            r.YawMax = Layout.Yaw;
        });
        var go = new GameObject("Main Camera", pivot.Transform) { Tag = Camera.MainCameraTag };
        go.Transform.Position = Layout.WideCamera;
        go.Transform.LookAt(client.Head.Position);
        go.AddComponent<Camera>(c =>
        {
            c.FieldOfView = Layout.Fov;
            c.NearClipPlane = 0.05f;
            c.FarClipPlane = 30f;
            c.ClearColor = Layout.Clear;
        });
        pivot.AddComponent<TouchCameraController>(t =>
        {
            t.pitchYaw = orbit;
            // The finger works above the head; centre the pitch range there.
            t.screenPositionOffset = new Vector2(0f, Layout.PitchScreenOffset);
        });
        return go.AddComponent<LevelCamera>(c =>
        {
            c.client = client;
            c.pivot = pivot.Transform;
            c.orbit = orbit;
            c.closeOffset = Layout.CloseView;
        });
    }

    private static FaceScreenshotTaker FaceCamera()
    {
        var go = new GameObject("Face Camera");
        RenderTexture? target = GraphicsDevice.Current is { IsDisposed: false } ? SceneManager.Own(new RenderTexture(Layout.FacePixels, Layout.FacePixels)) : null;
        Camera cam = go.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 30f;
            c.NearClipPlane = 0.05f;
            c.FarClipPlane = 10f;
            c.ClearColor = Layout.Clear;
            c.TargetTexture = target;
            c.RenderEveryFrame = false;
        });
        return go.AddComponent<FaceScreenshotTaker>(f =>
        {
            f.cam = cam;
            f.maxScreenshotCount = 2; // before and after
        });
    }

    private static void KeyLight()
    {
        var go = new GameObject("Key Light");
        go.Transform.Position = Layout.KeyLight;
        go.Transform.LookAt(new Vector3(0f, 0.9f, 0f));
        go.AddComponent<Light>(l =>
        {
            l.Color = new Color(1f, 0.96f, 0.9f);
            l.Intensity = 0.9f;
            l.ShadowStrength = 0.4f;
            l.ShadowDistance = 6f;
            // The map is fitted to what casts (the figures and props, not the room): this is plenty.
            l.ShadowResolution = 1024;
        });
    }

    // ------------------------------------------------------------------ gameplay

    /// <summary>The tools' bodies: the tool in hand, the shape tool and the braid tool.</summary>
    private sealed record ToolBodies(HairTool Hand, BlendShapeTool Shape, BraidTool Braid);

    private static HairToolManager ToolRig(ClientCharacter client, out ToolBodies bodies)
    {
        var go = new GameObject("Hair Tools");
        AudioSource sound = go.AddComponent<AudioSource>(s => { s.loop = true; s.volume = 0.6f; });

        // The tool in hand carries every tool's model but the shape tool's, which has its own body.
        var handGo = new GameObject("Hair Tool");
        var handModel = new GameObject("Model", handGo.Transform).Transform;
        var follow = new GameObject("Tool Follow Target").Transform;
        HairTool hand = handGo.AddComponent<HairTool>(h =>
        {
            h.model = handModel;
            h.followTarget = follow;
            h.followTargetOffset = Layout.ToolFloat;
            h.originRotation = Layout.ToolRestRotation;
            h.modelHoldDistance = Layout.ModelHold;
            h.modelReleaseDistance = Layout.ModelRelease;
            h.activeFOV = Layout.Fov - 4f;
            h.inactiveFOV = Layout.Fov;
        });
        var shapeGo = new GameObject("Shape Tool");
        var shapeModel = new GameObject("Model", shapeGo.Transform).Transform;
        BlendShapeTool shape = shapeGo.AddComponent<BlendShapeTool>(t =>
        {
            t.hairTool = hand;
            t.model = shapeModel;
            t.modelHoldDistance = Layout.ModelHold;
            t.modelReleaseDistance = Layout.ModelRelease;
            t.raycastLayers = 1 << GameLayers.Beard;
            t.rayDistance = 10f;
        });
        shapeGo.SetActive(false);
        // A mouse moves fewer pixels a frame than a thumb: a full-strength swipe is shorter here.
        BraidTool braid = new GameObject("Braid Tool").AddComponent<BraidTool>(b =>
        {
            b.maxSwipe = Layout.BraidSwipe;
            b.swipeIncrementValue = Layout.BraidIncrement;
        });

        var tools = new List<ToolObject>();
        foreach (Tool tool in Enum.GetValues<Tool>())
        {
            if (tool == Tool.None) continue;
            GameObject? model = null;
            if (tool == Tool.BlendShape) model = shapeGo;
            if (ToolModels.For(tool) is { } prop)
            {
                var holder = new GameObject(tool + " Hand", tool == Tool.BlendShape ? shapeModel : handModel);
                SalonProps.Create(prop, holder.Transform).Transform.LocalScale = new Vector3(Layout.ToolScale);
                holder.AddComponent<ToolHand>(h =>
                {
                    h.restRotation = Layout.ModelTilt;
                    h.motion = tool switch
                    {
                        Tool.Cut or Tool.Remove => ToolHand.Motion.Buzz,
                        Tool.BlendShape => ToolHand.Motion.Snip,
                        Tool.ShavingCream or Tool.Grow => ToolHand.Motion.Still,
                        _ => ToolHand.Motion.Stroke,
                    };
                });
                if (tool != Tool.BlendShape)
                {
                    holder.SetActive(false);
                    model = holder;
                }
            }
            (float intensity, float size) = Layout.Brush(tool);
            tools.Add(new ToolObject
            {
                mode = tool,
                brushIntensity = intensity,
                brushSizeMultiplier = size,
                executeEventRate = 0.12f,
                tool = model,
                Audioclip = ToolSounds.For(tool),
            });
        }

        HairToolManager manager = go.AddComponent<HairToolManager>(m =>
        {
            m.raycastLayers = GameLayers.ToolMask;
            m.tools = tools.ToArray();
            m.toolSoundSource = sound;
            m.pointerOffset = new Vector3(0f, Layout.PointerOffsetFraction * Screen.Height, 0f);
            m.selectorColors = Layout.Swatches;
            m.defaultColor = Layout.FirstSwatch;
            m.hairParticles = DebrisTemplates.Clippings();
            m.foamParticles = DebrisTemplates.Foam();
            m.spawnRadius = 0.02f;
            m.particleAmount = 6;
            m.particleRate = 0.12f;
            m.particleLifetime = DebrisTemplates.ClippingLife;
            m.cutForce = 0.004f;
            m.explosionForce = 0.02f;
            m.explosionRadius = 0.05f;
            m.explosionUpwards = 0.5f;
            m.foamRate = 0.06f;
            m.brushPreview = true;
            // The first frame of a press cuts: quick swipes are how players cut.
            m.readyTime = 0f;
            m.targetStepHair = true;
        });
        manager.brushObject = BrushMarker(manager);
        // A finger works the tool above itself unless the player turned that off.
        go.AddComponent<SettingsFollower>(f => f.apply = () =>
            manager.pointerOffset = GameSettings.Instance.TouchOffset ? new Vector3(0f, Layout.PointerOffsetFraction * Screen.Height, 0f) : Vector3.Zero);
        go.AddComponent<LookMatch>();
        hand.hairToolManager = shape.hairToolManager = manager;
        bodies = new ToolBodies(hand, shape, braid);
        manager.OnActive.AddListener(_ => { if (sound.clip != null) sound.Play(); });

        // Every tool's work on the hair (and the mesh tools' shaping) taps lightly.
        if (World.Current is { } world) manager.onHairEvent.AddListener(world.GetService<HapticsService>().LightTap);

        ParticleSystem spray = Spray(go);
        ParticleSetColor sprayColor = spray.GameObject.AddComponent<ParticleSetColor>();
        manager.onPaintColorChanged.AddListener(sprayColor.SetColor);
        manager.onHairEvent.AddListener(() =>
        {
            if (manager.CurrentTool != Tool.Color || Camera.Main is not { } cam) return;
            Vector3 at = manager.ToolPosition;
            spray.Emit(at + Vector3.Normalize(cam.Transform.Position - at) * 0.05f, at - cam.Transform.Position, 6, spray.startColor);
        });
        return manager;
    }

    // A soft ring under the brush, so the player sees where the tool works.
    private static GameObject BrushMarker(HairToolManager manager)
    {
        var go = new GameObject("Brush Preview");
        go.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Sphere(0.5f, 16, 10);
        Material? m = SalonMaterials.Create(new Color(1f, 1f, 1f, 0.25f), 0f, 0f, 0.5f, "Brush preview");
        if (m != null)
        {
            m.SetTransparent(true);
            go.AddComponent<MeshRenderer>(r => { r.SharedMaterial = m; r.CastShadows = false; });
        }
        go.SetActive(false);
        return go;
    }

    private static ParticleSystem Spray(GameObject parent)
    {
        var go = new GameObject("Colour Spray", parent.Transform);
        return go.AddComponent<ParticleSystem>(p =>
        {
            p.maxParticles = 200;
            p.sprite = EffectSprite.Glow;
            p.startLifetime = 0.45f;
            p.startSpeed = 0.35f;
            p.startSize = 0.02f;
            p.spread = 0.25f;
            p.gravity = new Vector3(0f, -0.2f, 0f);
            p.drag = 2f;
            p.endSizeFactor = 1.8f;
        });
    }

    private static ParticleSystem Sparkles()
    {
        var go = new GameObject("Sparkles");
        return go.AddComponent<ParticleSystem>(p =>
        {
            p.maxParticles = 160;
            p.sprite = EffectSprite.Sparkle;
            p.startLifetime = 1.1f;
            p.startSpeed = 0.35f;
            p.startSize = 0.05f;
            p.palette = [new Color(1f, 0.95f, 0.7f), Color.White, new Color(1f, 0.82f, 0.5f), new Color(0.85f, 0.95f, 1f)];
            p.spread = 0.9f;
            p.gravity = new Vector3(0f, -0.25f, 0f);
            p.drag = 1.2f;
            p.growIn = 0.2f;
            p.spin = 2.5f;
            p.endSizeFactor = 0.1f;
        });
    }

    // ------------------------------------------------------------------ layout

    internal static class Layout
    {
        /// <summary>The pause button's top-left corner from the canvas's, beside the vibration switch.</summary>
        public static readonly Vector2 PauseButton = new(168f, -40f);
        public static readonly Vector3 Wall = new(0f, 0f, -1.3f);
        public static readonly Vector3 Mirror = new(-0.95f, 1.05f, -1.25f);
        public static readonly Vector3 Trolley = new(-0.72f, 0f, -0.55f);
        public static readonly Color Ambient = new(0.46f, 0.45f, 0.47f);
        public const float ChairYaw = 0f;
        public static readonly Vector3 Cape = new(0f, 0.88f, 0.05f);
        public static readonly Vector3 CapeSize = new(0.5f, 0.08f, 0.4f);
        public static readonly Vector3 WideCamera = new(0.45f, 1.45f, 2.0f);
        public const float Fov = 34f;
        /// <summary>From the look point to the camera once the view settles.</summary>
        public static readonly Vector3 CloseView = new(0.1f, 0.05f, 0.95f);
        public static readonly Color Clear = new(0.96f, 0.86f, 0.78f);
        public static readonly Vector3 KeyLight = new(-1.2f, 2.8f, 2.2f);
        public const float ToolScale = 0.75f;
        /// <summary>The tool's rest beside the head, and where it floats off the hair, from the head.</summary>
        public static readonly Vector3 ToolRest = new(-0.1f, -0.07f, 0.2f);
        public static readonly Vector3 ToolFloat = new(0.08f, 0.12f, 0.1f);
        /// <summary>Rest lean of the tool in hand, radians.</summary>
        public static readonly Vector3 ToolRestRotation = new(0.3f, 0f, 0f);
        /// <summary>The model's distance in front of the surface while working and at rest (local z, metres).</summary>
        public const float ModelHold = -0.015f;
        public const float ModelRelease = -0.04f;
        public static readonly Quaternion ModelTilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.5f);
        /// <summary>Scaled pixels of a full-strength braid swipe frame, and the progress it adds.</summary>
        public const float BraidSwipe = 120f;
        public const float BraidIncrement = 0.03f;
        public const float PitchMin = -6f;
        public const float PitchMax = 14f;
        public const float Yaw = 24f;
        /// <summary>Screen pixels added to the finger's height before it picks the pitch.</summary>
        public const float PitchScreenOffset = -120f;
        public static readonly Vector3 FaceLift = new(0f, 0.02f, 0f);
        public const float FaceDistance = 0.7f;
        public const int FacePixels = 256;
        public const float ResultSeconds = 1.5f;
        /// <summary>Between the before-snapshot and "ready-to-cut": the snapshot's frame ends first.</summary>
        public const float SnapSeconds = 0.05f;
        /// <summary>The brush works this fraction of the screen's height above the finger (300 of 1920).</summary>
        public const float PointerOffsetFraction = 300f / 1920f;

        /// <summary>The colour tool's swatches: a natural brown, then every colour a requested look can
        /// ask for, so each request has its own swatch to match.</summary>
        public static readonly Color[] Swatches = [new(0.35f, 0.2f, 0.1f), .. LookGrooming.Colours];
        /// <summary>The swatch in hand when the colour tool is picked: the brown, which no look asks for,
        /// so a request is met by choosing its colour.</summary>
        public const int FirstSwatch = 0;

        /// <summary>Brush intensity and size multiplier per tool.</summary>
        public static (float Intensity, float Size) Brush(Tool tool) => tool switch
        {
            Tool.Cut => (40f, 1f),
            // Growth is gentle: a stroke grows hair by a few percent, so the player can stop where the look asks.
            Tool.Grow => (0.6f, 1.2f),
            Tool.Remove => (60f, 0.8f),
            Tool.Drier => (2f, 1.5f),
            Tool.Straighten => (2f, 1.5f),
            Tool.Hand => (2f, 1.5f),
            Tool.Curl => (1.5f, 1.3f),
            Tool.Clump => (1.5f, 1.3f),
            Tool.Color => (3f, 1.4f),
            _ => (2f, 1f),
        };
    }
}
