using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Mathematics;
using Fringe.Engine.Physics;
using Fringe.Game.Hair;
using static Fringe.Game.Hair.FrelmManager;

namespace Fringe.Game.Tests.Hair;

/// <summary>
/// A flat 1 x 1 host (5 x 5 vertices, 32 triangles) with one record at the middle of every
/// triangle (layer k of <c>layers</c> holds k + 1 of them), seen by a camera from above and in
/// front, in an editing phase. Brush strokes go
/// through <see cref="FrelmManager.EditHairs"/> with a ray from the camera, as a player's would.
/// </summary>
internal sealed class HairEditFixture : IDisposable
{
    public readonly OffscreenGpu.Lease Gpu;
    public readonly TestWorld T;
    public readonly FrelmManager F;
    public readonly Camera Cam;
    public readonly Mesh Host = PrimitiveMeshes.Plane(1f, 4);

    public HairEditFixture(int type = 1, float maxLength = 10f, Func<hairStruct, hairStruct>? shape = null, int layers = 1)
    {
        Gpu = HairGpu.Acquire();
        T = new TestWorld();
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        Cam = camGo.AddComponent<Camera>(c => { c.FieldOfView = 40f; c.NearClipPlane = 0.05f; c.FarClipPlane = 20f; });
        camGo.Transform.Position = new Vector3(0f, 1.4f, 1.2f);
        camGo.Transform.LookAt(Vector3.Zero);
        var props = HairSets.Layer(type) with { hairMaxLength = maxLength, gravity = 0f };
        F = HairScene.Add(HairScene.StaticHost(Host), Enumerable.Range(0, layers).Select(i => (props, Records(type, shape, i + 1))).ToArray());
        F.brushRandomness = 0f;
        T.Step(2);
        F.EditorStartEditHairs();
    }

    /// <summary>One record per host triangle (<paramref name="copies"/> each), rooted at its middle, half the layer's length.</summary>
    public List<hairStruct> Records(int type, Func<hairStruct, hairStruct>? shape, int copies = 1)
    {
        int[] tris = Host.Triangles;
        var list = new List<hairStruct>();
        for (int t = 0; t + 2 < tris.Length * copies; t += 3)
        {
            int c = t % tris.Length;
            hairStruct h = PlantedRecord(type, (uint)tris[c], (uint)tris[c + 1], (uint)tris[c + 2], new Vector3(1f / 3f), 0f,
                new Color(0.2f, 0.2f, 0.2f), new Color(0.3f, 0.3f, 0.3f), new Color(0.4f, 0.4f, 0.4f), new GameRandom(1));
            h.f4 = FrelmMath.VectorPackedToFloat(0.5f, 1f / 3f, 1f / 3f);
            list.Add(shape != null ? shape(h) : h);
        }
        return list;
    }

    /// <summary>World root of record <paramref name="r"/> (the plane does not move).</summary>
    public Vector3 Root(hairStruct h)
    {
        Vector3 f4 = FrelmMath.UnpackVectorFromFloat(h.f4);
        Vector3[] v = Host.Vertices;
        return v[h.v1] * (1f - f4.Y - f4.Z) + v[h.v2] * f4.Y + v[h.v3] * f4.Z;
    }

    public hairStruct[] Read(int layer = 0)
    {
        GraphicsBuffer b = F.hairBufferToShader[layer]!;
        var records = new hairStruct[b.Count];
        b.GetData(records);
        return records;
    }

    public Ray RayTo(Vector3 world) => new(Cam.Transform.Position, world - Cam.Transform.Position);

    public Vector2 ScreenOf(Vector3 world)
    {
        Vector3 s = Cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>A stroke of <paramref name="frames"/> brush steps at <paramref name="at"/> (the first
    /// one the press), moving by <paramref name="move"/> per step; a frame runs after each step.</summary>
    public void Stroke(int mode, float shift, Vector3 at, int frames = 1, Vector3 move = default)
    {
        for (int i = 0; i < frames; i++)
        {
            Vector3 p = at + move * i;
            F.EditHairs(mode, RayTo(p), ScreenOf(p), Cam, i == 0, i > 0, shift);
            T.Step();
        }
    }

    public void Dispose()
    {
        T.Dispose();
        Gpu.Dispose();
    }
}
