/*
 * Sets up a scene for watching many characters merge into one mesh. Build makes the BakeController
 * before the crowd, then wraps the first customer models of a ShopKit as templates whose instances
 * each carry a BakeCharacter. One BakeTest receives these templates with the spawn numbers from
 * Layout. A floor, a camera and a light complete the view.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;
using Fringe.Framework.Pooling;
using Fringe.Game.Content;
using Fringe.Game.Tools;

namespace Fringe.Game.Scenes;

/// <summary>
/// "bake-demo": a crowd of shop customers spawned over time, each baked into the one mesh merge, so
/// the whole crowd draws in one call; the count of draws shows in the log once everyone is in.
/// </summary>
public static class BakeDemoScene
{
    public const string Name = "bake-demo";

    [GameScene(Name)]
    public static void Build()
    {
        var kit = new ShopKit(ShopProps.FlatMaterial());
        new GameObject("Bake Controller").AddComponent<BakeController>();
        // ToList builds the templates once; a lazy query would make new ones on each enumeration.
        // A kit with fewer models than Looks simply gives a shorter list.
        var templates = kit.CustomerModels.Take(Layout.Looks).Select(model => new ObjectTemplate("Baked " + model.Name, parent =>
        {
            GameObject go = model.Instantiate(parent);
            go.AddComponent<BakeCharacter>(b => b.bakeOnEnable = true);
            return go;
        })).ToList();
        new GameObject("Crowd").AddComponent<BakeTest>(b =>
        {
            b.templates = templates;
            b.amount = Layout.PerLook;
            b.delay = 0.05f;
            b.radius = Layout.Radius;
        });
        // The side is 2.4 times the radius: 9.6 for a radius of 4, so wider than the spawn
        // circle's diameter of 8.
        var floor = ShopProps.CreateFlat(ShopProps.Floor(Layout.Radius * 2.4f, Layout.Radius * 2.4f, 0.6f, SalonPalette.TileLight, SalonPalette.TileDark), null, ShopProps.FlatMaterial());
        floor.Name = "Floor";

        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0f, 7f, 9f);
        cam.Transform.LookAt(new Vector3(0f, 0.6f, 0f));
        cam.AddComponent<Camera>(c => { c.FieldOfView = 45f; c.ClearColor = new Color(0.70f, 0.84f, 0.88f); });
        var light = new GameObject("Key Light");
        light.Transform.Position = new Vector3(-3f, 8f, 5f);
        light.Transform.LookAt(Vector3.Zero);
        light.AddComponent<Light>(l => { l.Intensity = 0.85f; l.ShadowStrength = 0.4f; });
    }

    private static class Layout
    {
        public const int Looks = 4;
        public const int PerLook = 6;
        public const float Radius = 4f;
    }
}
