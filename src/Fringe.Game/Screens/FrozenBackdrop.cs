using System.Collections;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.UI;
using Fringe.Framework.Events;

namespace Fringe.Game.Screens;

/// <summary>
/// While the screens after a level are up, the level behind them stands still: its camera draws
/// once more into a texture shown full-screen under the screens, then stops drawing, and
/// <see cref="onFrozen"/> lets the scene rest what else works every frame (the hair). On a
/// software renderer this keeps the screens' animations smooth.
/// </summary>
public sealed class FrozenBackdrop : Behaviour
{
    /// <summary>The level's camera; none leaves the world drawing as it is.</summary>
    public Camera? sceneCamera;
    /// <summary>Full-screen picture under the screens that shows the frozen frame.</summary>
    public Image? picture;
    public readonly CallbackList onFrozen = new();

    private RenderTexture? _frame;
    private RenderTexture? _previousTarget;
    private bool _cameraWasDrawing;
    private bool _pending;
    // Whether the camera draws this frame by itself, and the frames drawn when the freeze was asked.
    private bool _drawsItself;
    private int _rendersAtFreeze;

    public bool IsFrozen { get; private set; }

    /// <summary>The frozen frame (null before <see cref="Freeze"/>).</summary>
    internal RenderTexture? Frame => _frame;

    /// <summary>Takes this frame's picture of the level and stops the camera at the end of the frame;
    /// does nothing without a camera or a device.</summary>
    public void Freeze()
    {
        if (IsFrozen || _pending || sceneCamera == null || picture == null || GraphicsDevice.Current is not { IsDisposed: false }) return;
        _pending = true;
        // Called before the frame draws (the screens begin in an update), the camera's own draw of
        // this frame goes into the picture, which the screens show from this frame on: the level is
        // not drawn a second time for it, which on a software renderer cost a frame's worth.
        int w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        _frame = new RenderTexture(w, h);
        _previousTarget = sceneCamera.TargetTexture;
        sceneCamera.TargetTexture = _frame;
        _drawsItself = sceneCamera.RenderEveryFrame && sceneCamera.IsActiveAndEnabled;
        _rendersAtFreeze = Renders;
        picture.sprite = DeviceTexture.SpriteOf(_frame, "frozen level");
        picture.GameObject.SetActive(true);
        StartCoroutine(FreezeAtEndOfFrame());
    }

    private int Renders => GameObject.World.TryGetService(out RenderSystem? rs) ? rs!.FramesRendered : 0;

    private IEnumerator FreezeAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        _pending = false;
        if (sceneCamera == null || sceneCamera.IsDestroyed || picture == null || _frame == null) yield break;
        // Frozen after this frame had drawn, or with a camera that does not draw by itself: the
        // picture is drawn now.
        if (!(_drawsItself && Renders > _rendersAtFreeze) && GraphicsDevice.Current is { IsDisposed: false }) sceneCamera.Render();
        sceneCamera.TargetTexture = _previousTarget;
        _cameraWasDrawing = sceneCamera.RenderEveryFrame;
        sceneCamera.RenderEveryFrame = false;
        IsFrozen = true;
        onFrozen.Invoke();
    }

    protected override void OnDestroy()
    {
        if (IsFrozen && sceneCamera != null && !sceneCamera.IsDestroyed) sceneCamera.RenderEveryFrame = _cameraWasDrawing;
    }

    protected override void ReleaseResources()
    {
        _frame?.Release();
        _frame = null;
    }
}
