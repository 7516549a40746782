using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Rendering;

namespace HeroRings.Desktop.Rendering;

/// <summary>
/// Draws one world sprite through an orthographic view. Shapes fill the sprite's size around the
/// object's position; a triangle points along +x, its facing, so FlipX visibly turns it round.
/// </summary>
public sealed class SpriteDrawer : IDisposable
{
    private const int CircleSegments = 32;
    private static readonly Vector2[] RectangleCorners = [new(-1, -1), new(1, -1), new(1, 1), new(-1, 1)];
    private static readonly Vector2[] DiamondCorners = [new(0, -1), new(1, 0), new(0, 1), new(-1, 0)];
    private static readonly Vector2[] TriangleCorners = [new(-1, -1), new(1, 0), new(-1, 1)];
    private static readonly Vector2[] CirclePoints = MakeCircle();

    private readonly PixelArtCache _pixelArt = new();
    private readonly Vector2[] _screen = new Vector2[CircleSegments];

    public void Draw(SpriteRenderer renderer, in OrthoView view)
    {
        var sprite = renderer.Sprite;
        if (sprite == null) return;
        var frame = SpriteFrame.Of(renderer.Transform, sprite.Size, renderer.FlipX, renderer.FlipY, view);
        var tint = renderer.Color;

        if (sprite.Shape == SpriteShape.PixelArt)
        {
            ScreenGeometry.TexturedQuad(_pixelArt.Get(sprite),
                frame.At(-1, 1), frame.At(-1, -1), frame.At(1, -1), frame.At(1, 1), tint.ToRaylib());
            return;
        }

        var corners = sprite.Shape switch
        {
            SpriteShape.Rectangle => RectangleCorners,
            SpriteShape.Diamond => DiamondCorners,
            SpriteShape.Triangle => TriangleCorners,
            _ => CirclePoints,
        };
        for (int i = 0; i < corners.Length; i++) _screen[i] = frame.At(corners[i].X, corners[i].Y);
        var points = _screen.AsSpan(0, corners.Length);
        ScreenGeometry.ConvexPolygon(points, sprite.Color.Multiply(tint).ToRaylib());
        if (sprite.Outline.A > 0)
            ScreenGeometry.Outline(points, MathF.Max(1.5f, view.PixelsPerUnit * 0.04f), sprite.Outline.Multiply(tint).ToRaylib());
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

    public void Dispose() => _pixelArt.Dispose();
}

/// <summary>
/// Where a sprite's local box lands on screen: the view and the object's transform are both
/// affine, so three projected points give every other one.
/// </summary>
public readonly struct SpriteFrame
{
    private readonly Vector2 _center;
    private readonly Vector2 _halfX;
    private readonly Vector2 _halfY;

    private SpriteFrame(Vector2 center, Vector2 halfX, Vector2 halfY)
    {
        _center = center;
        _halfX = halfX;
        _halfY = halfY;
    }

    public static SpriteFrame Of(Transform transform, Vector2 size, bool flipX, bool flipY, in OrthoView view)
    {
        float hx = size.X * 0.5f * (flipX ? -1f : 1f);
        float hy = size.Y * 0.5f * (flipY ? -1f : 1f);
        var center = view.ToPixels(transform.Position);
        var right = view.ToPixels(transform.TransformPoint(new Vector3(hx, 0f, 0f)));
        var up = view.ToPixels(transform.TransformPoint(new Vector3(0f, hy, 0f)));
        return new SpriteFrame(center, right - center, up - center);
    }

    /// <summary>The screen point of local (x, y), each from -1 to 1 across the sprite.</summary>
    public Vector2 At(float x, float y) => _center + _halfX * x + _halfY * y;
}
