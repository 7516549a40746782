using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace HeroRings.Bench.RoomServer.Lean;

/// <summary>
/// One child process of the lean-relay bench: many clients, one socket each, pumped from one thread that waits
/// on epoll. Each client streams one object (position and send time) at 20 Hz on its room's beat and sends one
/// call a second to the others; receivers record both latencies apart and check that every call from every
/// member arrives, once and in order.
/// </summary>
internal sealed class LeanClientWorker
{
    private const int StreamBytes = 40, CallBytes = 24;
    private static readonly long BeatTicks = Stopwatch.Frequency / 20;
    private static readonly long BareAckTicks = Stopwatch.Frequency / 10;

    private sealed class Client(Socket socket, uint token)
    {
        public readonly Socket Socket = socket;
        public readonly uint Token = token;
        public readonly ReliableSender Out = new();
        public readonly ReliableReceiver In = new();
        public readonly ushort[] LastStreamFrom = new ushort[LeanWire.RoomSize];
        public readonly bool[] HasStreamFrom = new bool[LeanWire.RoomSize];
        public readonly uint[] NextCallFrom = new uint[LeanWire.RoomSize];
        public bool Accepted;
        public int Slot;
        public double Phase;
        public long NextConnectAt, NextStreamAt, LastSent;
        public ushort StreamSequence;
        public uint CallsSent;
        public double NextCallAt;
    }

    private readonly LatencyHistogram _streamLatency = new(), _callLatency = new();
    private readonly byte[] _buffer = new byte[2048], _datagram = new byte[LeanWire.MaxDatagram];
    private readonly byte[] _stream = new byte[StreamBytes], _call = new byte[CallBytes];
    private bool _recording;
    private long _received, _callsDelivered, _callsOutOfOrder, _staleStreams, _lastCallDelivered;

    private readonly bool _block, _callsOnBeat;

    private LeanClientWorker(bool block, bool callsOnBeat)
    {
        _block = block;
        _callsOnBeat = callsOnBeat;
    }

    /// <param name="block">Sleep in epoll until a datagram comes, instead of sleeping a millisecond between looks.</param>
    /// <param name="callsOnBeat">A call waits for the client's next stream datagram instead of going at once.</param>
    public static int Run(int port, int count, double warmup, double seconds, bool block, bool callsOnBeat) =>
        new LeanClientWorker(block, callsOnBeat).Execute(port, count, warmup, seconds);

