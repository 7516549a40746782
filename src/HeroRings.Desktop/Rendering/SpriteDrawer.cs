using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Rendering;
using Raylib_cs;
using Transform = HeroRings.Engine.Transform;

namespace HeroRings.Desktop.Rendering;

/// <summary>
/// Draws one world sprite through an orthographic view. Shapes fill the sprite's size around the
/// object's position; a triangle points along +x, its facing, so FlipX visibly turns it round.
/// Every sprite is one textured quad: pixel art from its atlas, shapes baked with their outline
/// into another, so runs of sprites batch into few draw calls. Shapes too large to bake (the
/// ground, walls) are drawn as polygons. Sprites wholly outside the view are skipped.
/// </summary>
public sealed class SpriteDrawer : IDisposable
{
    private readonly PixelArtCache _pixelArt = new();
    private readonly ShapeCache _shapes = new();
    private readonly Vector2[] _screen = new Vector2[ShapeBaker.CircleSegments];

    /// <summary>Called once a frame before anything is drawn.</summary>
    public void BeginFrame() => _shapes.BeginFrame();

    public void Draw(SpriteRenderer renderer, in OrthoView view)
    {
        var sprite = renderer.Sprite;
        if (sprite == null) return;
        var frame = SpriteFrame.Of(renderer.Transform, sprite.Size, renderer.FlipX, renderer.FlipY, view);
        var tint = renderer.Color.ToRaylib();

        if (sprite.Shape == SpriteShape.PixelArt)
        {
            if (!frame.Touches(1f, 1f, 0f, view)) return;
            var art = _pixelArt.Get(sprite);
            Quad(art.Texture, art.Source, frame, 1f, 1f, tint);
            return;
        }

        float outline = sprite.Outline.A > 0 ? MathF.Max(1.5f, view.PixelsPerUnit * 0.04f) : 0f;
        if (!frame.Touches(1f, 1f, outline * 0.5f, view)) return;
        if (ShapeKey.TryFor(sprite, frame.Width, frame.Height, outline, out var key) && _shapes.TryGet(key, out var baked))
        {
            Quad(_shapes.Texture, baked.Source, frame, baked.ExtentX, baked.ExtentY, tint);
            return;
        }

        var corners = ShapeBaker.Corners(sprite.Shape);
        for (int i = 0; i < corners.Length; i++) _screen[i] = frame.At(corners[i].X, corners[i].Y);
        var points = _screen.AsSpan(0, corners.Length);
        ScreenGeometry.ConvexPolygon(points, sprite.Color.Multiply(renderer.Color).ToRaylib());
        if (outline > 0f) ScreenGeometry.Outline(points, outline, sprite.Outline.Multiply(renderer.Color).ToRaylib());
    }

    /// <summary>A picture over the sprite's box stretched by the extents (1 = the box itself).</summary>
    private static void Quad(Texture2D texture, Rectangle source, in SpriteFrame frame, float ex, float ey, Raylib_cs.Color tint)
    {
        var (topLeft, bottomLeft, bottomRight, topRight) = frame.PictureCorners(ex, ey);
        ScreenGeometry.TexturedQuad(texture, source, topLeft, bottomLeft, bottomRight, topRight, tint);
    }

    public void Dispose()
    {
        _pixelArt.Dispose();
        _shapes.Dispose();
    }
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

    /// <summary>
    /// Where a picture's top-left, bottom-left, bottom-right and top-right land when it covers the
    /// box stretched by the extents; a mirrored frame mirrors them.
    /// </summary>
    public (Vector2 TopLeft, Vector2 BottomLeft, Vector2 BottomRight, Vector2 TopRight) PictureCorners(float ex, float ey) =>
        (At(-ex, ey), At(-ex, -ey), At(ex, -ey), At(ex, ey));

    /// <summary>The sprite's width and height on screen, in pixels.</summary>
    public float Width => _halfX.Length() * 2f;
    public float Height => _halfY.Length() * 2f;

    /// <summary>
    /// Whether the box stretched by the extents, plus a margin in pixels, reaches into the view at all.
    /// </summary>
    public bool Touches(float ex, float ey, float margin, in OrthoView view)
    {
        float rx = MathF.Abs(_halfX.X) * ex + MathF.Abs(_halfY.X) * ey + margin;
        float ry = MathF.Abs(_halfX.Y) * ex + MathF.Abs(_halfY.Y) * ey + margin;
        return _center.X + rx >= 0f && _center.X - rx <= view.Width && _center.Y + ry >= 0f && _center.Y - ry <= view.Height;
    }
}
