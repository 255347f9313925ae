/*
 * Runs the game's scripting actions and small UI components against real engine objects in a
 * TestWorld. Most actions are configured in the AddComponent callback, executed once through Run,
 * and judged by the label, image, slider or service they change. Those with a duration or a
 * minimum gap also need the world's time to be advanced. The last tests cover components that
 * react by themselves: to a variable, to creation and to clicks.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Graphics;
using Fringe.Engine.Haptics;
using Fringe.Engine.Mathematics;
using Fringe.Engine.Physics;
using Fringe.Engine.UI;
using Fringe.Framework.Actions;
using Fringe.Framework.Items;
using Fringe.Framework.Variables;
using Fringe.Game.Core;
using Fringe.Game.Core.Actions;

namespace Fringe.Game.Tests.Core;

public class ScriptingActionsTests
{
    /// <summary>
    /// Executes one action directly, as the only entry of its array at index 0, without an
    /// ActionList or a frame step. The result is what InstantExecute returns.
    /// </summary>
    private static bool Run(GameAction a) => a.InstantExecute(null, [a], 0);

    [Fact]
    public void LabelActionsWriteVariablesAndTheBalanceAndDoNothingWithoutALabel()
    {
        using var t = new TestWorld();
        GlobalVariables.Instance.SetInt("served", 3);
        GlobalVariables.Instance.SetInt("chairs", 5);
        var go = new GameObject("ui");
        Text label = UIFactory.CreateText("Label", UIFactory.CreateCanvas().Transform, new Vector2(100, 40), "old");
        // {0} is filled from the main variable and {1} from the first additional one, so 3 and 5
        // give "3 served on 5 chairs".
        var change = go.AddComponent<ActionChangeTextOnLabel>(a =>
        {
            a.text = label;
            a.content = "{0} served on {1} chairs";
            a.variable = VariableReference.Global("served");
            a.additionalVariables = [VariableReference.Global("chairs")];
        });
        Assert.True(Run(change));
        Assert.Equal("3 served on 5 chairs", label.text);

        Inventory.Instance.AddCurrency(1234);
        Assert.True(Run(go.AddComponent<ActionChangeLabelToInventoryCurrencyValue>(a => a.text = label)));
        Assert.Equal("1234", label.text);

        // With no label or image assigned the actions still return true, and the label from before
        // keeps its "1234".
        Assert.True(Run(go.AddComponent<ActionChangeTextOnLabel>(a => a.variable = VariableReference.Global("served"))));
        Assert.True(Run(go.AddComponent<ActionChangeLabelToInventoryCurrencyValue>()));
        Assert.True(Run(go.AddComponent<ActionSetImageTransparency>()));
        Assert.Equal("1234", label.text);
    }

    [Fact]
    public void TransparencyAndInteractableActionsKeepEverythingElse()
    {
        using var t = new TestWorld();
        Transform canvas = UIFactory.CreateCanvas().Transform;
        Text label = UIFactory.CreateText("Label", canvas, new Vector2(100, 40), "x", color: new Color(0.2f, 0.4f, 0.6f));
        Image image = UIFactory.CreateImage("Image", canvas, new Vector2(10, 10), new Color(0.9f, 0.1f, 0.3f));
        Button button = UIFactory.CreateButton("Button", canvas, new Vector2(10, 10), "b");
        var go = new GameObject("actions");
        // Only alpha may change: the label goes from (0.2, 0.4, 0.6) to the same colour with alpha
        // 0.25, and the image likewise with 0.5.
        Run(go.AddComponent<ActionTextChangeTransparencyOnLabel>(a => { a.textLabel = label; a.transparencyValue = 0.25f; }));
        Run(go.AddComponent<ActionSetImageTransparency>(a => { a.image = image; a.transparency = 0.5f; }));
        Run(go.AddComponent<ActionSetButtonInteractableState>(a => { a.button = button; a.activeState = false; }));
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.25f), label.color);
        Assert.Equal(new Color(0.9f, 0.1f, 0.3f, 0.5f), image.color);
        Assert.False(button.interactable);
    }

    /// <summary>
    /// The value in first is the slider's position right after the action starts. Going from 0.8
    /// down to 0.3 restarts at 0, going from 0.3 up to 0.8 begins at 0.3, and a zero duration lands
    /// on the target straight away.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 0.3f, 1f, 0f)]    // going down: from empty
    [InlineData(0.3f, 0.8f, 1f, 0.3f)]  // going up: from where it is
    [InlineData(0.8f, 0.3f, 0f, 0.3f)]  // no duration: at once
    public void ASliderFillsToItsAmountThenTakesItsMaximum(float from, float to, float duration, float first)
    {
        using var t = new TestWorld();
        Slider slider = UIFactory.CreateSlider("Slider", UIFactory.CreateCanvas().Transform, new Vector2(100, 20), 0f, 1f, from);
        var action = new GameObject("a").AddComponent<ActionSetSliderValues>(a =>
        {
            a.slider = slider;
            a.amount = new NumberProperty(to);
            a.amountMax = new NumberProperty(2f);
            a.duration = duration;
        });
        Assert.True(Run(action));
        Assert.Equal(first, slider.Value, 3);
        // The new maximum is in force as soon as the action has run, before the fill has finished.
        Assert.Equal(2f, slider.MaxValue);
        // Runs past the longest duration of 1 s, so the fill has ended when the final value is
        // read.
        t.RunFor(1.2f);
        Assert.Equal(to, slider.Value, 3);
    }

    [Fact]
    public void AHapticActionVibratesAtMostOncePerItsMinimumGap()
    {
        using var t = new TestWorld();
        HapticsService haptics = HapticsService.Instance;
        var action = new GameObject("a").AddComponent<ActionHaptic>(a => { a.minTimeBetweenVibrations = 0.2f; a.vibration = ActionHaptic.Type.Success; });
        Run(action);
        // The second run comes 0.1 s after the first, inside the 0.2 s gap, and is dropped. The
        // third comes at about 0.25 s and plays, which brings the count to 2.
        t.RunFor(0.1f);
        Run(action);
        Assert.Equal(1, haptics.Played);
        t.RunFor(0.15f);
        Run(action);
        Assert.Equal(2, haptics.Played);

        // The action copies the variable's value to the service, so a false variable switches
        // haptics off.
        GlobalVariables.Instance.SetBool("haptics-on", false);
        Run(action.GameObject.AddComponent<ActionSetHapticEnabled>(a => a.variable = VariableReference.Global("haptics-on")));
        Assert.False(haptics.Enabled);
    }

    [Fact]
    public void WaitingForAVariableTakesItsSecondsOfGameTimeOrEndsAFrameAfterStop()
    {
        using var t = new TestWorld(timeStep: 0.1f);
        GlobalVariables.Instance.SetFloat("wait", 2f);
        var go = new GameObject("list");
        ActionList list = go.AddComponent<ActionList>();
        list.Add(go.AddComponent<ActionWaitForVariable>(a => a.timeToWait = VariableReference.Global("wait")));
        bool done = false;
        list.Execute(go, () => done = true);
        // The wait is 2 s at 0.1 s a frame: still pending after 1.9 s, finished by 2.3 s. The
        // margin leaves room for the extra frames a list may need to go on.
        t.RunFor(1.9f);
        Assert.False(done);
        t.RunFor(0.4f);
        Assert.True(done);

        done = false;
        list.Execute(go, () => done = true);
        t.Step(2);
        // Stops the waiting action after two frames. The list must then finish within two more,
        // far short of the 2 s wait.
        list.Current!.Stop();
        t.Step(2);
        Assert.True(done);
    }

    [Fact]
    public void ALabelFollowsItsOwnVariableOnly()
    {
        using var t = new TestWorld();
        GlobalVariables.Instance.SetInt("cash-seen", 1);
        Text label = UIFactory.CreateText("Label", UIFactory.CreateCanvas().Transform, new Vector2(100, 40), "");
        // The text is filled in as soon as the component is added, with no frame step in between.
        label.GameObject.AddComponent<LabelVariable>(l => { l.variable = VariableReference.Global("cash-seen"); l.format = "Cash {0}"; });
        Assert.Equal("Cash 1", label.text);
        // Text set by hand serves as a marker: it survives a change to another variable and is
        // overwritten when the label's own variable changes.
        label.text = "untouched";
        GlobalVariables.Instance.SetInt("something-else", 7);
        Assert.Equal("untouched", label.text);
        GlobalVariables.Instance.SetInt("cash-seen", 2);
        Assert.Equal("Cash 2", label.text);
    }

    [Fact]
    public void CreationCallbacksRunAndClicksOnAColliderReachTheOneHandler()
    {
        using var t = new TestWorld();
        int created = 0;
        var go = new GameObject("made");
        // The object is made inactive first so that the listener can be attached before the
        // component wakes; on an active object the callback would fire before anyone was
        // listening.
        go.SetActive(false);
        go.AddComponent<ExecuteOnCreate>().onCreate.AddListener(() => created++);
        go.SetActive(true);
        Assert.Equal(1, created);

        var camGo = new GameObject("cam") { Tag = Camera.MainCameraTag };
        camGo.AddComponent<Camera>();
        var box = new GameObject("box");
        // Puts the box in front of the camera at the origin, so a press at the middle of the
        // screen hits its collider.
        box.Transform.Position = new Vector3(0, 0, 5);
        box.AddComponent<BoxCollider>();
        box.AddComponent<EventOnClickBehavior>();
        var clicked = new List<GameObject>();
        t.PointerDown(new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f));
        t.Step();
        Assert.Empty(clicked); // no handler: nothing happens
        EventOnClickBehavior.handler = clicked.Add;
        // The first press has to be released before another can count as a new one.
        t.PointerUp();
        t.Step();
        t.PointerDown(new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f));
        t.Step();
        t.PointerUp();
        // A press near the screen's corner misses the box, so the list still holds just the one
        // click.
        t.PointerDown(new Vector2(5f, 5f));
        t.Step();
        Assert.Equal([box], clicked);
    }
}
