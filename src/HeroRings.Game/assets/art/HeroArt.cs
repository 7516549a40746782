/*
 * Builds the hero pictures on demand from text rows and small colour palettes. A table maps each
 * art name to a function, and Make looks the name up and runs that function, so a sprite's palette
 * and rows are put together only when someone asks for it. Has and Names let a caller check or
 * list the names first, since Make throws on an unknown one. Palette and Hex turn the "#rrggbb"
 * texts into the character-to-colour map that the rows are drawn with, and MatchArt uses both for
 * its own pieces.
 */
using System.Numerics;
using HeroRings.Engine.Rendering;

namespace HeroRings.Game.Assets.Art;

/// <summary>
/// The hero kinds' pictures: 10 × 10 pixel art, each its own silhouette and colours, all facing
/// right so the mirrored ones read as facing left.
/// </summary>
public static class HeroArt
{
    /// <summary>World size before the body's scale of 5 (so a hero is 1.6 units across).</summary>
    public static readonly Vector2 Size = new(0.32f, 0.32f);

    /// <summary>
    /// Each entry holds a function rather than a sprite, so loading the class builds no picture.
    /// Keys compare by ordinal, so "Squire" does not find "squire". In every entry the sprite name
    /// is "hero." plus the key, and the ten rows of ten characters use only letters from that
    /// entry's own palette, with '.' for cells that have no colour. Keep all of this when adding a
    /// hero: a row letter missing from the palette has no colour to look up.
    /// </summary>
    private static readonly Dictionary<string, Func<Sprite>> Makers = new(StringComparer.Ordinal)
    {
        ["squire"] = () => Sprite.PixelArt("hero.squire", Size, Palette(('k', "#1b1b1f"), ('h', "#9aa3ad"), ('s', "#f2c79b"), ('t', "#ffd23f"), ('b', "#7a4a21")),
            "...kkkk...",
            "..khhhhk..",
            "..khhhhhk.",
            "..kssksk..",
            "..kssssk..",
            "...kkkk...",
            "..kttttk..",
            ".ktttttsk.",
            "..kbkkbk..",
            "..kk..kk.."),
        ["shield"] = () => Sprite.PixelArt("hero.shield", Size, Palette(('k', "#10172a"), ('h', "#cbd5e1"), ('s', "#f2c79b"), ('b', "#2563eb"), ('w', "#e2e8f0")),
            "..kkkk....",
            ".khhhhk...",
            ".kssksk.kk",
            ".kssssk.kb",
            "..kkkk.kbw",
            ".kbbbbkbww",
            ".kbbbbkbwb",
            ".kbbbbkbbk",
            "..kkkk.kk.",
            "..kk.kk..."),
        ["archer"] = () => Sprite.PixelArt("hero.archer", Size, Palette(('k', "#0f1f0f"), ('g', "#2f9e44"), ('d', "#1b5e20"), ('s', "#f2c79b"), ('w', "#a0522d")),
            "...kkk....",
            "..kgggk...",
            ".kgggggk..",
            ".kdsskskw.",
            ".kdsssskw.",
            "..kkkkk.w.",
            ".kgggggkw.",
            ".kgdgdgkw.",
            "..kgkgk...",
            "..kk.kk..."),
        ["gunner"] = () => Sprite.PixelArt("hero.gunner", Size, Palette(('k', "#1a1110"), ('r', "#c0392b"), ('o', "#f39c12"), ('s', "#e0ac69"), ('m', "#5d6d7e")),
            "..kkkkk...",
            ".krrrrrk..",
            ".kssoook..",
            ".ksssook..",
            "..kkkkk...",
            ".kmmmmmkk.",
            ".krrmrrmmk",
            ".krrrrrkk.",
            "..kmkmk...",
            "..kk.kk..."),
        ["wall"] = () => Sprite.PixelArt("hero.wall", Size, Palette(('k', "#262626"), ('g', "#8d8d8d"), ('l', "#b5b5b5"), ('e', "#ffcc00")),
            "kkkkkkkkkk",
            "kgglkgglgk",
            "kkkkkkkkkk",
            "kglgkglggk",
            "kkkkkekkek",
            "kgglkgglgk",
            "kkkkkkkkkk",
            "kglgkglggk",
            "kkkkkkkkkk",
            ".kk....kk."),
        ["mage"] = () => Sprite.PixelArt("hero.mage", Size, Palette(('k', "#1e1030"), ('p', "#7b2cbf"), ('y', "#ffd60a"), ('s', "#f2c79b"), ('w', "#e0e0e0")),
            ".....kk...",
            "....kppk..",
            "...kpyppk.",
            "..kppppppk",
            "..kssksk..",
            "..kwwwwk..",
            ".kppppppk.",
            ".kppyppppk",
            "..kppppk..",
            "..kk..kk.."),
        ["trident"] = () => Sprite.PixelArt("hero.trident", Size, Palette(('k', "#052e2b"), ('t', "#2ec4b6"), ('l', "#9ef0e7"), ('y', "#e9c46a")),
            ".......y.y",
            "..kkkk.yyy",
            ".ktttlk.y.",
            ".kttkttky.",
            ".ktttttky.",
            "..kkkkk.y.",
            ".ktlltlky.",
            ".ktttttk..",
            "..ktktk...",
            "..kk.kk..."),
        ["golem"] = () => Sprite.PixelArt("hero.golem", Size, Palette(('k', "#2b1d12"), ('b', "#8b5a2b"), ('l', "#b07d4f"), ('g', "#7cfc00")),
            ".kkkkkkk..",
            "kbblbbbbk.",
            "kbbbbgbgk.",
            "kblbbbbbkk",
            "kkbbbbbbbk",
            "kbbblbbbbk",
            "kblbbbblbk",
            "kbbbbbbbbk",
            ".kbbk.kbbk",
            ".kkk..kkk."),
        ["sniper"] = () => Sprite.PixelArt("hero.sniper", Size, Palette(('k', "#0b0f0b"), ('c', "#4b5e3a"), ('d', "#2f3b24"), ('s', "#d9a36a"), ('r', "#ff1744")),
            "..kkkk....",
            ".kcdcck...",
            ".kssrrk...",
            ".ksssk....",
            "..kkkkkkkk",
            ".kcdcdkkk.",
            ".kdcdcck..",
            ".kcdcdck..",
            "..kckck...",
            "..kk.kk..."),
        ["dragon"] = () => Sprite.PixelArt("hero.dragon", Size, Palette(('k', "#2a0a00"), ('r', "#e63946"), ('o', "#ff9f1c"), ('y', "#ffe66d"), ('w', "#f1faee")),
            "kk....kkk.",
            "kok..krrrk",
            "koork.rwrk",
            ".kooorrrrk",
            "..korrrkyy",
            ".krrrrrk..",
            "krrorrrk..",
            "krooorrk..",
            ".krrrrk...",
            "..kk.kk..."),
    };

