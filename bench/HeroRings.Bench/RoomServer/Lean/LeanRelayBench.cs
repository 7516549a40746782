using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using HeroRings.Cli;

namespace HeroRings.Bench.RoomServer.Lean;

/// <summary>
/// The room-server load (rooms of 8, 20 Hz streams, a call a second) against a minimal relay of our own on one
/// plain socket instead of LiteNetLib, with the plain-socket echo of the same datagrams in the same run: what
/// a transport written for this traffic would cost, measured before anyone writes one for the game.
/// </summary>
public sealed class LeanRelayBench : IBench
{
    public string Name => "lean-relay";
    public string Summary => "the room-server load against a minimal relay of our own on one plain UDP socket, beside the plain-socket echo";

    private static readonly Option<long?> RoomsOption = CliOptions.WholeNumber("--rooms", "N", "a number of rooms", "rooms of 8 (default: 200)");
    private static readonly Option<long?> SecondsOption = Engine.EngineBench.SecondsMeasured(8);
    private static readonly Option<long?> WarmupOption = CliOptions.WholeNumber("--warmup", "S", "a number of seconds",
        "seconds of load before measuring (default: 3)", minimum: 0);
    private static readonly Option<long?> PerProcessOption = CliOptions.WholeNumber("--clients-per-process", "N", "a number of clients",
        "clients per child process (default: 400)", minimum: 8);
    private static readonly Option<double?> HoldOption = CliOptions.Number("--hold-ms", "MS", "milliseconds",
        "how long the first stream of a room's beat waits for the others before it is relayed (default: 5)", allowZero: true);
    private static readonly Option<double?> LossOption = CliOptions.Number("--loss", "SHARE", "a share from 0 to 0.5",
        "the server drops this share of the datagrams it receives and of those it sends (default: 0)", allowZero: true);
    private static readonly Option<long?> EchoSecondsOption = CliOptions.WholeNumber("--echo-seconds", "S", "a number of seconds",
        "after the load, the plain-socket echo paced and flat out, this long each (default: 5; 0 skips it)", minimum: 0);
    private static readonly Option<long?> NiceOption = CliOptions.WholeNumber("--nice", "N", "a nice value from 0 to 20 taken negative",
        "run the relay thread, the echo's and the client processes at nice -N; needs root (default: 0, unchanged)", minimum: 0);
    private static readonly Option<bool> SessionsOption = CliOptions.Flag("--worker-sessions",
        "start each client process in a session of its own (setsid), as the room-server bench does");
    private static readonly Option<bool> BlockOption = CliOptions.Flag("--clients-block",
        "clients wait in epoll for each datagram instead of sleeping 1 ms between looks as the room-server bench's do; on loopback each wake-up is charged to the relay's send");
    private static readonly Option<bool> CallsOnBeatOption = CliOptions.Flag("--calls-on-beat",
        "calls, both ways, wait for the next stream datagram (at most a beat, 50 ms) instead of going in one of their own");
    // The bench starts itself again as the client processes: PORT,CLIENTS,WARMUP,SECONDS (and the two flags above).
    private static readonly Option<long[]> WorkerOption = HiddenWorkerOption();

    private static Option<long[]> HiddenWorkerOption()
    {
        var option = CliOptions.WholeNumbers("--worker", "PORT,CLIENTS,WARMUP,SECONDS", "the worker's four numbers", "(run as a client process)");
        option.Hidden = true;
        return option;
    }

    public IEnumerable<Option> Options =>
        [RoomsOption, SecondsOption, WarmupOption, PerProcessOption, HoldOption, LossOption, EchoSecondsOption, NiceOption, SessionsOption, BlockOption, CallsOnBeatOption, WorkerOption];

