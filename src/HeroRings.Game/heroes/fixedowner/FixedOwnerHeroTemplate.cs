/*
 * Registers the fixed-owner gun hero as a template built from the loaded hero data. Register picks
 * the source hero, makes the sprites and hands the catalogue a callback; Build then equips the
 * object it is given with tag, network view, body, gun and behaviour. The player field stays unset
 * here, and Hero_ComPlayer does nothing in Update until it is filled.
 */
using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Rendering;
using HeroRings.Game.Assets;
using HeroRings.Game.Assets.Art;
using HeroRings.Network;

namespace HeroRings.Game.Heroes.FixedOwner;

/// <summary>
/// The template "Hero_ComPlayer": a fixed-owner gun hero with the look, shot, delay and muzzles of
/// the catalogue's first gun hero. Whoever places it sets <c>player</c> (and <c>ai</c>).
/// </summary>
public static class FixedOwnerHeroTemplate
{
    public static void Register(AssetCatalog catalog, GameData data)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(data);
        // Data order decides which hero is used. Hero_ComPlayer cannot fire without a shot and
        // muzzles, so data lacking such a hero stops registration.
        var values = data.Heroes.FirstOrDefault(h => h.Type == Scr_Type.heroType.gun && h.Shot != null && h.Muzzles.Count > 0)
            ?? throw new GameDataException(GameData.HeroesFile, "heroes", $"no gun hero with a shot and muzzles for \"{Hero_ComPlayer.TemplateName}\"");
        // Made once and captured by the callback, so the built heroes share both sprites.
        var picture = HeroArt.Make(values.Art);
        var gunSprite = MatchArt.Gun();
        catalog.AddTemplate(Hero_ComPlayer.TemplateName, go => Build(go, values, picture, gunSprite));
    }

    private static void Build(GameObject go, HeroValues v, Sprite picture, Sprite gunSprite)
    {
        var world = go.World;
        go.Tag = Hero_Control.HeroTag;
        go.AddComponent(new NetworkView());

        var body = HeroTemplates.BuildBody(go, picture);
        // Needs the finished body to attach to. Hero_ComPlayer later takes the parent of the first
        // muzzle as its gun pivot.
        var muzzles = HeroTemplates.BuildGun(body, v, gunSprite);

        var assets = world.Assets;
        go.AddComponent(new Hero_ComPlayer
        {
            hero_order = v.Order,
            hero_type = v.Type,
            hero_hp = v.Hp,
            hero_delay = v.ShotDelay,
            objAmm = assets.FindTemplate(ShotTemplates.Prefix + v.Shot),
            MakeGun = muzzles,
            eff_bome = assets.FindTemplate(EffectTemplates.Hit),
            effDie = assets.FindTemplate(EffectTemplates.Die),
        });
    }
}
