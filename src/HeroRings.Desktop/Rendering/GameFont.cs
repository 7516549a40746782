using Raylib_cs;

namespace HeroRings.Desktop.Rendering;

/// <summary>
/// The font for text in the world: DejaVu Sans when the system has it (smooth at any size),
/// otherwise raylib's small built-in bitmap font.
/// </summary>
public sealed class GameFont : IDisposable
{
    private const int LoadSize = 48;
    private static readonly string[] Candidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
    ];

    private readonly bool _owned;

    public GameFont()
    {
        foreach (var path in Candidates)
        {
            if (!File.Exists(path)) continue;
            var font = Raylib.LoadFontEx(path, LoadSize, null!, 0);
            if (!Raylib.IsFontValid(font) || font.Texture.Id == 0) continue;
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            Font = font;
            Source = path;
            _owned = true;
            return;
        }
        Font = Raylib.GetFontDefault();
        Source = "built-in";
    }

    public Font Font { get; }

    /// <summary>Which font file was loaded, for the log.</summary>
    public string Source { get; }

    public void Dispose()
    {
        if (_owned) Raylib.UnloadFont(Font);
    }
}
