using System.Numerics;
using HeroRings.Engine.Rendering;
using HeroRings.Game.Assets.Art;

namespace HeroRings.Game.Match.Monsters;

/// <summary>
/// The monster kinds' pictures, each its own silhouette and colours, facing right (eyes on the
/// right) so a mirrored one reads as facing left; and the damage number's text.
/// </summary>
public static class MonsterArt
{
    private static readonly Dictionary<string, string[]> Rows = new(StringComparer.Ordinal)
    {
        // A green blob, low and wide.
        ["slime"] =
        [
            "............",
            "............",
            "....kkkk....",
            "...kggggk...",
            "..kggggllk..",
            ".kgggggwwgk.",
            ".kggggwkwgk.",
            "kgggggggggk.",
            "kggdgggggggk",
            "kgdddggdgggk",
            ".kddddddddk.",
            "..kkkkkkkk..",
        ],
        // A purple bat with spread wings.
        ["bat"] =
        [
            "............",
            "k..........k",
            "kk...kk...kk",
            "kpk..kpk.kpk",
            "kppkkppppkpk",
            "kppppprprppk",
            ".kpppprrppk.",
            ".kpppppppk..",
            "..kp.kkkpk..",
            "..k..kwkwk..",
            ".....kk.k...",
            "............",
        ],
        // A grey stone golem with a glowing eye.
        ["golem"] =
        [
            "...kkkkkk...",
            "..kssssssk..",
            "..kssssoyk..",
            "..kcsssssk..",
            "kkkkkkkkkkkk",
            "ksskssssksck",
            "ksskcsssksck",
            "kcsksscskssk",
            "kkkkssssk.kk",
            "...kckkck...",
            "...ksk.ksk..",
            "...kkk.kkk..",
        ],
    };

    private static readonly IReadOnlyDictionary<char, Color> Colours = HeroArt.Palette(
        ('k', "#141414"),
        ('g', "#4caf50"), ('l', "#a5d6a7"), ('d', "#2e7d32"),
        ('p', "#7e57c2"), ('r', "#b39ddb"),
        ('s', "#9e9e9e"), ('c', "#616161"), ('o', "#ff6f00"), ('y', "#ffee58"),
        ('w', "#ffffff"));

    public static IEnumerable<string> Names => Rows.Keys;

    public static bool Has(string art) => Rows.ContainsKey(art);

    /// <summary>The picture of an art name at a world size; the name must be one of <see cref="Names"/>.</summary>
    public static Sprite Make(string art, Vector2 size)
    {
        if (!Rows.TryGetValue(art, out var rows)) throw new ArgumentException($"no monster art named \"{art}\"", nameof(art));
        return Sprite.PixelArt("monster." + art, size, Colours, rows);
    }
}
