/*
 * Builds the canvas, panels, labels and buttons of the ad screens as objects in the world's
 * hierarchy. A canvas comes first; its object, or that of an element already built, is then the
 * parent of the next. Each element is laid out in its parent's rectangle, and later siblings draw
 * over earlier ones, so call order decides what covers what.
 */
using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Rendering;
using HeroRings.Engine.UI;

namespace HeroRings.Game.Ads;

/// <summary>Small builders for the ad screens' UI objects.</summary>
internal static class AdUi
{
    public static GameObject Canvas(World world, string name, int sortOrder, bool visible)
    {
        var go = world.CreateObject(name);
        // DefaultReferenceSize needs the qualified name, because a bare Canvas there would mean
        // this method, not the type.
        go.AddComponent(new Canvas { Mode = CanvasMode.ScreenSpace, SortOrder = sortOrder, Enabled = visible, ReferenceSize = Engine.UI.Canvas.DefaultReferenceSize });
        return go;
    }

    public static Panel Panel(GameObject parent, string name, RectLayout layout, Color color)
    {
        var go = parent.World.CreateObject(name, parent.Transform);
        return go.AddComponent(new Panel { Layout = layout, Color = color });
    }

    public static Label Label(GameObject parent, string name, string text, RectLayout layout, float fontSize, Color color,
        TextAlign align = TextAlign.Center)
    {
        var go = parent.World.CreateObject(name, parent.Transform);
        return go.AddComponent(new Label { Layout = layout, Text = text, FontSize = fontSize, Color = color, Alignment = align });
    }

    public static Button Button(GameObject parent, string name, string caption, RectLayout layout, Action onClick)
    {
        var go = parent.World.CreateObject(name, parent.Transform);
        var button = go.AddComponent(new Button { Layout = layout });
        // As a child the caption draws over the button, and a hit on it climbs to the button,
        // which still takes the click.
        Label(go, name + "Caption", caption, RectLayout.Fill, 20f, Color.White);
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>The small "Ad" mark every ad carries in its top left corner.</summary>
    public static void AdMark(GameObject parent, string name, Color color) =>
        Label(parent, name, "Ad", RectLayout.At(Anchor.TopLeft, new Vector2(4, 2), new Vector2(24, 14)), 12f, color, TextAlign.Left);
}
