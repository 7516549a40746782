using HeroRings.Engine;
using HeroRings.Game.Heroes.Abilities;

namespace HeroRings.Game.Rooms.Start;

/// <summary>The front end's scenes and templates: the start screen and the ability panel.</summary>
public static class FrontEndAssets
{
    public const string StartScene = "room_start";

    /// <summary>The lobby, which the start screen leads to; another part of the game registers it.</summary>
    public const string LobbyScene = "room_name";

    /// <summary>The dice board, reached from the start screen and leading back to it.</summary>
    public const string DiceBoardScene = Dice.DiceAssets.SceneName;

    public static void Register(AssetCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        catalog.AddScene(StartScene, RoomStartScene.Build);
        catalog.AddTemplate(AbilityPanel.TemplateName, root => AbilityPanel.Fill(root));
    }
}
