using System.Numerics;
using HeroRings.Engine.Rendering;
using Raylib_cs;

namespace HeroRings.Desktop.Rendering;

/// <summary>Text in the world, centred on its object and always upright so names stay readable.</summary>
public sealed class WorldTextDrawer(GameFont font)
{
    public void Draw(TextMesh text, in OrthoView view)
    {
        float size = text.Size * view.PixelsPerUnit;
        if (size < 1f) return;
        float spacing = size * 0.05f;
        var measured = Raylib.MeasureTextEx(font.Font, text.Text, size, spacing);
        var at = view.ToPixels(text.Transform.Position);
        Raylib.DrawTextPro(font.Font, text.Text, at, measured * 0.5f, 0f, size, spacing, text.Color.ToRaylib());
    }
}
