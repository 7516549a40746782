using System.Numerics;
using HeroRings.Engine.Rendering;
using HeroRings.Engine.UI;
using Raylib_cs;
using EngineColor = HeroRings.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace HeroRings.Desktop.Ui;

/// <summary>
/// Draws the engine's procedural sprites (shapes and pixel art) and textures into axis-aligned
/// screen rectangles, whole or cut to a fill amount. Shapes fill the rectangle; a triangle points
/// up. Must run on the window's thread between BeginDrawing and EndDrawing. Allocates nothing.
/// </summary>
public static class SpriteDraw
{
    private const int RadialSteps = 64;
    private const float Tau = MathF.PI * 2f;

    // Shape corners in a unit box (-1..1, y down).
    private static readonly Vector2[] RectangleCorners = [new(-1, -1), new(1, -1), new(1, 1), new(-1, 1)];
    private static readonly Vector2[] DiamondCorners = [new(0, -1), new(1, 0), new(0, 1), new(-1, 0)];
    private static readonly Vector2[] TriangleCorners = [new(0, -1), new(1, 1), new(-1, 1)];

    private static readonly float[] Angles = new float[RadialSteps + 8];
    private static readonly Vector2[] Outline = new Vector2[RadialSteps + 1];

    /// <summary>A sprite over the whole rectangle; null draws a plain rectangle of the tint.</summary>
    public static void Draw(Sprite? sprite, Rect rect, EngineColor tint, bool flipX = false) =>
        DrawFilled(sprite, rect, tint, FillMethod.Horizontal, 1f, flipX);

