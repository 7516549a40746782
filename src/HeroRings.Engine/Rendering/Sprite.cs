using System.Numerics;

namespace HeroRings.Engine.Rendering;

public enum SpriteShape
{
    Rectangle,
    Circle,
    Triangle,
    Diamond,
    /// <summary>Drawn from <see cref="Sprite.Pixels"/> rows with <see cref="Sprite.Palette"/>.</summary>
    PixelArt,
}

/// <summary>
/// A picture drawn by our own code: a tinted shape, or small pixel art (one string a row, one
/// character a pixel; '.' or ' ' is transparent, other characters index the palette).
/// Size is in world units for world sprites and in pixels for UI images.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, SpriteShape shape, Color color, Vector2 size)
    {
        Name = name;
        Shape = shape;
        Color = color;
        Size = size;
    }

    public string Name { get; }
    public SpriteShape Shape { get; }
    public Color Color { get; }
    public Vector2 Size { get; }
    public string[]? Pixels { get; init; }
    public IReadOnlyDictionary<char, Color>? Palette { get; init; }

    /// <summary>An outline colour drawn around shapes (not pixel art); Clear for none.</summary>
    public Color Outline { get; init; } = Color.Clear;

    public static Sprite PixelArt(string name, Vector2 size, IReadOnlyDictionary<char, Color> palette, params string[] rows)
    {
        if (rows.Length == 0) throw new ArgumentException($"pixel sprite \"{name}\" has no rows", nameof(rows));
        int width = rows[0].Length;
        foreach (var r in rows)
            if (r.Length != width) throw new ArgumentException($"pixel sprite \"{name}\": rows differ in length", nameof(rows));
        foreach (var r in rows)
            foreach (var ch in r)
                if (ch != '.' && ch != ' ' && !palette.ContainsKey(ch))
                    throw new ArgumentException($"pixel sprite \"{name}\": '{ch}' is not in the palette", nameof(rows));
        return new Sprite(name, SpriteShape.PixelArt, Color.White, size) { Pixels = rows, Palette = palette };
    }

    public override string ToString() => $"sprite \"{Name}\"";
}