    public int Run(ParseResult args)
    {
        if (args.GetValue(WorkerOption) is { Length: > 0 } worker)
        {
            if (worker.Length != 4)
            {
                Console.Error.WriteLine("--worker needs PORT,CLIENTS,WARMUP,SECONDS");
                return CliProgram.BadArguments;
            }
            return LeanClientWorker.Run((int)worker[0], (int)worker[1], worker[2], worker[3], args.GetValue(BlockOption), args.GetValue(CallsOnBeatOption));
        }
        double loss = args.GetValue(LossOption) ?? 0;
        if (loss > 0.5)
        {
            Console.Error.WriteLine($"--loss {loss} is over 0.5: the calls would hardly get through");
            return CliProgram.BadArguments;
        }
        var run = new Setup(
            Rooms: (int)Math.Min(args.GetValue(RoomsOption) ?? 200, 10_000),
            Warmup: (int)Math.Min(args.GetValue(WarmupOption) ?? 3, 600),
            Seconds: (int)Math.Min(args.GetValue(SecondsOption) ?? 8, 3_600),
            PerProcess: (int)Math.Min(args.GetValue(PerProcessOption) ?? 400, 10_000),
            HoldMs: args.GetValue(HoldOption) ?? 5,
            Loss: loss,
            EchoSeconds: (int)Math.Min(args.GetValue(EchoSecondsOption) ?? 5, 600),
            Nice: -(int)Math.Min(args.GetValue(NiceOption) ?? 0, 20),
            WorkerSessions: args.GetValue(SessionsOption),
            ClientsBlock: args.GetValue(BlockOption),
            CallsOnBeat: args.GetValue(CallsOnBeatOption));
        return Measure(run);
    }

    private sealed record Setup(int Rooms, int Warmup, int Seconds, int PerProcess, double HoldMs, double Loss, int EchoSeconds, int Nice, bool WorkerSessions, bool ClientsBlock, bool CallsOnBeat);

