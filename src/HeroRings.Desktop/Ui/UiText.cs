using System.Numerics;
using System.Text;
using Raylib_cs;

namespace HeroRings.Desktop.Ui;

/// <summary>Text through raylib with a reused UTF-8 buffer, so drawing a label allocates nothing.</summary>
public static unsafe class UiText
{
    private static byte[] _buffer = new byte[256];

    /// <summary>
    /// The font labels use; raylib's built-in one unless the host sets another. A font belongs to
    /// the window it was loaded in: closing the window clears it (<see cref="WindowResources"/>).
    /// </summary>
    public static Font? Font { get; set; }

    private static Font Current => Font ?? Raylib.GetFontDefault();

    /// <summary>Letter spacing at a size: raylib's own rule for its built-in font.</summary>
    public static float Spacing(float size) => Font == null ? size / 10f : size * 0.04f;

    public static Vector2 Measure(ReadOnlySpan<char> text, float size)
    {
        if (text.IsEmpty) return new Vector2(0, size);
        fixed (byte* p = Encode(text)) return Raylib.MeasureTextEx(Current, (sbyte*)p, size, Spacing(size));
    }

    public static void Draw(ReadOnlySpan<char> text, Vector2 position, float size, Raylib_cs.Color color)
    {
        if (text.IsEmpty) return;
        fixed (byte* p = Encode(text)) Raylib.DrawTextEx(Current, (sbyte*)p, position, size, Spacing(size), color);
    }

    private static char[] _chars = new char[64];

    /// <summary>
    /// raylib's built-in font has no dashes or minus sign beyond ASCII: those draw as a hyphen
    /// there rather than as a question mark.
    /// </summary>
    private static ReadOnlySpan<char> Drawable(ReadOnlySpan<char> text)
    {
        if (Font != null || text.IndexOfAny('\u2013', '\u2014', '\u2212') < 0) return text;
        if (_chars.Length < text.Length) _chars = new char[Math.Max(text.Length, _chars.Length * 2)];
        var copy = _chars.AsSpan(0, text.Length);
        text.CopyTo(copy);
        copy.Replace('\u2013', '-');
        copy.Replace('\u2014', '-');
        copy.Replace('\u2212', '-');
        return copy;
    }

    private static byte[] Encode(ReadOnlySpan<char> text)
    {
        text = Drawable(text);
        int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_buffer.Length < max) _buffer = new byte[Math.Max(max, _buffer.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, _buffer);
        _buffer[n] = 0;
        return _buffer;
    }
}
