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
    private bool _cameraWasDrawing;
    private bool _pending;

    public bool IsFrozen { get; private set; }

    /// <summary>At the end of this frame, takes the frame and stops the camera; does nothing without a camera or a device.</summary>
    public void Freeze()
    {
        if (IsFrozen || _pending || sceneCamera == null || picture == null) return;
        _pending = true;
        StartCoroutine(FreezeAtEndOfFrame());
    }

    // At the end of the frame the frame's draws (the hair's among them) are still queued.
    private IEnumerator FreezeAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        _pending = false;
        if (sceneCamera == null || sceneCamera.IsDestroyed || picture == null || GraphicsDevice.Current is not { IsDisposed: false }) yield break;
        int w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        _frame = new RenderTexture(w, h);
        RenderTexture? previous = sceneCamera.TargetTexture;
        sceneCamera.TargetTexture = _frame;
        sceneCamera.Render();
        sceneCamera.TargetTexture = previous;
        _cameraWasDrawing = sceneCamera.RenderEveryFrame;
        sceneCamera.RenderEveryFrame = false;
        picture.sprite = DeviceTexture.SpriteOf(_frame, "frozen level");
        picture.GameObject.SetActive(true);
        IsFrozen = true;
        onFrozen.Invoke();
    }

    protected override void OnDestroy()
    {
        if (IsFrozen && sceneCamera != null && !sceneCamera.IsDestroyed) sceneCamera.RenderEveryFrame = _cameraWasDrawing;
        _frame?.Release();
        _frame = null;
    }
}
