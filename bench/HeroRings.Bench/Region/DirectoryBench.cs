using System.CommandLine;
using System.Diagnostics;
using HeroRings.Bench.RoomServer;
using HeroRings.Cli;
using HeroRings.RoomServer.Regions;
using StackExchange.Redis;

namespace HeroRings.Bench.Region;

/// <summary>
/// The room directory's scripts on a redis-server of its own: what one server's republish of its rooms costs, beside
/// its heartbeat (every second) and a player's join. Each figure is the median of five rounds of <c>--calls N</c>
/// calls, as the client waits for them and as Redis spent on them (its command statistics): Redis runs one script at
/// a time, so that second figure is what the region's other calls wait.
/// </summary>
public sealed class DirectoryBench : IBench
{
    public string Name => "directory";
    public string Summary => "the room directory's republish, heartbeat and join scripts on a local redis-server";

    private static readonly Option<long?> RoomsOption = CliOptions.WholeNumber("--rooms", "N", "a number of rooms", "rooms the server holds (default: 250)");
    private static readonly Option<long?> CallsOption = CliOptions.WholeNumber("--calls", "N", "a number of calls", "calls per round (default: 100)");

    public IEnumerable<Option> Options => [RoomsOption, CallsOption];

    public int Run(ParseResult args)
    {
        int rooms = (int)Math.Clamp(args.GetValue(RoomsOption) ?? 250, 1, 100_000);
        int calls = (int)Math.Clamp(args.GetValue(CallsOption) ?? 100, 1, 100_000);
        var (process, address) = LocalRedis.Start();
        try
        {
            var options = DirectoryAddress.Parse(address);
            // CONFIG RESETSTAT between rounds.
            options.AllowAdmin = true;
            using var redis = ConnectionMultiplexer.Connect(options);
            var server = redis.GetServers()[0];
            var directory = new RoomDirectory(redis, "bench");
            var ttl = TimeSpan.FromSeconds(60);
            directory.HeartbeatAsync("a", "127.0.0.1", 5055, 0, ttl, first: true).GetAwaiter().GetResult();
            var held = Enumerable.Range(0, rooms).Select(i => new HeldRoom($"room-{i}", "1.0", 8, 1 + i % 7)).ToArray();
            var first = directory.RepublishAsync("a", held, []).GetAwaiter().GetResult();
            Console.WriteLine($"directory: one server holding {rooms} rooms ({first.Restored} listed by the first republish), " +
                $"{calls} calls a round, median of 5 rounds; load average {RoomServerBench.LoadAverage()}");
            Report(server, $"republish, {rooms} rooms, nothing to change", calls, () => directory.RepublishAsync("a", held, []).GetAwaiter().GetResult());
            Report(server, $"republish, {rooms} rooms, one count wrong", calls, () =>
            {
                // What a lost join leaves behind: one room a player short.
                directory.LeaveAsync("room-0", "a").GetAwaiter().GetResult();
                directory.RepublishAsync("a", held, []).GetAwaiter().GetResult();
            }, scriptsEach: 2);
            Report(server, $"heartbeat, {rooms} rooms", calls, () => directory.HeartbeatAsync("a", "127.0.0.1", 5055, 0, ttl).GetAwaiter().GetResult());
            Report(server, "join random and arrive", calls, () =>
            {
                var claim = directory.JoinRandomAsync("2.0", "a", 8).GetAwaiter().GetResult().Claim!;
                directory.ArriveAsync(claim.Room, "a", claim.ClaimId).GetAwaiter().GetResult();
            }, scriptsEach: 2);
            Console.WriteLine($"load average {RoomServerBench.LoadAverage()}");
            return 0;
        }
        finally
        {
            if (!process.HasExited)
                process.Kill();
            process.Dispose();
        }
    }

    private static void Report(IServer server, string what, int calls, Action call, int scriptsEach = 1)
    {
        var client = new double[5];
        var inRedis = new double[5];
        for (int r = 0; r < client.Length; r++)
        {
            server.Execute("CONFIG", "RESETSTAT");
            var watch = Stopwatch.StartNew();
            for (int i = 0; i < calls; i++)
                call();
            client[r] = watch.Elapsed.TotalMicroseconds / calls;
            inRedis[r] = ScriptMicroseconds(server) / calls;
        }
        Array.Sort(client);
        Array.Sort(inRedis);
        Console.WriteLine($"{what,-44} {client[2],9:0} µs a call, {inRedis[2],7:0} µs of it in Redis " +
            $"({scriptsEach} script{(scriptsEach > 1 ? "s" : "")}; rounds {client[0]:0} to {client[^1]:0} µs)");
    }

    // Scripts count under EVAL and EVALSHA, whichever the client sent.
    private static double ScriptMicroseconds(IServer server) =>
        (server.InfoRaw("commandstats") ?? "").Split('\n')
            .Where(l => l.StartsWith("cmdstat_eval:", StringComparison.Ordinal) || l.StartsWith("cmdstat_evalsha:", StringComparison.Ordinal))
            .Sum(l => double.Parse(l.Split("usec=")[1].Split(',')[0], System.Globalization.CultureInfo.InvariantCulture));
}
