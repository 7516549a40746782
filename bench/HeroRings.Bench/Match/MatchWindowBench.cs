using System.CommandLine;
using System.Diagnostics;
using System.Numerics;
using HeroRings.Desktop;
using HeroRings.Engine;
using HeroRings.Engine.Input;
using HeroRings.Engine.Logging;
using HeroRings.Engine.Storage;
using HeroRings.Game.Assets;
using HeroRings.Game.Heroes.Opponents;
using HeroRings.Game.Match;
using HeroRings.Network;

namespace HeroRings.Bench.Match;

/// <summary>
/// The match bench's load drawn in a 1280 x 720 window (run it under Xvfb on a machine without a
/// screen): frames per second with no frame cap, once all eight characters hold their 24 heroes.
/// Options: <c>--seconds N</c> measured (default 20).
/// </summary>
public sealed class MatchWindowBench : IBench
{
    public string Name => "match-window";
    public string Summary => "the match bench's load drawn in a 1280 x 720 window (needs a display)";

    private static readonly Option<long?> SecondsOption = Engine.EngineBench.SecondsMeasured(20);

    public IEnumerable<Option> Options => [SecondsOption];

    public int Run(ParseResult args)
    {
        int seconds = (int)Math.Min(args.GetValue(SecondsOption) ?? 20, 86_400);
        var catalog = new AssetCatalog();
        GameAssets.Register(catalog);
        var store = new MemoryPlayerStore();
        store.SetInt("test", 1);
        var world = new World(new WorldOptions { Name = "bench", Assets = catalog, Store = store, Log = new EngineLog { MinimumLevel = LogLevel.Warning, Sink = Console.Out } });
        using (world.Enter())
        {
            GameSetup.Configure(world);
            NetworkService.Install(world).Client.OfflineMode = true;
            var driver = world.CreateObject("BenchDriver");
            world.DontDestroyOnLoad(driver);
            driver.AddComponent<LoadDriver>().Seconds = seconds;
            world.LoadSceneNow(GameAssets.MatchScene);
        }
        var host = new DesktopHost(world, new DesktopHostOptions { Title = "HeroRings match bench", Width = 1280, Height = 720, QuitAfterSeconds = 90 + seconds });
        int exit = host.Run();
        var result = world.Objects.Select(o => o.GetComponent<LoadDriver>()).FirstOrDefault(d => d != null);
        if (exit != 0 || result?.Report == null)
        {
            Console.Error.WriteLine($"match-window: no figures (exit {exit}): {result?.Failure ?? "the load was never reached"}");
            return 1;
        }
        Console.WriteLine(result.Report);
        return 0;
    }

    /// <summary>Waits for the full map, fills the rings, keeps everyone alive and firing, and times the frames.</summary>
    private sealed class LoadDriver : Behaviour
    {
        public int Seconds;
        public string? Report, Failure;

        private Player_Control? _me;
        private AI_Control[] _opponents = [];
        private readonly List<GameObject> _scratch = new(4096);
        private readonly Stopwatch _clock = new();
        private double _warmUntil = -1;
        private int _frames, _guns;
        private long _shots, _samples;

        protected override void Update()
        {
            // Frame pacing off: the figure is what the machine can draw.
            World.Platform.VSyncCount = 0;
            World.Platform.TargetFrameRate = -1;
            if (_me == null)
            {
                _scratch.Clear();
                World.FindGameObjectsWithTag("Player", _scratch);
                if (_scratch.Count < MatchBench.Characters || Player_Control.In is not { } me) return;
                _me = me;
                _opponents = _scratch.Select(g => g.GetComponent<AI_Control>()).OfType<AI_Control>().ToArray();
                _guns = MatchLoad.FillHeroes(World, _me, _opponents, MatchBench.HeroesEach);
                _warmUntil = World.Time.UnscaledTimeAsDouble + 2;
            }
            MatchLoad.Keep(_me, _opponents);
            World.Input.SetMousePosition(new Vector2(1200, 360));
            World.Input.SetKey(KeyCode.Mouse0, true);
            if (!EngineObject.Exists(_me)) { Failure = "the own character is gone"; World.Platform.Quit(); return; }
            if (World.Time.UnscaledTimeAsDouble < _warmUntil) return;

            if (!_clock.IsRunning) _clock.Start();
            _frames++;
            if ((_frames & 15) == 0)
            {
                _scratch.Clear();
                World.FindGameObjectsWithTag("Amm", _scratch);
                _shots += _scratch.Count;
                _samples++;
            }
            if (_clock.Elapsed.TotalSeconds < Seconds) return;
            double s = _clock.Elapsed.TotalSeconds;
            Report = $"match-window: 1280x720, {MatchBench.Characters} characters x {MatchBench.HeroesEach} heroes ({_guns} guns), about {(_samples > 0 ? _shots / _samples : 0)} shots in flight\n"
                + $"{_frames} frames in {s:0.0} s: {_frames / s:0.0} fps (no frame cap)";
            World.Platform.Quit();
        }
    }
}
