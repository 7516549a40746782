using System.Numerics;
using HeroRings.Engine.Rendering;

namespace HeroRings.Game.Match.Look;

/// <summary>
/// The pictures that tell owners apart and show health. Most are drawn white and tinted with the
/// owner's colour by their renderer, so one picture serves every owner.
/// </summary>
public static class LookArt
{
    /// <summary>Rings at the feet: flat ellipses, under the body.</summary>
    public static readonly Sprite CharacterRing = Ring("look.ring.character", new Vector2(2.3f, 1.05f), 90);
    public static readonly Sprite HeroRing = Ring("look.ring.hero", new Vector2(1.6f, 0.75f), 80);

    /// <summary>A character's dot on the mini-map, large enough to read there.</summary>
    public static readonly Sprite MapDot = new("look.mapdot", SpriteShape.Circle, Color.White, new Vector2(9f, 9f))
    {
        Outline = new Color(20, 20, 20),
    };

    public static readonly Sprite BarBack = new("look.bar.back", SpriteShape.Rectangle, new Color(15, 15, 20, 200), Vector2.One);
    public static readonly Sprite BarFill = new("look.bar.fill", SpriteShape.Rectangle, Color.White, Vector2.One);

    /// <summary>The line where the own character stops, and the shade beyond it.</summary>
    public static readonly Sprite ReachLine = new("look.reach.line", SpriteShape.Rectangle, new Color(255, 214, 102, 230), Vector2.One);
    public static readonly Sprite ReachShade = new("look.reach.shade", SpriteShape.Rectangle, new Color(0, 0, 0, 110), Vector2.One);

    private static Sprite Ring(string name, Vector2 size, byte fillAlpha) =>
        new(name, SpriteShape.Circle, new Color(255, 255, 255, fillAlpha), size) { Outline = Color.White };

    private static readonly Dictionary<(float Radius, Color Color), Sprite> Shots = new();
    private static readonly object ShotsGate = new();

    /// <summary>A shot in its owner's colour: a light centre inside a rim of the colour, larger than its collider so it reads.</summary>
    public static Sprite Shot(float radius, Color owner)
    {
        lock (ShotsGate)
        {
            if (Shots.TryGetValue((radius, owner), out var sprite)) return sprite;
            float d = MathF.Max(radius * 2f * 1.6f, 0.3f);
            sprite = new Sprite("look.shot", SpriteShape.Circle, OwnerColors.Lighten(owner, 0.55f), new Vector2(d, d)) { Outline = owner };
            Shots[(radius, owner)] = sprite;
            return sprite;
        }
    }
}
