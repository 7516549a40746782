using System.Diagnostics;
using System.Net;
using System.Runtime.CompilerServices;
using HeroRings.Network.Protocol;
using LiteNetLib;

namespace HeroRings.Network.Transport;

/// <summary>
/// UDP server end over LiteNetLib in its single-threaded mode: receiving happens in <see cref="Poll"/> and
/// sending in <see cref="Flush"/>, both on the caller's thread, so the whole server runs on one core.
/// Connection numbers are our own, counted up from 1 and never reused (LiteNetLib reuses peer ids). Events that
/// LiteNetLib raises outside <see cref="Poll"/> (a time-out inside the update in <see cref="Flush"/>) are held and
/// reported by the next poll.
/// What is sent to one connection between two LiteNetLib updates goes out as one batch per delivery (see
/// <see cref="Batch"/>), split where a datagram would overflow; the receiver unpacks it.
/// </summary>
public sealed class LiteNetServerTransport : IServerTransport
{
    private readonly EventBasedNetListener _events = new();
    private readonly NetManager _manager;
    private readonly Dictionary<int, Outbox> _peers = [];
    private readonly Dictionary<IPAddress, int> _perAddress = [];
    private readonly List<Outbox> _pending = [];
    private readonly List<Outbox> _touched = [];
    private readonly HeldEvents _held = new();
    private readonly FragmentGuard _fragments;
    private readonly int _maxConnections;
    private readonly int _maxPerAddress;
    private readonly int _housekeepingMs;
    private readonly List<Outbox> _ackDue = [];
    private long _lastFullUpdate, _lastAckUpdate, _lastSend;
    private readonly byte[] _fullReply, _addressFullReply;
    private ITransportListener? _listener;
    private int _lastConnection;
    private bool _unflushed;
    private long _busyTicks;
    private long _busySince = Stopwatch.GetTimestamp();
    private bool _busyHold;

    /// <param name="maxConnectionsPerAddress">Connections one IP address may hold at once (a household behind one router shares one).</param>
    /// <param name="maxMessageBytes">Largest message a peer may send in fragments; longer ones are dropped before they are put together.</param>
    /// <param name="housekeepingMs">Longest wait of an acknowledgement due to a peer that nothing is sent to.</param>
    /// <param name="statistics">Count datagrams and bytes (the load bench reads them).</param>
    public LiteNetServerTransport(int maxConnections = 4096, int disconnectTimeoutMs = 5000, int housekeepingMs = 5, bool statistics = false,
        int maxConnectionsPerAddress = DefaultMaxConnectionsPerAddress, int maxMessageBytes = Limits.MaxPacketBytes)
    {
        _maxConnections = maxConnections;
        _maxPerAddress = maxConnectionsPerAddress;
        _housekeepingMs = housekeepingMs;
        _fullReply = Refusal(DisconnectCause.ServerFull, "the server is full");
        _addressFullReply = Refusal(DisconnectCause.ServerFull, $"more than {maxConnectionsPerAddress} connections from one address");
        _fragments = new FragmentGuard(maxMessageBytes);
        _manager = new NetManager(_events, _fragments)
        {
            AutoRecycle = true,
            DisconnectTimeout = disconnectTimeoutMs,
            // The clients ping (several times within the time-out), and any datagram of theirs keeps them alive here;
            // the server's own pings only measure the round trip, which nothing reads, at a datagram each way.
            PingInterval = LiteNetSettings.ServerPingIntervalFor(disconnectTimeoutMs),
            // LiteNetLib's experimental native sockets measured no faster on loopback here.
            UseNativeSockets = false,
            EnableStatistics = statistics,
            // LiteNetLib drops a fragment that claims more parts than this before it keeps anything.
            MaxFragmentsCount = _fragments.MaxFragments,
        };
        _events.ConnectionRequestEvent += request =>
        {
            var address = AddressKey(request.RemoteEndPoint.Address);
            if (_manager.ConnectedPeersCount >= _maxConnections)
                request.Reject(_fullReply);
            else if (_perAddress.GetValueOrDefault(address) >= _maxPerAddress)
                request.Reject(_addressFullReply);
            else
                request.AcceptIfKey(LiteNetSettings.ConnectionKey);
        };
        _events.PeerConnectedEvent += peer =>
        {
            // Numbers are never reused while the process runs: LiteNetLib reuses peer ids, and a late event
            // about an old peer must not land on a new one.
            var box = new Outbox(peer, NextConnection());
            peer.Tag = box;
            _peers[box.Id] = box;
            var address = box.Address;
            _perAddress[address] = _perAddress.GetValueOrDefault(address) + 1;
            _held.Connected(_listener, box.Id);
        };
        _events.NetworkReceiveEvent += (peer, reader, channel, method) =>
        {
            if (peer.Tag is not Outbox { Closed: false } box)
                return;
            var delivery = LiteNetSettings.FromMethod(method);
            if (delivery == Delivery.Reliable)
                AckDue(box);
            _held.Data(_listener, box.Id, reader.GetRemainingBytesSpan(), delivery);
        };
        _events.PeerDisconnectedEvent += (peer, info) =>
        {
            // Only connections that were reported as connected are reported as closed, once.
            if (peer.Tag is not Outbox box)
                return;
            peer.Tag = null;
            Forget(box);
            if (!box.Closed)
            {
                box.Closed = true;
                _held.Disconnected(_listener, box.Id, LiteNetSettings.FromReason(info.Reason), default);
            }
        };
    }

