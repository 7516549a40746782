using System.Diagnostics;
using System.Net.Sockets;
using System.Numerics;
using HeroRings.Network.Client;
using HeroRings.Network.Protocol;
using HeroRings.Network.Transport;

namespace HeroRings.Bench.RoomServer;

/// <summary>
/// One child process of the load bench: many simulated clients, each with its own UDP socket, pumped from one
/// thread. Each client owns one object whose position (and send time) it streams at 20 Hz, and sends one remote
/// call a second to the others in its room. Receivers record how long each relay took, as they read it.
/// On Linux the thread sleeps a little or until a client has something due (its stream beat, its call, LiteNetLib's
/// update), then reads only the clients whose socket is readable and serves only the due ones; elsewhere it polls
/// every client in turn.
/// </summary>
internal sealed class LoadWorker : INetObjectHost, IDisposable
{
    private readonly LatencyHistogram _latency = new();
    private readonly LatencyHistogram _callLatency = new();
    private readonly List<RoomClient> _clients = [];
    // Each client's current transport (a client handed to another server gets a new one), and the socket watched.
    private readonly LiteNetClientTransport?[] _transports;
    private readonly Socket?[] _watched;
    private readonly SocketReadiness? _readiness;
    private long _received;
    // Loops of polling in turn, or wake-ups of waiting on the sockets; and their work, readiness to done.
    private long _loops;
    private double _loopMsTotal, _loopMsMax;
    // How long after its due time a client was served.
    private long _lateCount;
    private double _lateMsTotal, _lateMsMax;

    // Above zero: sleep at most this long, then look which sockets are readable; zero: wait on the sockets; below
    // zero: service every client in turn, as before.
    private readonly double _pollSeconds;
    private double _recordFrom = double.MaxValue;
    private bool _recording;
    private TimeSpan _cpuAtStart;

    private const double ConnectSpacingMs = 0.5;
    // Rounds of reading in one wake-up before the due clients get their turn.
    private const int MaxReadRounds = 16;

    private static double Now() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    private LoadWorker(int port, int count, double pollMs)
    {
        _pollSeconds = pollMs / 1000;
        _transports = new LiteNetClientTransport?[count];
        _watched = new Socket?[count];
        _readiness = pollMs < 0 ? null : SocketReadiness.TryCreate(count);
        for (int i = 0; i < count; i++)
        {
            int slot = i;
            _clients.Add(new RoomClient(new RoomClientOptions
            {
                // No LiteNetLib threads: this loop receives and sends for every client, as a game's frame would.
                TransportFactory = () => _transports[slot] = new LiteNetClientTransport(disconnectTimeoutMs: 15000, manualMode: true),
                Regions = RegionSettings.AllOn("127.0.0.1", port),
                ConnectTimeoutSeconds = 60,
                Clock = Now,
            })
            { NickName = $"bot{i}", Host = this, SendRate = 20 });
        }
    }

    public static int Run(int port, int clients, int creators, double warmup, double seconds, double pollMs)
    {
        using var worker = new LoadWorker(port, clients, pollMs);
        return worker.Execute(creators, warmup, seconds);
    }

    public void Dispose() => _readiness?.Dispose();

