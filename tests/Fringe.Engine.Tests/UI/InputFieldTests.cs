/*
 * Drives a text field the way a player does: a tap gives it focus, keys are pressed one per step,
 * and Return ends the edit. The test follows three things together, namely the field's own text,
 * the label that shows it and the text reported by onEndEdit. While the field has focus the label
 * carries a trailing bar as caret, which must never get into the text itself.
 */
using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;
using Fringe.Engine.Platform;
using Fringe.Engine.UI;

namespace Fringe.Engine.Tests.UI;

public class InputFieldTests
{
    // Keys typed after a click on the field, then Return; what it holds, what the end of the edit reported.
    [Theory]
    [InlineData("", "m;i;n;e", 32, "mine")]
    [InlineData("studio.frelm", "Backspace;Backspace;Backspace;Backspace;Backspace;Backspace;Minus;Alpha2", 32, "studio-2")]
    [InlineData("ab", "Backspace;Backspace;Backspace", 32, "")]                // nothing left to remove is no fault
    [InlineData("", "a;b;c;d", 3, "abc")]                                       // the limit holds
    [InlineData("x", "Period;Space;Left;F11", 32, "x.")]                        // keys that type nothing are ignored
    public void Typing_edits_the_text_and_return_ends_the_edit(string start, string keys, int limit, string expected)
    {
        using var f = new UIFixture();
        Image box = UIFactory.CreatePanel("field", f.Root, new Vector2(400f, 80f), Color.White);
        Text label = UIFactory.CreateText("Text", box.Transform, new Vector2(400f, 80f), "");
        InputField field = box.GameObject.AddComponent<InputField>(x => { x.textComponent = label; x.characterLimit = limit; });
        field.SetTextWithoutNotify(start);
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);
        f.T.Step();
        // AnyFocused is read from the type and not from this field, so focus left behind by
        // another field would show up here.
        Assert.False(InputField.AnyFocused);
        f.Tap(f.ToScreen(box.RectTransform.CanvasRect.Center));
        Assert.True(field.IsFocused && InputField.AnyFocused);
        foreach (string k in keys.Split(';'))
            Press(f, Enum.Parse<KeyCode>(k.Length == 1 ? k.ToUpperInvariant() : k));
        // Dropped keys show here: with a limit of 3, the d after abc changes nothing.
        Assert.Equal(expected + "|", label.text);
        Press(f, KeyCode.Return);
        Assert.False(field.IsFocused);
        Assert.Equal(expected, field.Text);
        Assert.Equal(expected, label.text);
        // Exactly one report, made by Return. The keys before it must not have raised the event.
        Assert.Equal([expected], ended);
    }

    /// <summary>
    /// The key goes down and up before the step, so the field has to notice a press that is already
    /// over when the frame runs. One step per key keeps repeated keys apart, such as six Backspaces
    /// in a row.
    /// </summary>
    private static void Press(UIFixture f, KeyCode k)
    {
        f.T.World.Input.SetKey(k, true);
        f.T.World.Input.SetKey(k, false);
        f.T.Step();
    }
}
