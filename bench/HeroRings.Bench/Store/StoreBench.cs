using System.CommandLine;
using System.Diagnostics;
using HeroRings.Cli;
using HeroRings.Engine.Storage;

namespace HeroRings.Bench.Store;

/// <summary>
/// The player store's calls on a SQLite file in the temp folder: the reads a shot makes, the
/// read and write a gold pickup makes, and a burst of writes. Each figure is the median of five
/// rounds of <c>--count N</c> calls (default 2000).
/// </summary>
public sealed class StoreBench : IBench
{
    public string Name => "store";
    public string Summary => "the player store's reads and writes on a SQLite file";

    private static readonly Option<long?> CountOption = CliOptions.WholeNumber("--count", "N", "a number of calls", "calls per round (default: 2000)");

    public IEnumerable<Option> Options => [CountOption];

    public int Run(ParseResult args)
    {
        int count = (int)Math.Clamp(args.GetValue(CountOption) ?? 2000, 1, 1_000_000);
        var folder = Path.Combine(Path.GetTempPath(), "herorings-store-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var store = new SqlitePlayerStore(Path.Combine(folder, "store.db"), w => Console.Error.WriteLine(w));
            store.SetInt("hero_atk", 3);
            store.SetInt("effect", 0);
            store.SetInt("gold", 500);
            Console.WriteLine($"store: {store.FilePath}, {count} calls a round, median of 5 rounds");
            Report("read (a shot's two reads, each)", count, () => { store.GetInt("hero_atk"); store.GetInt("effect"); }, 2);
            Report("read a key never written", count, () => store.GetInt("never"), 1);
            Report("has key", count, () => store.HasKey("gold"), 1);
            Report("pickup (read gold, write gold + 1)", Math.Min(count, 500), () => store.SetInt("gold", store.GetInt("gold") + 1), 1);
            Report("write text", Math.Min(count, 500), () => store.SetString("name", "gust417"), 1);
            return 0;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException e) { Console.Error.WriteLine($"store: could not remove {folder}: {e.Message}"); }
        }
    }

    private static void Report(string what, int count, Action call, int callsEach)
    {
        var rounds = new double[5];
        for (int r = 0; r < rounds.Length; r++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < count; i++) call();
            rounds[r] = sw.Elapsed.TotalMicroseconds / (count * (double)callsEach);
        }
        Array.Sort(rounds);
        Console.WriteLine($"{what,-40} {rounds[2],9:0.00} µs a call (rounds {rounds[0]:0.00} to {rounds[^1]:0.00})");
    }
}
