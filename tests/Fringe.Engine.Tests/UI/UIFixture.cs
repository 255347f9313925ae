/*
 * Prepares the shared setting for UI tests: it overrides the static screen size, builds a world
 * and a root canvas, and offers helpers to place boxes and tap the screen. Dispose must run,
 * normally through a using declaration, or the changed size leaks into later tests.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.UI;

namespace Fringe.Engine.Tests.UI;

/// <summary>A test world with a window size and one canvas; puts the screen size back afterwards.</summary>
internal sealed class UIFixture : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so these hold the size from before the
    /// override.
    /// </summary>
    private readonly int _w = Screen.Width, _h = Screen.Height;

    public UIFixture(int width = 540, int height = 960)
    {
        Screen.Width = width;
        Screen.Height = height;
        T = new TestWorld();
        Canvas = UIFactory.CreateCanvas();
    }

    public TestWorld T { get; }
    public Canvas Canvas { get; }
    public Transform Root => Canvas.Transform;

    /// <summary>
    /// Takes the full set of anchor values. With split anchors the size is added to the span
    /// between them rather than being the final size.
    /// </summary>
    public static Image Box(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        Image img = UIFactory.CreateImage(name, parent, size, Mathematics.Color.White);
        RectTransform rt = img.RectTransform;
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        return img;
    }

    /// <summary>Screen point of a canvas point.</summary>
    public Vector2 ToScreen(Vector2 canvasPoint) => canvasPoint * Canvas.ScaleFactor;

    /// <summary>
    /// Moves, presses and releases in three separate frames, and leaves the pointer resting at the
    /// point.
    /// </summary>
    public void Tap(Vector2 screen)
    {
        T.MovePointer(screen);
        T.Step();
        T.PointerDown(screen);
        T.Step();
        T.PointerUp();
        T.Step();
    }

    public void Dispose()
    {
        T.Dispose();
        Screen.Width = _w;
        Screen.Height = _h;
    }
}
