using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using HeroRings.Bench.RoomServer.Lean;
using HeroRings.Cli;
using HeroRings.Network.Transport;
using HeroRings.RoomServer.Server;

namespace HeroRings.Bench.RoomServer;

/// <summary>
/// Load test of the room server over UDP on loopback: the server runs in this process on one thread, the
/// simulated clients (rooms of 8) in child processes. Prints clients, messages per second, relay latency
/// (sender to receiver, both client loops included) median and p99, and the server process's CPU and memory.
/// </summary>
public sealed class RoomServerBench : IBench
{
    public string Name => "room-server";
    public string Summary => "load test of the room server over UDP on loopback, clients in child processes";

    private static readonly Option<long?> RoomsOption = CliOptions.WholeNumber("--rooms", "N", "a number of rooms", "rooms of 8 (default: 250)");
    private static readonly Option<long[]> ServersOption = CliOptions.WholeNumbers("--servers", "K[,K...]", "numbers of servers",
        "room servers on their own threads and ports, as one region; several counts (1,2,4,8) are measured one after another, " +
        "each with --rooms-per-server rooms a server, and the curve is printed at the end (default: 1)");
    private static readonly Option<long?> RoomsPerServerOption = CliOptions.WholeNumber("--rooms-per-server", "N", "a number of rooms",
        "rooms of 8 on each server instead of --rooms in all");
    private static readonly Option<long?> SecondsOption = Engine.EngineBench.SecondsMeasured(10);
    private static readonly Option<long?> WarmupOption = CliOptions.WholeNumber("--warmup", "S", "a number of seconds",
        "seconds of load before measuring, while code is compiled and pools grow (default: 3)", minimum: 0);
    private static readonly Option<long?> PerProcessOption = CliOptions.WholeNumber("--clients-per-process", "N", "a number of clients",
        "simulated clients per child process, 8 or more (default: 200)", minimum: 8);
    private static readonly Option<long?> HousekeepingOption = CliOptions.WholeNumber("--server-housekeeping-ms", "MS", "a number of milliseconds",
        "the transport's housekeeping interval: acknowledgements and resends of peers with reliable traffic lately (default: 5)");
    private static readonly Option<double?> FullUpdateOption = CliOptions.Number("--server-full-update-ms", "MS", "milliseconds",
        $"how often LiteNetLib updates every peer: time-outs, pings, late resends (default: {LiteNetServerTransport.DefaultFullUpdateMs})");
    private static readonly Option<double?> SendIntervalOption = CliOptions.Number("--server-send-interval-ms", "MS", "milliseconds",
        "the least time between two sends to one client (default: 1)", allowZero: true);
    private static readonly Option<double?> StreamHoldOption = CliOptions.Number("--server-stream-hold-ms", "MS", "milliseconds",
        $"how long stream relays may be held (default: {LiteNetServerTransport.DefaultStreamHoldMs})", allowZero: true);
    private static readonly Option<double?> HoldWhenBusyOption = CliOptions.Number("--server-hold-when-busy", "SHARE", "a share of the server thread",
        $"hold every room's stream relays while the server thread is busier than this (default: {LiteNetServerTransport.DefaultHoldWhenBusy})", allowZero: true);
    private static readonly Option<double?> TightBeatOption = CliOptions.Number("--server-tight-beat-ms", "MS", "milliseconds",
        "hold a room's stream relays while its beats come in within this spread, busy or not; 0: only while busy (default: 3)", allowZero: true);
    private static readonly Option<long?> MaxReceiveOption = CliOptions.WholeNumber("--server-max-receive", "N", "a number of datagrams",
        "most datagrams the server reads from a socket in one step; 0 reads all that wait (default: LiteNetLib's, 256)", minimum: 0);
    private static readonly Option<long?> EchoSecondsOption = CliOptions.WholeNumber("--echo-seconds", "S", "a number of seconds",
        "after the load, a plain-socket echo of the same datagrams on one thread for this long, paced and then flat out (default: 5; 0 skips it)", minimum: 0);
    private static readonly Option<bool> UpdateAllPeersOption = CliOptions.Flag("--server-update-all-peers",
        "update every LiteNetLib peer whenever something is sent, not only those sent to (as before; for comparing)");
    private static readonly Option<long?> PingOption = CliOptions.WholeNumber("--server-ping-ms", "MS", "a number of milliseconds",
        "how often the server pings each client itself (default: half the time-out, 7500 here)");
    private static readonly Option<long?> NiceOption = CliOptions.WholeNumber("--nice", "N", "a nice value from 0 to 20 taken negative",
        "run the server threads, the echo's and the client processes at nice -N, as `renice` would, to measure on a machine busy with other work; needs root (default: 0, unchanged)", minimum: 0);
    private static readonly Option<bool> SessionsOption = CliOptions.Flag("--worker-sessions",
        "start each client process in a session of its own (setsid): with the kernel's autogroups, a machine busy with others' work then " +
        "schedules each like another user's program, not all of them in this session's one share; run the bench itself under setsid too");
    private static readonly Option<long?> ClientPollOption = CliOptions.WholeNumber("--client-poll-us", "US", "a number of microseconds",
        "a client process wakes on a tick this long to read its readable sockets and serve its due clients; 0: it waits on its sockets, and every datagram to a waiting process wakes it at the sender's cost (default: 250)", minimum: 0);
    private static readonly Option<bool> ClientInTurnOption = CliOptions.Flag("--client-in-turn",
        "each client process services every client in turn each millisecond, as before it watched their sockets (for comparing)");
    // The bench starts itself again as the client processes: PORT,CLIENTS,CREATORS,WARMUP,SECONDS,POLL_US (-1: in turn).
    private static readonly Option<string?> WorkerOption = HiddenWorkerOption();

