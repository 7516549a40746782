using HeroRings.Autoplay;
using HeroRings.Engine;
using HeroRings.Engine.Hosting;
using HeroRings.Engine.Logging;
using HeroRings.Game.Ads;
using HeroRings.Game.Assets;
using HeroRings.Game.Match;
using HeroRings.Network;
using HeroRings.Network.Client;
using Nimbo;

namespace HeroRings.Desktop.Tests.Autoplay;

/// <summary>One game world with the executable's scenes and an autoplay driver stepped before each of its frames.</summary>
internal sealed class AutoplayWorld : IDisposable
{
    public const float Frame = 1f / 50f;

    private static readonly Lazy<AssetCatalog> Catalog = new(HeroRings.Launcher.BuildAssets);

    /// <summary>
    /// A backend with an app id: without one the lobby's backend manager logs an error line on
    /// every visit (as it should), and these worlds are expected to log none. Its address is a
    /// loopback socket that takes connections and never answers, so the manager removes itself
    /// before any reply; a refused port could answer within the same frame.
    /// </summary>
    private static readonly Lazy<NimboSettings> QuietBackend = new(() => new NimboSettings
    {
        AppId = "autoplay",
        AppSecret = "autoplay",
        UrlRootProduction = SilentServer.Url,
    });

    /// <param name="returning">
    /// The profile has been through the lobby before (its first-run keys are there), so its first
    /// match here is not a new profile's first match and starts without the bonus.
    /// </param>
    public AutoplayWorld(string name, AutoplayOptions options, RoomClientOptions? network = null, bool returning = false)
    {
        Host = new TestWorld(Catalog.Value)
        {
            Name = name,
            // From the name's characters: string hash codes change from one process to the next.
            Seed = name.Aggregate(17, (h, c) => unchecked(h * 31 + c)) & 0xffff,
            FrameTime = Frame,
            LogLevel = LogLevel.Info,
            Configure = world =>
            {
                GameSetup.Configure(world);
                NetworkService.Install(world, network);
                AdsSetup.Install(world, new AdsSettings());
                world.SetService(QuietBackend.Value);
                if (returning)
                {
                    world.Store.SetInt("ver", 1);
                    world.Store.SetInt("gold", 500);
                    world.Store.SetInt("hero0", 1);
                    world.Store.SetInt("hero1", 1);
                }
            },
        }.Build();
        Driver = new AutoplayDriver(World, options);
        Host.LoadScene(AutoplayDriver.StartScene);
    }

    public HeadlessHost Host { get; }

    /// <summary>Closes the world's connection (its UDP socket, online) with the world.</summary>
    public void Dispose() => Host.Dispose();
    public AutoplayDriver Driver { get; }
    public World World => Host.World;
    public RoomClient Client => NetworkService.Of(World)!.Client;
    public double Seconds => World.Time.TimeAsDouble;

    public void Step()
    {
        Driver.BeforeFrame();
        Host.Step();
    }

    /// <summary>Steps until the condition holds or this much more game time has passed; false then.</summary>
    public bool StepUntil(Func<bool> condition, double seconds)
    {
        double end = Seconds + seconds;
        while (!condition())
        {
            if (Seconds >= end) return false;
            Step();
        }
        return true;
    }

    public Player_Control? Own => World.Objects
        .Select(o => o.IsDestroyed ? null : o.GetComponent<Player_Control>())
        .FirstOrDefault(p => p is { IsMine: true });

    public int OwnHeroes => Own?.hero is { IsDestroyed: false } container ? container.Transform.ChildCount : 0;

    /// <summary>Live shots whose shooter is the own character.</summary>
    public int OwnShots
    {
        get
        {
            var own = Own;
            if (own == null) return 0;
            return World.FindGameObjectsWithTag(ScrAmm.ShotTag)
                .Count(s => !s.IsDestroyed && ReferenceEquals(s.GetComponent<ScrAmm>()?.player_ref, own.GameObject));
        }
    }

    /// <summary>The other characters that are players' (not computer opponents) on this device.</summary>
    public int OtherPlayers => World.Objects.Count(o => !o.IsDestroyed && o.GetComponent<Player_Control>() is { IsMine: false });

    public IEnumerable<string> Errors => Host.Log.Texts(LogLevel.Error);

    public string Tail(int lines = 12) =>
        $"{World.Name} at {Seconds:0.0} s in \"{World.SceneName}\": " + string.Join(" | ", Host.Log.Lines.TakeLast(lines).Select(l => l.Text));
}
