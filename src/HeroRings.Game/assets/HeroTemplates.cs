using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Physics2D;
using HeroRings.Engine.Rendering;
using HeroRings.Game.Assets.Art;
using HeroRings.Game.Heroes;
using HeroRings.Game.Match.Look;
using HeroRings.Network;

namespace HeroRings.Game.Assets;

/// <summary>
/// The hero templates "Hero/" + name. A hero is a tagged trigger circle with the hero behaviour;
/// its first child is the body (scaled 5, mirrored with the owner) carrying the picture, and a gun
/// hero's body has the gun pivot as its first child, holding the barrel and the muzzle points.
/// </summary>
internal static class HeroTemplates
{
    public const float BodyScale = 5f;
    public const float GunScale = 0.8f;

    public static IReadOnlyList<HeroTemplate> Register(AssetCatalog catalog, GameData data)
    {
        var list = new List<HeroTemplate>(data.Heroes.Count);
        var gunSprite = MatchArt.Gun();
        foreach (var values in data.Heroes)
        {
            var v = values;
            var picture = HeroArt.Make(v.Art);
            var template = new HeroTemplate(v.Name, go => Build(go, v, picture, gunSprite), picture);
            catalog.AddTemplate(template.NetworkPath, template.Template.Build);
            list.Add(template);
        }
        return list;
    }

    /// <summary>The hero's picture: child 0 of the hero, which the character's facing mirrors.</summary>
    internal static GameObject BuildBody(GameObject hero, Sprite picture)
    {
        var body = hero.World.CreateObject("Body", hero.Transform);
        body.Transform.LocalScale = new Vector3(BodyScale, BodyScale, BodyScale);
        body.AddComponent(new SpriteRenderer { Sprite = picture, SortingOrder = 5 });
        return body;
    }

    /// <summary>The gun pivot (child 0 of the body) with its barrel and muzzle points, which it returns in order.</summary>
    internal static List<Transform> BuildGun(GameObject body, HeroValues v, Sprite gunSprite)
    {
        var world = body.World;
        var pivot = world.CreateObject("Gun", body.Transform);
        pivot.Transform.LocalScale = new Vector3(GunScale, GunScale, GunScale);
        var barrel = world.CreateObject("Barrel", pivot.Transform);
        barrel.Transform.LocalPosition = new Vector3(gunSprite.Size.X * 0.5f, 0f, 0f);
        barrel.AddComponent(new SpriteRenderer { Sprite = gunSprite, SortingOrder = 6 });
        var muzzles = new List<Transform>(v.Muzzles.Count);
        for (int i = 0; i < v.Muzzles.Count; i++)
        {
            var muzzle = world.CreateObject("Muzzle" + i, pivot.Transform);
            muzzle.Transform.LocalPosition = new Vector3(v.Muzzles[i], 0f);
            muzzles.Add(muzzle.Transform);
        }
        return muzzles;
    }

    private static void Build(GameObject go, HeroValues v, Sprite picture, Sprite gunSprite)
    {
        var world = go.World;
        go.Tag = Hero_Control.HeroTag;
        // Fixed: a player's heroes never change owner. An opponent's heroes are created to pass with it
        // to the shooter's device, which then decides their death (AI_Control asks for that).
        go.AddComponent(new NetworkView());
        go.AddComponent<CircleCollider2D>().Radius = v.Radius;

        var body = BuildBody(go, picture);
        var muzzles = v.Type == Scr_Type.heroType.gun ? BuildGun(body, v, gunSprite) : new List<Transform>(0);

        var assets = world.Assets;
        go.AddComponent(new Hero_Control
        {
            hero_order = v.Order,
            hero_type = v.Type,
            hero_hp = v.Hp,
            hero_delay = v.ShotDelay,
            objAmm = v.Shot == null ? null : assets.FindTemplate(ShotTemplates.Prefix + v.Shot),
            MakeGun = muzzles,
            eff_bome = assets.FindTemplate(EffectTemplates.Hit),
            effDie = assets.FindTemplate(EffectTemplates.Die),
        });
        UnitLook.AttachToHero(go, v.Radius);
    }
}
