using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using HeroRings.Network.Protocol;
using LiteNetLib;

namespace HeroRings.Network.Transport;

/// <summary>
/// UDP client end over LiteNetLib. Poll and Flush run on the caller's thread. By default LiteNetLib's own
/// threads move the bytes; in manual mode there are none and Poll receives and Flush sends (a process that
/// runs many clients, like the load bench, saves two threads per client).
/// What is sent between two flushes goes out as one batch per delivery (see <see cref="Batch"/>).
/// Only the socket of the server address's family is opened (LiteNetLib always opens an IPv4 one, so an IPv6
/// server has both).
/// </summary>
public sealed class LiteNetClientTransport : IClientTransport
{
    private readonly EventBasedNetListener _events = new();
    private readonly NetManager _manager;
    private readonly bool _manual;
    private readonly System.Diagnostics.Stopwatch _sinceUpdate = new();
    private readonly IPAddress? _localAddress;
    private NetPeer? _peer;
    private BatchWriter? _reliable, _sequenced;
    private readonly HeldEvents _held = new();
    private ITransportListener? _listener;
    private bool _unsent;
    private bool _serverV6;

    // In manual mode LiteNetLib's update (acknowledgements, resends, pings) runs at least this often from Flush.
    private const double ManualUpdateMs = 5;

    /// <param name="updateTimeMs">LiteNetLib's own tick (acks, resends); sends go out at once on Flush regardless.</param>
    /// <param name="manualMode">No LiteNetLib threads: everything happens in Poll and Flush, which must then run often.</param>
    /// <param name="localAddress">The IPv4 address to send from (a host with several); any by default.</param>
    public LiteNetClientTransport(int disconnectTimeoutMs = 5000, int updateTimeMs = 15, bool manualMode = false, IPAddress? localAddress = null)
    {
        _manual = manualMode;
        _localAddress = localAddress;
        _manager = new NetManager(_events)
        {
            AutoRecycle = true,
            DisconnectTimeout = disconnectTimeoutMs,
            // Pings keep a quiet link alive: several must fit in the time-out, also when it is set short.
            PingInterval = LiteNetSettings.PingIntervalFor(disconnectTimeoutMs),
            UpdateTime = updateTimeMs,
        };
        // In manual mode LiteNetLib raises events inside whichever call caused them (a time-out inside the
        // update in Flush): what comes outside Poll is held for the next one.
        _events.PeerConnectedEvent += peer =>
        {
            if (peer == _peer)
                _held.Connected(_listener, 0);
        };
        _events.NetworkReceiveEvent += (peer, reader, channel, method) =>
        {
            if (peer == _peer)
                _held.Data(_listener, 0, reader.GetRemainingBytesSpan(), LiteNetSettings.FromMethod(method));
        };
        _events.PeerDisconnectedEvent += (peer, info) =>
        {
            if (peer != _peer)
                return;
            _peer = null;
            var data = info.AdditionalData.AvailableBytes > 0 ? info.AdditionalData.GetRemainingBytesSpan() : default;
            _held.Disconnected(_listener, 0, LiteNetSettings.FromReason(info.Reason), data);
        };
    }

