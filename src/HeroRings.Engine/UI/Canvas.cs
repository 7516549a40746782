using System.Numerics;

namespace HeroRings.Engine.UI;

public enum CanvasMode
{
    /// <summary>Covers the screen; layout pixels are screen pixels.</summary>
    ScreenSpace,
    /// <summary>A board upright in the world above its object, drawn through the main camera.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a UI tree. Canvases draw by <see cref="SortOrder"/> (higher on top), world-space
/// ones under screen-space ones. A world-space canvas stands at its object's position plus
/// <see cref="WorldOffset"/>, <see cref="WorldSize"/> world units large, and ignores the object's
/// rotation and scale, so it stays upright and readable over a mirrored character. Its elements are
/// laid out in <see cref="WorldSize"/> × <see cref="PixelsPerUnit"/> layout pixels, and take no pointer input.
/// </summary>
public sealed class Canvas : Component
{
    public CanvasMode Mode { get; set; } = CanvasMode.ScreenSpace;
    public int SortOrder { get; set; }
    public bool Enabled { get; set; } = true;

    public Vector3 WorldOffset { get; set; }
    public Vector2 WorldSize { get; set; } = new(1f, 0.25f);

    /// <summary>
    /// The screen size a screen-space canvas is laid out for. When set, layout pixels are scaled by
    /// <see cref="ScaleFor"/>: the whole reference layout fits any window, a smaller one shrinks
    /// it, a larger one (up to 4K) grows it, and anchored elements keep to their edges in between.
    /// Zero (the default) keeps one layout pixel to one screen pixel.
    /// </summary>
    public Vector2 ReferenceSize { get; set; }

    /// <summary>The usual reference: the 1280 × 720 the game's screens are drawn for.</summary>
    public static readonly Vector2 DefaultReferenceSize = new(1280f, 720f);

    /// <summary>Screen pixels per layout pixel for a screen of this size: the smaller of the two ratios, so the reference fits.</summary>
    public static float ScaleFor(Vector2 reference, float screenWidth, float screenHeight)
    {
        if (reference.X <= 0f || reference.Y <= 0f || screenWidth <= 0f || screenHeight <= 0f) return 1f;
        return MathF.Min(screenWidth / reference.X, screenHeight / reference.Y);
    }

    /// <summary>Layout pixels per world unit on a world-space canvas (font sizes and offsets are in these).</summary>
    public float PixelsPerUnit { get; set; } = 100f;

    public bool IsVisible => Enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>Where the canvas stands in the world (world-space canvases).</summary>
    public Vector3 WorldCenter => Transform.Position + WorldOffset;

    /// <summary>The canvas rectangle on screen; empty for a world-space canvas with no main camera.</summary>
    public Rect ScreenRect => ScreenRectAndScale(out _);

    /// <summary>Screen pixels per layout pixel: 1 on screen space without a <see cref="ReferenceSize"/>.</summary>
    public float Scale
    {
        get
        {
            ScreenRectAndScale(out float s);
            return s;
        }
    }

    internal Rect ScreenRectAndScale(out float scale)
    {
        var screen = World.Screen;
        if (Mode == CanvasMode.ScreenSpace)
        {
            scale = ScaleFor(ReferenceSize, screen.Width, screen.Height);
            return new Rect(0, 0, screen.Width, screen.Height);
        }
        var cam = World.MainCamera;
        if (cam == null)
        {
            scale = 0f;
            return default;
        }
        // Upright in world axes: only the position of the object counts.
        var c = WorldCenter;
        var half = WorldSize * 0.5f;
        var left = cam.WorldToScreenPoint(c - new Vector3(half.X, 0, 0));
        var right = cam.WorldToScreenPoint(c + new Vector3(half.X, 0, 0));
        var top = cam.WorldToScreenPoint(c + new Vector3(0, half.Y, 0));
        var bottom = cam.WorldToScreenPoint(c - new Vector3(0, half.Y, 0));
        var centre = cam.WorldToScreenPoint(c);
        float w = Vector2.Distance(left, right), h = Vector2.Distance(top, bottom);
        float layoutWidth = WorldSize.X * PixelsPerUnit;
        scale = layoutWidth > 0 ? w / layoutWidth : 0f;
        return new Rect(centre.X - w * 0.5f, centre.Y - h * 0.5f, w, h);
    }

    internal override void OnAttached()
    {
        World.Registry<Canvas>().Add(this);
        UiSystem.For(World);
    }
}
