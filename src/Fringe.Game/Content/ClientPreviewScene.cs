using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;
using Fringe.Game.Level;
using Fringe.Game.Scenes;

namespace Fringe.Game.Content;

/// <summary>
/// Look-at scenes for the procedural content: "client-preview" seats the first authored client in
/// the barber chair in a corner of the salon; "client-lineup" shows every authored client in their own
/// hair, head and shoulders, in rows that fit the portrait window.
/// </summary>
public static class ClientPreviewScene
{
    [GameScene("client-preview")]
    private static void BuildPreview() => Build(ClientPresets.All[0]);

    /// <summary>The client of the level variant in play, dressed as the variant says, close up in the chair.</summary>
    [GameScene("level-preview")]
    private static void BuildLevelPreview()
    {
        var content = LevelContent.Instance;
        LevelsData.LevelDefinition variant = LevelsData.CurrentLevelVariant;
        var room = BuildRoom();
        var chair = SalonProps.Create(SalonProps.BarberChair(), room);
        GameObject? client = content.CreateCharacter(variant.character, chair.Transform);
        if (client == null)
        {
            Log.Info($"CONTENT: level {LevelsData.CurrentLevel} names no known client ('{variant.character}')");
            return;
        }
        client.Transform.Find(ClientModel.CapChild)?.GameObject.SetActive(false);
        VariantDresser.Dress(content, client, variant);
        Vector3 head = client.Transform.Find(ClientBones.PathOf(ClientBones.HeadIndex))!.Position + new Vector3(0f, 0.09f, 0f) + variant.cameraOffset;
        AddCamera(head + new Vector3(0.42f, 0.12f, 1.1f), head + new Vector3(0f, -0.02f, 0f), 30f);
        AddLight();
    }

    [GameScene("client-lineup")]
    private static void BuildLineup()
    {
        var content = LevelContent.Instance;
        var room = new GameObject("Lineup").Transform;
        // Wide and tall enough to fill the picture behind the rows from the raised camera.
        var wall = SalonProps.Create(SalonProps.BackWall(10f, 9f), room, castShadows: false);
        wall.Transform.LocalPosition = new Vector3(0f, -3.5f, -Layout.RowDepth * Layout.Rows - 0.6f);
        if (World.Current?.GetService<RenderSystem>() is { } rs) rs.AmbientLight = new Color(0.5f, 0.48f, 0.5f);
        var clients = ClientPresets.All;
        for (int i = 0; i < clients.Count; i++)
        {
            int row = i / Layout.Columns, col = i % Layout.Columns;
            int inRow = Math.Min(Layout.Columns, clients.Count - row * Layout.Columns);
            // Like a class photo: each row a step lower and nearer, so heads never hide heads.
            // The camera looks down -z, so +x is on the left of the picture.
            float x = ((inRow - 1) * 0.5f - col) * Layout.Spacing;
            var at = new Vector3(x, -row * Layout.RowDrop, row * Layout.RowDepth - Layout.RowDepth * Layout.Rows);
            var go = content.CreateCharacter(LevelContent.CharacterName(clients[i]), room)!;
            go.Transform.LocalPosition = at;
            go.Transform.Find(ClientModel.CapChild)?.GameObject.SetActive(false);
            ClientHair.GrowSignature(content, go, clients[i]);
        }
        float midY = 1.12f - (Layout.Rows - 1) * Layout.RowDrop * 0.5f;
        float midZ = -Layout.RowDepth * Layout.Rows + (Layout.Rows - 1) * Layout.RowDepth * 0.5f;
        AddCamera(new Vector3(0f, midY + 2.6f, midZ + 12f), new Vector3(0f, midY - 0.02f, midZ), 22f);
        AddLight();
    }

    private static class Layout
    {
        public const int Columns = 3;
        public static int Rows => (ClientPresets.All.Count + Columns - 1) / Columns;
        // Far enough apart that capes and knees never pass through the neighbours'.
        public const float Spacing = 0.66f, RowDrop = 0.75f, RowDepth = 0.72f;
    }

    /// <summary>Builds the preview of <paramref name="client"/> in the current world; returns the client's root.</summary>
    public static GameObject Build(ClientDescriptor client) => Build(ClientModelFactory.Build(client));

    /// <summary>As <see cref="Build(ClientDescriptor)"/>, for a client model the caller has already built.</summary>
    public static GameObject Build(ClientModel model)
    {
        var room = BuildRoom();
        var chair = SeatClient(model, room, Vector3.Zero, -18f);
        var trolley = SalonProps.Create(SalonProps.Trolley(), room);
        trolley.Transform.LocalPosition = new Vector3(-0.72f, 0f, -0.55f);
        trolley.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        AddCamera(new Vector3(0.45f, 1.45f, 2.0f), new Vector3(0.02f, 0.92f, 0.05f), 40f);
        AddLight();
        return chair.Transform.Find(model.Descriptor.Name)!.GameObject;
    }

    private static Transform BuildRoom()
    {
        var room = new GameObject("Salon").Transform;
        // Floor and wall only receive shadows, as in the level's salon.
        SalonProps.Create(SalonProps.Floor(), room, castShadows: false);
        var wall = SalonProps.Create(SalonProps.BackWall(), room, castShadows: false);
        wall.Transform.LocalPosition = new Vector3(0f, 0f, -1.3f);
        var mirror = SalonProps.Create(SalonProps.MirrorFrame(), room);
        mirror.Transform.LocalPosition = new Vector3(-0.95f, 1.05f, -1.25f);
        if (World.Current?.GetService<RenderSystem>() is { } rs) rs.AmbientLight = new Color(0.46f, 0.45f, 0.47f);
        return room;
    }

    private static GameObject SeatClient(ClientModel client, Transform room, Vector3 at, float yawDeg)
    {
        var chair = SalonProps.Create(SalonProps.BarberChair(), room);
        chair.Transform.LocalPosition = at;
        chair.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDeg * MathF.PI / 180f);
        var model = ClientModelFactory.Create(client, chair.Transform);
        // The cap is the level's to show; keep the preview bare-headed like set-up does.
        model.Transform.Find(ClientModel.CapChild)?.GameObject.SetActive(false);
        return chair;
    }

    private static void AddCamera(Vector3 position, Vector3 target, float fov)
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = position;
        go.Transform.LookAt(target);
        go.AddComponent<Camera>(c =>
        {
            c.FieldOfView = fov;
            c.NearClipPlane = 0.05f;
            c.FarClipPlane = 30f;
            c.ClearColor = new Color(0.96f, 0.86f, 0.78f);
        });
    }

    private static void AddLight()
    {
        var go = new GameObject("Key Light");
        go.Transform.Position = new Vector3(-1.2f, 2.8f, 2.2f);
        go.Transform.LookAt(new Vector3(0f, 0.9f, 0f));
        go.AddComponent<Light>(l =>
        {
            l.Color = new Color(1f, 0.96f, 0.9f);
            l.Intensity = 0.85f;
            l.ShadowStrength = 0.45f;
            l.ShadowDistance = 8f;
            // The map is fitted to what casts (the figures and props, not the room): this is plenty.
            l.ShadowResolution = 1024;
        });
    }
}
