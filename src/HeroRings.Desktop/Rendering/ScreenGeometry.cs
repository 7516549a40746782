using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace HeroRings.Desktop.Rendering;

/// <summary>
/// Filled triangles and textured quads in pixels that survive mirroring: raylib culls faces that
/// are not counter-clockwise on screen, and a mirrored sprite turns its corners the other way.
/// </summary>
public static class ScreenGeometry
{
    /// <summary>Positive when a, b, c turn clockwise on screen (y down).</summary>
    public static float Winding(Vector2 a, Vector2 b, Vector2 c) =>
        (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    public static void Triangle(Vector2 a, Vector2 b, Vector2 c, RlColor color)
    {
        if (Winding(a, b, c) > 0) Raylib.DrawTriangle(a, c, b, color);
        else Raylib.DrawTriangle(a, b, c, color);
    }

    /// <summary>A convex polygon as a fan from its first point.</summary>
    public static void ConvexPolygon(ReadOnlySpan<Vector2> points, RlColor color)
    {
        for (int i = 1; i + 1 < points.Length; i++) Triangle(points[0], points[i], points[i + 1], color);
    }

    public static void Outline(ReadOnlySpan<Vector2> points, float thickness, RlColor color)
    {
        for (int i = 0; i < points.Length; i++)
            Raylib.DrawLineEx(points[i], points[(i + 1) % points.Length], thickness, color);
    }

    /// <summary>
    /// A whole texture on a quad whose corners are the picture's top-left, bottom-left, bottom-right
    /// and top-right; mirrored corners mirror the picture.
    /// </summary>
    public static void TexturedQuad(Texture2D texture, Vector2 topLeft, Vector2 bottomLeft, Vector2 bottomRight, Vector2 topRight, RlColor tint)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        if (Winding(topLeft, bottomLeft, bottomRight) > 0)
        {
            Vertex(topLeft, 0f, 0f);
            Vertex(topRight, 1f, 0f);
            Vertex(bottomRight, 1f, 1f);
            Vertex(bottomLeft, 0f, 1f);
        }
        else
        {
            Vertex(topLeft, 0f, 0f);
            Vertex(bottomLeft, 0f, 1f);
            Vertex(bottomRight, 1f, 1f);
            Vertex(topRight, 1f, 0f);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }
}
