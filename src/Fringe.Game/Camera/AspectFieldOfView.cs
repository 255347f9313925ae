using Fringe.Engine.Core;
using Fringe.Engine.Graphics;

namespace Fringe.Game.Cameras;

/// <summary>
/// Narrows the camera's vertical field of view on a landscape window, so a scene framed for a
/// portrait phone fills the height of a wide window instead of sitting small in its middle.
/// </summary>
public sealed class AspectFieldOfView : Behaviour
{
    /// <summary>Vertical field of view at a portrait or square window, degrees.</summary>
    public float portraitFov = 44f;
    /// <summary>Vertical field of view at 16:9 landscape and wider, degrees.</summary>
    public float landscapeFov = 30f;

    private Camera? _camera;

    protected override void Awake() => _camera = GetComponent<Camera>();

    protected override void LateUpdate()
    {
        if (_camera == null) return;
        float aspect = Screen.Width / (float)Math.Max(1, Screen.Height);
        float t = Math.Clamp((aspect - 1f) / (16f / 9f - 1f), 0f, 1f);
        _camera.FieldOfView = portraitFov + (landscapeFov - portraitFov) * t;
    }
}
