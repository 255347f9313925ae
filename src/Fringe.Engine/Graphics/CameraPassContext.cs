using System.Numerics;
using Fringe.Engine.Mathematics;

namespace Fringe.Engine.Graphics;

/// <summary>
/// What an <see cref="ICameraPass"/> sees of the camera drawing it: matrices, target size, the
/// key light and its shadow map, and helpers to read the depth drawn so far and to draw with a
/// material. One instance per renderer, refilled for each call; keep nothing from it.
/// </summary>
public sealed class CameraPassContext
{
    private readonly RenderSystem _render;

    internal CameraPassContext(RenderSystem render) => _render = render;

    public Camera Camera { get; internal set; } = null!;
    public Matrix4x4 View { get; internal set; }
    public Matrix4x4 Projection { get; internal set; }
    public Matrix4x4 ViewProjection { get; internal set; }
    public Vector3 CameraPosition { get; internal set; }

    /// <summary>Corner of the camera's viewport in its target, in pixels (bottom left).</summary>
    public int X { get; internal set; }
    public int Y { get; internal set; }

    /// <summary>Size of the camera's viewport in pixels.</summary>
    public int Width { get; internal set; }
    public int Height { get; internal set; }

    /// <summary>World direction towards the key light (up when there is none).</summary>
    public Vector3 LightDirection { get; internal set; }
    /// <summary>Key light colour times intensity (black when there is none).</summary>
    public Vector4 LightColor { get; internal set; }
    public Color Ambient { get; internal set; }

    /// <summary>The key light's shadow map (a map that shadows nothing when shadows are off).</summary>
    public Texture ShadowMap { get; internal set; } = null!;
    /// <summary>World to shadow-map texture space.</summary>
    public Matrix4x4 ShadowMatrix { get; internal set; }
    /// <summary>Strength, depth bias, texel size, normal bias; all 0 without shadows.</summary>
    public Vector4 ShadowParams { get; internal set; }

    /// <summary>Frames drawn before this one.</summary>
    public int Frame { get; internal set; }

    /// <summary>
    /// The depth of everything this camera has drawn so far, as a texture of <see cref="Width"/> x
    /// <see cref="Height"/> (window depth 0..1 in its red channel, sampled without comparison);
    /// null when the target's depth cannot be copied. Copied at most once per pass call.
    /// </summary>
    public Texture? SceneDepth() => _render.CaptureSceneDepth();

    /// <summary>Draws <paramref name="vertexCount"/> procedural vertices with <paramref name="material"/>
    /// into the camera's target now, with the camera's uniforms.</summary>
    public void DrawProcedural(Material material, int vertexCount) => _render.DrawNow(material, vertexCount);
}
