using System.Numerics;
using HeroRings.Engine.Rendering;
using HeroRings.Game.Assets.Art;

namespace HeroRings.Game.Heroes.Opponents;

/// <summary>
/// The computer opponent's look: a red, horned robot with its visor and arm on the right, so it reads
/// as "not a player" at a glance and shows plainly when it is mirrored to face left.
/// </summary>
public static class OpponentArt
{
    public static Sprite Body() => Sprite.PixelArt("opponent", new Vector2(1.9f, 1.9f),
        HeroArt.Palette(('k', "#140606"), ('r', "#b91c1c"), ('d', "#7f1d1d"), ('m', "#6b7280"), ('v', "#fde047"), ('g', "#374151")),
        ".k.......k..",
        ".kk.kkkkkk..",
        "..krrrrrrk..",
        "..krrrkvvvk.",
        "..krrrkvvvk.",
        "..krrrrrrk..",
        "...kkkkkk...",
        "..kddrrddkmk",
        ".kmddrrddkgg",
        ".kmddrrddk..",
        "..kggkkggk..",
        "..kkk..kkk..");
}