    private static Option<string?> HiddenWorkerOption()
    {
        var option = CliOptions.Text("--worker", "PORT,CLIENTS,CREATORS,WARMUP,SECONDS,POLL_US", "the worker's six numbers", "(run as a client process)");
        option.Hidden = true;
        return option;
    }

    public IEnumerable<Option> Options =>
        [RoomsOption, ServersOption, RoomsPerServerOption, SecondsOption, WarmupOption, PerProcessOption, HousekeepingOption, FullUpdateOption, SendIntervalOption, StreamHoldOption, HoldWhenBusyOption, TightBeatOption, MaxReceiveOption, EchoSecondsOption, UpdateAllPeersOption, PingOption, NiceOption, SessionsOption, ClientPollOption, ClientInTurnOption, WorkerOption];

    public int Run(ParseResult args)
    {
        if (args.GetValue(WorkerOption) is { } workerNumbers)
        {
            // Warm-up and poll may be 0.
            var worker = workerNumbers.Split(',').Select(p => long.TryParse(p, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v) ? v : -2).ToArray();
            if (worker.Length != 6 || worker[..5].Any(v => v < 0) || worker[5] < -1)
            {
                Console.Error.WriteLine("--worker needs PORT,CLIENTS,CREATORS,WARMUP,SECONDS,POLL_US");
                return CliProgram.BadArguments;
            }
            return LoadWorker.Run((int)worker[0], (int)worker[1], (int)worker[2], worker[3], worker[4], worker[5] / 1000.0);
        }
        var serverCounts = (args.GetValue(ServersOption) is { Length: > 0 } counts ? counts : [1]).Select(k => (int)Math.Min(k, 64)).ToArray();
        int? roomsPerServer = args.GetValue(RoomsPerServerOption) is long r ? (int)Math.Min(r, 100_000) : null;
        if (serverCounts.Length > 1 && roomsPerServer is null)
        {
            Console.Error.WriteLine("several server counts need --rooms-per-server: the curve compares servers with the same load each");
            return CliProgram.BadArguments;
        }
        int rooms = (int)Math.Min(args.GetValue(RoomsOption) ?? 250, 100_000);
        int seconds = (int)Math.Min(args.GetValue(SecondsOption) ?? 10, 86_400);
        int warmup = (int)Math.Min(args.GetValue(WarmupOption) ?? 3, 600);
        int perProcess = (int)Math.Min(args.GetValue(PerProcessOption) ?? 200, 100_000);
        int serverUpdateMs = (int)Math.Min(args.GetValue(HousekeepingOption) ?? 5, 10_000);
        double sendIntervalMs = args.GetValue(SendIntervalOption) ?? 1;
        double streamHoldMs = args.GetValue(StreamHoldOption) ?? LiteNetServerTransport.DefaultStreamHoldMs;
        double holdWhenBusy = args.GetValue(HoldWhenBusyOption) ?? LiteNetServerTransport.DefaultHoldWhenBusy;
        int echoSeconds = (int)Math.Min(args.GetValue(EchoSecondsOption) ?? 5, 600);
        double fullUpdateMs = args.GetValue(FullUpdateOption) ?? LiteNetServerTransport.DefaultFullUpdateMs;
        double tightBeatMs = args.GetValue(TightBeatOption) ?? new RoomServerOptions().TightBeatSeconds * 1000;
        var tuning = new ServerTuning(serverUpdateMs, fullUpdateMs, sendIntervalMs, streamHoldMs, holdWhenBusy, tightBeatMs,
            (int?)args.GetValue(MaxReceiveOption), !args.GetValue(UpdateAllPeersOption),
            (int?)args.GetValue(PingOption), -(int)Math.Min(args.GetValue(NiceOption) ?? 0, 20), args.GetValue(SessionsOption));
        int clientPollUs = args.GetValue(ClientInTurnOption) ? -1 : (int)Math.Min(args.GetValue(ClientPollOption) ?? 250, 100_000);
        var curve = new List<CurvePoint>();
        foreach (int servers in serverCounts)
        {
            if (serverCounts.Length > 1)
                Console.WriteLine($"== {servers} server(s)");
            int code = Measure(roomsPerServer * servers ?? rooms, servers, warmup, seconds, perProcess - perProcess % 8, tuning, echoSeconds, clientPollUs, curve);
            if (code != 0)
                return code;
        }
        if (serverCounts.Length > 1)
            ServerCurve.Print(curve, roomsPerServer ?? 0);
        return 0;
    }

