using Fringe.Engine.Core;
using Fringe.Engine.Input;
using Fringe.Engine.Platform;

namespace Fringe.Engine.UI;

/// <summary>
/// A one-line text box: a click gives it the keyboard; letters (lower case), digits, '-' and '.'
/// are typed in, Backspace removes the last character, Return or a click elsewhere ends the edit
/// and raises <see cref="onEndEdit"/>. Keys typed into it are meant for it alone: other key
/// handlers ask <see cref="AnyFocused"/> before they act.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    public Text? textComponent;
    public int characterLimit = 32;
    public readonly ValueEvent<string> onValueChanged = new();
    public readonly ValueEvent<string> onEndEdit = new();

    private string _text = "";
    private bool _wasFocused;

    public string Text
    {
        get => _text;
        set
        {
            string v = Clip(value ?? "");
            if (v == _text) return;
            _text = v;
            Show();
            onValueChanged.Invoke(_text);
        }
    }

    /// <summary>The field has the keyboard.</summary>
    public bool IsFocused => IsActiveAndEnabled && GameObject.World.TryGetService(out EventSystem? es) && es!.SelectedObject == GameObject;

    /// <summary>Some input field of the current world has the keyboard.</summary>
    public static bool AnyFocused => World.Current is { } w && w.TryGetService(out EventSystem? es)
                                     && es!.SelectedObject?.GetComponent<InputField>() is { IsFocused: true };

    public void SetTextWithoutNotify(string value)
    {
        _text = Clip(value ?? "");
        Show();
    }

    public void OnPointerClick(PointerEvent e) => GameObject.World.GetService<EventSystem>().SetSelected(GameObject);

    protected internal override void Update()
    {
        base.Update();
        bool focused = IsFocused;
        if (focused)
        {
            for (KeyCode k = KeyCode.Alpha0; k <= KeyCode.Tab; k++)
            {
                if (!GameInput.GetKeyDown(k)) continue;
                if (k == KeyCode.Backspace) { if (_text.Length > 0) Text = _text[..^1]; }
                else if (CharOf(k) is char c && _text.Length < characterLimit) Text = _text + c;
            }
            if (GameInput.GetKeyDown(KeyCode.Return))
            {
                GameObject.World.GetService<EventSystem>().SetSelected(null);
                focused = false;
            }
        }
        if (_wasFocused && !focused) onEndEdit.Invoke(_text);
        if (focused != _wasFocused) Show(focused);
        _wasFocused = focused;
    }

    /// <summary>The character a key types, or null.</summary>
    public static char? CharOf(KeyCode k) => k switch
    {
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => (char)('0' + (k - KeyCode.Alpha0)),
        >= KeyCode.A and <= KeyCode.Z => (char)('a' + (k - KeyCode.A)),
        KeyCode.Minus => '-',
        KeyCode.Period => '.',
        _ => null,
    };

    private string Clip(string v) => v.Length > characterLimit ? v[..characterLimit] : v;

    private void Show(bool? focused = null)
    {
        if (textComponent != null) textComponent.text = (focused ?? IsFocused) ? _text + "|" : _text;
    }
}
