using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Rendering;

namespace HeroRings.Game.Match.Look;

/// <summary>
/// Shows where the own character stops: a bright line at the limit of its walk and a shade over
/// the ground beyond it, where opponents, crates and monsters still come and go up to the walls.
/// </summary>
public static class ReachEdge
{
    public const float LineWidth = 0.3f;
    public const int ShadeOrder = -99;
    public const int LineOrder = -98;

    /// <param name="reach">Where the body's edge stops: the character's limit plus its radius.</param>
    /// <param name="half">Half the arena's side, where the walls stand.</param>
    public static void Build(World world, float reach, float half)
    {
        var root = world.CreateObject("ReachEdge");
        if (half > reach)
        {
            float band = half - reach, mid = (half + reach) * 0.5f;
            Piece(root, "ShadeN", LookArt.ReachShade, new Vector2(0f, mid), new Vector2(half * 2f, band), ShadeOrder);
            Piece(root, "ShadeS", LookArt.ReachShade, new Vector2(0f, -mid), new Vector2(half * 2f, band), ShadeOrder);
            Piece(root, "ShadeE", LookArt.ReachShade, new Vector2(mid, 0f), new Vector2(band, reach * 2f), ShadeOrder);
            Piece(root, "ShadeW", LookArt.ReachShade, new Vector2(-mid, 0f), new Vector2(band, reach * 2f), ShadeOrder);
        }
        float at = reach + LineWidth * 0.5f, length = (reach + LineWidth) * 2f;
        Piece(root, "LineN", LookArt.ReachLine, new Vector2(0f, at), new Vector2(length, LineWidth), LineOrder);
        Piece(root, "LineS", LookArt.ReachLine, new Vector2(0f, -at), new Vector2(length, LineWidth), LineOrder);
        Piece(root, "LineE", LookArt.ReachLine, new Vector2(at, 0f), new Vector2(LineWidth, length), LineOrder);
        Piece(root, "LineW", LookArt.ReachLine, new Vector2(-at, 0f), new Vector2(LineWidth, length), LineOrder);
    }

    private static void Piece(GameObject root, string name, Sprite sprite, Vector2 center, Vector2 size, int order)
    {
        var o = root.World.CreateObject(name, root.Transform);
        o.Transform.LocalPosition = new Vector3(center, 0f);
        o.Transform.LocalScale = new Vector3(size, 1f);
        o.AddComponent(new SpriteRenderer { Sprite = sprite, SortingOrder = order });
    }
}