    private int Execute(int creators, double warmup, double seconds)
    {
        var clients = _clients;
        var setup = Stopwatch.StartNew();
        int connecting = 0;
        bool Pump()
        {
            // Connections a little apart: in a burst the hellos queue at the server, and the server clock each
            // client takes from its welcome, which sets the beat it streams on, is off by half that wait.
            for (; connecting < clients.Count && connecting * ConnectSpacingMs <= setup.Elapsed.TotalMilliseconds; connecting++)
                clients[connecting].ConnectToRegion("bench", "bench");
            if (_readiness is null)
            {
                foreach (var c in clients)
                {
                    c.Service();
                    c.Flush();
                }
                Thread.Sleep(1);
            }
            else
            {
                // Every client's timers and requests move on without touching its socket; what arrived is read
                // within a quarter of a millisecond, so the welcome's clock is read close to when it came.
                for (int i = 0; i < clients.Count; i++)
                {
                    clients[i].Service();
                    clients[i].Flush();
                    Watch(i);
                    // A pass over every client takes long while the code is new: what came meanwhile is read now.
                    if (i % 16 == 15)
                        ReadReady(_readiness.Wait(0), null);
                }
                SocketReadiness.Sleep(250_000);
                ReadReady(_readiness.Wait(0), null);
            }
            if (setup.Elapsed <= TimeSpan.FromSeconds(90))
                return true;
            Console.Error.WriteLine($"worker setup timed out: {clients.Count(c => c.InRoom)} of {clients.Count} in rooms");
            return false;
        }

        // A few clients connect and leave first: the first handshakes run code that is compiled as it goes, on both
        // ends, and would set their clients' beat by a welcome read late.
        int warming = Math.Min(8, clients.Count);
        connecting = clients.Count;
        for (int i = 0; i < warming; i++)
            clients[i].ConnectToRegion("bench", "bench");
        while (clients.Take(warming).Any(c => !c.InLobby))
            if (!Pump())
                return 1;
        for (int i = 0; i < warming; i++)
            clients[i].Disconnect();
        connecting = 0;
        setup.Restart();
        while (connecting < clients.Count || clients.Any(c => !c.InLobby))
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

        double begin = Now();
        double end = begin + warmup + seconds;
        _recordFrom = begin + warmup;
        // Each client calls once a second at its own moment, as players would, not all at once.
        var callAt = clients.Select((_, i) => begin + i / (double)clients.Count).ToArray();
        var own = clients.Select(c => c.Objects.First(o => o.IsMine)).ToArray();
        if (_readiness is null)
            PollInTurn(own, callAt, end);
        else
            WaitOnSockets(_readiness, own, callAt, end);
        double cpuSeconds = (Process.GetCurrentProcess().TotalProcessorTime - _cpuAtStart).TotalSeconds;
        Console.WriteLine($"CPU {(cpuSeconds / seconds).ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        Console.WriteLine(FormattableString.Invariant($"LOOP {_loopMsTotal / Math.Max(1, _loops)} {_loopMsMax} {_loops / seconds}"));
        Console.WriteLine(FormattableString.Invariant($"LATE {_lateMsTotal / Math.Max(1, _lateCount)} {_lateMsMax}"));
        Console.WriteLine($"RECEIVED {_received}");
        Console.WriteLine($"LAT {_latency.Serialize()}");
        Console.WriteLine($"CALLLAT {_callLatency.Serialize()}");
        Console.Out.Flush();
        foreach (var c in clients)
            c.Disconnect();
        return 0;
    }

    /// <summary>Every client pumped in turn each millisecond, as before: for systems without epoll, and for comparing.</summary>
    private void PollInTurn(NetObject[] own, double[] callAt, double end)
    {
        double now;
        while ((now = Now()) < end)
        {
            StartRecording(now);
            for (int i = 0; i < _clients.Count; i++)
                Call(_clients[i], own[i], callAt, i, now);
            long loopStart = Stopwatch.GetTimestamp();
            foreach (var c in _clients)
            {
                c.Service();
                c.Flush();
            }
            CountLoop(loopStart);
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Sleeps until the next tick of the poll time (or, with none, waits on the sockets until the earliest client is
    /// due), then reads the readable clients first (their latency is taken as they read) and serves the due ones: its
    /// stream beat, its call, LiteNetLib's update.
    /// </summary>
    private void WaitOnSockets(SocketReadiness readiness, NetObject[] own, double[] callAt, double end)
    {
        int n = _clients.Count;
        // Everyone is served in the first wake-up; due from now, so a run without warm-up counts no lateness of it.
        var due = Enumerable.Repeat(Now(), n).ToArray();
        double next = 0, lastWake = 0;
        while (true)
        {
            double now = Now();
            if (now >= end)
                return;
            double sleep = Math.Min(next, end) - now;
            int ready;
            if (_pollSeconds <= 0)
            {
                ready = readiness.Wait(sleep > 0 ? (long)(sleep * 1e9) : 0);
            }
            else
            {
                // On a fixed tick, not at each client's due time: a wake-up costs more than the work of most, and a
                // due client waits at most one tick (a room's members in one process wait together).
                sleep = Math.Min(end, lastWake + _pollSeconds) - now;
                if (sleep > 0)
                    SocketReadiness.Sleep((long)(sleep * 1e9));
                ready = readiness.Wait(0);
            }
            lastWake = Now();
            long wake = Stopwatch.GetTimestamp();
            StartRecording(Now());
            ReadReady(ready, (i, transport) => due[i] = Due(_clients[i], transport, callAt[i]));
            now = Now();
            next = double.MaxValue;
            for (int i = 0; i < n; i++)
            {
                if (due[i] <= now)
                {
                    if (_recording)
                    {
                        double lateMs = (now - due[i]) * 1000;
                        _lateCount++;
                        _lateMsTotal += lateMs;
                        _lateMsMax = Math.Max(_lateMsMax, lateMs);
                    }
                    Call(_clients[i], own[i], callAt, i, now);
                    _clients[i].Service();
                    _clients[i].Flush();
                    Watch(i);
                    due[i] = _transports[i] is { } transport ? Due(_clients[i], transport, callAt[i]) : now + 0.005;
                }
                next = Math.Min(next, due[i]);
            }
            CountLoop(wake);
        }
    }

    /// <summary>Reads one datagram from each readable socket a round, until none is readable; a socket with more is readable again in the next.</summary>
    private void ReadReady(int ready, Action<int, LiteNetClientTransport>? served)
    {
        var readiness = _readiness!;
        for (int round = 0; ready > 0; round++)
        {
            for (int k = 0; k < ready; k++)
            {
                int i = readiness.Tag(k);
                var transport = _transports[i]!;
                transport.ReceiveOne();
                _clients[i].Service();
                _clients[i].Flush();
                served?.Invoke(i, transport);
            }
            if (round == MaxReadRounds)
                break;
            ready = readiness.Wait(0);
        }
    }

    /// <summary>Registers the client's socket once it has one (again after a hand-over); from then on only readiness reads it.</summary>
    private void Watch(int i)
    {
        if (_transports[i] is not { ServerSocket: { } socket } transport || socket == _watched[i])
            return;
        _readiness!.Add(socket, i);
        _watched[i] = socket;
        transport.PollReadsSocket = false;
    }

    private static double Due(RoomClient client, LiteNetClientTransport transport, double callAt)
    {
        double due = Math.Min(callAt, Now() + transport.MillisecondsToUpdate() / 1000);
        return client.InRoom ? Math.Min(due, client.NextStreamTime) : due;
    }

    private static void Call(RoomClient client, NetObject own, double[] callAt, int i, double now)
    {
        if (now < callAt[i])
            return;
        callAt[i] += 1;
        client.Rpc(own, "Ping", RpcTarget.Others, null, Stopwatch.GetTimestamp());
    }

    private void StartRecording(double now)
    {
        if (_recording || now < _recordFrom)
            return;
        _recording = true;
        _cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
        _loops = 0;
        _loopMsTotal = _loopMsMax = 0;
    }

    private void CountLoop(long since)
    {
        double ms = (Stopwatch.GetTimestamp() - since) * 1000.0 / Stopwatch.Frequency;
        _loops++;
        _loopMsTotal += ms;
        _loopMsMax = Math.Max(_loopMsMax, ms);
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
