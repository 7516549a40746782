/*
 * Makes the sprites of a match that are not heroes: the character as pixel art, and the rest as
 * single coloured shapes with a size and, for most, an outline. Every method is a plain factory
 * that keeps no state, and colours come either from HeroArt.Hex or from direct components where
 * transparency is wanted. Shot, Obstacle and Ground take their dimensions from the caller, while
 * the other sizes are fixed here.
 */
using System.Numerics;
using HeroRings.Engine.Rendering;

namespace HeroRings.Game.Assets.Art;

/// <summary>The character, guns, shots, markers, effects and arena pieces, drawn as shapes and pixel art.</summary>
public static class MatchArt
{
    /// <summary>
    /// Twelve rows of twelve characters on a square size, so the grid keeps its proportions.
    /// Changing the row count or width alone would break that.
    /// </summary>
    public static Sprite Character() => Sprite.PixelArt("player", new Vector2(1.9f, 1.9f),
        HeroArt.Palette(('k', "#111111"), ('c', "#1d4ed8"), ('l', "#60a5fa"), ('s', "#f2c79b"), ('e', "#ffffff"), ('b', "#3b2a1a")),
        "....kkkkk...",
        "...kcccccck.",
        "..kcccccccck",
        "..kssssseek.",
        "..kssssskek.",
        "..kssssssk..",
        "...kkkkkk...",
        "..kllcclllk.",
        ".kllcclllssk",
        ".kllcclllk..",
        "..kbbkkbbk..",
        "..kkk..kkk..");

    public static Sprite Gun() => new("gun", SpriteShape.Rectangle, HeroArt.Hex("#3d3d3d"), new Vector2(0.14f, 0.035f))
    {
        Outline = HeroArt.Hex("#0d0d0d"),
    };

    /// <summary>
    /// The caller gives a radius but a sprite takes its full width, hence the doubling: 0.25
    /// becomes 0.5 by 0.5. ShotTemplates gives the same radius to the collider, so picture and hit
    /// area agree.
    /// </summary>
    public static Sprite Shot(string name, Color color, float radius) =>
        new("shot." + name, SpriteShape.Circle, color, new Vector2(radius * 2f, radius * 2f)) { Outline = new Color(20, 20, 20) };

    /// <summary>
    /// The low alpha of 70 out of 255 keeps the fill faint, while the outline repeats the same
    /// green without that alpha.
    /// </summary>
    public static Sprite OwnMarker() => new("marker.own", SpriteShape.Circle, new Color(80, 255, 120, 70), new Vector2(2.6f, 2.6f))
    {
        Outline = new Color(80, 255, 120),
    };

    public static Sprite ScanMarker() => new("marker.scan", SpriteShape.Diamond, new Color(255, 40, 40, 200), new Vector2(0.9f, 0.9f))
    {
        Outline = new Color(90, 0, 0),
    };

    public static Sprite Hit() => new("effect.hit", SpriteShape.Diamond, new Color(255, 200, 60, 220), new Vector2(0.9f, 0.9f));

    public static Sprite Impact() => new("effect.impact", SpriteShape.Circle, new Color(255, 255, 200, 200), new Vector2(0.5f, 0.5f));

    // Round, so it reads the same whichever way the gun points (it is made without rotation).
    public static Sprite MuzzleFlash() => new("effect.gun", SpriteShape.Circle, new Color(255, 250, 220, 245), new Vector2(0.6f, 0.6f))
    {
        Outline = new Color(255, 190, 60),
    };

    /// <summary>
    /// At 2.2 units it is slightly wider than the character's 1.9.
    /// </summary>
    public static Sprite Death() => new("effect.die", SpriteShape.Circle, new Color(255, 80, 40, 180), new Vector2(2.2f, 2.2f))
    {
        Outline = new Color(255, 220, 120),
    };

    public static Sprite Obstacle(Vector2 size) => new("obstacle", SpriteShape.Rectangle, HeroArt.Hex("#4a4e69"), size)
    {
        Outline = HeroArt.Hex("#22223b"),
    };

    /// <summary>
    /// Takes half the side length, so 20 gives a ground of 40 by 40.
    /// </summary>
    public static Sprite Ground(float half) => new("ground", SpriteShape.Rectangle, HeroArt.Hex("#2d3a2e"), new Vector2(half * 2f, half * 2f))
    {
        Outline = HeroArt.Hex("#8d99ae"),
    };
}
