using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace HeroRings.Bench.RoomServer.Lean;

/// <summary>
/// A minimal relay on one UDP socket and one thread, to measure what a transport of our own would cost: peers
/// known by their address, rooms of 8 filled in order, each member's stream relayed to the others once the
/// room's beat is complete (or after a short hold), calls relayed reliably and in order, and everything due to
/// one peer in one step sent as one datagram with the ack for that peer in front.
/// </summary>
internal sealed class LeanRelayServer : IDisposable
{
    public const string ThreadName = "lean-relay";

    private sealed class Peer
    {
        public required SocketAddress Address;
        public required ulong Key;
        public required uint Token;
        public required Room Room;
        public required int Slot;
        public readonly ReliableSender Out = new();
        public readonly ReliableReceiver In = new();
        public readonly byte[] Buffer = new byte[LeanWire.MaxDatagram];
        public int Length = LeanWire.HeaderBytes;
        public long LastHeard, LastSent;
        public ushort LastStream;
        public bool HasStream, Dirty, Gone;
    }

    private sealed class Room(int number)
    {
        public const int MaxStream = 64;
        public readonly int Number = number;
        public readonly Peer?[] Members = new Peer?[LeanWire.RoomSize];
        public readonly byte[] Streams = new byte[LeanWire.RoomSize * MaxStream];
        public readonly byte[] StreamLength = new byte[LeanWire.RoomSize];
        public readonly ushort[] StreamSequence = new ushort[LeanWire.RoomSize];
        public readonly bool[] Fresh = new bool[LeanWire.RoomSize];
        public int Count, FreshCount;
        public long HoldUntil;
    }

    // A step that read thousands of datagrams before sending would hold every relay for tens of ms.
    private const int MaxReceivesPerStep = 512;
    private static readonly long HousekeepingTicks = Stopwatch.Frequency / 100;
    // A bare ack goes out only when nothing else has carried one for this long.
    private static readonly long BareAckTicks = Stopwatch.Frequency / 10;

    private readonly Socket _socket;
    private readonly Dictionary<ulong, Peer> _peers;
    private readonly List<Room> _rooms = [];
    private readonly List<Room> _holding = [];
    private readonly List<Peer> _dirty = [];
    private readonly List<Peer> _all = [];
    private readonly byte[] _receive = new byte[2048];
    private readonly byte[] _send = new byte[64];
    private readonly byte[] _call = new byte[ReliableSender.MaxMessage];
    private readonly SocketAddress _from = new(AddressFamily.InterNetwork);
    private readonly long _holdTicks, _timeoutTicks;
    private readonly double _loss;
    private readonly bool _callsOnBeat;
    private ulong _random = 0x9E3779B97F4A7C15;
    private int _openRoom;
    private long _nextHousekeeping;
    private Thread? _thread;
    private volatile bool _stop;

    // Read by the bench while the server runs: plain counters, near enough.
    public long DatagramsIn, DatagramsOut, BytesIn, BytesOut, Steps, StepsOver2Ms, StepsOver5Ms, LongestStepTicks;
    public long LossDropped, TimedOut, Overflowed, Malformed, Unknown, StaleStreams, SendFailed, Resends;

