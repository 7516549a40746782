using System.Numerics;
using HeroRings.Engine.Rendering;

namespace HeroRings.Desktop.Rendering;

/// <summary>
/// How a baked shape picture is laid out: its texture size, and how far past the shape's own box
/// (−1..1 on each axis) the texture reaches to hold the outline and a soft edge.
/// </summary>
public readonly record struct ShapeLayout(int Width, int Height, float ExtentX, float ExtentY);

/// <summary>
/// Paints a shape sprite with its outline into RGBA pixels on the CPU, so a picture can be made at
/// any point of a frame without touching the GPU's state. The shapes are the polygons the sprite
/// drawer has always used (the circle is a 32-gon); the outline is centred on the edge, as a
/// line drawn along it would be. Edges are smoothed over one texel.
/// </summary>
public static class ShapeBaker
{
    /// <summary>Texels per screen pixel: enough that the outline stays sharp after filtering.</summary>
    public const float TexelsPerPixel = 2f;

    public const int CircleSegments = 32;

    // Unit-box corners, y up, counter-clockwise; a triangle points along +x.
    private static readonly Vector2[] RectangleCorners = [new(-1, -1), new(1, -1), new(1, 1), new(-1, 1)];
    private static readonly Vector2[] DiamondCorners = [new(0, -1), new(1, 0), new(0, 1), new(-1, 0)];
    private static readonly Vector2[] TriangleCorners = [new(-1, -1), new(1, 0), new(-1, 1)];
    private static readonly Vector2[] CirclePoints = MakeCircle();

    public static ReadOnlySpan<Vector2> Corners(SpriteShape shape) => shape switch
    {
        SpriteShape.Rectangle => RectangleCorners,
        SpriteShape.Diamond => DiamondCorners,
        SpriteShape.Triangle => TriangleCorners,
        SpriteShape.Circle => CirclePoints,
        _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, "only shapes have corners; pixel art is drawn from its pixels"),
    };

    public static ShapeLayout Layout(in ShapeKey key)
    {
        float boxW = key.WidthPixels * TexelsPerPixel, boxH = key.HeightPixels * TexelsPerPixel;
        int pad = (int)MathF.Ceiling(HalfOutline(key) + 1f);
        int width = (int)MathF.Ceiling(boxW) + 2 * pad, height = (int)MathF.Ceiling(boxH) + 2 * pad;
        return new ShapeLayout(width, height, width / boxW, height / boxH);
    }

    /// <summary>Paints the picture into <paramref name="pixels"/>, row by row from the top (Width × Height of the layout).</summary>
    public static void Paint(in ShapeKey key, Span<Color> pixels)
    {
        var layout = Layout(key);
        if (pixels.Length < layout.Width * layout.Height)
            throw new ArgumentException($"{layout.Width}x{layout.Height} pixels need {layout.Width * layout.Height} slots, got {pixels.Length}", nameof(pixels));
        var unit = Corners(key.Shape);
        Span<Vector2> corners = stackalloc Vector2[unit.Length];
        float halfW = key.WidthPixels * TexelsPerPixel * 0.5f, halfH = key.HeightPixels * TexelsPerPixel * 0.5f;
        for (int i = 0; i < unit.Length; i++) corners[i] = new Vector2(unit[i].X * halfW, unit[i].Y * halfH);

        float halfOutline = HalfOutline(key);
        var fill = key.Fill;
        var outline = key.Outline;
        // Clear texels take the outermost colour so filtering does not darken the rim.
        var rim = halfOutline > 0f ? outline : fill;
        var clear = rim with { A = 0 };
        for (int y = 0; y < layout.Height; y++)
        {
            float py = layout.Height * 0.5f - (y + 0.5f);
            for (int x = 0; x < layout.Width; x++)
            {
                float d = SignedDistance(corners, new Vector2(x + 0.5f - layout.Width * 0.5f, py));
                float fillCover = Math.Clamp(0.5f - d, 0f, 1f) * fill.A / 255f;
                float lineCover = halfOutline > 0f ? Math.Clamp(halfOutline + 0.5f - MathF.Abs(d), 0f, 1f) * outline.A / 255f : 0f;
                pixels[y * layout.Width + x] = Over(outline, lineCover, fill, fillCover, clear);
            }
        }
    }

    private static float HalfOutline(in ShapeKey key) => key.OutlinePixels * TexelsPerPixel * 0.5f;

    /// <summary>The line colour over the fill colour, each with its coverage, as one straight-alpha texel.</summary>
    private static Color Over(Color top, float topA, Color under, float underA, Color clear)
    {
        float a = topA + underA * (1f - topA);
        if (a <= 0f) return clear;
        float wt = topA / a, wu = underA * (1f - topA) / a;
        return new Color(
            (byte)MathF.Round(top.R * wt + under.R * wu),
            (byte)MathF.Round(top.G * wt + under.G * wu),
            (byte)MathF.Round(top.B * wt + under.B * wu),
            (byte)MathF.Round(a * 255f));
    }

    /// <summary>Distance from a convex polygon's edge, negative inside.</summary>
    private static float SignedDistance(ReadOnlySpan<Vector2> corners, Vector2 p)
    {
        float nearest = float.MaxValue;
        bool inside = true;
        for (int i = 0; i < corners.Length; i++)
        {
            var a = corners[i];
            var edge = corners[(i + 1) % corners.Length] - a;
            var rel = p - a;
            // Counter-clockwise corners: inside lies to the left of every edge.
            if (edge.X * rel.Y - edge.Y * rel.X < 0f) inside = false;
            float len2 = edge.LengthSquared();
            float t = len2 > 0f ? Math.Clamp(Vector2.Dot(rel, edge) / len2, 0f, 1f) : 0f;
            nearest = MathF.Min(nearest, (rel - edge * t).LengthSquared());
        }
        float distance = MathF.Sqrt(nearest);
        return inside ? -distance : distance;
    }

    private static Vector2[] MakeCircle()
    {
        var points = new Vector2[CircleSegments];
        for (int i = 0; i < CircleSegments; i++)
        {
            float a = i * MathF.Tau / CircleSegments;
            points[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return points;
    }
}
