using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Hosting;
using HeroRings.Engine.UI;
using HeroRings.Game.Ads;

namespace HeroRings.Game.Tests.Ads;

/// <summary>
/// A headless world with the house ads installed (or not) and three small screens: a menu with the
/// banner behaviour and a button of its own, a plain screen, and a match whose exit works the
/// full-screen ad the way the room connection does.
/// </summary>
internal sealed class AdsWorld
{
    public const string MenuScene = "ads_menu";
    public const string PlainScene = "ads_plain";
    public const string MatchScene = "ads_match";
    public const string MenuButton = "BtnPlay";

    private static readonly AssetCatalog Catalog = new AssetCatalog()
        .AddScene(MenuScene, world =>
        {
            var canvas = world.CreateObject("Canvas");
            canvas.AddComponent(new Canvas());
            var play = world.CreateObject(MenuButton, canvas.Transform);
            play.AddComponent(new Button { Layout = RectLayout.At(Anchor.Center, Vector2.Zero, new Vector2(200, 60)) });
            world.CreateObject("Ads").AddComponent<ads_banner>();
        })
        .AddScene(PlainScene, world => world.CreateObject("Nothing"))
        .AddScene(MatchScene, world => world.CreateObject("Room").AddComponent<MatchExit>());

    public AdsWorld(AdsSettings? settings, float frameTime = 0.1f)
    {
        Host = new TestWorld(Catalog)
        {
            FrameTime = frameTime,
            Configure = world => { if (settings != null) Ads = AdsSetup.Install(world, settings); },
        }.Build();
    }

    public HeadlessHost Host { get; }
    public HouseAds? Ads { get; private set; }
    public World World => Host.World;

    public T? Find<T>() where T : class => Host.Run(() => World.FindObjectOfType<T>());

    public int CountObjects(string name) => World.Objects.Count(o => !o.IsDestroyed && o.Name == name);

    /// <summary>Stands in for the room connection: loads the full-screen ad at start, shows it at exit if ready, then leaves.</summary>
    internal sealed class MatchExit : Behaviour
    {
        public IInterstitialAd? interstitial;
        public bool shownAtExit;

        protected override void Start() => interstitial = FullScreenAd.CreateAndLoad(World, nameof(MatchExit));

        public void Exit()
        {
            shownAtExit = FullScreenAd.ShowIfLoaded(interstitial);
            World.LoadScene(PlainScene);
        }
    }
}
