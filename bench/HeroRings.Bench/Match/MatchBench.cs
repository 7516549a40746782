using System.CommandLine;
using System.Diagnostics;
using HeroRings.Cli;
using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Hosting;
using HeroRings.Engine.Input;
using HeroRings.Engine.Logging;
using HeroRings.Engine.Storage;
using HeroRings.Game.Assets;
using HeroRings.Game.Heroes;
using HeroRings.Game.Heroes.Opponents;
using HeroRings.Game.Match;
using HeroRings.Game.Net;
using HeroRings.Network;

namespace HeroRings.Bench.Match;

/// <summary>
/// A full offline match, headless on one thread: the own character and seven opponents with 24
/// heroes each, the map's crates and monsters, every gun firing, stepped at 60 frames per second,
/// on the SQLite player store the game ships with (a file in the temp folder). Options:
/// <c>--seconds N</c> measured (default 60); <c>--warmup N</c> seconds of them reported apart, as
/// the JIT is still compiling then (default 5); <c>--alloc-report</c> to sample the GC's
/// AllocationTick events during the measured frames and print the allocated types.
/// </summary>
public sealed class MatchBench : IBench
{
    public const int Characters = 8;
    public const int HeroesEach = 24;
    private const float Frame = 1f / 60f;

    public string Name => "match";
    public string Summary => "a full offline match, 8 characters with 24 heroes each, headless";

    private static readonly Option<long?> SecondsOption = Engine.EngineBench.SecondsMeasured(60);
    private static readonly Option<long?> WarmupOption = CliOptions.WholeNumber("--warmup", "N", "a number of seconds",
        "seconds at the start of the measured ones reported apart as warm-up (default: 5)");
    private static readonly Option<bool> MemoryStoreOption = CliOptions.Flag("--memory-store",
        "the in-memory store instead of the SQLite file the game ships with (to see what the store costs)");
    private static readonly Option<bool> AllocReportOption = CliOptions.Flag("--alloc-report",
        "sample the allocations during the measured frames and print the allocated types");

    public IEnumerable<Option> Options => [SecondsOption, WarmupOption, MemoryStoreOption, AllocReportOption];

