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
    /// The source part of a texture (in texels) on a quad whose corners are the picture's top-left,
    /// bottom-left, bottom-right and top-right; mirrored corners mirror the picture. Quads of one
    /// texture in a row stay in one batch.
    /// </summary>
    public static void TexturedQuad(Texture2D texture, Rectangle source, Vector2 topLeft, Vector2 bottomLeft, Vector2 bottomRight, Vector2 topRight, RlColor tint)
    {
        float u0 = source.X / texture.Width, v0 = source.Y / texture.Height;
        float u1 = (source.X + source.Width) / texture.Width, v1 = (source.Y + source.Height) / texture.Height;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        if (Winding(topLeft, bottomLeft, bottomRight) > 0)
        {
            Vertex(topLeft, u0, v0);
            Vertex(topRight, u1, v0);
            Vertex(bottomRight, u1, v1);
            Vertex(bottomLeft, u0, v1);
        }
        else
        {
            Vertex(topLeft, u0, v0);
            Vertex(bottomLeft, u0, v1);
            Vertex(bottomRight, u1, v1);
            Vertex(topRight, u1, v0);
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
