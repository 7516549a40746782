using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Rendering;
using HeroRings.Game.Assets;
using HeroRings.Game.Match.Feedback;

namespace HeroRings.Game.Match.Look;

/// <summary>
/// What the templates attach so a unit can be read at a glance: the owner's ring at its feet, a
/// health bar over it and, for characters, a dot on the mini-map. The pictures go after the unit's
/// own children, so "the first child" and "the first sprite" stay the body.
/// </summary>
public static class UnitLook
{
    public const int RingOrder = 4;
    public const int BarOrder = 60;
    public const int MapDotOrder = 50;

    public static void AttachToCharacter(GameObject go, float bodyHeight)
    {
        var ring = Picture(go, "OwnerRing", LookArt.CharacterRing, new Vector3(0f, -bodyHeight * 0.4f, 0f), RingOrder);
        var dot = Picture(go, "MapDot", LookArt.MapDot, Vector3.Zero, MapDotOrder);
        int mapLayer = go.World.Physics2D.NameToLayer(GameSetup.MiniMapLayerName);
        if (mapLayer >= 0) dot.GameObject.Layer = mapLayer;
        var fill = AttachBar(go, bodyHeight * 0.5f + 0.12f, 1.8f, 0.2f, onlyWhenHurt: false);
        go.AddComponent(new OwnerMarker { ring = ring, mapDot = dot, fill = fill });
        AttachWatch(go);
    }

    public static void AttachToHero(GameObject go, float radius)
    {
        var ring = Picture(go, "OwnerRing", LookArt.HeroRing, new Vector3(0f, -radius * 0.75f, 0f), RingOrder);
        var fill = AttachBar(go, radius + 0.25f, 1.2f, 0.13f, onlyWhenHurt: true);
        go.AddComponent(new OwnerMarker { ring = ring, fill = fill });
        AttachWatch(go);
    }

    // The flash tints the body: the unit's first child's picture.
    private static void AttachWatch(GameObject go)
    {
        var body = go.Transform.ChildCount > 0 ? go.Transform.GetChild(0).GetComponent<SpriteRenderer>() : null;
        go.AddComponent(new HitFlash { body = body });
        go.AddComponent(new HitWatch());
    }

    private static SpriteRenderer AttachBar(GameObject go, float y, float width, float height, bool onlyWhenHurt)
    {
        var back = Picture(go, "HpBack", LookArt.BarBack, new Vector3(0f, y, 0f), BarOrder);
        back.Transform.LocalScale = new Vector3(width + 0.08f, height + 0.08f, 1f);
        var fill = Picture(go, "HpFill", LookArt.BarFill, new Vector3(0f, y, 0f), BarOrder + 1);
        fill.Transform.LocalScale = new Vector3(width, height, 1f);
        go.AddComponent(new HealthBar { back = back, fill = fill, width = width, onlyWhenHurt = onlyWhenHurt });
        return fill;
    }

    private static SpriteRenderer Picture(GameObject parent, string name, Sprite sprite, Vector3 at, int order)
    {
        var o = parent.World.CreateObject(name, parent.Transform);
        o.Transform.LocalPosition = at;
        return o.AddComponent(new SpriteRenderer { Sprite = sprite, SortingOrder = order });
    }
}
