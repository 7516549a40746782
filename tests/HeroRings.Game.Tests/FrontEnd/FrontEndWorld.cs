using HeroRings.Engine;
using HeroRings.Engine.Hosting;
using HeroRings.Engine.Platform;
using HeroRings.Engine.Storage;
using HeroRings.Engine.UI;
using HeroRings.Game.Ads;
using HeroRings.Game.Heroes.Abilities;
using HeroRings.Game.Rooms.Settings;
using HeroRings.Game.Rooms.Start;
using HeroRings.Network;

namespace HeroRings.Game.Tests.FrontEnd;

/// <summary>
/// A headless world with the front end's scenes, a stand-in lobby and a bare panel screen. What
/// the world has (network, ads, store settings, internet) is the test's choice.
/// </summary>
internal sealed class FrontEndWorld
{
    /// <summary>The object the stand-in lobby consists of.</summary>
    public const string LobbyMarker = "LobbyStandIn";

    /// <summary>A screen with only the ability panel on it.</summary>
    public const string PanelScene = "test_ability_panel";

    public static readonly StoreSettings Stores = new()
    {
        AndroidHost = "play.example.com",
        PackageId = "com.example.herorings",
        IosHost = "apps.example.com",
        AppStoreId = "1234567",
    };

    private static readonly Lazy<AssetCatalog> WithLobby = new(() => Catalog(withLobby: true));
    private static readonly Lazy<AssetCatalog> WithoutLobby = new(() => Catalog(withLobby: false));

    public FrontEndWorld(
        IPlayerStore? store = null,
        bool internet = true,
        RuntimePlatform platform = RuntimePlatform.LinuxPlayer,
        bool network = true,
        bool ads = true,
        StoreSettings? stores = null,
        bool lobby = true,
        float frameTime = 1f / 60f)
    {
        Host = new TestWorld((lobby ? WithLobby : WithoutLobby).Value)
        {
            Store = store,
            FrameTime = frameTime,
            Platform = platform,
            Configure = world =>
            {
                if (network) NetworkService.Install(world);
                if (ads) AdsSetup.Install(world, new AdsSettings());
                world.SetService(stores ?? Stores);
            },
        }.Build();
        World.Platform.Reachability = () => internet ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public IPlayerStore Store => World.Store;
    public PlatformServices Platform => World.Platform;

    public bool OfflineMode
    {
        get => NetworkService.Of(World)!.Client.OfflineMode;
        set => NetworkService.Of(World)!.Client.OfflineMode = value;
    }

    public bool InLobby => World.SceneName == FrontEndAssets.LobbyScene && Host.Find(LobbyMarker) != null;

    /// <summary>Opens the start screen and runs its first frame (its behaviours start).</summary>
    public FrontEndWorld OpenStart()
    {
        Host.LoadScene(FrontEndAssets.StartScene);
        Host.Step();
        return this;
    }

    /// <summary>Opens the panel screen and runs its first frame.</summary>
    public scr_ability OpenPanel()
    {
        Host.LoadScene(PanelScene);
        Host.Step();
        return Host.FindUi<Panel>(AbilityPanel.TemplateName)!.GetComponent<scr_ability>()!;
    }

    public bool Shown(string objectName) => Host.Find(objectName) != null;

    public string Text(string labelName) => Host.FindUi<Label>(labelName)!.Text;

    /// <summary>Clicks through the pointer, as a player would: the button must be on screen and uncovered.</summary>
    public void Click(string buttonName)
    {
        int before = Host.Log.Lines.Count;
        bool clicked = Host.ClickButton(buttonName);
        var lines = Host.Log.Lines.Skip(before).Select(l => l.Text).ToList();
        Assert.True(clicked, $"could not click \"{buttonName}\": {string.Join(" | ", lines)}");
        Assert.DoesNotContain(lines, l => l.Contains("calling its click directly"));
    }

    /// <summary>Steps until the game time reaches <paramref name="seconds"/>.</summary>
    public void StepTo(double seconds)
    {
        while (World.Time.TimeAsDouble + 1e-9 < seconds) Host.Step();
    }

    private static AssetCatalog Catalog(bool withLobby)
    {
        var catalog = new AssetCatalog();
        FrontEndAssets.Register(catalog);
        HeroRings.Game.Dice.DiceAssets.Register(catalog);
        if (withLobby) catalog.AddScene(FrontEndAssets.LobbyScene, world => world.CreateObject(LobbyMarker));
        catalog.AddScene(PanelScene, world =>
        {
            var canvas = world.CreateObject("Canvas");
            canvas.AddComponent(new Canvas());
            world.Instantiate(world.Assets.FindTemplate(AbilityPanel.TemplateName), canvas.Transform);
        });
        return catalog;
    }
}