    public void Connect(string host, int port)
    {
        if (_peer is not null)
            throw new InvalidOperationException("this transport is already connected or connecting");
        var address = host is "localhost" ? IPAddress.Loopback : IPAddress.Parse(host);
        bool v6 = _serverV6 = address.AddressFamily == AddressFamily.InterNetworkV6;
        if (_manager.IsRunning && v6 && V6Socket(_manager) is null)
            _manager.Stop();
        if (!_manager.IsRunning && !Start(v6))
            throw new InvalidOperationException($"could not open a UDP socket for the client ({(v6 ? "IPv6" : "IPv4")})");
        _peer = _manager.Connect(new IPEndPoint(address, port), LiteNetSettings.ConnectionKey);
        // Sized for one datagram: LiteNetLib never splits a sequenced packet.
        _reliable = new BatchWriter(_peer.GetMaxSinglePacketSize(DeliveryMethod.ReliableOrdered));
        _sequenced = new BatchWriter(_peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced));
        _sinceUpdate.Restart();
        _unsent = true;
    }

    private bool Start(bool v6)
    {
        var v4 = _localAddress ?? IPAddress.Any;
        // A socket nobody talks on still costs a check on every receive in manual mode.
        _manager.IPv6Enabled = v6;
        return _manual ? _manager.StartInManualMode(v4, IPAddress.IPv6Any, 0) : _manager.Start(v4, IPAddress.IPv6Any, 0);
    }

    public void Send(ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (_peer is null || _reliable is null || _sequenced is null)
            return;
        var batch = delivery == Delivery.Reliable ? _reliable : _sequenced;
        if (data.IsEmpty || !batch.TryAdd(data))
        {
            // Order within a delivery holds: what waits goes first.
            Push(_peer, batch, delivery);
            if (data.IsEmpty || !batch.TryAdd(data))
                _peer.Send(data, 0, LiteNetSettings.ToMethod(delivery));
        }
        _unsent = true;
    }

    private void PushBatches()
    {
        if (_peer is null)
            return;
        if (_reliable is not null)
            Push(_peer, _reliable, Delivery.Reliable);
        if (_sequenced is not null)
            Push(_peer, _sequenced, Delivery.Sequenced);
    }

    private static void Push(NetPeer peer, BatchWriter batch, Delivery delivery)
    {
        if (batch.IsEmpty)
            return;
        peer.Send(batch.Packet, 0, LiteNetSettings.ToMethod(delivery));
        batch.Clear();
    }

    /// <summary>Sends what is queued now; in manual mode also keeps the connection alive, so call it every frame.</summary>
    public void Flush()
    {
        PushBatches();
        if (_manual)
        {
            double elapsed = _sinceUpdate.Elapsed.TotalMilliseconds;
            if (!_manager.IsRunning || (!_unsent && elapsed < ManualUpdateMs))
                return;
            _sinceUpdate.Restart();
            _workSeenMs = -1;
            _manager.ManualUpdate((float)elapsed);
        }
        else if (_unsent)
        {
            // Waking LiteNetLib's thread costs a switch: only when something waits.
            _manager.TriggerUpdate();
        }
        _unsent = false;
    }

    public void Disconnect()
    {
        PushBatches();
        var peer = _peer;
        _peer = null;
        // Closed by us: nothing more is reported, not even what was held.
        _held.Clear();
        if (peer is null)
            return;
        _manager.DisconnectPeer(peer);
        if (_manual)
            _manager.ManualUpdate((float)_sinceUpdate.Elapsed.TotalMilliseconds);
        else
            _manager.TriggerUpdate();
    }

    public void Poll(ITransportListener listener)
    {
        PushBatches();
        try
        {
            _held.Deliver(listener);
            _listener = listener;
            if (PollReadsSocket)
                _manager.PollEvents();
        }
        finally
        {
            _listener = null;
        }
    }

    public void Dispose()
    {
        Disconnect();
        _manager.Stop();
    }

    // For a loop that runs many clients on one thread and waits on their sockets itself (the load bench). The game
    // leaves these alone.

    /// <summary>
    /// While false, Poll leaves the socket alone (in manual mode the only place it is read) and delivers only what
    /// came outside Poll; the caller sets it back when <see cref="ServerSocket"/> is readable.
    /// </summary>
    public bool PollReadsSocket { get; set; } = true;

    /// <summary>
    /// Reads one datagram from <see cref="ServerSocket"/>, which the caller has seen readable (the read would wait for
    /// one otherwise), and hands it to LiteNetLib as its own receive does; what that raises comes with the next Poll.
    /// One system call a datagram, where Poll's read also asks the socket twice whether more waits.
    /// </summary>
    public void ReceiveOne()
    {
        var socket = ServerSocket ?? throw new InvalidOperationException("this transport has no socket to read: not connected");
        _receiveEndPoint ??= new IPEndPoint(socket.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
        try
        {
            ReceiveFrom(_manager, socket, ref _receiveEndPoint);
        }
        catch (SocketException e)
        {
            // As LiteNetLib's own receive loop answers it: some errors close the connection, the rest are logged.
            ProcessError(_manager, e);
        }
    }

    private EndPoint? _receiveEndPoint;

    /// <summary>The socket that talks to the server, to wait on for readiness; null before Connect and once stopped.</summary>
    public Socket? ServerSocket => !_manager.IsRunning ? null : _serverV6 ? V6Socket(_manager) : V4Socket(_manager);

    /// <summary>
    /// In manual mode, milliseconds until Flush must run for LiteNetLib's update: 0 when something waits to go out;
    /// 5 ms (Flush's usual beat) from when this first saw LiteNetLib's channels with work (an acknowledgement owed, a
    /// reliable message not yet acknowledged), so what is owed may ride with a send that comes first, or while the
    /// connection opens or closes; otherwise up to <see cref="IdleUpdateMs"/>, for its pings and time-outs. Infinite
    /// without manual mode or once stopped. Ask right after reading and flushing, as a loop that sleeps until then does.
    /// </summary>
    public double MillisecondsToUpdate()
    {
        if (!_manual || !_manager.IsRunning)
            return double.PositiveInfinity;
        if (_unsent)
            return 0;
        double elapsed = _sinceUpdate.Elapsed.TotalMilliseconds;
        if (_peer is not { ConnectionState: ConnectionState.Connected } peer)
            return Math.Max(0, ManualUpdateMs - elapsed);
        if (ChannelWork(peer) == 0)
        {
            _workSeenMs = -1;
            return Math.Max(0, IdleUpdateMs - elapsed);
        }
        if (_workSeenMs < 0)
            _workSeenMs = elapsed;
        // The time since first seen, taken from 5: never over 5, where (seen + 5) - now may round above it.
        return Math.Max(0, ManualUpdateMs - (elapsed - _workSeenMs));
    }

    // When, on the update's clock, MillisecondsToUpdate first saw work; -1 for none since the last update.
    private double _workSeenMs = -1;

    /// <summary>The longest <see cref="MillisecondsToUpdate()"/> gives while nothing is owed: a ping then goes out at most this late.</summary>
    public const double IdleUpdateMs = 50;

    // The channels a peer's update must visit (LiteNetLib queues a channel there until its acknowledgements are sent
    // and its reliable messages acknowledged). Private to LiteNetLib: looked up only when asked, never by the game.
    private static readonly Lazy<System.Reflection.FieldInfo> ChannelQueue = new(() =>
        typeof(NetPeer).GetField("_channelSendQueue", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)
        ?? throw new MissingFieldException("this LiteNetLib's NetPeer has no _channelSendQueue to tell whether its update has work"));
    private (NetPeer Peer, System.Collections.ICollection Queue)? _channelQueue;

    private int ChannelWork(NetPeer peer)
    {
        if (_channelQueue is not { } known || known.Peer != peer)
        {
            var queue = ChannelQueue.Value.GetValue(peer) as System.Collections.ICollection
                ?? throw new InvalidOperationException("LiteNetLib's channel queue is not a collection");
            _channelQueue = known = (peer, queue);
        }
        return known.Queue.Count;
    }

    // LiteNetLib keeps its sockets and its one-datagram receive to itself; reached by name, a LiteNetLib without
    // them fails the transport tests.
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_udpSocketv4")]
    private static extern ref Socket? V4Socket(LiteNetManager manager);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_udpSocketv6")]
    private static extern ref Socket? V6Socket(LiteNetManager manager);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "ReceiveFrom")]
    private static extern int ReceiveFrom(LiteNetManager manager, Socket socket, ref EndPoint? bufferEndPoint);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "ProcessError")]
    private static extern bool ProcessError(LiteNetManager manager, SocketException error);
}
