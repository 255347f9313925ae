/*
 * Drives pointer, touch and wheel input through a UIFixture world and checks what the UI makes of
 * it: hit testing, event order, click listeners, selection and scrolling. Input calls only queue
 * up a state; a world step has to follow before handlers, selection or scroll positions are
 * checked. Direct Raycast and IsPointerOverUIAt queries are asked between steps. With the
 * fixture's default 540 x 960 window one layout unit is half a pixel, so the point (270, 480) used
 * throughout is the canvas centre (540, 960).
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.UI;

namespace Fringe.Engine.Tests.UI;

public class UIEventTests
{
    /// <summary>
    /// Writes each callback to one list, so a test can compare the order of events as well as which
    /// ones arrived.
    /// </summary>
    private sealed class Recorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public List<string> Log = new();
        public void OnPointerEnter(PointerEvent e) => Log.Add("enter");
        public void OnPointerExit(PointerEvent e) => Log.Add("exit");
        public void OnPointerDown(PointerEvent e) => Log.Add("down");
        public void OnPointerUp(PointerEvent e) => Log.Add("up");
        public void OnPointerClick(PointerEvent e) => Log.Add("click");
    }

    // A full-screen button under a canvas group: what the pointer sees and whether the click lands.
    [Theory]
    [InlineData(1f, true, true, true, true)]
    [InlineData(0f, true, true, true, true)]     // invisible, yet still in the way
    [InlineData(1f, false, true, false, false)]  // no raycasts: the pointer passes through
    [InlineData(1f, true, false, true, false)]   // blocks but cannot be used
    [InlineData(0.5f, false, false, false, false)]
    public void CanvasGroupDecidesHitsAndUse(float alpha, bool blocks, bool interactable, bool expectOver, bool expectClick)
    {
        // The rows keep "over" and "click" apart: a group that blocks raycasts but is not
        // interactable still reports the pointer over the UI while the click count stays 0.
        using var f = new UIFixture();
        RectTransform panel = UIFactory.CreateRect("panel", f.Root, Vector2.Zero);
        panel.Stretch();
        panel.GameObject.AddComponent<CanvasGroup>(g => { g.alpha = alpha; g.blocksRaycasts = blocks; g.interactable = interactable; });
        int clicks = 0;
        Button b = UIFactory.CreateButton("b", panel.Transform, new Vector2(400f, 200f), "Go", () => clicks++);
        // The button's place is read from its layout rather than written as a number, then scaled
        // to pixels because pointer input is in screen coordinates.
        Vector2 at = f.ToScreen(b.RectTransform.CanvasRect.Center);

        f.Tap(at);

        // This query takes a point, whereas IsPointerOverUI below speaks of the current pointer.
        // Tap leaves the pointer at this same point, so both must agree once another step has run.
        Assert.Equal(expectOver, EventSystem.Current.IsPointerOverUIAt(at));
        f.T.Step();
        Assert.Equal(expectOver, EventSystem.Current.IsPointerOverUI);
        Assert.Equal(expectClick ? 1 : 0, clicks);
    }

    /// <summary>
    /// One raycast point is kept while the scene changes around it, so each assertion depends on
    /// the state left by those before it. In particular "high" stays inactive from its
    /// SetActive(false) to the end.
    /// </summary>
    [Fact]
    public void TopmostGraphicWinsAcrossSiblingsCanvasesMasksAndActivity()
    {
        using var f = new UIFixture();
        UISystem ui = f.T.World.GetService<UISystem>();
        Vector2 centre = new(270f, 480f);
        // Both boxes cover 300 x 300 units about the centre, 195 to 345 pixels across, so only
        // sibling order can decide between them.
        Image low = UIFixture.Box("low", f.Root, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(300f, 300f));
        Image high = UIFixture.Box("high", f.Root, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(300f, 300f));
        Assert.Same(high, ui.Raycast(centre));

        // Two separate ways of dropping out of hit testing are tried. The flag is restored before
        // the object is deactivated, so the second result can come only from the inactive state.
        high.raycastTarget = false;
        Assert.Same(low, ui.Raycast(centre));
        high.raycastTarget = true;
        high.GameObject.SetActive(false);
        Assert.Same(low, ui.Raycast(centre));

        // A canvas with a higher sort order is hit before the fixture's canvas, and at -5 it falls
        // behind, although the small box still lies under the point.
        Canvas overlay = UIFactory.CreateCanvas("overlay", sortOrder: 5);
        Image top = UIFixture.Box("top", overlay.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(50f, 50f));
        Assert.Same(top, ui.Raycast(centre));
        overlay.sortOrder = -5;
        Assert.Same(low, ui.Raycast(centre));

        // A child sticking out of a mask cannot be hit outside it.
        low.GameObject.AddComponent<RectMask>();
        // "low" spans x 390 to 690 on the canvas. This child is centred at 540 + 150 = 690 and
        // spans 590 to 790, so its right half lies outside the mask.
        Image outside = UIFixture.Box("outside", low.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(150f, 0f), new(200f, 200f));
        // x = 740 is within the child but past the mask's edge at 690, so nothing is hit. x = 670
        // further down is within both, and the child wins over its parent.
        Vector2 pastEdge = f.ToScreen(new Vector2(540f + 200f, 960f));
        Assert.Null(ui.Raycast(pastEdge));
        Vector2 insideBoth = f.ToScreen(new Vector2(540f + 130f, 960f));
        Assert.Same(outside, ui.Raycast(insideBoth));
        Assert.Null(ui.Raycast(new Vector2(5f, 5f)));
    }

    /// <summary>
    /// A click needs the release to happen over the pressed object. When the pointer leaves first,
    /// "exit" comes before "up", and "up" still goes to the object that was pressed, but no "click"
    /// follows.
    /// </summary>
    [Theory]
    [InlineData("tap", new[] { "enter", "down", "up", "click" })]
    [InlineData("press-leave-release", new[] { "enter", "down", "exit", "up" })]
    [InlineData("hover-leave", new[] { "enter", "exit" })]
    public void PointerEventsArriveInOrder(string gesture, string[] expected)
    {
        using var f = new UIFixture();
        Image target = UIFixture.Box("t", f.Root, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200f, 200f));
        Recorder rec = target.GameObject.AddComponent<Recorder>();
        // The box is 100 pixels wide on screen, x 220 to 320, so "on" is its middle and "off" is
        // well clear of it.
        Vector2 on = new(270f, 480f), off = new(10f, 10f);
        switch (gesture)
        {
            case "tap":
                f.Tap(on);
                break;
            case "press-leave-release":
                // Every input change gets a step of its own, so that each transition is seen in a
                // separate frame and the log order is settled.
                f.T.MovePointer(on); f.T.Step();
                f.T.PointerDown(on); f.T.Step();
                f.T.MovePointer(off); f.T.Step();
                f.T.PointerUp(); f.T.Step();
                break;
            default:
                f.T.MovePointer(on); f.T.Step();
                f.T.MovePointer(off); f.T.Step();
                break;
        }
        Assert.Equal(expected, rec.Log);
    }

    /// <summary>
    /// Persistent listeners run before runtime ones whatever the order of adding, and
    /// RemoveAllListeners drops only the runtime ones. A button that is not interactable runs
    /// neither kind.
    /// </summary>
    [Fact]
    public void ClickListenersRunSceneBoundFirstAndSurviveRemoveAll()
    {
        using var f = new UIFixture();
        var order = new List<string>();
        Button b = UIFactory.CreateButton("b", f.Root, new Vector2(300f, 120f), "x");
        b.onClick.AddListener(() => order.Add("runtime 1"));
        b.onClick.AddPersistentListener(() => order.Add("scene"));
        // Adding a listener from inside a listener must not disturb the call in progress: "late"
        // is missing from the first tap's list. The removal below then takes it away before the
        // second tap.
        b.onClick.AddListener(() => { order.Add("runtime 2"); b.onClick.AddListener(() => order.Add("late")); });
        f.Tap(new Vector2(270f, 480f));
        Assert.Equal(new[] { "scene", "runtime 1", "runtime 2" }, order);

        order.Clear();
        b.onClick.RemoveAllListeners();
        f.Tap(new Vector2(270f, 480f));
        Assert.Equal(new[] { "scene" }, order);

        order.Clear();
        b.interactable = false;
        f.Tap(new Vector2(270f, 480f));
        Assert.Empty(order);
    }

    /// <summary>
    /// A press that turns into a drag belongs to the list, so the button under it must not click on
    /// release.
    /// </summary>
    [Fact]
    public void DraggingAListTakesThePressFromItsButton()
    {
        using var f = new UIFixture();
        ScrollRect scroll = UIFactory.CreateScrollView("list", f.Root, new Vector2(600f, 800f), out RectTransform content);
        int clicks = 0;
        // Ten items of 150 units make at least 1500 units of content in an 800 unit view, which
        // leaves room for the 160 unit drag.
        for (int i = 0; i < 10; i++)
            UIFactory.CreateButton("item" + i, content.Transform, new Vector2(0f, 150f), "Item " + i, () => clicks++);
        // The step lays out the content; the starting offset and the item's position are read only
        // after it.
        f.T.Step();
        float before = content.AnchoredPosition.Y;
        Vector2 start = f.ToScreen(content.Transform.GetChild(1).GetComponent<RectTransform>()!.CanvasRect.Center);
        f.T.PointerDown(start); f.T.Step();
        // Five moves of 20 pixels, one per frame, add up to 100 pixels upward.
        for (int i = 1; i <= 5; i++) { f.T.MovePointer(start + new Vector2(0f, 20f * i)); f.T.Step(); }
        // The drag starts 20 pixels in (past the threshold); the other 80 move the content 160 layout units.
        Assert.Equal(160f, content.AnchoredPosition.Y - before, 2);
        // The release step is also the first one in which the list can glide on, so the offset
        // must now exceed the dragged 160.
        f.T.PointerUp(); f.T.Step();
        Assert.Equal(0, clicks);
        Assert.True(content.AnchoredPosition.Y - before > 160f, "the list keeps moving after release");
        _ = scroll;
    }

    /// <summary>
    /// After the first tap the pointer still rests on the button, yet the state reported is
    /// Selected. The second tap lands on empty canvas and clears the selection.
    /// </summary>
    [Fact]
    public void PressingAControlSelectsItAndPressingElsewhereClearsIt()
    {
        using var f = new UIFixture();
        Button b = UIFactory.CreateButton("b", f.Root, new Vector2(300f, 120f), "x");
        EventSystem es = EventSystem.Current;
        f.Tap(new Vector2(270f, 480f));
        Assert.Same(b.GameObject, es.SelectedObject);
        Assert.True(es.HasSelection);
        Assert.Equal(SelectionState.Selected, b.CurrentState);
        f.Tap(new Vector2(10f, 10f));
        Assert.Null(es.SelectedObject);
        Assert.False(es.IsPointerOverUI);
    }

    /// <summary>
    /// StartedOverGui is fixed when the touch begins, while IsOverGui follows the finger as it
    /// moves.
    /// </summary>
    [Fact]
    public void FingerCallbacksKnowWhetherATouchIsOverTheUI()
    {
        using var f = new UIFixture();
        UIFactory.CreateButton("b", f.Root, new Vector2(300f, 120f), "x");
        var seen = new List<(bool started, bool over)>();
        // The mouse also comes through as a finger, so it is filtered out to leave just the
        // touch's updates.
        f.T.World.Input.FingerUpdate += finger => { if (!finger.IsMouse) seen.Add((finger.StartedOverGui, finger.IsOverGui)); };
        f.T.Step();
        f.T.World.Input.TouchDown(1, new Vector2(270f, 480f));
        f.T.Step();
        f.T.World.Input.TouchMove(1, new Vector2(10f, 10f));
        f.T.Step();
        // Two entries, one for each step with the touch down: it starts on the button, then moves
        // to the corner, where only the second value turns false.
        Assert.Equal(new[] { (true, true), (true, false) }, seen);
    }

    /// <summary>
    /// A negative wheel amount moves the content up, by the amount times scrollSensitivity in
    /// layout units.
    /// </summary>
    [Fact]
    public void MouseWheelScrollsTheListUnderThePointerWithinItsEnds()
    {
        using var f = new UIFixture();
        ScrollRect scroll = UIFactory.CreateScrollView("list", f.Root, new Vector2(600f, 800f), out RectTransform content);
        for (int i = 0; i < 10; i++) UIFactory.CreatePanel("item" + i, content.Transform, new Vector2(0f, 150f), Mathematics.Color.Gray);
        f.T.MovePointer(new Vector2(270f, 480f));
        f.T.Step();
        float top = content.AnchoredPosition.Y;
        f.T.World.Input.AddScroll(-2f);
        f.T.Step();
        Assert.Equal(2f * scroll.scrollSensitivity, content.AnchoredPosition.Y - top, 2);
        // Ten notches back after two forward would overshoot the top by eight. The position must
        // stop at 1, which is the top end.
        f.T.World.Input.AddScroll(10f);
        f.T.Step();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
    }
}
