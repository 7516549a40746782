/*
 * Fills a catalog with the match's templates, settings resource and scene from one GameData. The
 * short Register loads the shipped data and passes it to the other, which checks the art names and
 * then calls each registrar in turn. Hero templates come before the settings resource because
 * MakeSettings pairs them with the hero values by index.
 */
using HeroRings.Engine;
using HeroRings.Game.Assets.Art;
using HeroRings.Game.Heroes;
using HeroRings.Game.Heroes.Opponents;
using HeroRings.Game.Match.Crates;
using HeroRings.Game.Match.Monsters;
using HeroRings.Game.Match.Setup;
using HeroRings.Game.Rooms.Score;

namespace HeroRings.Game.Assets;

/// <summary>The game's scenes, templates and resources: one entry point for every host.</summary>
public static class GameAssets
{
    public const string MatchScene = "room_game";

    /// <summary>Registers everything with the shipped data files; a bad file throws <see cref="GameDataException"/>.</summary>
    public static void Register(AssetCatalog catalog) => Register(catalog, GameData.Load());

    public static void Register(AssetCatalog catalog, GameData data)
    {
        // Load parses without a set of known art, so the names are checked here, before this
        // method adds anything to the catalog.
        foreach (var hero in data.Heroes)
            if (!HeroArt.Has(hero.Art))
                throw new GameDataException(GameData.HeroesFile, $"heroes[{hero.Name}].art", $"no hero art named \"{hero.Art}\"");

        EffectTemplates.Register(catalog);
        ShotTemplates.Register(catalog, data);
        var heroes = HeroTemplates.Register(catalog, data);
        PlayerTemplate.Register(catalog, data);
        HudTemplates.Register(catalog);
        catalog.AddResource(Scr_GameData.ResourceName, _ => MakeSettings(data, heroes));
        CrateAssets.Register(catalog);
        MonsterAssets.Register(catalog);
        OpponentAssets.Register(catalog);
        InMatchPanelsAssets.Register(catalog, data);
        RoomGameScene.Register(catalog, data, MatchSetupValues.Load());
    }

    /// <summary>A fresh settings asset per load, so one world's changes never reach another.</summary>
    private static Scr_GameData MakeSettings(GameData data, IReadOnlyList<HeroTemplate> heroes)
    {
        // ToArray copies the keys and colours, so writing to the asset's arrays leaves the shared
        // GameData alone.
        var settings = new Scr_GameData
        {
            version = data.Version,
            KeyHero = data.KeyHero.ToArray(),
            color = data.Colors.ToArray(),
        };
        for (int i = 0; i < data.Heroes.Count; i++)
        {
            var v = data.Heroes[i];
            // heroes[i] must be the template made from data.Heroes[i], so the registrar has to
            // keep the data's order. The delay here is the Cooldown value, not ShotDelay.
            settings.hero_data.Add(new herogame_data { objHero = heroes[i], box = v.Box, gold = v.Gold, delay = v.Cooldown });
        }
        return settings;
    }
}