    /// <summary>A sprite cut to <paramref name="amount"/> (0..1) the way <paramref name="method"/> says.</summary>
    public static void DrawFilled(Sprite? sprite, Rect rect, EngineColor tint, FillMethod method, float amount, bool flipX = false)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || tint.A == 0) return;
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f) return;
        var shape = sprite?.Shape ?? SpriteShape.Rectangle;
        var color = sprite == null ? tint : sprite.Color.Multiply(tint);

        if (method == FillMethod.Radial360 && amount < 1f)
        {
            if (shape == SpriteShape.PixelArt) PixelArt(sprite!, rect, tint, flipX, amount);
            else RadialShape(shape, rect, color, amount);
            return;
        }

        bool clipped = amount < 1f && BeginClip(rect, method, amount);
        try
        {
            if (shape == SpriteShape.PixelArt) PixelArt(sprite!, rect, tint, flipX, 1f);
            else WholeShape(shape, rect, color);
            if (sprite != null && sprite.Outline.A > 0 && shape != SpriteShape.PixelArt)
                ShapeOutline(shape, rect, sprite.Outline.Multiply(tint).ToRaylib());
        }
        finally
        {
            if (clipped) Raylib.EndScissorMode();
        }
    }

    /// <summary>
    /// A texture over the rectangle, cut to the fill. Render textures are stored upside down:
    /// pass <paramref name="flipY"/> true for them.
    /// </summary>
    public static void DrawTexture(Texture2D texture, bool flipY, Rect rect, EngineColor tint, FillMethod method = FillMethod.Horizontal, float amount = 1f)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || texture.Id == 0) return;
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f) return;
        var rl = tint.ToRaylib();
        if (method == FillMethod.Radial360 && amount < 1f)
        {
            RadialTexture(texture, flipY, rect, rl, amount);
            return;
        }
        // Cut the source with the destination so the picture is cropped, not squeezed.
        float fx = method == FillMethod.Horizontal ? amount : 1f;
        float fy = method == FillMethod.Vertical ? amount : 1f;
        float w = texture.Width * fx, h = texture.Height * fy;
        // The bottom part of the picture: the last rows of an ordinary texture, the first of a flipped one.
        var source = flipY ? new Rectangle(0, 0, w, -h) : new Rectangle(0, texture.Height - h, w, h);
        var dest = new Rectangle(rect.X, rect.Y + rect.Height * (1f - fy), rect.Width * fx, rect.Height * fy);
        Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, rl);
    }

    /// <summary>A filled triangle in any winding (raylib culls clockwise ones).</summary>
    public static void Triangle(Vector2 a, Vector2 b, Vector2 c, RlColor color)
    {
        float turn = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (turn > 0) Raylib.DrawTriangle(a, c, b, color);
        else Raylib.DrawTriangle(a, b, c, color);
    }

    private static void WholeShape(SpriteShape shape, Rect rect, EngineColor color)
    {
        var rl = color.ToRaylib();
        switch (shape)
        {
            case SpriteShape.Rectangle:
                Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), rl);
                break;
            case SpriteShape.Circle:
                Raylib.DrawEllipse((int)MathF.Round(rect.Center.X), (int)MathF.Round(rect.Center.Y), rect.Width * 0.5f, rect.Height * 0.5f, rl);
                break;
            default:
                var corners = Corners(shape);
                var c0 = ToScreen(rect, corners[0]);
                for (int i = 1; i + 1 < corners.Length; i++)
                    Triangle(c0, ToScreen(rect, corners[i]), ToScreen(rect, corners[i + 1]), rl);
                break;
        }
    }

    private static void ShapeOutline(SpriteShape shape, Rect rect, RlColor color)
    {
        float thick = MathF.Max(1.5f, MathF.Min(rect.Width, rect.Height) * 0.06f);
        if (shape == SpriteShape.Circle)
        {
            for (int i = 0; i < RadialSteps; i++)
            {
                float a = i * Tau / RadialSteps, b = (i + 1) * Tau / RadialSteps;
                Raylib.DrawLineEx(ToScreen(rect, new(MathF.Sin(a), -MathF.Cos(a))), ToScreen(rect, new(MathF.Sin(b), -MathF.Cos(b))), thick, color);
            }
            return;
        }
        var corners = Corners(shape);
        for (int i = 0; i < corners.Length; i++)
            Raylib.DrawLineEx(ToScreen(rect, corners[i]), ToScreen(rect, corners[(i + 1) % corners.Length]), thick, color);
    }

    /// <summary>Pixel art scaled to the rectangle; with a radial amount below 1 only pixels inside the swept angle.</summary>
    private static void PixelArt(Sprite sprite, Rect rect, EngineColor tint, bool flipX, float radialAmount)
    {
        var rows = sprite.Pixels;
        var palette = sprite.Palette;
        if (rows == null || palette == null || rows.Length == 0) return;
        int h = rows.Length, w = rows[0].Length;
        float pw = rect.Width / w, ph = rect.Height / h;
        float sweep = radialAmount * Tau;
        for (int y = 0; y < h; y++)
        {
            var row = rows[y];
            for (int x = 0; x < w; x++)
            {
                char ch = row[flipX ? w - 1 - x : x];
                if (ch == '.' || ch == ' ' || !palette.TryGetValue(ch, out var c)) continue;
                if (radialAmount < 1f)
                {
                    float nx = (x + 0.5f) / w * 2f - 1f, ny = (y + 0.5f) / h * 2f - 1f;
                    if (AngleOf(new Vector2(nx, ny)) > sweep) continue;
                }
                // Overlap by a hair so scaled pixels leave no seams.
                var r = new Rectangle(rect.X + x * pw, rect.Y + y * ph, pw + 0.5f, ph + 0.5f);
                Raylib.DrawRectangleRec(r, c.Multiply(tint).ToRaylib());
            }
        }
    }

    private static void RadialShape(SpriteShape shape, Rect rect, EngineColor color, float amount)
    {
        int n = SweepAngles(shape, amount);
        var rl = color.ToRaylib();
        var centre = rect.Center;
        for (int i = 0; i < n; i++) Outline[i] = ToScreen(rect, Boundary(shape, Angles[i]));
        for (int i = 0; i + 1 < n; i++) Triangle(centre, Outline[i], Outline[i + 1], rl);
    }

    private static void RadialTexture(Texture2D texture, bool flipY, Rect rect, RlColor tint, float amount)
    {
        int n = SweepAngles(SpriteShape.Rectangle, amount);
        // Quads with a repeated corner, as raylib's own texture drawing uses quads; switching the
        // batch to triangles would drop the texture.
        Rlgl.CheckRenderBatchLimit(4 * n);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        var prev = Boundary(SpriteShape.Rectangle, Angles[0]);
        for (int i = 1; i < n; i++)
        {
            var next = Boundary(SpriteShape.Rectangle, Angles[i]);
            // Counter-clockwise on screen: centre, next, previous.
            TexVertex(rect, Vector2.Zero, flipY);
            TexVertex(rect, next, flipY);
            TexVertex(rect, prev, flipY);
            TexVertex(rect, prev, flipY);
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void TexVertex(Rect rect, Vector2 unit, bool flipY)
    {
        float u = (unit.X + 1f) * 0.5f, v = (unit.Y + 1f) * 0.5f;
        Rlgl.TexCoord2f(u, flipY ? 1f - v : v);
        var p = ToScreen(rect, unit);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>Angles from 0 (up) clockwise to the swept end, including the shape's corners on the way; returns the count.</summary>
    private static int SweepAngles(SpriteShape shape, float amount)
    {
        float sweep = amount * Tau;
        int steps = Math.Max(2, (int)MathF.Ceiling(RadialSteps * amount));
        int n = 0;
        for (int i = 0; i <= steps; i++) Angles[n++] = sweep * i / steps;
        if (shape != SpriteShape.Circle)
        {
            foreach (var c in Corners(shape))
            {
                float a = AngleOf(c);
                if (a > 0f && a < sweep && n < Angles.Length) Angles[n++] = a;
            }
            Array.Sort(Angles, 0, n);
        }
        return n;
    }

    /// <summary>Clockwise angle from straight up of a point in the unit box, 0..2π.</summary>
    private static float AngleOf(Vector2 p)
    {
        float a = MathF.Atan2(p.X, -p.Y);
        return a < 0 ? a + Tau : a;
    }

    /// <summary>Where a ray from the centre at this angle leaves the shape, in the unit box.</summary>
    private static Vector2 Boundary(SpriteShape shape, float angle)
    {
        var d = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        switch (shape)
        {
            case SpriteShape.Circle:
                return d;
            case SpriteShape.Diamond:
                return d / (MathF.Abs(d.X) + MathF.Abs(d.Y));
            case SpriteShape.Triangle:
                return d * RayToPolygon(d, TriangleCorners);
            default:
                return d / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        }
    }

    // Nearest positive hit of a ray from the origin with the edges of a convex polygon around it.
    private static float RayToPolygon(Vector2 d, Vector2[] corners)
    {
        float best = float.MaxValue;
        for (int i = 0; i < corners.Length; i++)
        {
            var a = corners[i];
            var e = corners[(i + 1) % corners.Length] - a;
            float den = d.X * e.Y - d.Y * e.X;
            if (MathF.Abs(den) < 1e-6f) continue;
            float t = (a.X * e.Y - a.Y * e.X) / den;
            float s = (a.X * d.Y - a.Y * d.X) / den;
            if (t > 0 && s >= -1e-4f && s <= 1.0001f && t < best) best = t;
        }
        return best == float.MaxValue ? 0f : best;
    }

    private static Vector2[] Corners(SpriteShape shape) => shape switch
    {
        SpriteShape.Diamond => DiamondCorners,
        SpriteShape.Triangle => TriangleCorners,
        _ => RectangleCorners,
    };

    private static Vector2 ToScreen(Rect rect, Vector2 unit) =>
        new(rect.X + (unit.X + 1f) * 0.5f * rect.Width, rect.Y + (unit.Y + 1f) * 0.5f * rect.Height);

    /// <summary>Clips drawing to the filled part of the rectangle; false when nothing would show.</summary>
    private static bool BeginClip(Rect rect, FillMethod method, float amount)
    {
        float x = rect.X, y = rect.Y, w = rect.Width, h = rect.Height;
        if (method == FillMethod.Horizontal) w *= amount;
        else { y += h * (1f - amount); h *= amount; }
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        int x1 = (int)MathF.Ceiling(x + w), y1 = (int)MathF.Ceiling(y + h);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        return true;
    }

    private static RlColor ToRaylib(this EngineColor c) => new(c.R, c.G, c.B, c.A);
}