    internal static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    /// <summary>The server transport's settings the bench can vary.</summary>
    private sealed record ServerTuning(int HousekeepingMs, double FullUpdateMs, double SendIntervalMs, double StreamHoldMs, double HoldWhenBusy, double TightBeatMs, int? MaxReceive, bool UpdateOnlyTouchedPeers, int? PingMs, int Nice, bool WorkerSessions);

    private static int Measure(int rooms, int servers, int warmup, int seconds, int perProcess, ServerTuning tuning, int echoSeconds, int clientPollUs, List<CurvePoint> curve)
    {
        double holdWhenBusy = tuning.HoldWhenBusy;
        int clients = rooms * 8;
        using var shards = new ServerShards(servers, clients + 16, () =>
        {
            var transport = new LiteNetServerTransport(maxConnections: clients + 16, disconnectTimeoutMs: 15000, housekeepingMs: tuning.HousekeepingMs, statistics: true,
                // Every load client comes from one loopback address.
                maxConnectionsPerAddress: clients + 16)
            {
                MinSendIntervalMs = tuning.SendIntervalMs,
                FullUpdateMs = tuning.FullUpdateMs,
                StreamHoldMs = tuning.StreamHoldMs,
                HoldWhenBusy = tuning.HoldWhenBusy,
                UpdateOnlyTouchedPeers = tuning.UpdateOnlyTouchedPeers,
            };
            if (tuning.PingMs is int ping)
                transport.PingIntervalMs = ping;
            if (tuning.MaxReceive is int most)
                transport.MaxDatagramsPerPoll = (int)Math.Min(most, 100_000);
            return transport;
        });
        foreach (var shard in shards.Shards)
            shard.Host.Core.TightBeatSeconds = tuning.TightBeatMs / 1000;
        var log = shards.Log;
        if (tuning.Nice != 0)
            LinuxThreads.SetNice(RoomServerHost.ThreadName, tuning.Nice);
        var ports = shards.Ports.ToArray();
        // Each worker knows one server of the region, as players given one address would.
        var plan = LoadPlan.Split(rooms, servers, perProcess);
        Console.WriteLine($"{servers} room server(s) on 127.0.0.1:{string.Join(",", ports)}{(servers > 1 ? " sharing a directory" : "")}; " +
            $"starting {clients} clients in rooms of 8 over {plan.Count} processes");
        Console.WriteLine($"server {tuning}");

        long kernelDrops0 = LeanRelayBench.ReceiveBufferDrops();
        var workers = new List<Process>();
        foreach (var (server, workerRooms) in plan)
            workers.Add(WorkerProcesses.Start(tuning.WorkerSessions, "room-server", "--worker", $"{ports[server]},{workerRooms * 8},{workerRooms},{warmup},{seconds},{clientPollUs}"));
        try
        {
            var setup = Stopwatch.StartNew();
            if (!WorkerProcesses.WaitReady(workers, tuning.Nice))
                return 1;
            Console.WriteLine($"all {clients} clients in rooms after {setup.Elapsed.TotalSeconds:F1} s; {warmup} s of warm-up, then measuring {seconds} s");

            WorkerProcesses.Go(workers);
            // The first seconds of load are start-up: code compiled on first use, pools and queues growing to size.
            // The clients record nothing then, and the server's figures start after it too.
            Thread.Sleep(TimeSpan.FromSeconds(warmup));
            var self = Process.GetCurrentProcess();
            var start = Snapshot.Take(shards, self);
            long kernelDrops1 = LeanRelayBench.ReceiveBufferDrops();
            long refusalsBefore = shards.Refusals;
            var threadsBefore = LinuxThreads.CpuEach(RoomServerHost.ThreadName);
            string loadBefore = LoadAverage();
            var timings = shards.Shards.Select(x => x.Host.Timings).ToArray();
            foreach (var t in timings)
                t.LongestStepTicks = 0;
            var before = timings.Select(StepCounts.Of).ToArray();
            var clock = Stopwatch.StartNew();

            int heldSamples = 0, samples = 0;
            using var sampler = new Timer(_ =>
            {
                samples++;
                if (shards.Holding)
                    heldSamples++;
            }, null, 1000, 1000);
            var latency = new LatencyHistogram();
            var callLatency = new LatencyHistogram();
            long received = 0;
            double clientCores = 0, loopMeanMs = 0, loopMaxMs = 0, loopsPerSecond = 0, lateMeanMs = 0, lateMaxMs = 0;
            // The clients measure the same window on their own clocks; what comes after it (their goodbyes) is not counted.
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            double elapsed = clock.Elapsed.TotalSeconds;
            var end = Snapshot.Take(shards, self);
            var threadsAfter = LinuxThreads.CpuEach(RoomServerHost.ThreadName);
            var after = timings.Select(StepCounts.Of).ToArray();
            var longest = timings.Select(t => t.LongestStepTicks).ToArray();
            string loadAfter = LoadAverage();
            foreach (var w in workers)
            {
                string? line;
                while ((line = w.StandardOutput.ReadLine()) is not null)
                {
                    if (line.StartsWith("RECEIVED ", StringComparison.Ordinal))
                        received += long.Parse(line[9..], CultureInfo.InvariantCulture);
                    else if (line.StartsWith("LAT ", StringComparison.Ordinal))
                        latency.Merge(line[4..]);
                    else if (line.StartsWith("CALLLAT ", StringComparison.Ordinal))
                        callLatency.Merge(line[8..]);
                    else if (line.StartsWith("CPU ", StringComparison.Ordinal))
                        clientCores += double.Parse(line[4..], CultureInfo.InvariantCulture);
                    else if (line.StartsWith("LOOP ", StringComparison.Ordinal))
                    {
                        var parts = line[5..].Split(' ');
                        loopMeanMs = Math.Max(loopMeanMs, double.Parse(parts[0], CultureInfo.InvariantCulture));
                        loopMaxMs = Math.Max(loopMaxMs, double.Parse(parts[1], CultureInfo.InvariantCulture));
                        loopsPerSecond = Math.Max(loopsPerSecond, double.Parse(parts[2], CultureInfo.InvariantCulture));
                    }
                    else if (line.StartsWith("LATE ", StringComparison.Ordinal))
                    {
                        var parts = line[5..].Split(' ');
                        lateMeanMs = Math.Max(lateMeanMs, double.Parse(parts[0], CultureInfo.InvariantCulture));
                        lateMaxMs = Math.Max(lateMaxMs, double.Parse(parts[1], CultureInfo.InvariantCulture));
                    }
                }
                if (!w.WaitForExit(30_000))
                    Console.Error.WriteLine("a worker did not end in time");
            }
            double cpu = (end.ProcessCpu - start.ProcessCpu).TotalSeconds;
            long inBefore = start.MessagesIn, outBefore = start.MessagesOut, inAfter = end.MessagesIn, outAfter = end.MessagesOut;
            var datagrams0 = start.Datagrams;
            var bytes0 = start.Bytes;
            var bytes1 = end.Bytes;
            var threadCpu0 = start.ThreadCpu;
            var threadCpu1 = end.ThreadCpu;
            // The workers stop together; the last of them to report bounds the window.
            Console.WriteLine($"clients: {clients} in {rooms} rooms of 8");
            Console.WriteLine($"server messages/s: in {(inAfter - inBefore) / elapsed:F0}, out {(outAfter - outBefore) / elapsed:F0}");
            Console.WriteLine($"deliveries to clients: {received} ({received / (double)seconds:F0}/s)");
            Console.WriteLine($"relay latency ms: median {latency.Percentile(0.5):F2}, p99 {latency.Percentile(0.99):F2}, max bucket {latency.Percentile(1):F2}");
            Console.WriteLine($"  of which remote calls: median {callLatency.Percentile(0.5):F2}, p99 {callLatency.Percentile(0.99):F2} ({callLatency.Count} calls)");
            Console.WriteLine($"server process CPU: {cpu / elapsed * 100:F0} % of one core");
            // The clients run in other processes; their loop time is part of every relay latency measured.
            Console.WriteLine($"client processes CPU: {clientCores:F2} cores over {workers.Count} processes, {clientCores * 1000 / clients:F3} ms per client-second " +
                $"({clientCores * 1000 / clients:F2} cores per 1,000 clients)");
            string clientWait = clientPollUs > 0 ? $"waking every {clientPollUs} µs to read the readable sockets"
                : clientPollUs == 0 ? "waiting on their sockets" : "every client in turn, then 1 ms of sleep";
            Console.WriteLine($"client loops ({clientWait}; slowest process): {loopsPerSecond:F0}/s, work of one mean {loopMeanMs:F3} ms, longest {loopMaxMs:F1} ms; " +
                $"a client due served late by {lateMeanMs:F3} ms mean, {lateMaxMs:F1} ms at most");
            var datagrams = end.Datagrams;
            long beats = end.Beats - start.Beats;
            Console.WriteLine($"stream relays held (server busy over {holdWhenBusy:P0}): {heldSamples} of {samples} one-second samples");
            Console.WriteLine($"complete stream beats: {beats / elapsed:F0}/s of {rooms * 20} (every member's update in, held relays sent at once); " +
                $"rooms with tight beats (relays may be held) at the end: {shards.Shards.Sum(x => x.Host.Core.Stats.TightRooms)} of {rooms}");
            long datagramsIn = datagrams.Received - datagrams0.Received, datagramsOut = datagrams.Sent - datagrams0.Sent;
            Console.WriteLine($"server datagrams/s: in {datagramsIn / elapsed:F0}, out {datagramsOut / elapsed:F0}; per client and second: in {datagramsIn / elapsed / clients:F1}, out {datagramsOut / elapsed / clients:F1}");
            double serverUser = threadCpu1.User - threadCpu0.User, serverKernel = threadCpu1.Kernel - threadCpu0.Kernel;
            long serverDatagrams = Math.Max(1, datagramsIn + datagramsOut);
            Console.WriteLine($"server thread{(servers > 1 ? "s" : "")} CPU: {(serverUser + serverKernel) / elapsed / servers * 100:F0} % busy{(servers > 1 ? " (mean of the servers)" : "")}, " +
                $"{serverUser / (serverUser + serverKernel + 1e-9) * 100:F0} % of it in user space; per datagram in or out: {(serverUser + serverKernel) * 1e6 / serverDatagrams:F2} µs all in, " +
                $"{serverKernel * 1e6 / serverDatagrams:F2} µs in the kernel");
            // Each server thread on its own (by thread id): a curve shows whether one of them falls behind.
            var busyEach = threadsAfter.Select(t => (t.Value - threadsBefore.GetValueOrDefault(t.Key)) / elapsed).DefaultIfEmpty(0).ToArray();
            if (servers > 1)
                Console.WriteLine($"server threads busy each: least {busyEach.Min():P0}, most {busyEach.Max():P0}");
            Console.WriteLine($"load average: {loadBefore} before, {loadAfter} after");
            curve.Add(new CurvePoint(servers, clients, latency.Percentile(0.5), latency.Percentile(0.99), busyEach.Min(), busyEach.Average(), busyEach.Max(),
                clientCores, loadBefore, loadAfter, (long)(beats / elapsed), rooms * 20));
            double ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / elapsed;
            for (int t = 0; t < timings.Length; t++)
            {
                var (steps0, poll0, flush0, over2, over5) = before[t];
                var now = after[t];
                string which = timings.Length > 1 ? $" {t + 1}" : "";
                Console.WriteLine($"server thread{which}: {(now.Steps - steps0) / elapsed:F0} steps/s, receiving and handling {ms(now.PollTicks - poll0):F0} ms/s, sending {ms(now.FlushTicks - flush0):F0} ms/s; " +
                    $"steps over 2 ms: {now.Over2Ms - over2}, over 5 ms: {now.Over5Ms - over5}, longest {longest[t] * 1000.0 / Stopwatch.Frequency:F1} ms");
            }
            Console.WriteLine($"server process memory: working set {end.WorkingSet / (1024 * 1024)} MB, managed heap {GC.GetTotalMemory(false) / (1024 * 1024)} MB");
            // This process also reads the workers' output; that is a few lines, so nearly all of this is the server's.
            Console.WriteLine($"server process allocations: {(end.Allocated - start.Allocated) / elapsed / 1024:F0} KB/s, collections gen0 {end.Gen0 - start.Gen0}, gen2 {end.Gen2 - start.Gen2}");
            Console.WriteLine($"server refusals: {shards.Refusals} ({shards.Refusals - refusalsBefore} in the measured window), dropped packets: {shards.Dropped}, " +
                $"clients handed to another server: {shards.Redirects}, stream entries ahead of their instantiation dropped: {shards.EarlyEntries}");
            // Machine-wide: a datagram lost this way and resent makes a reliable message arrive late.
            long kernelDrops2 = LeanRelayBench.ReceiveBufferDrops();
            Console.WriteLine($"UDP datagrams the kernel dropped for a full receive buffer (all sockets of the machine): {kernelDrops1 - kernelDrops0} in set-up and warm-up, {kernelDrops2 - kernelDrops1} from then to the end");
            lock (log)
                foreach (var line in log.Where(l => !l.StartsWith("Room server listening", StringComparison.Ordinal)).Take(5))
                    Console.WriteLine($"  server log: {line}");
            if (echoSeconds > 0)
            {
                // The baseline on the same machine in the same minute: same clients, datagram size and rate in, one core.
                int size = (int)Math.Clamp((bytes1.Received - bytes0.Received) / Math.Max(1, datagramsIn), 16, 1400);
                int sockets = Math.Min(clients, 4000);
                var paced = EchoBaseline.Run(sockets, size, datagramsIn / elapsed, echoSeconds, tuning.Nice);
                PrintEcho($"plain-socket echo, {sockets} client sockets, {size}-byte datagrams, {datagramsIn / elapsed:F0}/s in", paced);
                var flat = EchoBaseline.Run(sockets, size, 0, echoSeconds, tuning.Nice);
                PrintEcho("plain-socket echo flat out", flat);
                double serverMicros = (serverUser + serverKernel) * 1e6 / serverDatagrams;
                Console.WriteLine($"server against the echo: {serverMicros / Math.Max(1e-9, paced.MicrosPerDatagram):F2}× its cost per datagram at the same rate; " +
                    $"at the echo's flat-out cost one core would carry {flat.PerCore / ((datagramsIn + datagramsOut) / elapsed / clients):F0} clients at this server's datagrams per client, " +
                    $"the server's {1e6 / serverMicros / ((datagramsIn + datagramsOut) / elapsed / clients):F0}");
                Console.WriteLine($"load average after the echo: {LoadAverage()}");
            }
            return 0;
        }
        finally
        {
            foreach (var w in workers)
                if (!w.HasExited)
                    w.Kill();
        }
    }

    private static void PrintEcho(string what, EchoBaseline.Result r) =>
        Console.WriteLine($"{what}: {r.DatagramsPerSecond:F0} datagrams/s in and out, echo thread {r.Busy * 100:F0} % busy, " +
            $"{r.MicrosPerDatagram:F2} µs per datagram all in ({r.PerCore:F0}/s on a whole core), {r.KernelMicrosPerDatagram:F2} µs in the kernel ({r.Sent - r.Received} of {r.Sent} not answered)");
}