    public const int DefaultMaxConnectionsPerAddress = 16;

    /// <summary>Where the transport tells of connections it closes itself; the caller rate-limits it.</summary>
    public Action<string>? Log { get; set; }

    /// <summary>Connections open now (what the transport still reports on).</summary>
    public int ConnectionCount => _peers.Count;

    private static byte[] Refusal(DisconnectCause cause, string text)
    {
        var w = new PacketWriter();
        ServerMessages.Closing(w, cause, text);
        return w.Written.ToArray();
    }

    /// <summary>
    /// What the per-address limit counts: an IPv4 address (also when it comes mapped into IPv6), or an IPv6 /64,
    /// the block one household gets, so one cannot step around the limit by changing the low bits.
    /// </summary>
    public static IPAddress AddressKey(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6)
            return address.MapToIPv4();
        if (address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6)
            return address;
        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        bytes[8..].Clear();
        return new IPAddress(bytes);
    }

    private int NextConnection()
    {
        do
            _lastConnection = _lastConnection == int.MaxValue ? 1 : _lastConnection + 1;
        while (_peers.ContainsKey(_lastConnection));
        return _lastConnection;
    }

    /// <summary>Drops a closed connection's bookkeeping; its peer may already be gone.</summary>
    private void Forget(Outbox box)
    {
        if (!_peers.Remove(box.Id))
            return;
        var address = box.Address;
        if (_perAddress.TryGetValue(address, out int n) && n > 1)
            _perAddress[address] = n - 1;
        else
            _perAddress.Remove(address);
    }

    /// <summary>Shortest gap between two sending updates; 0 sends on every flush.</summary>
    public double MinSendIntervalMs { get; set; } = 1;

    /// <summary>
    /// How long stream (sequenced) messages to one connection may wait for more to share their datagram; 0 never
    /// holds. Members of a room stream on one beat, so a short wait gathers a whole beat; <see cref="Release"/>
    /// ends the wait as soon as the beat is complete, and the room server releases at once the relays of rooms
    /// whose beats come in spread out unless the server is busy (<see cref="HoldingStreams"/>).
    /// </summary>
    public double StreamHoldMs { get; set; } = DefaultStreamHoldMs;

    public const double DefaultStreamHoldMs = 5;

    /// <summary>
    /// Holding streams of a room whose updates come spread out costs their latency and saves datagrams, which
    /// only pays once datagrams are what the server's core is short of: <see cref="HoldingStreams"/> turns on when
    /// <see cref="Busy"/> is over this share and off below two thirds of it (a gap, so it does not flap). 0: always.
    /// </summary>
    public double HoldWhenBusy { get; set; } = DefaultHoldWhenBusy;

    public const double DefaultHoldWhenBusy = 0.7;

    /// <summary>Share of the last tenth of a second this transport spent receiving (handlers included) and sending.</summary>
    public double Busy { get; private set; }

    /// <summary>Whether stream relays are held now even where that costs latency (see <see cref="HoldWhenBusy"/>).</summary>
    public bool HoldingStreams => StreamHoldMs > 0 && (HoldWhenBusy <= 0 || _busyHold);

    /// <summary>Datagrams sent and received so far (with statistics on).</summary>
    public (long Sent, long Received) Datagrams => (_manager.Statistics.PacketsSent, _manager.Statistics.PacketsReceived);

    /// <summary>Bytes sent and received so far (with statistics on).</summary>
    public (long Sent, long Received) Bytes => (_manager.Statistics.BytesSent, _manager.Statistics.BytesReceived);

    /// <summary>True when something is queued that a flush has not sent yet.</summary>
    public bool HasUnsent => _unflushed;

    public int Start(int port) => Start(IPAddress.Loopback, IPAddress.IPv6Loopback, port);

    /// <summary>Listens on every interface instead of loopback only.</summary>
    public int StartOnAllInterfaces(int port) => Start(IPAddress.Any, IPAddress.IPv6Any, port);

    private int Start(IPAddress v4, IPAddress v6, int port)
    {
        if (!_manager.StartInManualMode(v4, v6, port))
            throw new InvalidOperationException($"could not listen on UDP port {port}");
        _lastFullUpdate = _lastAckUpdate = _lastSend = Stopwatch.GetTimestamp();
        return _manager.LocalPort;
    }

    public void Send(int connection, ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (!_peers.TryGetValue(connection, out var box))
            return;
        if (data.IsEmpty)
        {
            SendNow(box, data, delivery);
            return;
        }
        var batch = delivery == Delivery.Reliable ? box.Reliable : box.Sequenced;
        if (!batch.Fits(data.Length))
        {
            // Order within a delivery holds: what waits goes first, then this one, alone. Reliable messages held
            // with the streams go along, so their wait stays within the streams' one.
            if (delivery == Delivery.Sequenced)
                Push(box, box.Reliable, Delivery.Reliable);
            Push(box, batch, delivery);
            if (!batch.TryAdd(data))
            {
                SendNow(box, data, delivery);
                return;
            }
        }
        else
        {
            batch.TryAdd(data);
        }
        if (delivery == Delivery.Sequenced && batch.Count == 1)
            box.SequencedSince = Stopwatch.GetTimestamp();
        if (!box.Pending)
        {
            box.Pending = true;
            _pending.Add(box);
        }
        _unflushed = true;
    }

    public void Release(int connection)
    {
        // Only what waits now: a flag left over would cut the next beat's wait short.
        if (_peers.TryGetValue(connection, out var box) && !box.Sequenced.IsEmpty)
            box.Released = true;
    }

    public void Disconnect(int connection, ReadOnlySpan<byte> closeData)
    {
        if (!_peers.TryGetValue(connection, out var box))
            return;
        Push(box, box.Reliable, Delivery.Reliable);
        Push(box, box.Sequenced, Delivery.Sequenced);
        // Closed by us: nothing more is reported about it.
        box.Closed = true;
        Forget(box);
        _manager.DisconnectPeer(box.Peer, closeData);
        _unflushed = true;
    }

    /// <summary>Reads the socket and reports what arrived.</summary>
    public void Poll(ITransportListener listener)
    {
        long start = Stopwatch.GetTimestamp();
        try
        {
            _held.Deliver(listener);
            _listener = listener;
            _manager.PollEvents();
            CloseOversizeSenders();
        }
        finally
        {
            _listener = null;
            CountBusy(start);
        }
    }

    private void CountBusy(long start)
    {
        long now = Stopwatch.GetTimestamp();
        _busyTicks += now - start;
        long window = now - _busySince;
        if (window < Stopwatch.Frequency / 10)
            return;
        Busy = _busyTicks / (double)window;
        _busyHold = Busy > (_busyHold ? HoldWhenBusy * 2 / 3 : HoldWhenBusy);
        _busyTicks = 0;
        _busySince = now;
    }

    /// <summary>
    /// Hands the waiting batches to LiteNetLib and sends, at most every <see cref="MinSendIntervalMs"/> (what is
    /// sent to one peer in between shares its batch and datagram). Only the peers something was handed to are
    /// updated then; peers that owe an acknowledgement are updated every few milliseconds (housekeeping), and
    /// LiteNetLib's update of every peer (time-outs, pings, resends) runs every <see cref="FullUpdateMs"/>. An
    /// acknowledgement due to a peer that is sent to before then rides in that datagram.
    /// </summary>
    public void Flush()
    {
        if (!_manager.IsRunning)
            return;
        long start = Stopwatch.GetTimestamp();
        bool everyPeer = start - _lastFullUpdate >= MillisecondsToTicks(FullUpdateMs);
        bool acks = start - _lastAckUpdate >= MillisecondsToTicks(_housekeepingMs);
        if (!everyPeer && !acks && (!_unflushed || start - _lastSend < MillisecondsToTicks(MinSendIntervalMs)))
            return;
        // What the caller did not release waits: it releases what should not.
        _unflushed = PushPending(all: StreamHoldMs <= 0);
        _lastSend = start;
        if (everyPeer || !UpdateOnlyTouchedPeers)
        {
            _manager.ManualUpdate((float)((start - _lastFullUpdate) * 1000.0 / Stopwatch.Frequency));
            _lastFullUpdate = _lastAckUpdate = start;
            foreach (var box in _ackDue)
                box.AckDue = false;
            _ackDue.Clear();
        }
        else
        {
            // No time passes for these peers here: the update of every peer adds it for all of them at once.
            foreach (var box in _touched)
                if (!box.Closed)
                    UpdatePeer(box.Peer, 0);
            if (acks)
                UpdateAckDue(start);
        }
        foreach (var box in _touched)
            box.Touched = false;
        _touched.Clear();
        CountBusy(start);
    }

    private static long MillisecondsToTicks(double ms) => (long)(ms * Stopwatch.Frequency / 1000);

    /// <summary>
    /// How often LiteNetLib updates every peer: time-outs, pings and resends are counted there. Visiting every
    /// peer costs the same whether it has work or not; acknowledgements due go out within the housekeeping
    /// interval regardless (<see cref="AckDue"/>).
    /// </summary>
    public double FullUpdateMs { get; set; } = DefaultFullUpdateMs;

    public const double DefaultFullUpdateMs = 10;

    /// <summary>A reliable message came from this peer: its acknowledgement goes in the next housekeeping update at the latest.</summary>
    private void AckDue(Outbox box)
    {
        if (box.AckDue)
            return;
        box.AckDue = true;
        _ackDue.Add(box);
    }

    private void UpdateAckDue(long now)
    {
        _lastAckUpdate = now;
        foreach (var box in _ackDue)
        {
            box.AckDue = false;
            // Touched ones were updated a moment ago.
            if (!box.Closed && !box.Touched)
                UpdatePeer(box.Peer, 0);
        }
        _ackDue.Clear();
    }

    /// <summary>
    /// Between LiteNetLib's updates of every peer, update only those something was handed to (true), or update
    /// every peer each time something is sent, as LiteNetLib alone would (false; the bench compares the two).
    /// </summary>
    public bool UpdateOnlyTouchedPeers { get; set; } = true;

    /// <summary>
    /// Most datagrams one <see cref="Poll"/> reads from each socket (0: all that wait; LiteNetLib's default is
    /// 256). A burst read whole makes the step long,
    /// and what came first waits for the flush after it; the rest stays in the socket for the next step.
    /// </summary>
    public int MaxDatagramsPerPoll
    {
        get => _manager.MaxPacketPerManualReceive;
        set => _manager.MaxPacketPerManualReceive = Math.Max(0, value);
    }

    /// <summary>How often the server pings each peer itself (the clients ping it regardless).</summary>
    public int PingIntervalMs
    {
        get => _manager.PingInterval;
        set => _manager.PingInterval = Math.Max(1, value);
    }

    // LiteNetLib sends what was handed to a peer only from its update of every peer; the step it takes for each
    // peer there is internal. Reached by name: a LiteNetLib without it fails the first flush (and the tests).
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Update")]
    private static extern void UpdatePeer(LiteNetPeer peer, float deltaTime);

    private void Touch(Outbox box)
    {
        _unflushed = true;
        if (box.Touched)
            return;
        box.Touched = true;
        _touched.Add(box);
    }

    /// <summary>
    /// Hands every waiting batch to LiteNetLib; held streams, and what waits reliably for the same connection, only
    /// once released or waited long enough (or <paramref name="all"/>). Returns whether some still wait.
    /// </summary>
    private bool PushPending(bool all)
    {
        long now = Stopwatch.GetTimestamp();
        long hold = (long)(StreamHoldMs * Stopwatch.Frequency / 1000);
        int kept = 0;
        for (int i = 0; i < _pending.Count; i++)
        {
            var box = _pending[i];
            if (box.Closed)
            {
                box.Pending = false;
                continue;
            }
            // Reliable messages wait with held streams, so both go in the update that sends the beat: one datagram.
            if (all || box.Sequenced.IsEmpty || box.Released || now - box.SequencedSince >= hold)
            {
                Push(box, box.Reliable, Delivery.Reliable);
                Push(box, box.Sequenced, Delivery.Sequenced);
                box.Released = false;
            }
            if (box.Sequenced.IsEmpty && box.Reliable.IsEmpty)
                box.Pending = false;
            else
                _pending[kept++] = box;
        }
        _pending.RemoveRange(kept, _pending.Count - kept);
        return kept > 0;
    }

    private void Push(Outbox box, BatchWriter batch, Delivery delivery)
    {
        if (batch.IsEmpty)
            return;
        SendNow(box, batch.Packet, delivery);
        batch.Clear();
    }

    private void SendNow(Outbox box, ReadOnlySpan<byte> data, Delivery delivery)
    {
        box.Peer.Send(data, 0, LiteNetSettings.ToMethod(delivery));
        Touch(box);
    }

    public void Stop()
    {
        if (!_manager.IsRunning)
            return;
        PushPending(all: true);
        _manager.ManualUpdate((float)((Stopwatch.GetTimestamp() - _lastFullUpdate) * 1000.0 / Stopwatch.Frequency));
        _manager.Stop(true);
    }

    public void Dispose() => Stop();

    /// <summary>Closes the connections the fragment guard caught sending a message over the size limit.</summary>
    private void CloseOversizeSenders()
    {
        if (!_fragments.TryTakeOffenders(out var offenders))
            return;
        foreach (var box in _peers.Values.ToArray())
        {
            if (box.Closed || !offenders.Contains(box.EndPoint))
                continue;
            string text = $"a message of over {_fragments.MaxMessageBytes} bytes";
            Log?.Invoke($"Closing connection {box.Id} ({box.EndPoint}): ProtocolViolation: {text}");
            _held.Disconnected(_listener, box.Id, TransportCloseReason.Local, default);
            Disconnect(box.Id, Refusal(DisconnectCause.ProtocolViolation, text));
        }
    }

    /// <summary>One connection's peer and what waits to be sent to it.</summary>
    private sealed class Outbox(NetPeer peer, int id)
    {
        public NetPeer Peer { get; } = peer;
        public int Id { get; } = id;
        /// <summary>Kept apart from the peer: LiteNetLib may reuse the peer object once it is gone.</summary>
        public IPEndPoint EndPoint { get; } = new(peer.Address, peer.Port);
        /// <summary>What the per-address limit counts it under.</summary>
        public IPAddress Address { get; } = AddressKey(peer.Address);
        // A batch must fit one datagram: sequenced packets are never split by LiteNetLib.
        public BatchWriter Reliable { get; } = new(peer.GetMaxSinglePacketSize(DeliveryMethod.ReliableOrdered));
        public BatchWriter Sequenced { get; } = new(peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced));
        public long SequencedSince;
        public bool Released;
        public bool Pending;
        /// <summary>Handed something since the last flush: its peer needs an update to send it.</summary>
        public bool Touched;
        /// <summary>Sent us a reliable message since the last housekeeping update.</summary>
        public bool AckDue;
        public bool Closed;
    }
}
