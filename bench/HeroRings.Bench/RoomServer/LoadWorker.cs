using System.Diagnostics;
using System.Numerics;
using HeroRings.Network.Client;
using HeroRings.Network.Protocol;
using HeroRings.Network.Transport;

namespace HeroRings.Bench.RoomServer;

/// <summary>
/// One child process of the load bench: many simulated clients, each with its own UDP socket, pumped from one
/// thread. Each client owns one object whose position (and send time) it streams at 20 Hz, and sends one remote
/// call a second to the others in its room. Receivers record how long each relay took.
/// </summary>
internal sealed class LoadWorker : INetObjectHost
{
    private readonly LatencyHistogram _latency = new();
    private readonly LatencyHistogram _callLatency = new();
    private long _received;
    private long _loops;
    private double _loopMsTotal, _loopMsMax;

    private bool _recording;

    public static int Run(int port, int clients, int creators, double warmup, double seconds)
    {
        var worker = new LoadWorker();
        return worker.Execute(port, clients, creators, warmup, seconds);
    }

    private int Execute(int port, int count, int creators, double warmup, double seconds)
    {
        var clients = new List<RoomClient>(count);
        for (int i = 0; i < count; i++)
        {
            var client = new RoomClient(new RoomClientOptions
            {
                // No LiteNetLib threads: this loop receives and sends for every client, as a game's frame would.
                TransportFactory = () => new LiteNetClientTransport(disconnectTimeoutMs: 15000, manualMode: true),
                Regions = RegionSettings.AllOn("127.0.0.1", port),
                ConnectTimeoutSeconds = 60,
            })
            { NickName = $"bot{i}", Host = this, SendRate = 20 };
            client.ConnectToRegion("bench", "bench");
            clients.Add(client);
        }
        var setup = Stopwatch.StartNew();
        bool Pump()
        {
            foreach (var c in clients)
            {
                c.Service();
                c.Flush();
            }
            Thread.Sleep(1);
            if (setup.Elapsed <= TimeSpan.FromSeconds(90))
                return true;
            Console.Error.WriteLine($"worker setup timed out: {clients.Count(c => c.InRoom)} of {clients.Count} in rooms");
            return false;
        }

        while (clients.Any(c => !c.InLobby))
            if (!Pump())
                return 1;
        for (int i = 0; i < creators; i++)
            clients[i].CreateRoom(null, 8);
        while (clients.Take(creators).Any(c => !c.InRoom))
            if (!Pump())
                return 1;
        var retry = new Dictionary<RoomClient, double>();
        while (clients.Any(c => !c.InRoom))
        {
            foreach (var c in clients.Skip(creators))
                if (c.InLobby && (!retry.TryGetValue(c, out var at) || setup.Elapsed.TotalSeconds >= at))
                {
                    c.JoinRandomRoom();
                    retry[c] = setup.Elapsed.TotalSeconds + 0.2;
                }
            if (!Pump())
                return 1;
        }
        foreach (var c in clients)
            c.Instantiate("Player", Vector3.Zero, Quaternion.Identity);
        Console.WriteLine("READY");
        Console.Out.Flush();
        if (Console.ReadLine() != "GO")
            return 1;

        var run = Stopwatch.StartNew();
        var cpuAtStart = TimeSpan.Zero;
        // Each client calls once a second at its own moment, as players would, not all at once.
        var nextCall = clients.Select((_, i) => i / (double)clients.Count).ToArray();
        var own = clients.Select(c => c.Objects.First(o => o.IsMine)).ToArray();
        while (run.Elapsed.TotalSeconds < warmup + seconds)
        {
            double t = run.Elapsed.TotalSeconds;
            if (!_recording && t >= warmup)
            {
                _recording = true;
                cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
                _loops = 0;
                _loopMsTotal = _loopMsMax = 0;
            }
            for (int i = 0; i < clients.Count; i++)
            {
                if (t < nextCall[i])
                    continue;
                nextCall[i] += 1;
                clients[i].Rpc(own[i], "Ping", RpcTarget.Others, null, Stopwatch.GetTimestamp());
            }
            long loopStart = Stopwatch.GetTimestamp();
            foreach (var c in clients)
            {
                c.Service();
                c.Flush();
            }
            double loopMs = (Stopwatch.GetTimestamp() - loopStart) * 1000.0 / Stopwatch.Frequency;
            _loops++;
            _loopMsTotal += loopMs;
            _loopMsMax = Math.Max(_loopMsMax, loopMs);
            Thread.Sleep(1);
        }
        double cpuSeconds = (Process.GetCurrentProcess().TotalProcessorTime - cpuAtStart).TotalSeconds;
        Console.WriteLine($"CPU {(cpuSeconds / seconds).ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        Console.WriteLine($"LOOP {(_loopMsTotal / _loops).ToString(System.Globalization.CultureInfo.InvariantCulture)} {_loopMsMax.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        Console.WriteLine($"RECEIVED {_received}");
        Console.WriteLine($"LAT {_latency.Serialize()}");
        Console.WriteLine($"CALLLAT {_callLatency.Serialize()}");
        Console.Out.Flush();
        foreach (var c in clients)
            c.Disconnect();
        return 0;
    }

    private void Record(long sentTimestamp, bool call = false)
    {
        if (!_recording)
            return;
        _received++;
        double micros = (Stopwatch.GetTimestamp() - sentTimestamp) * 1_000_000.0 / Stopwatch.Frequency;
        _latency.Add(micros);
        if (call)
            _callLatency.Add(micros);
    }

    public void CreateCopy(NetObject obj) { }
    public void DestroyCopy(NetObject obj) { }

    public bool InvokeRpc(NetObject obj, string method, object?[] args, NetPlayer? sender)
    {
        if (sender is { IsLocal: false } && args is [long sent])
            Record(sent, call: true);
        return true;
    }

    public void WriteStream(NetObject obj, ValueStreamWriter writer)
    {
        writer.Write(new Vector3(obj.ViewId % 80, 0, 0));
        writer.Write(Stopwatch.GetTimestamp());
    }

    public void ReadStream(NetObject obj, ValueStreamReader reader, NetPlayer? sender)
    {
        reader.ReadVector3();
        Record(reader.ReadLong());
    }
}
