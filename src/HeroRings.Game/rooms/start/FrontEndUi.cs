/*
 * Builds front-end screens out of named child objects that each carry one UI element. Element does
 * the creating, Text and Button both go through it, and a button's caption is itself a Text child,
 * so callers can restyle whatever is returned.
 */
using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Rendering;
using HeroRings.Engine.UI;

namespace HeroRings.Game.Rooms.Start;

/// <summary>Small builders for the front-end screens, so a screen reads as its layout.</summary>
internal static class FrontEndUi
{
    public static readonly Color PanelColor = new(18, 22, 30, 220);
    public static readonly Color ButtonColor = new(40, 110, 200);
    public static readonly Color Accent = new(255, 215, 80);

    public static T Element<T>(GameObject parent, string name, T element) where T : UiElement
    {
        // The new object joins the parent's own world and hangs under its transform; handing the
        // component back lets callers set fields or bind clicks in the same statement.
        var go = parent.World.CreateObject(name, parent.Transform);
        return go.AddComponent(element);
    }

    /// <summary>
    /// Text is white here; a caller wanting another colour sets it on the returned label.
    /// </summary>
    public static Label Text(GameObject parent, string name, string text, Anchor anchor, Vector2 offset, Vector2 size,
        float fontSize, TextAlign align = TextAlign.Center) =>
        Element(parent, name, new Label
        {
            Text = text,
            FontSize = fontSize,
            Alignment = align,
            Color = Color.White,
            Layout = RectLayout.At(anchor, offset, size),
        });

    /// <summary>A button with a centred caption; bind its click once the handler's behaviour exists.</summary>
    public static Button Button(GameObject parent, string name, string caption, Anchor anchor, Vector2 offset, Vector2 size,
        Color? color = null, float fontSize = 20f)
    {
        var button = Element(parent, name, new Button { Color = color ?? ButtonColor, Layout = RectLayout.At(anchor, offset, size) });
        // The caption is a direct child with the button's full size, which ToggleIndicators.Add
        // relies on when it finds and shrinks it.
        Text(button.GameObject, name + "Caption", caption, Anchor.Center, Vector2.Zero, size, fontSize);
        return button;
    }
}
