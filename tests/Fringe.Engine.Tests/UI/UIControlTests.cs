/*
 * Tests toggles, sliders and scroll lists by setting them from code and by sending pointer input
 * through a UIFixture. Group and List build the scenes that several tests share. A step follows
 * the building and precedes the reading of rectangles, because sizes and canvas positions depend
 * on layout. Pointer tests take their targets from those rectangles or use fixed screen points.
 * Event lists record each change, so a test can also tell when nothing should have been raised.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.UI;

namespace Fringe.Engine.Tests.UI;

public class UIControlTests
{
    /// <summary>
    /// Builds three toggles in one group, all writing to the same log, so the order of events
    /// across toggles can be checked.
    /// </summary>
    private static (Toggle a, Toggle b, Toggle c, List<string> log, ToggleGroup g) Group(UIFixture f, bool allowSwitchOff)
    {
        var go = new GameObject("group", f.Root);
        go.AddComponent<RectTransform>();
        ToggleGroup g = go.AddComponent<ToggleGroup>(x => x.allowSwitchOff = allowSwitchOff);
        var log = new List<string>();
        Toggle Make(string n, float y)
        {
            Toggle t = UIFactory.CreateToggle(n, go.Transform, new Vector2(400f, 80f), n, g);
            // Centres 200 apart with a height of 80 keep the toggles clear of each other, so a tap
            // on one cannot hit its neighbour.
            t.RectTransform.AnchoredPosition = new Vector2(0f, y);
            // Added after the toggle has joined the group, so the log starts with what the test
            // itself does.
            t.onValueChanged.AddListener(v => log.Add($"{n}={(v ? "on" : "off")}"));
            return t;
        }
        return (Make("a", 200f), Make("b", 0f), Make("c", -200f), log, g);
    }

    // Steps are "<toggle>=<on|off>" set by code or "click <toggle>"; expected: events raised and the toggles that end up on.
    [Theory]
    [InlineData(false, "a=on", "a=on", "a")]
    [InlineData(false, "a=on;b=on", "a=on;a=off;b=on", "b")]               // others report off before the new one reports on
    [InlineData(false, "a=on;a=off", "a=on", "a")]                         // the last one on cannot be switched off
    [InlineData(true, "a=on;a=off", "a=on;a=off", "")]
    [InlineData(false, "a=on;a=on", "a=on", "a")]                           // same value: no event
    [InlineData(false, "a=on;click a", "a=on", "a")]
    [InlineData(false, "a=on;click c", "a=on;a=off;c=on", "c")]
    [InlineData(true, "b=on;click b", "b=on;b=off", "")]
    [InlineData(false, "a=off", "", "")]                                     // a group never turns one on by itself
    public void ToggleGroupRules(bool allowSwitchOff, string steps, string expectedEvents, string expectedOn)
    {
        using var f = new UIFixture();
        (Toggle a, Toggle b, Toggle c, List<string> log, _) = Group(f, allowSwitchOff);
        var byName = new Dictionary<string, Toggle> { ["a"] = a, ["b"] = b, ["c"] = c };
        f.T.Step();
        foreach (string step in steps.Split(';'))
        {
            // For a click, the name starts after the six characters of "click ". For an assignment
            // it is the first character, which limits toggle names to one letter.
            if (step.StartsWith("click ")) f.Tap(f.ToScreen(byName[step[6..]].RectTransform.CanvasRect.Center));
            else byName[step[..1]].IsOn = step.EndsWith("=on");
        }
        Assert.Equal(expectedEvents, string.Join(";", log));
        Assert.Equal(expectedOn, string.Concat(byName.Where(kv => kv.Value.IsOn).Select(kv => kv.Key)));
        // The check mark has to follow the value whether it was changed by code, by a click or by
        // the group.
        Assert.Equal(a.IsOn, a.graphic!.Enabled);
    }

    [Fact]
    public void ToggleJoiningAGroupWithOneOnYieldsAndSetAllOffClearsEvenWithoutSwitchOff()
    {
        using var f = new UIFixture();
        (Toggle a, Toggle b, _, List<string> log, ToggleGroup g) = Group(f, allowSwitchOff: false);
        a.IsOn = true;
        // Created outside the group and already on, so joining would leave two toggles on. The
        // newcomer gives way, and the one that was on stays on.
        Toggle late = UIFactory.CreateToggle("late", f.Root, new Vector2(400f, 80f), "late", null, isOn: true);
        late.Group = g;
        Assert.False(late.IsOn);
        Assert.True(a.IsOn);
        // Goes past the rule that keeps the last toggle on, but still raises the off event that
        // the log expects below.
        g.SetAllTogglesOff();
        Assert.False(g.AnyTogglesOn());
        Assert.Equal("a=on;a=off", string.Join(";", log));
        _ = b;
    }

    // Pointer at a fraction of the track -> value; the fill's anchors follow the normalised value.
    [Theory]
    [InlineData(0f, 1f, false, SliderDirection.LeftToRight, 0.25f, 0.25f)]
    [InlineData(10f, 20f, false, SliderDirection.LeftToRight, 0.5f, 15f)]
    [InlineData(0f, 10f, true, SliderDirection.LeftToRight, 0.26f, 3f)]
    [InlineData(0f, 1f, false, SliderDirection.RightToLeft, 0.25f, 0.75f)]
    [InlineData(0f, 1f, false, SliderDirection.LeftToRight, -0.5f, 0f)]
    [InlineData(0f, 1f, false, SliderDirection.LeftToRight, 1.5f, 1f)]
    public void SliderMapsThePointerAlongItsTrack(float min, float max, bool whole, SliderDirection dir, float at, float expected)
    {
        using var f = new UIFixture();
        Slider s = UIFactory.CreateSlider("s", f.Root, new Vector2(600f, 60f), min, max, min);
        s.WholeNumbers = whole;
        s.direction = dir;
        var values = new List<float>();
        s.onValueChanged.AddListener(values.Add);
        f.T.Step();
        // The fill's parent is the track that pointer positions are measured against, and it can
        // differ from the slider's own rectangle.
        UIRect track = s.fillRect!.ParentRect!.CanvasRect;
        Vector2 p = f.ToScreen(new Vector2(track.X + track.Width * at, track.Center.Y));
        // Outside the slider the press would miss it, so drag there from the middle instead.
        Vector2 mid = f.ToScreen(track.Center);
        // The press in the middle also sets a value first, so a drag back to the minimum is a
        // change and raises an event. The list is then not empty when its last entry is read.
        f.T.PointerDown(mid); f.T.Step();
        f.T.MovePointer(p); f.T.Step();
        f.T.PointerUp(); f.T.Step();
        Assert.Equal(expected, s.Value, 3);
        Assert.Equal(expected, values[^1], 3);
        // Taken from the slider and not from the pointer, because rounding moves it: a value of 3
        // in 0..10 puts the fill at 0.3, not 0.26.
        float n = s.NormalizedValue;
        // From right to left the fill grows from the right edge, so its left anchor moves: a value
        // of 0.75 puts it at 0.25.
        if (dir == SliderDirection.LeftToRight) Assert.Equal(n, s.fillRect.AnchorMax.X, 4);
        else Assert.Equal(1f - n, s.fillRect.AnchorMin.X, 4);
    }

    [Fact]
    public void SliderReclampsWhenABoundMovesAndRaisesOnlyOnChange()
    {
        using var f = new UIFixture();
        Slider s = UIFactory.CreateSlider("s", f.Root, new Vector2(600f, 60f), 0f, 1f, 0.8f);
        var values = new List<float>();
        s.onValueChanged.AddListener(values.Add);
        // Same value, so no event. Lowering the maximum to 0.5 then pulls the value down and
        // raises the only one. 7 is clamped to 0.5, which changes nothing, and raising the maximum
        // leaves the value where it is.
        s.Value = 0.8f;
        s.MaxValue = 0.5f;
        s.Value = 7f;
        s.MaxValue = 2f;
        s.SetValueWithoutNotify(1.5f);
        Assert.Equal(new[] { 0.5f }, values);
        Assert.Equal(1.5f, s.Value);
        // 1.5 in the range 0..2.
        Assert.Equal(0.75f, s.NormalizedValue, 4);
    }

    /// <summary>
    /// Builds a vertical list whose content is exactly items * itemHeight high. Spacing and padding
    /// are set to zero for that, and the step at the end lets the layout take effect before the
    /// caller measures.
    /// </summary>
    private static (ScrollRect scroll, RectTransform content) List(UIFixture f, int items, float itemHeight, ScrollMovement movement)
    {
        ScrollRect scroll = UIFactory.CreateScrollView("list", f.Root, new Vector2(600f, 424f), out RectTransform content, spacing: 0f);
        content.GetComponent<VerticalLayoutGroup>()!.padding = default;
        scroll.movementType = movement;
        for (int i = 0; i < items; i++)
            UIFactory.CreatePanel("item" + i, content.Transform, new Vector2(0f, itemHeight), Mathematics.Color.Gray);
        f.T.Step();
        return (scroll, content);
    }

    // Viewport 400 high (424 minus 12 each side), content 1000: 600 units of travel.
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 600f)]
    [InlineData(0.5f, 300f)]
    [InlineData(0.25f, 450f)]
    public void NormalisedPositionMapsToContentOffset(float normalized, float offset)
    {
        using var f = new UIFixture();
        (ScrollRect scroll, RectTransform content) = List(f, 10, 100f, ScrollMovement.Elastic);
        Assert.Equal(1000f, content.Rect.Height, 2);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 4);
        // Offsets are measured from the resting position, so the test does not depend on where the
        // top lies. Position 1 is the top and 0 the bottom, which makes the offset (1 -
        // normalized) * 600.
        float top = content.AnchoredPosition.Y;
        scroll.VerticalNormalizedPosition = normalized;
        Assert.Equal(offset, content.AnchoredPosition.Y - top, 2);
        Assert.Equal(normalized, scroll.VerticalNormalizedPosition, 4);
    }

    [Theory]
    [InlineData(ScrollMovement.Elastic, 1f)]       // pulled past the top, springs back
    [InlineData(ScrollMovement.Clamped, 1f)]       // never leaves the top
    [InlineData(ScrollMovement.Unrestricted, 1.4f)] // stays where it was dragged (240 of 600 past the top)
    public void DraggingPastTheTopDependsOnMovement(ScrollMovement movement, float expected)
    {
        using var f = new UIFixture();
        (ScrollRect scroll, _) = List(f, 10, 100f, movement);
        // Without this, the speed of the drag would carry the content on after the release and
        // blur the final position.
        scroll.inertia = false;
        var start = new Vector2(270f, 480f);
        f.T.PointerDown(start); f.T.Step();
        // One step per move, so the list sees a steady drag and not a single jump.
        for (int i = 1; i <= 13; i++) { f.T.MovePointer(start - new Vector2(0f, 10f * i)); f.T.Step(); }
        if (movement == ScrollMovement.Clamped) Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        // While held, an elastic list may go past the top but no further than the 1.4 an
        // unrestricted one reaches. It returns only after the release.
        if (movement == ScrollMovement.Elastic) Assert.InRange(scroll.VerticalNormalizedPosition, 1.05f, 1.4f);
        f.T.PointerUp();
        f.T.RunFor(1f);
        Assert.Equal(expected, scroll.VerticalNormalizedPosition, 2);
    }

    [Fact]
    public void InertiaCarriesAFlingAndSlowsToAStop()
    {
        using var f = new UIFixture();
        (ScrollRect scroll, _) = List(f, 40, 100f, ScrollMovement.Clamped);
        var start = new Vector2(270f, 400f);
        f.T.PointerDown(start); f.T.Step();
        // The pointer moves up, which drags the content up and so lowers the normalised position
        // towards the end of the list.
        for (int i = 1; i <= 6; i++) { f.T.MovePointer(start + new Vector2(0f, 20f * i)); f.T.Step(); }
        f.T.PointerUp(); f.T.Step();
        float released = scroll.VerticalNormalizedPosition;
        Assert.True(scroll.Velocity > 0f);
        f.T.RunFor(5f);
        Assert.True(scroll.VerticalNormalizedPosition < released, "kept moving down the list");
        // Exactly zero: the speed has to be cut off at some point and not just keep shrinking.
        Assert.Equal(0f, scroll.Velocity);
    }

    [Fact]
    public void LoopingListWrapsItemsAroundTheView()
    {
        using var f = new UIFixture();
        (ScrollRect scroll, RectTransform content) = List(f, 6, 100f, ScrollMovement.Elastic);
        // Gives each item's distance from the centre of the viewport by name, so an item that was
        // moved round can still be compared with itself.
        Dictionary<string, float> Offsets()
        {
            float view = scroll.viewport!.CanvasRect.Center.Y;
            var d = new Dictionary<string, float>();
            foreach (Transform t in content.Transform.Children) d[t.GameObject.Name] = t.GetComponent<RectTransform>()!.CanvasRect.Center.Y - view;
            return d;
        }
        scroll.GameObject.AddComponent<LoopingList>();
        f.T.Step();
        LoopingList loop = scroll.GetComponent<LoopingList>()!;
        Assert.Equal(600f, loop.LoopLength, 2);
        // The list was built as elastic. The looping component has to lift the limits, as a loop
        // has no top or bottom to spring back to.
        Assert.Equal(ScrollMovement.Unrestricted, scroll.movementType);
        Dictionary<string, float> before = Offsets();

        // One whole loop further, in steps as a spin would go: the same pictures in the same places.
        for (int i = 0; i < 12; i++) { content.AnchoredPosition += new Vector2(0f, 50f); f.T.Step(); }
        Dictionary<string, float> after = Offsets();
        foreach (var kv in before) Assert.Equal(kv.Value, after[kv.Key], 2);
        // Half a loop to either side of the centre: an item further out belongs on the other side.
        foreach (var kv in after) Assert.InRange(kv.Value, -300f, 300f);

        // A jump of many loops at once still ends with every item near the view.
        content.AnchoredPosition -= new Vector2(0f, 6000f + 250f);
        f.T.Step();
        foreach (var kv in Offsets()) Assert.InRange(kv.Value, -300f, 300f);
    }
}
