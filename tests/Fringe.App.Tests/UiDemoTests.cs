/*
 * Drives the showcase scene's UI with simulated pointer input and checks the texts, toggles and
 * images that change. CentreOf turns an object path into a screen point, and Tap plays a press
 * there. The scene has to be loaded and stepped first, because both work on the live world.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.UI;

namespace Fringe.App.Tests;

public class UiDemoTests
{
    private static Vector2 CentreOf(string path) => GameObject.Find(path)!.GetComponent<RectTransform>()!.ScreenRect.Center;

    private static void Tap(TestWorld t, Vector2 at)
    {
        // Move, press and release each get a step of their own, so the UI sees three pointer
        // states instead of one merged change.
        t.MovePointer(at); t.Step();
        t.PointerDown(at); t.Step();
        t.PointerUp(); t.Step();
    }

    [Fact]
    public void TheShowcaseUiAnswersTheMouse()
    {
        // The button beeps: keep the test off the machine's speakers.
        Environment.SetEnvironmentVariable("SDL_AUDIO_DRIVER", "dummy");
        using var gpu = AppGpu.Acquire();
        using var t = new TestWorld();
        ShowcaseScene.Register(t.World);
        t.World.LoadScene(ShowcaseScene.Name);
        t.Step(2);

        Tap(t, CentreOf("UI Demo/Controls/Tap Button"));
        Assert.Equal("Taps: 1", GameObject.Find("UI Demo/Controls/Taps")!.GetComponent<Text>()!.text);

        Tap(t, CentreOf("UI Demo/Controls/Tools/Comb"));
        Assert.True(GameObject.Find("UI Demo/Controls/Tools/Comb")!.GetComponent<Toggle>()!.IsOn);
        Assert.False(GameObject.Find("UI Demo/Controls/Tools/Cut")!.GetComponent<Toggle>()!.IsOn);
        Assert.Same(SpriteFactory.Icon(IconShape.Comb), GameObject.Find("UI Demo/Controls/Tool Icon")!.GetComponent<Image>()!.sprite);

        UIRect track = GameObject.Find("UI Demo/Controls/Progress Slider/Fill Area")!.GetComponent<RectTransform>()!.ScreenRect;
        // A quarter of the way along the fill area: with X 100 and width 200 the tap lands at 150,
        // which must read as 0.25.
        Tap(t, new Vector2(track.X + track.Width * 0.25f, track.Center.Y));
        Assert.Equal("25%", GameObject.Find("UI Demo/Controls/Radial/Percent")!.GetComponent<Text>()!.text);
        Assert.Equal(0.25f, GameObject.Find("UI Demo/Controls/Radial")!.GetComponent<CircularProgress>()!.Progress, 2);
    }
}
