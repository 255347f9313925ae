namespace Fringe.Engine.UI;

/// <summary>What a control looks like now.</summary>
public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}
