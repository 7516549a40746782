using System.Numerics;
using HeroRings.Engine.Rendering;
using HeroRings.Game.Assets.Art;

namespace HeroRings.Game.Match.Crates;

/// <summary>
/// Pictures of the whole crate, the broken crate left while it is hidden, the gold coin, the gem
/// and the break effect: a wooden box, scattered planks, a yellow disc and a cyan cut stone.
/// </summary>
public static class CrateArt
{
    public static Sprite Crate(float size) => Sprite.PixelArt("crate", new Vector2(size, size),
        HeroArt.Palette(('k', "#2b1a0e"), ('w', "#b7793a"), ('l', "#d9a066"), ('d', "#8a5526"), ('n', "#c9c9c9")),
        "kkkkkkkkkkkk",
        "knlllllllllk",
        "kldwwwwwwdlk",
        "klwdwwwwdwlk",
        "klwwdwwdwwlk",
        "klwwwddwwwlk",
        "klwwwddwwwlk",
        "klwwdwwdwwlk",
        "klwdwwwwdwlk",
        "kldwwwwwwdlk",
        "kllllllllllk",
        "kkkkkkkkkkkk");

    /// <summary>Low, dark planks on the ground: clearly not a crate that can be hit.</summary>
    public static Sprite Broken(float size) => Sprite.PixelArt("crate.broken", new Vector2(size, size),
        HeroArt.Palette(('k', "#2b1a0e"), ('d', "#6b4423"), ('w', "#8a5a2b")),
        "............",
        "............",
        "..k.........",
        ".kdk....k...",
        "..kwk..kdk..",
        "...kwk..kwk.",
        "....kk...kk.",
        ".kkkkk......",
        ".kddwwk..k..",
        "..kkkkk.kdk.",
        "....kkkkkwk.",
        "....kwwddk..");

    public static Sprite Coin(float size) => Sprite.PixelArt("pickup.gold", new Vector2(size, size),
        HeroArt.Palette(('k', "#6b4e00"), ('y', "#ffd23f"), ('l', "#fff3b0"), ('o', "#e0a800")),
        "..kkkk..",
        ".kyyyyk.",
        "kylyyyok",
        "kyloyyok",
        "kyloyyok",
        "kyyyyook",
        ".kooook.",
        "..kkkk..");

    public static Sprite Gem(float size) => Sprite.PixelArt("pickup.gem", new Vector2(size, size),
        HeroArt.Palette(('k', "#0b3b4a"), ('c', "#3fd9ff"), ('l', "#c8f6ff"), ('d', "#1b8fb3")),
        "..kkkk..",
        ".klccck.",
        "klcccddk",
        "kccccddk",
        ".kccddk.",
        "..kcdk..",
        "...kk...",
        "........");

    public static Sprite Blast(float size) => new("effect.crate", SpriteShape.Diamond, new Color(255, 170, 60, 210), new Vector2(size, size))
    {
        Outline = new Color(120, 60, 10),
    };
}
