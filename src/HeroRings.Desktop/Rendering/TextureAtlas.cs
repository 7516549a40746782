using Raylib_cs;
using EngineColor = HeroRings.Engine.Rendering.Color;

namespace HeroRings.Desktop.Rendering;

/// <summary>
/// One square texture that many small pictures share, packed in rows, so sprites drawn one after
/// another from it go to the GPU as one batch. A clear texel separates neighbours so filtering
/// never picks up the next picture. Pictures are added at any time; a full atlas refuses more until
/// <see cref="Clear"/>, which only the start of a frame may call (the frame's batch still points
/// into the texture). The texture is made on first use, on the window's thread.
/// </summary>
public sealed class TextureAtlas(int size, TextureFilter filter) : IDisposable
{
    private const int Gap = 1;

    private Texture2D _texture;
    private int _x, _y, _rowHeight;

    public int Size => size;

    public Texture2D Texture => _texture;

    /// <summary>Finds room for a picture this large; false when the atlas is full.</summary>
    public bool TryPlace(int width, int height, out Rectangle where)
    {
        where = default;
        if (width <= 0 || height <= 0 || width > size || height > size) return false;
        if (_x + width > size)
        {
            _y += _rowHeight + Gap;
            _x = 0;
            _rowHeight = 0;
        }
        if (_y + height > size) return false;
        where = new Rectangle(_x, _y, width, height);
        _x += width + Gap;
        _rowHeight = Math.Max(_rowHeight, height);
        return true;
    }

    /// <summary>Writes a placed picture's pixels, rows from the top.</summary>
    public void Upload(Rectangle where, ReadOnlySpan<EngineColor> pixels)
    {
        if (_texture.Id == 0) Create();
        int count = (int)where.Width * (int)where.Height;
        if (pixels.Length < count)
            throw new ArgumentException($"a {where.Width}x{where.Height} picture needs {count} pixels, got {pixels.Length}", nameof(pixels));
        // The engine's colour is four bytes in RGBA order, as the texture stores them.
        Raylib.UpdateTextureRec(_texture, where, pixels[..count]);
    }

    /// <summary>Forgets every picture and frees the texture; the next upload starts a clear one.</summary>
    public void Clear()
    {
        _x = _y = _rowHeight = 0;
        Dispose();
    }

    private void Create()
    {
        var image = Raylib.GenImageColor(size, size, Raylib_cs.Color.Blank);
        try
        {
            _texture = Raylib.LoadTextureFromImage(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        if (_texture.Id == 0) throw new InvalidOperationException($"could not create a {size}x{size} atlas texture (is this the window thread?)");
        Raylib.SetTextureFilter(_texture, filter);
        Raylib.SetTextureWrap(_texture, TextureWrap.Clamp);
    }

    public void Dispose()
    {
        if (_texture.Id == 0) return;
        // Anything still queued that samples the texture is drawn first.
        Rlgl.DrawRenderBatchActive();
        Raylib.UnloadTexture(_texture);
        _texture = default;
    }
}
