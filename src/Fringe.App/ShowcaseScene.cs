/*
 * Builds a small lit scene in code: camera, light, floor, pedestal and a turning pair of shapes,
 * with the UI demo on top. Register only hands Build to the world under Name, to be run when that
 * scene is loaded. Build needs a current world, because it asks World.Require for the render
 * system, and the turning is left to the Spinner it attaches.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;

namespace Fringe.App;

/// <summary>
/// The built-in scene shown until the game's own scenes exist: a slowly turning, lit and shadowed
/// shape on a floor, so a person can see that the drawing pipeline works.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";

    public static void Register(World world) => world.RegisterScene(Name, Build);

    public static void Build()
    {
        var lit = Shader.Find("Fringe/Lit") ?? throw new InvalidOperationException("the built-in lit shader is missing");

        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 45f;
        cam.ClearColor = new Color(0.93f, 0.86f, 0.82f);
        // Framed so the shape turns in the band between the controls and the list, not behind them.
        camGo.Transform.Position = new Vector3(0f, 4.2f, -13f);
        // Needs the position set above. The aim point is higher than the shape at 1.25, which puts
        // the shape below the middle of the picture.
        camGo.Transform.LookAt(new Vector3(0f, 2.6f, 0f));

        var lightGo = new GameObject("Key Light");
        var light = lightGo.AddComponent<Light>();
        light.Color = new Color(1f, 0.96f, 0.9f);
        light.Intensity = 1.1f;
        light.ShadowDistance = 12f;
        lightGo.Transform.Rotation = Rotations.Euler(55f, -35f, 0f);
        World.Require().GetService<RenderSystem>().AmbientLight = new Color(0.32f, 0.3f, 0.34f);

        var floor = new GameObject("Floor");
        floor.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Plane(12f, 4);
        floor.AddComponent<MeshRenderer>().SharedMaterial = new Material(lit) { Name = "Floor", Color = new Color(0.85f, 0.78f, 0.72f) };

        var pedestal = new GameObject("Pedestal");
        // For a unit cube centred on its origin, a height of 0.5 centred at 0.25 stands exactly on
        // y = 0.
        pedestal.Transform.Position = new Vector3(0f, 0.25f, 0f);
        pedestal.Transform.LocalScale = new Vector3(1.6f, 0.5f, 1.6f);
        pedestal.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cube();
        pedestal.AddComponent<MeshRenderer>().SharedMaterial = new Material(lit) { Name = "Pedestal", Color = new Color(0.42f, 0.62f, 0.66f) };

        var turning = new GameObject("Turning");
        turning.Transform.Position = new Vector3(0f, 1.25f, 0f);
        // Replaces Spinner's default of 20; one turn takes 360 / 25 = 14.4 seconds. Body and Ball
        // are children of this empty object, so both turn with it.
        turning.AddComponent<Spinner>().DegreesPerSecond = 25f;

        var body = new GameObject("Body", turning.Transform);
        body.Transform.LocalRotation = Rotations.Euler(35f, 0f, 35f);
        body.Transform.LocalScale = new Vector3(0.9f);
        body.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cube();
        body.AddComponent<MeshRenderer>().SharedMaterial = new Material(lit) { Name = "Body", Color = new Color(0.93f, 0.45f, 0.5f) };

        var ball = new GameObject("Ball", turning.Transform);
        // Sits 0.85 off the turning axis, so it circles the body; as a sibling it is untouched by
        // Body's tilt and scale.
        ball.Transform.LocalPosition = new Vector3(0.85f, 0.5f, 0f);
        ball.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Sphere(0.35f);
        ball.AddComponent<MeshRenderer>().SharedMaterial = new Material(lit) { Name = "Ball", Color = new Color(0.98f, 0.8f, 0.35f) };

        UiDemo.Build();
    }
}
