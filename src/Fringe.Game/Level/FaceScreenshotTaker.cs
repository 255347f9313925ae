using System.Collections;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;

namespace Fringe.Game.Level;

/// <summary>
/// Renders the client's face through its own camera into a texture on request, at the end of that
/// frame; the level-complete screen shows the first two snapshots (before and after). Requests beyond
/// <see cref="maxScreenshotCount"/> do nothing.
/// </summary>
public sealed class FaceScreenshotTaker : Behaviour
{
    /// <summary>The face camera; it renders only when asked, into its target texture.</summary>
    public Camera? cam;
    public int maxScreenshotCount = 1;

    private int _spriteCounter;
    private readonly Queue<Texture2D> _shots = new();
    // Every snapshot made, also those the screens have taken out of the queue.
    private readonly List<Texture2D> _made = new();

    /// <summary>Snapshots taken, oldest first.</summary>
    public Queue<Texture2D> ShotsQueue => _shots;
    public bool HasMaxScreenshots => _spriteCounter >= maxScreenshotCount;

    protected override void Awake()
    {
        if (cam != null) cam.RenderEveryFrame = false;
    }

    // The snapshots are shown by this scene's screens and die with it.
    protected override void ReleaseResources()
    {
        foreach (Texture2D shot in _made) shot.Release();
        _made.Clear();
        _shots.Clear();
    }

    public void TryTakeScreenshot()
    {
        if (HasMaxScreenshots) return;
        _spriteCounter++;
        StartCoroutine(TakeAtEndOfFrame());
    }

    private IEnumerator TakeAtEndOfFrame()
    {
        yield return new WaitForEndOfFrame();
        if (cam?.TargetTexture is not { } target || GraphicsDevice.Current is not { IsDisposed: false })
        {
            Log.Warning("FACE: no face camera with a target texture or no graphics device; no snapshot taken");
            yield break;
        }
        // The camera draws straight into its own target, so the frame's target is left as it was.
        cam.Render();
        Texture2D shot = target.ToTexture2D();
        _made.Add(shot);
        _shots.Enqueue(shot);
    }
}
