using HeroRings.Engine;
using HeroRings.Game.Assets;
using HeroRings.Game.Heroes.FixedOwner;
using HeroRings.Game.Heroes.Removal;

namespace HeroRings.Game.Rooms.Score;

/// <summary>The templates of the in-match panels: the removal list's entry and the fixed-owner hero.</summary>
public static class InMatchPanelsAssets
{
    /// <summary>Registers with the shipped data files; a bad file throws <see cref="GameDataException"/>.</summary>
    public static void Register(AssetCatalog catalog) => Register(catalog, GameData.Load());

    public static void Register(AssetCatalog catalog, GameData data)
    {
        HeroRemovalPanel.RegisterEntryTemplate(catalog);
        FixedOwnerHeroTemplate.Register(catalog, data);
    }
}
