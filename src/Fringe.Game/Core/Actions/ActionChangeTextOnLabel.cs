using System.Globalization;
using Fringe.Engine.Core;
using Fringe.Engine.UI;
using Fringe.Framework.Actions;
using Fringe.Framework.Variables;

namespace Fringe.Game.Core.Actions;

/// <summary>Writes variables into a label through a format: {0} is <see cref="variable"/>, {1} the first additional one, and so on.</summary>
public sealed class ActionChangeTextOnLabel : GameAction
{
    public Text? text;
    public string content = "{0}";
    public VariableReference variable = new();
    public VariableReference[] additionalVariables = [];

    public override bool InstantExecute(GameObject? target, GameAction[] actions, int index)
    {
        if (text == null) return true;
        var args = new object[1 + additionalVariables.Length];
        args[0] = TextOf(variable, target);
        for (int i = 0; i < additionalVariables.Length; i++) args[i + 1] = TextOf(additionalVariables[i], target);
        try
        {
            text.text = string.Format(CultureInfo.InvariantCulture, content ?? "", args);
        }
        catch (FormatException e)
        {
            // An authoring slip in the format must not stop the list.
            Log.Warning($"actions: label format '{content}' does not fit its {args.Length} values ({e.Message}); the label keeps its text");
        }
        return true;
    }

    internal static string TextOf(VariableReference? v, GameObject? target) => v?.Resolve(target)?.ToString() ?? "";
}
