using HeroRings.Engine;
using HeroRings.Engine.Hosting;
using HeroRings.Engine.Platform;
using HeroRings.Engine.Storage;
using HeroRings.Engine.UI;
using HeroRings.Game.Ads;
using HeroRings.Game.Assets;
using HeroRings.Game.Heroes;
using HeroRings.Game.Rooms.Lobby;
using HeroRings.Game.Rooms.Start;
using HeroRings.Game.Tests.Support;
using HeroRings.Network;
using HeroRings.Network.Client;

namespace HeroRings.Game.Tests.Lobby;

/// <summary>
/// A headless device with the shipped start screen, lobby and match, on a 1280 × 720 screen so
/// clicks go through the pointer. The room client is offline unless the test gives it options.
/// </summary>
internal sealed class LobbyWorld
{
    public const float Frame = 1f / 50f;

    /// <summary>The shipped scenes; the match is the real one.</summary>
    public static readonly Lazy<AssetCatalog> Shipped = new(() => Catalog(standInMatch: false));

    /// <summary>The shipped scenes with an empty match, for tests about what the lobby hands the room.</summary>
    public static readonly Lazy<AssetCatalog> WithStandInMatch = new(() => Catalog(standInMatch: true));

    public const string StandInMatchMarker = "MatchStandIn";

    public const string NoBackendError = "Nimbo initialization failed: missing App Id or Secret Key";

    public LobbyWorld(IPlayerStore? store = null, RoomClientOptions? network = null, string name = "device",
        bool standInMatch = false, bool internet = true, AdsSettings? ads = null)
    {
        Host = (GameWorlds.Game((standInMatch ? WithStandInMatch : Shipped).Value) with { Name = name, Seed = name.Length, FrameTime = Frame, Store = store })
            .AlsoConfigure(world =>
            {
                NetworkService.Install(world, network);
                if (ads != null) AdsSetup.Install(world, ads);
            })
            .Build();
        // The lobby's backend manager writes this on every visit while no backend is configured.
        Host.ExpectErrors(NoBackendError);
        World.Platform.Reachability = () => internet ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public IPlayerStore Store => World.Store;
    public RoomClient Client => NetworkService.Of(World)!.Client;
    public Connect_Lobby? Lobby => Host.Run(() => Connect_Lobby.In);
    public bool InLobby => World.SceneName == LobbyAssets.LobbyScene && Exists(Lobby);

    /// <summary>Opens the lobby offline, as the start screen leaves the client, and runs its first frame.</summary>
    public LobbyWorld OpenOffline()
    {
        Client.OfflineMode = true;
        Host.LoadScene(LobbyAssets.LobbyScene);
        Host.Step();
        return this;
    }

    /// <summary>Whether the screen element of this name is shown; it must exist, so a renamed one fails.</summary>
    public bool Shown(string objectName)
    {
        var element = Host.FindUi<UiElement>(objectName);
        Assert.True(element != null, $"no screen element named \"{objectName}\"");
        return element!.GameObject.ActiveInHierarchy;
    }

    public string Text(string labelName) => Host.FindUi<Label>(labelName)!.Text;

    public InputField NameField => Host.FindUi<InputField>("inputName")!;

    /// <summary>Clicks through the pointer, as a player would: the button must be on screen and uncovered.</summary>
    public void Click(string buttonName)
    {
        int before = Host.Log.Lines.Count;
        bool clicked = Host.ClickButton(buttonName);
        var lines = Host.Log.Lines.Skip(before).Select(l => l.Text).ToList();
        Assert.True(clicked, $"could not click \"{buttonName}\": {string.Join(" | ", lines)}");
        Assert.DoesNotContain(lines, l => l.Contains("calling its click directly"));
    }

    /// <summary>The live shop cards in catalogue order.</summary>
    public List<GameObject> Cards()
    {
        var container = Lobby!.contac_buyHero!.Transform;
        return container.Children.Select(c => c.GameObject).Where(EngineObject.Exists).ToList();
    }

    /// <summary>Clicks a shop card where it is drawn.</summary>
    public void ClickCard(int index)
    {
        var card = Cards()[index].GetComponent<Button>()!;
        var at = card.ScreenRect.Center;
        Assert.Same(card, UiSystem.For(World).HitTest(at).Target);
        Host.ClickAt(at);
    }

    public static herogame_data Entry(HeadlessHost host, int index) => host.Run(() => Scr_GameData.In!.hero_data[index]);

    private static bool Exists(EngineObject? o) => EngineObject.Exists(o);

    private static AssetCatalog Catalog(bool standInMatch)
    {
        var catalog = new AssetCatalog();
        GameAssets.Register(catalog);
        FrontEndAssets.Register(catalog);
        LobbyAssets.Register(catalog);
        if (standInMatch) catalog.AddScene(GameAssets.MatchScene, world => world.CreateObject(StandInMatchMarker));
        return catalog;
    }
}
