using HeroRings.Engine.Rendering;
using Raylib_cs;

namespace HeroRings.Desktop.Rendering;

/// <summary>Pixel-art sprites turned into textures once, on the window thread, and kept until the host closes.</summary>
public sealed class PixelArtCache : IDisposable
{
    private readonly Dictionary<Sprite, Texture2D> _textures = new(ReferenceEqualityComparer.Instance);

    public Texture2D Get(Sprite sprite)
    {
        if (_textures.TryGetValue(sprite, out var texture)) return texture;
        texture = Build(sprite);
        _textures[sprite] = texture;
        return texture;
    }

    private static Texture2D Build(Sprite sprite)
    {
        var rows = sprite.Pixels ?? throw new InvalidOperationException($"{sprite} is pixel art without pixels");
        var palette = sprite.Palette ?? throw new InvalidOperationException($"{sprite} is pixel art without a palette");
        int width = rows[0].Length, height = rows.Length;
        var image = Raylib.GenImageColor(width, height, Raylib_cs.Color.Blank);
        try
        {
            for (int y = 0; y < height; y++)
            {
                for (int x = 0; x < width; x++)
                {
                    char ch = rows[y][x];
                    if (ch is '.' or ' ') continue;
                    Raylib.ImageDrawPixel(ref image, x, y, palette[ch].ToRaylib());
                }
            }
            var texture = Raylib.LoadTextureFromImage(image);
            // Big, crisp pixels rather than a blur.
            Raylib.SetTextureFilter(texture, TextureFilter.Point);
            return texture;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        foreach (var texture in _textures.Values) Raylib.UnloadTexture(texture);
        _textures.Clear();
    }
}
