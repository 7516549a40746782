/*
 * Holds the demo's pictures as static sprites built once in code, so no image files are loaded.
 * The two walkers are drawn from rows of characters looked up in a palette, and the rest are plain
 * shapes with a colour and a size. DemoScene hands these same instances to its renderers, so a
 * change to one shows wherever it is used.
 */
using System.Numerics;
using HeroRings.Engine.Rendering;

namespace HeroRings.Demo;

/// <summary>The demo's pictures: a knight facing right (so mirroring shows), crates, and field decoration.</summary>
public static class DemoArt
{
    /// <summary>
    /// Must stay above Knight: static fields initialise in textual order, so a palette declared
    /// later would still be null there.
    /// </summary>
    private static readonly Dictionary<char, Color> KnightPalette = new()
    {
        ['k'] = new Color(30, 30, 40),    // outline
        ['s'] = new Color(190, 200, 215), // steel
        ['v'] = new Color(60, 110, 220),  // visor plume
        ['f'] = new Color(240, 200, 160), // face
        ['r'] = new Color(200, 40, 50),   // tunic
        ['b'] = new Color(110, 70, 40),   // boots
        ['y'] = new Color(250, 220, 60),  // sword hilt
    };

    /// <summary>
    /// Twelve rows of twelve characters over 1.2 by 1.2 units make square pixels of 0.1 unit. Keep
    /// the rows equally long.
    /// </summary>
    public static readonly Sprite Knight = Sprite.PixelArt("demo knight", new Vector2(1.2f, 1.2f), KnightPalette,
        "....vv......",
        "...kssk.....",
        "..ksssfk....",
        "..kssfkf....",
        "..ksffff..s.",
        "...kffk...s.",
        "..krrrrk..s.",
        ".krrrrrrkys.",
        ".krrrrrrky..",
        "..krrrrk....",
        "..kb..bk....",
        "..bb..bb....");

    /// <summary>
    /// The beak is on the right, since DemoPatrol sets FlipX only while walking left.
    /// </summary>
    public static readonly Sprite Scout = Sprite.PixelArt("demo scout", new Vector2(1f, 1f), new Dictionary<char, Color>
    {
        ['k'] = new Color(20, 40, 20),
        ['g'] = new Color(70, 170, 80),
        ['w'] = Color.White,
        ['o'] = new Color(250, 150, 40),
    },
        "..kkkkk..",
        ".kgggggk.",
        "kgggwwgk.",
        "kgggwkgko",
        "kgggggggk",
        ".kgggggk.",
        "..kkkkk..",
        "..o...o..");

    /// <summary>
    /// DemoScene also uses this size for the crate's collider, so resizing the picture changes
    /// where contacts begin.
    /// </summary>
    public static readonly Sprite Crate = new("demo crate", SpriteShape.Rectangle, new Color(170, 120, 60), new Vector2(1.1f, 1.1f))
    {
        Outline = new Color(80, 50, 20),
    };

    public static readonly Sprite Field = new("demo field", SpriteShape.Rectangle, new Color(60, 120, 70), new Vector2(16f, 9f))
    {
        Outline = new Color(40, 80, 50),
    };

    public static readonly Sprite Bush = new("demo bush", SpriteShape.Circle, new Color(40, 95, 50), new Vector2(0.9f, 0.8f));
    public static readonly Sprite Gem = new("demo gem", SpriteShape.Diamond, new Color(120, 220, 255), new Vector2(0.5f, 0.7f))
    {
        Outline = Color.White,
    };
    public static readonly Sprite Flag = new("demo flag", SpriteShape.Triangle, new Color(250, 200, 40), new Vector2(0.8f, 0.6f));

    /// <summary>The colours a crate cycles through, one step per touch.</summary>
    public static readonly Color[] CrateColours =
    [
        Color.White, new(255, 120, 120), new(120, 200, 255), new(255, 230, 90), new(160, 255, 140),
    ];
}