    private int Execute(int port, int count, double warmup, double seconds)
    {
        var server = new IPEndPoint(IPAddress.Loopback, port);
        using var epoll = SocketReadiness.TryCreate(count)
            ?? throw new PlatformNotSupportedException("the lean relay's clients need Linux's epoll (epoll_pwait2)");
        var clients = new Client[count];
        for (int i = 0; i < count; i++)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
            socket.Connect(server);
            epoll.Add(socket, i);
            clients[i] = new Client(socket, (uint)Random.Shared.Next(1, int.MaxValue));
        }
        try
        {
            var setup = Stopwatch.StartNew();
            while (clients.Any(c => !c.Accepted))
            {
                if (setup.Elapsed > TimeSpan.FromSeconds(60))
                {
                    Console.Error.WriteLine($"lean worker: {clients.Count(c => !c.Accepted)} of {count} clients not accepted in 60 s");
                    return 1;
                }
                long now = Stopwatch.GetTimestamp();
                foreach (var c in clients)
                    if (!c.Accepted && now >= c.NextConnectAt)
                    {
                        c.NextConnectAt = now + Stopwatch.Frequency / 4;
                        _datagram[0] = LeanWire.Connect;
                        BinaryPrimitives.WriteUInt32LittleEndian(_datagram.AsSpan(1), c.Token);
                        c.Socket.Send(_datagram.AsSpan(0, 5), SocketFlags.None, out _);
                    }
                Receive(clients, epoll, 5);
            }
            Console.WriteLine("READY");
            Console.Out.Flush();
            if (Console.ReadLine() != "GO")
                return 1;
            return Load(clients, epoll, warmup, seconds);
        }
        finally
        {
            foreach (var c in clients)
            {
                c.Socket.Send([LeanWire.Bye], SocketFlags.None, out _);
                c.Socket.Dispose();
            }
        }
    }

    private int Load(Client[] clients, SocketReadiness epoll, double warmup, double seconds)
    {
        long go = Stopwatch.GetTimestamp();
        for (int i = 0; i < clients.Length; i++)
        {
            clients[i].NextStreamAt = NextBeat(go, clients[i].Phase);
            // Each client calls once a second at its own moment, as players would, not all at once.
            clients[i].NextCallAt = i / (double)clients.Length;
        }
        var cpuAtStart = TimeSpan.Zero;
        long loops = 0;
        double loopMsTotal = 0, loopMsMax = 0;
        double end = warmup + seconds;
        int unacked = 1;
        while (true)
        {
            long now = Stopwatch.GetTimestamp();
            double t = (now - go) / (double)Stopwatch.Frequency;
            if (!_recording && t >= warmup && t < end)
            {
                _recording = true;
                cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
            }
            if (_recording && t >= end)
            {
                _recording = false;
                double cpuSeconds = (Process.GetCurrentProcess().TotalProcessorTime - cpuAtStart).TotalSeconds;
                Console.WriteLine($"CPU {(cpuSeconds / seconds).ToString(CultureInfo.InvariantCulture)}");
                _lastCallDelivered = now;
            }
            // After the window no new calls start; the loop goes on until every call sent has been delivered
            // (a second without one, and nothing of ours unacked), ten seconds at most.
            if (t >= end && (t >= end + 10 || (unacked == 0 && now - _lastCallDelivered > Stopwatch.Frequency)))
                break;
            unacked = 0;
            foreach (var c in clients)
            {
                unacked += c.Out.Pending;
                bool stream = now >= c.NextStreamAt;
                if (stream)
                    c.NextStreamAt = NextBeat(now, c.Phase);
                if (t < end && t >= c.NextCallAt)
                {
                    c.NextCallAt += 1;
                    BinaryPrimitives.WriteUInt32LittleEndian(_call, c.CallsSent++);
                    BinaryPrimitives.WriteInt64LittleEndian(_call.AsSpan(4), now);
                    if (!c.Out.Enqueue(_call))
                        throw new InvalidOperationException("a client's calls piled up unacked: the server stopped answering");
                }
                if (stream || c.Out.HasDue(now, resendsOnly: _callsOnBeat) || ((c.In.AckOwed || (_callsOnBeat && c.Out.HasDue(now))) && now - c.LastSent > BareAckTicks))
                    SendFrom(c, stream, now);
            }
            long loopStart = Stopwatch.GetTimestamp();
            // Blocked in epoll, this process is woken by every datagram, and on loopback the kernel charges
            // that wake-up to the relay's send; the room-server bench's clients sleep a millisecond instead.
            Receive(clients, epoll, _block ? 1 : 0);
            if (_recording)
            {
                double loopMs = (Stopwatch.GetTimestamp() - loopStart) * 1000.0 / Stopwatch.Frequency;
                loops++;
                loopMsTotal += loopMs;
                loopMsMax = Math.Max(loopMsMax, loopMs);
            }
            if (!_block)
                Thread.Sleep(1);
        }
        Console.WriteLine($"LOOP {(loopMsTotal / Math.Max(1, loops)).ToString(CultureInfo.InvariantCulture)} {loopMsMax.ToString(CultureInfo.InvariantCulture)}");
        Console.WriteLine($"RECEIVED {_received}");
        Console.WriteLine($"LAT {_streamLatency.Serialize()}");
        Console.WriteLine($"CALLLAT {_callLatency.Serialize()}");
        Console.WriteLine($"CALLS {clients.Sum(c => (long)c.CallsSent)} {_callsDelivered} {_callsOutOfOrder} {clients.Sum(c => c.Out.Resends)}");
        Console.WriteLine($"STALE {_staleStreams}");
        Console.Out.Flush();
        return 0;
    }

    /// <summary>The room's next point on the shared 20 Hz beat of the machine's monotonic clock.</summary>
    private static long NextBeat(long now, double phase)
    {
        double beat = Math.Floor(now / (double)BeatTicks - phase);
        return (long)((beat + 1 + phase) * BeatTicks);
    }

    private void SendFrom(Client c, bool stream, long now)
    {
        int length = LeanWire.HeaderBytes;
        if (stream)
        {
            BinaryPrimitives.WriteInt32LittleEndian(_stream, c.Slot);
            BinaryPrimitives.WriteSingleLittleEndian(_stream.AsSpan(4), c.StreamSequence % 80);
            BinaryPrimitives.WriteInt64LittleEndian(_stream.AsSpan(16), now);
            length += LeanWire.WriteStream(_datagram.AsSpan(length), 0, ++c.StreamSequence, _stream);
        }
        length += c.Out.WriteDue(_datagram.AsSpan(length), LeanWire.Call, now);
        LeanWire.WriteHeader(_datagram, c.In);
        c.Socket.Send(_datagram.AsSpan(0, length), SocketFlags.None, out _);
        c.LastSent = now;
    }

    private void Receive(Client[] clients, SocketReadiness epoll, int timeoutMs)
    {
        int n = epoll.Wait(timeoutMs * 1_000_000L);
        for (int i = 0; i < n; i++)
        {
            var c = clients[epoll.Tag(i)];
            while (true)
            {
                int length = c.Socket.Receive(_buffer, SocketFlags.None, out var error);
                if (error != SocketError.Success)
                    break;
                Handle(c, _buffer.AsSpan(0, length), Stopwatch.GetTimestamp());
            }
        }
    }

    private void Handle(Client c, ReadOnlySpan<byte> datagram, long now)
    {
        if (datagram.Length >= LeanWire.AcceptedBytes && datagram[0] == LeanWire.Accepted && BinaryPrimitives.ReadUInt32LittleEndian(datagram[1..]) == c.Token)
        {
            c.Accepted = true;
            c.Slot = datagram[9];
            c.Phase = datagram[10] / 256.0;
            return;
        }
        if (datagram.Length < LeanWire.HeaderBytes || datagram[0] != LeanWire.Data)
            return;
        c.Out.OnAck(BinaryPrimitives.ReadUInt16LittleEndian(datagram[1..]), BinaryPrimitives.ReadUInt32LittleEndian(datagram[3..]), now);
        int at = LeanWire.HeaderBytes;
        while (LeanWire.TryRead(datagram, ref at, out byte kind, out byte slot, out ushort sequence, out var payload))
        {
            if (kind == LeanWire.Stream)
            {
                if (slot >= LeanWire.RoomSize || payload.Length < StreamBytes)
                    continue;
                if (c.HasStreamFrom[slot] && !Sequence.IsNewer(sequence, c.LastStreamFrom[slot]))
                {
                    _staleStreams++;
                    continue;
                }
                c.HasStreamFrom[slot] = true;
                c.LastStreamFrom[slot] = sequence;
                Record(_streamLatency, BinaryPrimitives.ReadInt64LittleEndian(payload[16..]), now);
                continue;
            }
            if (!c.In.Receive(sequence, payload))
                continue;
            while (c.In.TryDeliver(out var call))
            {
                if (call.Length < 1 + CallBytes || call[0] >= LeanWire.RoomSize)
                    continue;
                uint index = BinaryPrimitives.ReadUInt32LittleEndian(call[1..]);
                if (index != c.NextCallFrom[call[0]])
                    _callsOutOfOrder++;
                c.NextCallFrom[call[0]] = index + 1;
                _callsDelivered++;
                _lastCallDelivered = now;
                Record(_callLatency, BinaryPrimitives.ReadInt64LittleEndian(call[5..]), now);
            }
        }
    }

    private void Record(LatencyHistogram histogram, long sentTimestamp, long now)
    {
        if (!_recording)
            return;
        _received++;
        histogram.Add((now - sentTimestamp) * 1_000_000.0 / Stopwatch.Frequency);
    }
}