    public int Run(ParseResult args)
    {
        int seconds = (int)Math.Min(args.GetValue(SecondsOption) ?? 60, 86_400);
        bool allocReport = args.GetValue(AllocReportOption);
        int warmup = (int)Math.Min(args.GetValue(WarmupOption) ?? 5, seconds - 1);
        var catalog = new AssetCatalog();
        GameAssets.Register(catalog);
        if (args.GetValue(MemoryStoreOption))
        {
            var memory = new MemoryPlayerStore();
            memory.SetInt("test", 1);
            return Measure(catalog, memory, seconds, Math.Max(warmup, 0), allocReport);
        }
        var folder = Path.Combine(Path.GetTempPath(), "herorings-match-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var store = new SqlitePlayerStore(Path.Combine(folder, "store.db"), w => Console.Error.WriteLine($"match: store: {w}"));
            store.SetInt("test", 1);
            return Measure(catalog, store, seconds, Math.Max(warmup, 0), allocReport);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException e) { Console.Error.WriteLine($"match: could not remove {folder}: {e.Message}"); }
        }
    }

    private static int Measure(AssetCatalog catalog, IPlayerStore store, int seconds, int warmup, bool allocReport)
    {
        using var host = new HeadlessHost(catalog, new HeadlessOptions
        {
            Name = "bench",
            FrameTime = Frame,
            Store = store,
            LogLevel = LogLevel.Warning,
            Configure = GameSetup.Configure,
        });
        NetworkService.Install(host.World).Client.OfflineMode = true;
        host.LoadScene(GameAssets.MatchScene);

        // Opponents join one every 2 seconds: wait for the full map.
        if (!host.StepUntil(() => Count(host, "Player") >= Characters, 60 * 40))
        {
            Console.Error.WriteLine($"match: only {Count(host, "Player")} of {Characters} characters after 40 s; log: " + string.Join(" | ", host.Log.Texts()));
            return 1;
        }
        var me = host.Run(() => Player_Control.In)!;
        var opponents = host.Run(() => host.World.FindGameObjectsWithTag("Player")
            .Select(g => g.GetComponent<AI_Control>()).OfType<AI_Control>().ToArray());
        int guns = host.Run(() => MatchLoad.FillHeroes(host.World, me, opponents, HeroesEach));

        // The own character aims right and holds the button; every opponent is locked on to it.
        host.MoveMouse(new Vector2(1200, 360));
        host.Hold(KeyCode.Mouse0);
        MatchLoad.Keep(me, opponents);
        host.Step(120);

        int frames = seconds * 60;
        var times = new double[frames];
        long shots = 0;
        var sw = new Stopwatch();
        using var report = allocReport ? new AllocationReport() : null;
        report?.Start();
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        int gen0Before = GC.CollectionCount(0);
        for (int f = 0; f < frames; f++)
        {
            sw.Restart();
            host.World.Step(Frame);
            times[f] = sw.Elapsed.TotalMilliseconds;
            // Outside the timing: nobody dies, so the load stays full for the whole run.
            MatchLoad.Keep(me, opponents);
            if ((f & 63) == 0) shots += CountNoAlloc(host, "Amm");
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        int gen0 = GC.CollectionCount(0) - gen0Before;
        report?.Stop();
        int crates = Count(host, "Box");
        int left = Count(host, "Player");
        if (left != Characters || !EngineObject.Exists(me))
        {
            Console.Error.WriteLine($"match: the load did not hold: {left} characters at the end, own character {(EngineObject.Exists(me) ? "there" : "gone")}");
            return 1;
        }
        int warmupFrames = warmup * 60;
        var warm = times[..warmupFrames];
        var steady = times[warmupFrames..];
        int slowest = Array.IndexOf(times, times.Max());
        Array.Sort(warm);
        Array.Sort(steady);

        Console.WriteLine($"match: offline, {Characters} characters (1 player, {opponents.Length} opponents) x {HeroesEach} heroes ({guns} guns), {crates} crates, {host.World.Objects.Count(o => !o.IsDestroyed && o.GetComponent<Game.Match.Monsters.Scr_Mon>() != null)} monsters");
        Console.WriteLine($"{frames} frames at 60 fps ({seconds} s of game time), about {shots * 64 / frames} shots in flight, store {store.GetType().Name}");
        Console.WriteLine($"slowest frame: {times[slowest]:0.000} ms at {slowest / 60.0:0.00} s");
        if (warm.Length > 0)
            Console.WriteLine($"warm-up ({warmup} s) frame ms: median {Percentile(warm, 0.5):0.000}, p99 {Percentile(warm, 0.99):0.000}, max {warm[^1]:0.000}, over 4 ms: {warm.Count(t => t > 4)}");
        Console.WriteLine($"steady ({seconds - warmup} s) frame ms: median {Percentile(steady, 0.5):0.000}, p90 {Percentile(steady, 0.9):0.000}, p99 {Percentile(steady, 0.99):0.000}, max {steady[^1]:0.000}, over 4 ms: {steady.Count(t => t > 4)}");
        Console.WriteLine($"allocated: {allocated / (double)frames:0} B/frame ({allocated} B total), gen0 collections: {gen0}");
        report?.Print(Console.Out, frames);
        return 0;
    }

    private static readonly List<GameObject> Scratch = new(4096);

    private static int CountNoAlloc(HeadlessHost host, string tag)
    {
        Scratch.Clear();
        host.World.FindGameObjectsWithTag(tag, Scratch);
        return Scratch.Count;
    }

    private static int Count(HeadlessHost host, string tag) => host.Run(() => host.World.FindGameObjectsWithTag(tag).Length);

    private static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
}
