using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;
using Fringe.Engine.Physics;

namespace Fringe.Engine.Graphics;

/// <summary>
/// A perspective camera looking along its transform's +z with +y up. Camera space is left-handed
/// like the world: +z is depth in front of the camera. Screen points are pixels of the camera's
/// target (the window or <see cref="TargetTexture"/>), origin bottom-left, y up; viewport points
/// run 0 to 1. The z of screen and viewport points is the depth in world units.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    public Camera()
    {
        FieldOfView = 60f;
        NearClipPlane = 0.1f;
        FarClipPlane = 1000f;
        ClearColor = new Color(0.19f, 0.3f, 0.47f);
        ClearFlags = CameraClearFlags.SolidColor;
        CullingMask = LayerMask.Everything;
        Rect = new Vector4(0f, 0f, 1f, 1f);
    }

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView;
    public float NearClipPlane;
    public float FarClipPlane;
    public Color ClearColor;
    public CameraClearFlags ClearFlags;
    /// <summary>Layers this camera draws (bit i for layer i).</summary>
    public int CullingMask;
    /// <summary>Cameras draw in increasing depth order.</summary>
    public float Depth;
    /// <summary>Viewport in 0-1 target coordinates: x, y, width, height.</summary>
    public Vector4 Rect;
    /// <summary>Draw into this texture instead of the window.</summary>
    public RenderTexture? TargetTexture;
    /// <summary>Off: the camera draws only when <see cref="Render"/> is called.</summary>
    public bool RenderEveryFrame = true;

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera, else null.</summary>
    public static Camera? Main
    {
        get
        {
            var w = World.Current;
            if (w == null || !w.TryGetService<RenderSystem>(out var rs) || rs == null) return null;
            return rs.MainCamera;
        }
    }

    public int PixelWidth => Math.Max(1, (int)MathF.Round(TargetWidth * Rect.Z));
    public int PixelHeight => Math.Max(1, (int)MathF.Round(TargetHeight * Rect.W));
    public float Aspect => (float)PixelWidth / PixelHeight;

    internal int TargetWidth => TargetTexture?.Width ?? Screen.Width;
    internal int TargetHeight => TargetTexture?.Height ?? Screen.Height;

    /// <summary>World to camera space (+z forward, no scale).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            var m = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            return Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    public Matrix4x4 CameraToWorldMatrix => Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    /// <summary>Camera space to OpenGL clip space (depth -1 at the near plane, 1 at the far plane).</summary>
    public Matrix4x4 ProjectionMatrix => Perspective(FieldOfView, Aspect, NearClipPlane, FarClipPlane);

    /// <summary>World to clip space.</summary>
    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>Left-handed perspective for GL clip space, row-vector form.</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        float range = far - near;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / range, 1,
            0, 0, -2f * far * near / range, 0);
    }

    /// <summary>Left-handed orthographic projection of the box [l, r] x [b, t] x [n, f] to GL clip space.</summary>
    public static Matrix4x4 Orthographic(float left, float right, float bottom, float top, float near, float far)
    {
        return new Matrix4x4(
            2f / (right - left), 0, 0, 0,
            0, 2f / (top - bottom), 0, 0,
            0, 0, 2f / (far - near), 0,
            -(right + left) / (right - left), -(top + bottom) / (top - bottom), -(far + near) / (far - near), 1);
    }

    // ---- conversions ----

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjectionMatrix);
        float w = clip.W;
        if (MathF.Abs(w) < 1e-12f) w = 1e-12f;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, clip.W);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ViewportToScreenPoint(Vector3 v)
        => new(v.X * PixelWidth + Rect.X * TargetWidth, v.Y * PixelHeight + Rect.Y * TargetHeight, v.Z);

    public Vector3 ScreenToViewportPoint(Vector3 s)
        => new((s.X - Rect.X * TargetWidth) / PixelWidth, (s.Y - Rect.Y * TargetHeight) / PixelHeight, s.Z);

    /// <summary>The world point at viewport (x, y) and depth z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 v)
    {
        float tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var local = new Vector3((2f * v.X - 1f) * tan * Aspect * v.Z, (2f * v.Y - 1f) * tan * v.Z, v.Z);
        return Vector3.Transform(local, CameraToWorldMatrix);
    }

    public Vector3 ScreenToWorldPoint(Vector3 s) => ViewportToWorldPoint(ScreenToViewportPoint(s));

    /// <summary>The ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 v)
    {
        float tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var dirLocal = new Vector3((2f * v.X - 1f) * tan * Aspect, (2f * v.Y - 1f) * tan, 1f);
        var toWorld = CameraToWorldMatrix;
        var origin = Vector3.Transform(dirLocal * NearClipPlane, toWorld);
        var dir = Vector3.TransformNormal(dirLocal, toWorld);
        return new Ray(origin, dir);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    /// <summary>Draws this camera now (into <see cref="TargetTexture"/> when set).</summary>
    public void Render()
    {
        var rs = GameObject.World.GetService<RenderSystem>();
        rs.RenderCamera(this);
    }

    protected internal override void OnEnable() => GameObject.World.GetService<RenderSystem>().AddCamera(this);

    protected internal override void OnDisable()
    {
        if (GameObject.World.TryGetService<RenderSystem>(out var rs)) rs?.RemoveCamera(this);
    }
}