    /// <param name="holdMs">How long the first stream of a beat waits for the rest of its room.</param>
    /// <param name="loss">Share of datagrams dropped on purpose, received and sent alike.</param>
    /// <param name="callsOnBeat">Relayed calls wait for the recipient's next datagram (its room's beat) instead of going at once.</param>
    public LeanRelayServer(int capacity, double holdMs, double loss, double timeoutSeconds, bool callsOnBeat)
    {
        _callsOnBeat = callsOnBeat;
        _peers = new Dictionary<ulong, Peer>(capacity);
        _holdTicks = (long)(holdMs * Stopwatch.Frequency / 1000);
        _timeoutTicks = (long)(timeoutSeconds * Stopwatch.Frequency);
        _loss = loss;
        _socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp)
        {
            Blocking = false,
            // The same buffers LiteNetLib and the echo give their sockets.
            ReceiveBufferSize = 1 << 20,
            SendBufferSize = 1 << 20,
        };
        _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
    }

    public int Port => ((IPEndPoint)_socket.LocalEndPoint!).Port;
    public int Peers => _peers.Count;

    public void Start()
    {
        _thread = new Thread(Loop) { IsBackground = true, Name = ThreadName, Priority = ThreadPriority.Highest };
        _thread.Start();
    }

    public void Dispose()
    {
        _stop = true;
        _thread?.Join();
        _socket.Dispose();
    }

    private void Loop()
    {
        while (!_stop)
        {
            _socket.Poll(1000, SelectMode.SelectRead);
            long start = Stopwatch.GetTimestamp();
            int received = 0;
            // Available is the size of the next datagram on Linux: no exception per empty read.
            while (received < MaxReceivesPerStep && _socket.Available > 0)
            {
                int n;
                try
                {
                    n = _socket.ReceiveFrom(_receive, SocketFlags.None, _from);
                }
                catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock or SocketError.ConnectionReset)
                {
                    // A port that had gone away answered one of our sends with ICMP; nothing to read.
                    break;
                }
                received++;
                DatagramsIn++;
                BytesIn += n;
                if (_loss > 0 && Chance(_loss))
                {
                    LossDropped++;
                    continue;
                }
                Handle(_receive.AsSpan(0, n), start);
            }
            long now = Stopwatch.GetTimestamp();
            ReleaseHeld(now);
            if (now >= _nextHousekeeping)
            {
                _nextHousekeeping = now + HousekeepingTicks;
                Housekeeping(now);
            }
            int sent = _dirty.Count;
            foreach (var peer in _dirty)
                Flush(peer, now);
            _dirty.Clear();
            if (received == 0 && sent == 0)
                continue;
            long took = Stopwatch.GetTimestamp() - start;
            Steps++;
            if (took > Stopwatch.Frequency / 500)
                StepsOver2Ms++;
            if (took > Stopwatch.Frequency / 200)
                StepsOver5Ms++;
            if (took > LongestStepTicks)
                LongestStepTicks = took;
        }
    }

    private void Handle(ReadOnlySpan<byte> datagram, long now)
    {
        if (datagram.Length == 0)
            return;
        // An IPv4 socket address is family, port and address in its first 8 bytes: one number per sender.
        ulong key = BinaryPrimitives.ReadUInt64LittleEndian(_from.Buffer.Span);
        _peers.TryGetValue(key, out var peer);
        switch (datagram[0])
        {
            case LeanWire.Connect when datagram.Length >= 5:
                uint token = BinaryPrimitives.ReadUInt32LittleEndian(datagram[1..]);
                if (peer != null && peer.Token != token)
                {
                    // A new client on the port of one that went without a word.
                    Remove(peer);
                    peer = null;
                }
                peer ??= Add(key, token, now);
                SendAccepted(peer);
                return;
            case LeanWire.Bye when peer != null:
                Remove(peer);
                return;
            case LeanWire.Data when peer != null && datagram.Length >= LeanWire.HeaderBytes:
                peer.LastHeard = now;
                peer.Out.OnAck(BinaryPrimitives.ReadUInt16LittleEndian(datagram[1..]), BinaryPrimitives.ReadUInt32LittleEndian(datagram[3..]), now);
                int at = LeanWire.HeaderBytes;
                while (LeanWire.TryRead(datagram, ref at, out byte kind, out _, out ushort sequence, out var payload))
                {
                    if (kind == LeanWire.Stream)
                        TakeStream(peer, sequence, payload, now);
                    else if (peer.In.Receive(sequence, payload))
                        while (!peer.Gone && peer.In.TryDeliver(out var call))
                            RelayCall(peer, call);
                }
                if (at != datagram.Length)
                    Malformed++;
                return;
            case LeanWire.Data:
                Unknown++;
                return;
            default:
                Malformed++;
                return;
        }
    }

    private Peer Add(ulong key, uint token, long now)
    {
        while (_openRoom < _rooms.Count && _rooms[_openRoom].Count == LeanWire.RoomSize)
            _openRoom++;
        if (_openRoom == _rooms.Count)
            _rooms.Add(new Room(_rooms.Count));
        var room = _rooms[_openRoom];
        int slot = Array.IndexOf(room.Members, null);
        var address = new SocketAddress(AddressFamily.InterNetwork) { Size = _from.Size };
        _from.Buffer.Span[.._from.Size].CopyTo(address.Buffer.Span);
        var peer = new Peer { Address = address, Key = key, Token = token, Room = room, Slot = slot, LastHeard = now, LastSent = now };
        room.Members[slot] = peer;
        room.Count++;
        _peers.Add(key, peer);
        _all.Add(peer);
        return peer;
    }

    private void Remove(Peer peer)
    {
        peer.Gone = true;
        _peers.Remove(peer.Key);
        _all.Remove(peer);
        var room = peer.Room;
        room.Members[peer.Slot] = null;
        room.Count--;
        if (room.Fresh[peer.Slot])
        {
            room.Fresh[peer.Slot] = false;
            room.FreshCount--;
        }
        _openRoom = Math.Min(_openRoom, room.Number);
    }

    private void SendAccepted(Peer peer)
    {
        var reply = _send.AsSpan(0, LeanWire.AcceptedBytes);
        reply[0] = LeanWire.Accepted;
        BinaryPrimitives.WriteUInt32LittleEndian(reply[1..], peer.Token);
        BinaryPrimitives.WriteUInt32LittleEndian(reply[5..], (uint)peer.Room.Number);
        reply[9] = (byte)peer.Slot;
        // Rooms stream at their own point of the beat so the server's work spreads over it.
        reply[10] = (byte)(peer.Room.Number * 157 % 256);
        Send(peer, reply);
    }

    private void TakeStream(Peer peer, ushort sequence, ReadOnlySpan<byte> payload, long now)
    {
        if ((peer.HasStream && !Sequence.IsNewer(sequence, peer.LastStream)) || payload.Length > Room.MaxStream)
        {
            StaleStreams++;
            return;
        }
        peer.HasStream = true;
        peer.LastStream = sequence;
        var room = peer.Room;
        int slot = peer.Slot;
        payload.CopyTo(room.Streams.AsSpan(slot * Room.MaxStream));
        room.StreamLength[slot] = (byte)payload.Length;
        room.StreamSequence[slot] = sequence;
        if (!room.Fresh[slot])
        {
            room.Fresh[slot] = true;
            room.FreshCount++;
        }
        if (room.FreshCount >= room.Count)
            RelayStreams(room);
        else if (room.HoldUntil == 0)
        {
            room.HoldUntil = now + _holdTicks;
            _holding.Add(room);
        }
    }

    private void ReleaseHeld(long now)
    {
        for (int i = _holding.Count - 1; i >= 0; i--)
        {
            var room = _holding[i];
            // A room already relayed by its last stream only leaves the list here.
            if (room.HoldUntil != 0 && now < room.HoldUntil)
                continue;
            if (room.HoldUntil != 0)
                RelayStreams(room);
            _holding[i] = _holding[^1];
            _holding.RemoveAt(_holding.Count - 1);
        }
    }

    private void RelayStreams(Room room)
    {
        for (int r = 0; r < LeanWire.RoomSize; r++)
        {
            if (room.Members[r] is not { } to)
                continue;
            for (int s = 0; s < LeanWire.RoomSize; s++)
            {
                if (s == r || !room.Fresh[s])
                    continue;
                int length = room.StreamLength[s];
                Reserve(to, LeanWire.StreamHeaderBytes + length);
                to.Length += LeanWire.WriteStream(to.Buffer.AsSpan(to.Length), (byte)s, room.StreamSequence[s], room.Streams.AsSpan(s * Room.MaxStream, length));
            }
        }
        Array.Clear(room.Fresh);
        room.FreshCount = 0;
        room.HoldUntil = 0;
    }

    private void RelayCall(Peer from, ReadOnlySpan<byte> call)
    {
        if (call.Length >= ReliableSender.MaxMessage)
        {
            Malformed++;
            return;
        }
        // The receivers learn who called from the slot the server puts in front, never from the caller.
        _call[0] = (byte)from.Slot;
        call.CopyTo(_call.AsSpan(1));
        var message = _call.AsSpan(0, call.Length + 1);
        foreach (var to in from.Room.Members)
        {
            if (to == null || to == from)
                continue;
            if (!to.Out.Enqueue(message))
            {
                // Sixty-four calls unacked: the peer is gone, whatever its time-out says.
                Overflowed++;
                Remove(to);
                continue;
            }
            if (!_callsOnBeat)
                MarkDirty(to);
        }
    }

    private void Housekeeping(long now)
    {
        for (int i = _all.Count - 1; i >= 0; i--)
        {
            var peer = _all[i];
            if (now - peer.LastHeard > _timeoutTicks)
            {
                TimedOut++;
                Remove(peer);
            }
            else if (peer.Out.HasDue(now, resendsOnly: _callsOnBeat) || (Owed(peer.In, peer.Out, now) && now - peer.LastSent > BareAckTicks))
                MarkDirty(peer);
        }
    }

    /// <summary>An ack, or with calls on the beat a call, that has waited for a datagram to carry it.</summary>
    private bool Owed(ReliableReceiver from, ReliableSender to, long now) => from.AckOwed || (_callsOnBeat && to.HasDue(now));

    private void MarkDirty(Peer peer)
    {
        if (peer.Dirty)
            return;
        peer.Dirty = true;
        _dirty.Add(peer);
    }

    /// <summary>Makes room for a message in the peer's datagram, sending what it holds when it would not fit.</summary>
    private void Reserve(Peer peer, int bytes)
    {
        MarkDirty(peer);
        if (peer.Length + bytes > LeanWire.MaxDatagram)
            SendBuffered(peer, Stopwatch.GetTimestamp());
    }

    private void Flush(Peer peer, long now)
    {
        peer.Dirty = false;
        if (peer.Gone)
            return;
        // Calls that do not fit go in a second datagram; the window bounds how many there can be.
        for (int round = 0; round < 4; round++)
        {
            long resent = peer.Out.Resends;
            peer.Length += peer.Out.WriteDue(peer.Buffer.AsSpan(peer.Length), LeanWire.Call, now);
            Resends += peer.Out.Resends - resent;
            if (peer.Length == LeanWire.HeaderBytes && !peer.In.AckOwed)
                return;
            SendBuffered(peer, now);
            if (!peer.Out.HasDue(now))
                return;
        }
    }

    private void SendBuffered(Peer peer, long now)
    {
        LeanWire.WriteHeader(peer.Buffer, peer.In);
        Send(peer, peer.Buffer.AsSpan(0, peer.Length));
        peer.Length = LeanWire.HeaderBytes;
        peer.LastSent = now;
    }

    private void Send(Peer peer, ReadOnlySpan<byte> datagram)
    {
        if (_loss > 0 && Chance(_loss))
        {
            LossDropped++;
            return;
        }
        try
        {
            _socket.SendTo(datagram, SocketFlags.None, peer.Address);
            DatagramsOut++;
            BytesOut += datagram.Length;
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock or SocketError.NoBufferSpaceAvailable or SocketError.ConnectionRefused)
        {
            SendFailed++;
        }
    }

    private bool Chance(double share)
    {
        _random ^= _random << 13;
        _random ^= _random >> 7;
        _random ^= _random << 17;
        return (_random >> 11) * (1.0 / (1UL << 53)) < share;
    }
}
