namespace Fringe.Engine.Platform;

/// <summary>
/// Receives what the window system reports while the host polls events. Positions are in drawable
/// pixels with the origin at the bottom-left corner and y up.
/// </summary>
public interface IPlatformEvents
{
    void OnQuitRequested();
    void OnFocusChanged(bool focused);
    /// <summary>Minimised (true) or restored (false): the game pauses while minimised.</summary>
    void OnPauseChanged(bool paused);
    void OnResized(int pixelWidth, int pixelHeight);
    void OnKey(KeyCode key, bool down, bool repeat);
    void OnMouseMove(float x, float y);
    void OnMouseButton(int button, bool down, float x, float y);
    void OnMouseWheel(float delta);
    void OnFinger(long fingerId, FingerPhase phase, float x, float y);
}