    /// <summary>Datagrams the kernel dropped for a full receive buffer, machine-wide (Udp RcvbufErrors); -1 where unknown.</summary>
    internal static long ReceiveBufferDrops()
    {
        if (!File.Exists("/proc/net/snmp"))
            return -1;
        var lines = File.ReadAllLines("/proc/net/snmp").Where(l => l.StartsWith("Udp: ", StringComparison.Ordinal)).ToArray();
        if (lines.Length < 2)
            return -1;
        int column = Array.IndexOf(lines[0].Split(' '), "RcvbufErrors");
        return column < 0 ? -1 : long.Parse(lines[1].Split(' ')[column], CultureInfo.InvariantCulture);
    }

    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    private static int Measure(Setup run)
    {
        int clients = run.Rooms * LeanWire.RoomSize;
        int perProcess = Math.Max(LeanWire.RoomSize, run.PerProcess - run.PerProcess % LeanWire.RoomSize);
        using var server = new LeanRelayServer(clients + 16, run.HoldMs, run.Loss, timeoutSeconds: 10, run.CallsOnBeat);
        server.Start();
        if (run.Nice != 0)
            LinuxThreads.SetNice(LeanRelayServer.ThreadName, run.Nice);
        var workers = new List<Process>();
        for (int start = 0; start < clients; start += perProcess)
        {
            var arguments = new List<string> { "lean-relay", "--worker", $"{server.Port},{Math.Min(perProcess, clients - start)},{run.Warmup},{run.Seconds}" };
            if (run.ClientsBlock)
                arguments.Add("--clients-block");
            if (run.CallsOnBeat)
                arguments.Add("--calls-on-beat");
            workers.Add(WorkerProcesses.Start(run.WorkerSessions, [.. arguments]));
        }
        Console.WriteLine($"lean relay on 127.0.0.1:{server.Port}; {clients} clients in rooms of 8 over {workers.Count} processes; {run}");
        try
        {
            var setup = Stopwatch.StartNew();
            if (!WorkerProcesses.WaitReady(workers, run.Nice))
                return 1;
            Console.WriteLine($"all {clients} clients in rooms after {setup.Elapsed.TotalSeconds:F1} s ({server.Peers} peers); {run.Warmup} s of warm-up, then measuring {run.Seconds} s");
            WorkerProcesses.Go(workers);
            Thread.Sleep(TimeSpan.FromSeconds(run.Warmup));
            server.LongestStepTicks = 0;
            var before = Counters.Of(server);
            long dropsBefore = ReceiveBufferDrops();
            string loadBefore = LoadAverage();
            var clock = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(run.Seconds));
            double elapsed = clock.Elapsed.TotalSeconds;
            var after = Counters.Of(server);
            long drops = ReceiveBufferDrops() - dropsBefore;
            long longest = server.LongestStepTicks;
            string loadAfter = LoadAverage();
            var results = WorkerResults.Read(workers);
            Report(run, clients, workers.Count, server, before, after, elapsed, longest, loadBefore, loadAfter, results);
            // A saturated relay reads less than the clients send: the rest overflows its socket's buffer.
            if (dropsBefore >= 0)
                Console.WriteLine($"datagrams the kernel dropped for a full receive buffer over the window: {drops} (all of this machine's UDP sockets)");
            bool complete = results.CallsDelivered == results.CallsSent * (LeanWire.RoomSize - 1) && results.CallsOutOfOrder == 0;
            Console.WriteLine($"calls: {results.CallsSent} sent, {results.CallsSent * (LeanWire.RoomSize - 1)} deliveries due, {results.CallsDelivered} delivered, " +
                $"{results.CallsOutOfOrder} out of order; resent by clients {results.ClientResends}, by the relay {server.Resends}; " +
                $"injected loss dropped {server.LossDropped} datagrams; {(complete ? "every call arrived once and in order" : "CALLS LOST OR OUT OF ORDER")}");
            if (run.EchoSeconds > 0)
                RunEcho(run, clients, after.DatagramsIn - before.DatagramsIn, after.BytesIn - before.BytesIn, elapsed,
                    after.DatagramsIn + after.DatagramsOut - before.DatagramsIn - before.DatagramsOut, after.Cpu.User + after.Cpu.Kernel - before.Cpu.User - before.Cpu.Kernel);
            return complete ? 0 : 1;
        }
        finally
        {
            foreach (var w in workers)
                if (!w.HasExited)
                    w.Kill();
        }
    }

    private readonly record struct Counters(long DatagramsIn, long DatagramsOut, long BytesIn, long Steps, long Over2, long Over5, (double User, double Kernel) Cpu)
    {
        public static Counters Of(LeanRelayServer s) =>
            new(s.DatagramsIn, s.DatagramsOut, s.BytesIn, s.Steps, s.StepsOver2Ms, s.StepsOver5Ms, LinuxThreads.Cpu(LeanRelayServer.ThreadName));
    }

    private static void Report(Setup run, int clients, int processes, LeanRelayServer server, Counters before, Counters after, double elapsed, long longest,
        string loadBefore, string loadAfter, WorkerResults results)
    {
        long datagramsIn = after.DatagramsIn - before.DatagramsIn, datagramsOut = after.DatagramsOut - before.DatagramsOut;
        double user = after.Cpu.User - before.Cpu.User, kernel = after.Cpu.Kernel - before.Cpu.Kernel;
        long datagrams = Math.Max(1, datagramsIn + datagramsOut);
        var all = new LatencyHistogram();
        all.Merge(results.Streams.Serialize());
        all.Merge(results.Calls.Serialize());
        Console.WriteLine($"clients: {clients} in {run.Rooms} rooms of 8");
        Console.WriteLine($"deliveries to clients: {results.Received} ({results.Received / (double)run.Seconds:F0}/s)");
        Console.WriteLine($"relay latency ms: median {all.Percentile(0.5):F2}, p99 {all.Percentile(0.99):F2}, max bucket {all.Percentile(1):F2}");
        Console.WriteLine($"  streams: median {results.Streams.Percentile(0.5):F2}, p99 {results.Streams.Percentile(0.99):F2} ({results.Streams.Count}); " +
            $"calls: median {results.Calls.Percentile(0.5):F2}, p99 {results.Calls.Percentile(0.99):F2} ({results.Calls.Count})");
        Console.WriteLine($"server datagrams/s: in {datagramsIn / elapsed:F0}, out {datagramsOut / elapsed:F0}; per client and second: in {datagramsIn / elapsed / clients:F1}, out {datagramsOut / elapsed / clients:F1}");
        Console.WriteLine($"server thread CPU: {(user + kernel) / elapsed * 100:F0} % busy, {user / (user + kernel + 1e-9) * 100:F0} % of it in user space; " +
            $"per datagram in or out: {(user + kernel) * 1e6 / datagrams:F2} µs all in, {kernel * 1e6 / datagrams:F2} µs in the kernel");
        Console.WriteLine($"server thread: {(after.Steps - before.Steps) / elapsed:F0} steps/s; steps over 2 ms: {after.Over2 - before.Over2}, over 5 ms: {after.Over5 - before.Over5}, " +
            $"longest {longest * 1000.0 / Stopwatch.Frequency:F1} ms");
        Console.WriteLine($"client processes CPU: {results.ClientCores:F1} cores over {processes} processes; client loop mean {results.LoopMeanMs:F2} ms (slowest process), longest {results.LoopMaxMs:F1} ms");
        Console.WriteLine($"stale streams dropped: {results.StaleStreams} by clients, {server.StaleStreams} by the relay; peers timed out {server.TimedOut}, " +
            $"overflowed {server.Overflowed}; malformed {server.Malformed}, from unknown addresses {server.Unknown}, sends failed {server.SendFailed}");
        Console.WriteLine($"load average: {loadBefore} before, {loadAfter} after");
    }

    private static void RunEcho(Setup run, int clients, long datagramsIn, long bytesIn, double elapsed, long datagrams, double serverSeconds)
    {
        // The baseline in the same minute: as many client sockets, the relay's datagram size and rate in, one core.
        int size = (int)Math.Clamp(bytesIn / Math.Max(1, datagramsIn), 16, 1400);
        int sockets = Math.Min(clients, 4000);
        var paced = EchoBaseline.Run(sockets, size, datagramsIn / elapsed, run.EchoSeconds, run.Nice);
        Print($"plain-socket echo, {sockets} client sockets, {size}-byte datagrams, {datagramsIn / elapsed:F0}/s in", paced);
        var flat = EchoBaseline.Run(sockets, size, 0, run.EchoSeconds, run.Nice);
        Print("plain-socket echo flat out", flat);
        double micros = serverSeconds * 1e6 / Math.Max(1, datagrams);
        double perClient = datagrams / elapsed / clients;
        Console.WriteLine($"relay against the echo: {micros / Math.Max(1e-9, paced.MicrosPerDatagram):F2}× its cost per datagram at the same rate; one core would carry " +
            $"{1e6 / micros / perClient:F0} clients at the relay's cost and {perClient:F1} datagrams per client-second, {flat.PerCore / perClient:F0} at the echo's flat-out cost");
        Console.WriteLine($"load average after the echo: {LoadAverage()}");

        static void Print(string what, EchoBaseline.Result r) =>
            Console.WriteLine($"{what}: {r.DatagramsPerSecond:F0} datagrams/s in and out, echo thread {r.Busy * 100:F0} % busy, " +
                $"{r.MicrosPerDatagram:F2} µs per datagram all in, {r.KernelMicrosPerDatagram:F2} µs in the kernel");
    }

    /// <summary>What the client processes printed after the window, summed.</summary>
    private sealed class WorkerResults
    {
        public readonly LatencyHistogram Streams = new(), Calls = new();
        public long Received, CallsSent, CallsDelivered, CallsOutOfOrder, ClientResends, StaleStreams;
        public double ClientCores, LoopMeanMs, LoopMaxMs;

        public static WorkerResults Read(IEnumerable<Process> workers)
        {
            var r = new WorkerResults();
            foreach (var w in workers)
            {
                string? line;
                while ((line = w.StandardOutput.ReadLine()) is not null)
                    r.Take(line);
                if (!w.WaitForExit(30_000))
                    Console.Error.WriteLine("a worker did not end in time");
            }
            return r;
        }

        private void Take(string line)
        {
            var parts = line.Split(' ');
            double Number(int i) => double.Parse(parts[i], CultureInfo.InvariantCulture);
            switch (parts[0])
            {
                case "CPU":
                    ClientCores += Number(1);
                    break;
                case "LOOP":
                    LoopMeanMs = Math.Max(LoopMeanMs, Number(1));
                    LoopMaxMs = Math.Max(LoopMaxMs, Number(2));
                    break;
                case "RECEIVED":
                    Received += (long)Number(1);
                    break;
                case "LAT":
                    Streams.Merge(parts.Length > 1 ? parts[1] : "");
                    break;
                case "CALLLAT":
                    Calls.Merge(parts.Length > 1 ? parts[1] : "");
                    break;
                case "CALLS":
                    CallsSent += (long)Number(1);
                    CallsDelivered += (long)Number(2);
                    CallsOutOfOrder += (long)Number(3);
                    ClientResends += (long)Number(4);
                    break;
                case "STALE":
                    StaleStreams += (long)Number(1);
                    break;
            }
        }
    }
}
