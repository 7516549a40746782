using HeroRings.Engine.Rendering;

namespace HeroRings.Engine.UI;

/// <summary>
/// A rectangle of UI under a <see cref="Canvas"/>. Its <see cref="ScreenRect"/> is laid out in the
/// rectangle of the nearest ancestor object's first UI element (or the canvas, or the screen). It is
/// drawn only while enabled and its object is active in the hierarchy; children draw over parents,
/// later siblings over earlier ones.
/// </summary>
public abstract class UiElement : Component
{
    public RectLayout Layout { get; set; } = RectLayout.Fill;
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this element (and so not the world or elements beneath).</summary>
    public bool RaycastTarget { get; set; } = true;

    public bool Enabled { get; set; } = true;

    public bool IsVisible => Enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>Where the element is on screen now, in pixels.</summary>
    public Rect ScreenRect
    {
        get
        {
            var parent = UiLayout.ParentRect(Transform, out float scale);
            return Layout.Resolve(parent, scale);
        }
    }

    /// <summary>The canvas this element draws in, or null when it is under none.</summary>
    public Canvas? Canvas => UiLayout.CanvasOf(Transform);

    /// <summary>Convenience: changes only the size part of the layout.</summary>
    public void SetSize(System.Numerics.Vector2 sizeDelta)
    {
        var l = Layout;
        l.SizeDelta = sizeDelta;
        Layout = l;
    }

    /// <summary>Convenience: changes only the position part of the layout.</summary>
    public void SetPosition(System.Numerics.Vector2 anchoredPosition)
    {
        var l = Layout;
        l.AnchoredPosition = anchoredPosition;
        Layout = l;
    }

    /// <summary>The world's log once attached; events raised before that reach the caller unlogged.</summary>
    internal Logging.EngineLog? LogOrNull => _attached ? World.Log : null;

    private bool _attached;

    /// <summary>For messages: the object's name, or the type before it is attached.</summary>
    internal string DisplayName => _attached ? Name : GetType().Name;

    internal override void OnAttached()
    {
        _attached = true;
        World.Registry<UiElement>().Add(this);
        UiSystem.For(World);
    }

    internal override void OnActiveChanged(bool active)
    {
        if (!active) World.GetService<UiSystem>()?.OnElementHidden(this);
    }

    internal override void OnRemoved() => World.GetService<UiSystem>()?.OnElementHidden(this);
}

/// <summary>Rectangles of elements and canvases, found by walking up the hierarchy.</summary>
internal static class UiLayout
{
    /// <summary>The rectangle an object's elements are laid out in, and the canvas scale.</summary>
    public static Rect ParentRect(Transform t, out float scale)
    {
        var own = t.GameObject.GetComponent<Canvas>();
        if (own != null) return own.ScreenRectAndScale(out scale);
        for (var p = t.Parent; p != null; p = p.Parent)
        {
            var go = p.GameObject;
            var element = go.GetComponent<UiElement>();
            if (element != null)
            {
                var rect = ParentRect(p, out scale);
                return element.Layout.Resolve(rect, scale);
            }
            var canvas = go.GetComponent<Canvas>();
            if (canvas != null) return canvas.ScreenRectAndScale(out scale);
        }
        scale = 1f;
        var screen = t.World.Screen;
        return new Rect(0, 0, screen.Width, screen.Height);
    }

    public static Canvas? CanvasOf(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
        {
            var c = p.GameObject.GetComponent<Canvas>();
            if (c != null) return c;
        }
        return null;
    }
}
