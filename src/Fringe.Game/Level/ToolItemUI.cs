using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;
using Fringe.Engine.UI;
using Fringe.Game.Tools;

namespace Fringe.Game.Level;

/// <summary>One icon of the step row: lights up while its tool is in hand, ticks off when its step is done.</summary>
public sealed class ToolItemUI : Behaviour
{
    public Image? icon;
    /// <summary>The tick, shown once the step is complete.</summary>
    public GameObject? complete;
    public Image? background;
    public Color selectedColor = new(1f, 0.48f, 0.35f);
    /// <summary>Background of an item whose tool is not in hand.</summary>
    public Color normalColor = Color.White;

    private Tool _tool;

    public Tool Tool => _tool;
    public bool IsComplete { get; private set; }
    public bool IsSelected { get; private set; }

    /// <summary>Takes the step's tool; a picture, when given, replaces the template's icon.</summary>
    public void Setup(Tool tool, Sprite? picture = null)
    {
        _tool = tool;
        if (icon != null && picture != null) icon.sprite = picture;
        complete?.SetActive(false);
        Deselect();
    }

    public void Select()
    {
        IsSelected = true;
        if (background != null) background.color = selectedColor;
    }

    public void Deselect()
    {
        IsSelected = false;
        if (background != null) background.color = normalColor;
    }

    public void MarkAsComplete()
    {
        IsComplete = true;
        if (icon != null) icon.Enabled = false;
        complete?.SetActive(true);
    }
}
