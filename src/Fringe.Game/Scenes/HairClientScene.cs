using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;
using Fringe.Game.Content;
using Fringe.Game.Hair;

namespace Fringe.Game.Scenes;

/// <summary>
/// The hair demo: a client in the salon chair with strand hair grown on the scalp and beard hosts of the client
/// model, turning the head bone from side to side so the skinned hair follows and swings. Space
/// switches the wind.
/// </summary>
public static class HairClientScene
{
    public const string Name = "hair-demo";

    /// <summary>The demo grows a full beard, so its client is a bearded man.</summary>
    public static ClientDescriptor Client => ClientPresets.Omar;

    [GameScene(Name)]
    public static void Build()
    {
        ClientModel model = ClientModelFactory.Build(Client);
        GameObject root = ClientPreviewScene.Build(model);
        Transform headBone = root.Transform.FindDeep(ClientBones.Head)
                             ?? throw new InvalidOperationException("the client model has no head bone");

        var random = new GameRandom(20261222);
        Matrix4x4 toHead = ToDemoHead(model);
        GrowHair(root, ClientModel.HairBaseChild, m => HairDemoScene.ScalpSet(m, random, toHead));
        GrowHair(root, ClientModel.BeardChild, m => HairDemoScene.BeardSet(m, random, toHead));

        if (Camera.Main is { } cam)
        {
            Vector3 head = headBone.Position + new Vector3(0f, 0.09f, 0f);
            cam.FieldOfView = 30f;
            cam.Transform.Position = head + new Vector3(0.5f, 0.14f, 1.05f);
            cam.Transform.LookAt(head + new Vector3(0f, -0.02f, 0f));
        }

        var windGo = new GameObject("Wind");
        windGo.Transform.Position = headBone.Position + new Vector3(-0.6f, 0.1f, 0.5f);
        windGo.Transform.LookAt(headBone.Position);
        var wind = windGo.AddComponent<FrelmWind>(w => { w.intensity = 0f; w.turbulence = 0.6f; w.decay = 0.5f; });
        headBone.GameObject.AddComponent<HairDemoMotion>(m =>
        {
            m.wind = wind;
            m.swayDegrees = 22f;
        });
    }

    internal static FrelmManager? GrowHair(GameObject root, string child, Func<Mesh, byte[]> set)
    {
        Transform? host = root.Transform.Find(child);
        Mesh? mesh = host?.GetComponent<SkinnedMeshRenderer>()?.SharedMesh;
        if (host == null || mesh == null) return null;
        return host.GameObject.AddComponent<FrelmManager>(f => f.frelmAsset = new RawDataAsset("hair-client/" + child, set(mesh)));
    }

    /// <summary>
    /// Maps the client's mesh space into the demo head's frame: centred on the skull, facing -z, at
    /// the demo head's size. The client model faces +z, so the frame turns half a circle.
    /// </summary>
    internal static Matrix4x4 ToDemoHead(ClientModel model)
    {
        float scale = 0.08f / MathF.Max(model.HeadRadii.X, 1e-4f);
        return Matrix4x4.CreateTranslation(-model.HeadCenter) * Matrix4x4.CreateRotationY(MathF.PI) * Matrix4x4.CreateScale(scale);
    }
}
