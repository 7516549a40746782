using HeroRings.Engine;

namespace HeroRings.Game.Rooms.Lobby;

/// <summary>The lobby scene "room_name" and its hero shop card "BuyHero".</summary>
public static class LobbyAssets
{
    public const string LobbyScene = "room_name";
    public const string BuyHeroTemplate = "BuyHero";

    public static void Register(AssetCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        catalog.AddTemplate(BuyHeroTemplate, BuyHeroCard.Build);
        catalog.AddScene(LobbyScene, LobbyScreen.Build);
    }
}
