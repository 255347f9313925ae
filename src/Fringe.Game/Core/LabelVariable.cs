/*
 * Keeps a Text label in step with one variable. Refresh resolves the value, formats it and writes
 * it to the label; it runs on creation, on enabling and disabling, and from change events of the
 * variable's set or list and of the language service. Subscribe picks the one source that matches
 * the variable's kind, and Unsubscribe detaches from it.
 */
using System.Globalization;
using Fringe.Engine.Core;
using Fringe.Engine.UI;
using Fringe.Framework.Localization;
using Fringe.Framework.Variables;

namespace Fringe.Game.Core;

/// <summary>A label that shows a variable and follows its changes (and language changes).</summary>
public sealed class LabelVariable : Behaviour
{
    public string format = "Variable: {0}";
    public VariableReference? variable;
    /// <summary>The label; found among this object's children on first use when not set.</summary>
    public Text? text;
    public bool exitingApplication;

    /// <summary>
    /// The handlers are built once and kept, because a lambda can be taken off an event only with
    /// the same delegate that was added.
    /// </summary>
    private readonly Action<string> _onChanged;
    private readonly Action<ListVariables, int> _onListChanged;
    private readonly Action _onLanguage;
    private VariableSet? _set;
    private ListVariables? _list;
    private LanguageService? _language;

    public LabelVariable()
    {
        _onChanged = OnChanged;
        _onListChanged = (_, _) => Refresh();
        _onLanguage = Refresh;
    }

    protected override void Awake()
    {
        Refresh();
        Subscribe();
    }

    protected override void OnEnable()
    {
        if (exitingApplication) return;
        Refresh();
        Subscribe();
        _language ??= GameObject.World.GetService<LanguageService>();
        // Removing first keeps a single registration however often the object is enabled.
        _language.LanguageChanged -= _onLanguage;
        _language.LanguageChanged += _onLanguage;
    }

    protected override void OnDisable()
    {
        if (exitingApplication) return;
        Refresh();
        Unsubscribe();
        if (_language != null) _language.LanguageChanged -= _onLanguage;
    }

    protected override void OnDestroy()
    {
        if (exitingApplication) return;
        Unsubscribe();
        if (_language != null) _language.LanguageChanged -= _onLanguage;
    }

    protected override void OnApplicationQuit() => exitingApplication = true;

    /// <summary>Shows the variable's value through <see cref="format"/>.</summary>
    public void Refresh()
    {
        if (IsDestroyed || variable == null) return;
        text ??= GameObject.GetComponentInChildren<Text>(includeInactive: true);
        if (text == null) return;
        string value = variable.Resolve(GameObject)?.ToString() ?? "";
        // The value is already a string, so a numeric specifier has no effect: "{0:0.00}" still
        // shows 3.14159 in full. A malformed format, or one asking for {1}, shows the bare value.
        try { text.text = string.Format(CultureInfo.InvariantCulture, format ?? "{0}", value); }
        catch (FormatException) { text.text = value; }
    }

    private void OnChanged(string name)
    {
        // The set reports changes by name, so other variables' changes are dropped here; case
        // counts.
        if (!string.IsNullOrEmpty(name) && variable != null && string.Equals(name, variable.Name, StringComparison.Ordinal)) Refresh();
    }

    // Subscribing twice (creation, then enabling) must not refresh twice per change.
    private void Subscribe()
    {
        Unsubscribe();
        if (variable == null) return;
        if (variable.kind == VariableKind.List)
        {
            // The source is remembered so that Unsubscribe detaches from this very object, even if
            // the reference resolves to another one later.
            _list = variable.ListFor(GameObject);
            if (_list != null) _list.Changed += _onListChanged;
            return;
        }
        _set = variable.SetFor(GameObject);
        if (_set != null) _set.Changed += _onChanged;
    }

    private void Unsubscribe()
    {
        if (_set != null) _set.Changed -= _onChanged;
        if (_list != null) _list.Changed -= _onListChanged;
        _set = null;
        _list = null;
    }
}
