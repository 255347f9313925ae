/*
 * Tests how InputState turns raw touch and mouse calls into per-frame state. Calls such as
 * TouchDown or SetPointer only queue changes; BeginFrame publishes them as touch phases, pointer
 * flags, axes and finger callbacks. The tests therefore alternate input calls with BeginFrame and
 * read the result after it. When several changes arrive between two frames, they are spread over
 * later frames so that no phase is lost.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Input;

namespace Fringe.Engine.Tests.Input;

public class InputStateTests
{
    /// <summary>
    /// Follows one finger through Began, Moved, Stationary and Ended; the touch is still listed in
    /// its Ended frame and gone in the next.
    /// </summary>
    [Fact]
    public void TouchesGoThroughTheirPhasesAndDrivePointerAndAxes()
    {
        var s = new InputState();
        s.TouchDown(77, new Vector2(10, 10));
        s.BeginFrame(0.016f);
        Assert.Equal(TouchPhase.Began, s.GetTouch(0).Phase);
        Assert.True(s.PointerPressed);
        Assert.Equal(new Vector2(10, 10), s.PointerPosition);
        // A new touch has no earlier position to compare with, so landing at (10, 10) must not
        // register as movement.
        Assert.Equal(0f, s.GetAxis("Mouse X"));

        s.TouchMove(77, new Vector2(30, 5));
        s.BeginFrame(0.016f);
        Assert.Equal(TouchPhase.Moved, s.GetTouch(0).Phase);
        Assert.Equal(new Vector2(20, -5), s.GetTouch(0).DeltaPosition);
        // The axes are a tenth of the pixel delta: moving from (10, 10) to (30, 5) gives (20, -5),
        // hence 2 and -0.5.
        Assert.Equal(2f, s.GetAxis("Mouse X"), 5);
        Assert.Equal(-0.5f, s.GetAxis("Mouse Y"), 5);
        Assert.True(s.PointerHeld && !s.PointerPressed);

        s.BeginFrame(0.016f);
        Assert.Equal(TouchPhase.Stationary, s.GetTouch(0).Phase);

        s.TouchUp(77, new Vector2(30, 5));
        s.BeginFrame(0.016f);
        Assert.Equal(TouchPhase.Ended, s.GetTouch(0).Phase);
        Assert.True(s.PointerReleased);
        s.BeginFrame(0.016f);
        Assert.Equal(0, s.TouchCount);
    }

    /// <summary>
    /// Down and up both arrive before the first BeginFrame. The lift is held back one frame, so
    /// code that polls once a frame still sees Began and then Ended.
    /// </summary>
    [Fact]
    public void TapBetweenFramesStillBeginsAndEnds()
    {
        var s = new InputState();
        s.TouchDown(1, new Vector2(5, 5));
        s.TouchUp(1, new Vector2(5, 5));
        s.BeginFrame(0.016f);
        Assert.Equal(TouchPhase.Began, s.GetTouch(0).Phase);
        s.BeginFrame(0.016f);
        Assert.Equal(TouchPhase.Ended, s.GetTouch(0).Phase);
        s.BeginFrame(0.016f);
        Assert.Equal(0, s.TouchCount);
    }

    /// <summary>
    /// The old touch must finish before the new press shows. If it was already held, the frames
    /// read Ended, Began, Stationary; if everything came at once, they read Began, Ended, Began,
    /// Stationary.
    /// </summary>
    [Theory]
    [InlineData(false)] // the finger was held for a frame before lifting and pressing again
    [InlineData(true)]  // down, up and down again all between two frames
    public void LiftAndPressAgainBetweenFramesEndsTheTouchThenBeginsAHeldOne(bool allInOneFrame)
    {
        var s = new InputState();
        s.TouchDown(1, new Vector2(5, 5));
        if (!allInOneFrame)
        {
            s.BeginFrame(0.016f);
            Assert.Equal(TouchPhase.Began, s.GetTouch(0).Phase);
        }
        s.TouchUp(1, new Vector2(5, 5));
        s.TouchDown(1, new Vector2(8, 8));
        s.BeginFrame(0.016f);
        // Only the case without an earlier frame still owes a Began for the first press, which
        // delays its Ended by one frame.
        Assert.Equal(allInOneFrame ? TouchPhase.Began : TouchPhase.Ended, s.GetTouch(0).Phase);
        if (allInOneFrame)
        {
            s.BeginFrame(0.016f);
            Assert.Equal(TouchPhase.Ended, s.GetTouch(0).Phase);
        }
        s.BeginFrame(0.016f);
        Assert.Equal(1, s.TouchCount);
        Assert.Equal(TouchPhase.Began, s.GetTouch(0).Phase);
        // The second press keeps its own position, (8, 8), although it waited for the first touch
        // to end.
        Assert.Equal(new Vector2(8, 8), s.GetTouch(0).Position);
        s.BeginFrame(0.016f);
        Assert.Equal(1, s.TouchCount); // still held
        Assert.Equal(TouchPhase.Stationary, s.GetTouch(0).Phase);
        Assert.True(s.PointerHeld);
    }

    /// <summary>
    /// The platform ids 100 and 200 are mapped to the small finger ids 0 and 1. The pointer keeps
    /// following the first touch, not the latest one.
    /// </summary>
    [Fact]
    public void SecondFingerKeepsItsOwnIdAndFirstTouchStaysPrimary()
    {
        var s = new InputState();
        s.TouchDown(100, new Vector2(1, 1));
        s.BeginFrame(0.016f);
        s.TouchDown(200, new Vector2(50, 50));
        s.BeginFrame(0.016f);
        Assert.Equal(2, s.TouchCount);
        Assert.Equal(0, s.GetTouch(0).FingerId);
        Assert.Equal(1, s.GetTouch(1).FingerId);
        Assert.Equal(new Vector2(1, 1), s.PointerPosition);
    }

    /// <summary>
    /// Runs the same gesture through the touch calls or the mouse calls and expects one identical
    /// log.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MouseAndTouchRaiseTheSameFingerCallbacks(bool touch)
    {
        // The press lands at y 200, above the limit of 100, so the finger is marked as having
        // started over the UI.
        var s = new InputState { IsOverUi = p => p.Y > 100 };
        var log = new List<string>();
        s.FingerDown += f => log.Add($"down {f.ScreenPosition} gui={f.StartedOverGui}");
        s.FingerUpdate += f => log.Add($"update {f.ScreenDelta}");
        s.FingerUp += f => log.Add($"up {f.ScreenPosition}");
        void Down(Vector2 p) { if (touch) s.TouchDown(3, p); else s.SetPointer(p, true); }
        void Move(Vector2 p) { if (touch) s.TouchMove(3, p); else s.MovePointer(p); }
        void Up(Vector2 p) { if (touch) s.TouchUp(3, p); else s.SetPointer(p, false); }

        Down(new Vector2(10, 200));
        s.BeginFrame(0.1f);
        Move(new Vector2(15, 190));
        s.BeginFrame(0.1f);
        Up(new Vector2(15, 190));
        s.BeginFrame(0.1f);
        s.BeginFrame(0.1f);
        // The press frame also raises an update with zero delta. The last two BeginFrame calls
        // together add one zero update and the up, and nothing follows the up.
        Assert.Equal(new[]
        {
            "down <10, 200> gui=True",
            "update <0, 0>",
            "update <5, -10>",
            "update <0, 0>",
            "up <15, 190>",
        }, log);
    }

    [Fact]
    public void FingerDeltaScalesToTheReferenceDensity()
    {
        // Screen.Dpi is static, so it is put back in the finally block even if an assertion
        // throws; otherwise later tests would run with 400.
        float dpi = Screen.Dpi;
        try
        {
            Screen.Dpi = 400f;
            var s = new InputState();
            Finger? seen = null;
            s.FingerUpdate += f => seen = f;
            s.SetPointer(Vector2.Zero, true);
            s.BeginFrame(0.016f);
            s.MovePointer(new Vector2(40, 0));
            s.BeginFrame(0.016f);
            Assert.Equal(new Vector2(20, 0), seen!.ScaledDelta); // 200 reference dpi on a 400 dpi screen
        }
        finally
        {
            Screen.Dpi = dpi;
        }
    }
}
