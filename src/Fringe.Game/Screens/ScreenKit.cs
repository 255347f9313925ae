using System.Numerics;
using Fringe.Engine.Core;
using Fringe.Engine.Mathematics;
using Fringe.Engine.UI;

namespace Fringe.Game.Screens;

/// <summary>Shared looks and placement helpers of the reward screens' builders.</summary>
public static class ScreenKit
{
    public static readonly Color Backdrop = new(0.16f, 0.11f, 0.2f, 0.78f);
    public static readonly Color Card = Color.FromHex("#FFF8F0");
    public static readonly Color CardEdge = Color.FromHex("#F1DFCF");
    public static readonly Color RibbonColor = Color.FromHex("#FF7A59");
    public static readonly Color Mint = Color.FromHex("#3FBF9F");
    public static readonly Color Plum = Color.FromHex("#6C4BA6");
    public static readonly Color Soft = Color.FromHex("#F3E6DA");
    public static readonly Color Ink = UIFactory.Ink;

    /// <summary>A full-screen dimmed layer that also takes every tap meant for the world behind.</summary>
    public static RectTransform Screen(string name, Transform parent)
    {
        Image dim = UIFactory.CreateImage(name, parent, Vector2.Zero, Backdrop);
        dim.RectTransform.Stretch();
        return dim.RectTransform;
    }

    /// <summary>Places <paramref name="rt"/> by its top centre at <paramref name="y"/> below the parent's top.</summary>
    public static T Top<T>(T c, float y, float x = 0f) where T : Component
    {
        RectTransform rt = c as RectTransform ?? c.GameObject.GetComponent<RectTransform>()!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1f);
        rt.Pivot = new Vector2(0.5f, 1f);
        rt.AnchoredPosition = new Vector2(x, -y);
        return c;
    }

    /// <summary>Places <paramref name="rt"/> by its centre, relative to the parent's centre.</summary>
    public static T At<T>(T c, float x, float y) where T : Component
    {
        RectTransform rt = c as RectTransform ?? c.GameObject.GetComponent<RectTransform>()!;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = new Vector2(x, y);
        return c;
    }

    /// <summary>A card panel with a soft edge below it.</summary>
    public static Image CardPanel(string name, Transform parent, Vector2 size)
    {
        Image edge = UIFactory.CreatePanel(name, parent, size + new Vector2(0f, 18f), CardEdge, 64);
        Image face = UIFactory.CreatePanel("Face", edge.Transform, size, Card, 60);
        Top(face, 0f);
        return face;
    }

    /// <summary>A ribbon with a title, across the top edge of a card.</summary>
    public static Text Ribbon(Transform card, string title, float width)
    {
        Image ribbon = UIFactory.CreatePanel("Ribbon", card, new Vector2(width, 170f), RibbonColor, 48);
        Top(ribbon, -70f);
        Text t = UIFactory.CreateText("Title", ribbon.Transform, new Vector2(width - 60f, 150f), title, 84f, TextAnchor.MiddleCenter, Color.White);
        t.bestFit = true;
        t.maxFontSize = 84f;
        t.minFontSize = 40f;
        return t;
    }

    public static Button Button(string name, Transform parent, Vector2 size, string label, Color color)
    {
        Button b = UIFactory.CreateButton(name, parent, size, label, null, color);
        return b;
    }
}