    /// <summary>
    /// The key view of the table itself, not a copy. Nothing adds or removes entries after the
    /// class is initialised, so the names stay fixed, but a dictionary promises no order for them.
    /// </summary>
    public static IReadOnlyCollection<string> Names => Makers.Keys;

    /// <summary>
    /// Uses the same ordinal lookup as Make, so a true result means Make will find a maker for that
    /// name. A null name throws.
    /// </summary>
    public static bool Has(string art) => Makers.ContainsKey(art);

    /// <summary>
    /// One lookup both tests the name and fetches its function, which then runs anew on every call.
    /// An unknown name fails with the name in the message instead of giving a blank picture.
    /// </summary>
    public static Sprite Make(string art) =>
        Makers.TryGetValue(art, out var make) ? make() : throw new KeyNotFoundException($"no hero art named \"{art}\"");

    internal static IReadOnlyDictionary<char, Color> Palette(params (char Key, string Hex)[] entries)
    {
        var d = new Dictionary<char, Color>();
        // Assigning through the indexer lets a repeated letter overwrite the earlier colour, where
        // Add would throw.
        foreach (var (key, hex) in entries) d[key] = Hex(hex);
        return d;
    }

    /// <summary>
    /// Expects one leading character and then six hex digits. Alpha cannot be given this way, so
    /// see-through colours are built directly with Color.
    /// </summary>
    internal static Color Hex(string hex)
    {
        // The first character is cut off without being checked, and text that is not hexadecimal
        // makes the conversion throw.
        uint v = Convert.ToUInt32(hex[1..], 16);
        // Each cast keeps only the lowest eight bits after the shift: "#2563eb" gives 0x25 = 37
        // red, 0x63 = 99 green and 0xeb = 235 blue.
        return new Color((byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }
}
