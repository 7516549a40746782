using HeroRings.Engine.Rendering;
using Raylib_cs;
using EngineColor = HeroRings.Engine.Rendering.Color;

namespace HeroRings.Desktop.Rendering;

/// <summary>A picture to draw: a texture and the part of it that holds the picture, in texels.</summary>
public readonly record struct TexturePart(Texture2D Texture, Rectangle Source);

/// <summary>
/// Pixel-art sprites turned into pictures once, on the window thread, and kept until the host
/// closes. They share one atlas with point filtering (big, crisp pixels), so a crowd of different
/// heroes is still one batch; art that finds no room there gets a texture of its own.
/// </summary>
public sealed class PixelArtCache : IDisposable
{
    public const int AtlasSize = 1024;

    private readonly Dictionary<Sprite, TexturePart> _parts = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture2D> _ownTextures = new();
    private readonly TextureAtlas _atlas = new(AtlasSize, TextureFilter.Point);
    private EngineColor[] _pixels = new EngineColor[32 * 32];

    public TexturePart Get(Sprite sprite)
    {
        if (_parts.TryGetValue(sprite, out var part)) return part;
        part = Build(sprite);
        _parts[sprite] = part;
        return part;
    }

    private TexturePart Build(Sprite sprite)
    {
        var rows = sprite.Pixels ?? throw new InvalidOperationException($"{sprite} is pixel art without pixels");
        var palette = sprite.Palette ?? throw new InvalidOperationException($"{sprite} is pixel art without a palette");
        int width = rows[0].Length, height = rows.Length;
        int count = width * height;
        if (_pixels.Length < count) _pixels = new EngineColor[Math.Max(count, _pixels.Length * 2)];
        var pixels = _pixels.AsSpan(0, count);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                char ch = rows[y][x];
                pixels[y * width + x] = ch is '.' or ' ' ? EngineColor.Clear : palette[ch];
            }
        }
        if (_atlas.TryPlace(width, height, out var where))
        {
            _atlas.Upload(where, pixels);
            return new TexturePart(_atlas.Texture, where);
        }
        return new TexturePart(OwnTexture(pixels, width, height), new Rectangle(0, 0, width, height));
    }

    private Texture2D OwnTexture(ReadOnlySpan<EngineColor> pixels, int width, int height)
    {
        var image = Raylib.GenImageColor(width, height, Raylib_cs.Color.Blank);
        Texture2D texture;
        try
        {
            texture = Raylib.LoadTextureFromImage(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        Raylib.UpdateTexture(texture, pixels);
        // Big, crisp pixels rather than a blur.
        Raylib.SetTextureFilter(texture, TextureFilter.Point);
        _ownTextures.Add(texture);
        return texture;
    }

    public void Dispose()
    {
        _atlas.Dispose();
        foreach (var texture in _ownTextures) Raylib.UnloadTexture(texture);
        _ownTextures.Clear();
        _parts.Clear();
    }
}
