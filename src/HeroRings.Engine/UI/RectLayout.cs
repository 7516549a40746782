using System.Numerics;

namespace HeroRings.Engine.UI;

/// <summary>A screen rectangle in pixels, origin top left, y down.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>Edges on the left and top are inside, those on the right and bottom are not.</summary>
    public bool Contains(Vector2 point) =>
        point.X >= X && point.X < X + Width && point.Y >= Y && point.Y < Y + Height;

    public bool Overlaps(Rect other) =>
        X < other.Right && other.X < Right && Y < other.Bottom && other.Y < Bottom;
}

/// <summary>Where a <see cref="RectLayout.At"/> layout hangs in its parent.</summary>
public enum Anchor
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
    /// <summary>All four edges follow the parent; the size is then added to the parent's size.</summary>
    Stretch,
}

/// <summary>
/// How an element sits in its parent's rectangle. Anchors and pivot are fractions of the parent
/// (0..1, origin top left, y down). The element's size is the span between its anchors plus
/// <see cref="SizeDelta"/>; its pivot sits at the anchors' point (blended by the pivot) plus
/// <see cref="AnchoredPosition"/>.
/// </summary>
public struct RectLayout
{
    public Vector2 AnchorMin;
    public Vector2 AnchorMax;
    public Vector2 Pivot;
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta;

    public RectLayout(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        Pivot = pivot;
        AnchoredPosition = anchoredPosition;
        SizeDelta = sizeDelta;
    }

    /// <summary>Covers the whole parent.</summary>
    public static RectLayout Fill => new(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);

    /// <summary>
    /// A box of <paramref name="size"/> pixels whose matching corner or edge sits at the same point of
    /// the parent, moved by <paramref name="offset"/> (x right, y down). For <see cref="Anchor.Stretch"/>
    /// the size is added to the parent's (negative values make a margin).
    /// </summary>
    public static RectLayout At(Anchor anchor, Vector2 offset, Vector2 size)
    {
        if (anchor == Anchor.Stretch) return new RectLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f), offset, size);
        var point = AnchorPoint(anchor);
        return new RectLayout(point, point, point, offset, size);
    }

    /// <summary>The parent point an anchor names (Stretch: the centre).</summary>
    public static Vector2 AnchorPoint(Anchor anchor) => anchor switch
    {
        Anchor.TopLeft => new(0f, 0f),
        Anchor.Top => new(0.5f, 0f),
        Anchor.TopRight => new(1f, 0f),
        Anchor.Left => new(0f, 0.5f),
        Anchor.Center => new(0.5f, 0.5f),
        Anchor.Right => new(1f, 0.5f),
        Anchor.BottomLeft => new(0f, 1f),
        Anchor.Bottom => new(0.5f, 1f),
        Anchor.BottomRight => new(1f, 1f),
        Anchor.Stretch => new(0.5f, 0.5f),
        _ => throw new ArgumentOutOfRangeException(nameof(anchor), anchor, "unknown anchor"),
    };

    /// <summary>
    /// This layout's rectangle inside <paramref name="parent"/>; pixel offsets and sizes are multiplied
    /// by <paramref name="scale"/> (screen pixels per layout pixel, 1 on screen-space canvases).
    /// </summary>
    public readonly Rect Resolve(Rect parent, float scale = 1f)
    {
        float minX = parent.X + parent.Width * AnchorMin.X, maxX = parent.X + parent.Width * AnchorMax.X;
        float minY = parent.Y + parent.Height * AnchorMin.Y, maxY = parent.Y + parent.Height * AnchorMax.Y;
        float w = maxX - minX + SizeDelta.X * scale;
        float h = maxY - minY + SizeDelta.Y * scale;
        float pivotX = minX + (maxX - minX) * Pivot.X + AnchoredPosition.X * scale;
        float pivotY = minY + (maxY - minY) * Pivot.Y + AnchoredPosition.Y * scale;
        return new Rect(pivotX - w * Pivot.X, pivotY - h * Pivot.Y, w, h);
    }

    public override readonly string ToString() =>
        $"anchors {AnchorMin}..{AnchorMax}, pivot {Pivot}, at {AnchoredPosition}, size delta {SizeDelta}";
}
