/*
 * Carries byte messages over UDP for a client and a server, translating between LiteNetLib's
 * peers, delivery methods and disconnect reasons and the transport's own types. The handlers
 * registered in each constructor run inside Poll, which lends them its listener for the length of
 * that call, so events wait until the next Poll. Both ends drop their record of a peer before
 * closing it themselves; the disconnect event that follows finds no match, and a local close is
 * therefore not reported to the listener.
 */
using System.Net;
using LiteNetLib;

namespace HeroRings.Network.Transport;

/// <summary>Settings shared by both LiteNetLib ends.</summary>
public static class LiteNetSettings
{
    /// <summary>The connection key both ends agree on; it only keeps stray UDP traffic out, it is no secret.</summary>
    public const string ConnectionKey = "HeroRings";

    internal static DeliveryMethod ToMethod(Delivery delivery) =>
        delivery == Delivery.Reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced;

    /// <summary>
    /// ReliableUnordered and ReliableSequenced also come out as Reliable; whatever ToMethod
    /// produces maps back to the value it was given.
    /// </summary>
    internal static Delivery FromMethod(DeliveryMethod method) =>
        method is DeliveryMethod.Sequenced or DeliveryMethod.Unreliable ? Delivery.Sequenced : Delivery.Reliable;

    /// <summary>
    /// Reasons without an arm of their own, such as RemoteConnectionClose, count as Remote.
    /// </summary>
    internal static TransportCloseReason FromReason(DisconnectReason reason) => reason switch
    {
        DisconnectReason.ConnectionFailed => TransportCloseReason.ConnectFailed,
        DisconnectReason.Timeout => TransportCloseReason.Timeout,
        DisconnectReason.ConnectionRejected => TransportCloseReason.Rejected,
        DisconnectReason.DisconnectPeerCalled => TransportCloseReason.Local,
        _ => TransportCloseReason.Remote,
    };
}

/// <summary>UDP client end over LiteNetLib. Poll and Flush run on the caller's thread; LiteNetLib's own threads only move bytes.</summary>
public sealed class LiteNetClientTransport : IClientTransport
{
    private readonly EventBasedNetListener _events = new();
    private readonly NetManager _manager;
    /// <summary>
    /// Set by Connect before the handshake has finished, so it is also non-null while still
    /// connecting.
    /// </summary>
    private NetPeer? _peer;
    private ITransportListener? _listener;

    public LiteNetClientTransport(int disconnectTimeoutMs = 5000)
    {
        _manager = new NetManager(_events)
        {
            AutoRecycle = true,
            DisconnectTimeout = disconnectTimeoutMs,
            UpdateTime = 15,
        };
        _events.PeerConnectedEvent += peer => _listener?.OnConnected(0);
        // AutoRecycle takes the reader back once the handler returns, so the span is valid only
        // during OnData and a listener must copy what it keeps.
        _events.NetworkReceiveEvent += (peer, reader, channel, method) =>
            _listener?.OnData(0, reader.GetRemainingBytesSpan(), LiteNetSettings.FromMethod(method));
        _events.PeerDisconnectedEvent += (peer, info) =>
        {
            // After Disconnect the field is null, or holds a newer peer after a reconnect; the
            // late event of the old link must not clear that one.
            if (peer != _peer)
                return;
            // Cleared before the callback, so the listener can call Connect from within
            // OnDisconnected without meeting the already-connected exception.
            _peer = null;
            var data = info.AdditionalData.AvailableBytes > 0 ? info.AdditionalData.GetRemainingBytesSpan() : default;
            _listener?.OnDisconnected(0, LiteNetSettings.FromReason(info.Reason), data);
        };
    }

    public void Connect(string host, int port)
    {
        if (_peer is not null)
            throw new InvalidOperationException("this transport is already connected or connecting");
        // Disconnect leaves the socket open, so a reconnect finds the manager running and skips
        // Start.
        if (!_manager.IsRunning && !_manager.Start())
            throw new InvalidOperationException("could not open a UDP socket for the client");
        // Apart from "localhost" the host must be a literal IP address: no name lookup is done,
        // and Parse throws FormatException for a name. _peer is still null then, so Connect can be
        // tried again.
        var address = host is "localhost" ? IPAddress.Loopback : IPAddress.Parse(host);
        _peer = _manager.Connect(new IPEndPoint(address, port), LiteNetSettings.ConnectionKey);
    }

    /// <summary>
    /// Without a peer the data is dropped silently.
    /// </summary>
    public void Send(ReadOnlySpan<byte> data, Delivery delivery) =>
        _peer?.Send(data, 0, LiteNetSettings.ToMethod(delivery));

    /// <summary>
    /// Wakes LiteNetLib's logic thread at once; otherwise queued packets wait for its next tick, up
    /// to about 15 ms away by UpdateTime.
    /// </summary>
    public void Flush() => _manager.TriggerUpdate();

    public void Disconnect()
    {
        var peer = _peer;
        _peer = null;
        if (peer is not null)
        {
            _manager.DisconnectPeer(peer);
            _manager.TriggerUpdate();
        }
    }

    public void Poll(ITransportListener listener)
    {
        _listener = listener;
        try
        {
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
}

/// <summary>UDP server end over LiteNetLib; connection numbers are LiteNetLib peer ids + 1.</summary>
public sealed class LiteNetServerTransport : IServerTransport
{
    private readonly EventBasedNetListener _events = new();
    private readonly NetManager _manager;
    /// <summary>
    /// Keyed by peer id + 1, so peer 0 is connection 1. An entry lives from the connected event
    /// until the disconnect event or a local Disconnect, whichever comes first.
    /// </summary>
    private readonly Dictionary<int, NetPeer> _peers = [];
    private readonly int _maxConnections;
    private ITransportListener? _listener;

    public LiteNetServerTransport(int maxConnections = 4096, int disconnectTimeoutMs = 5000)
    {
        _maxConnections = maxConnections;
        _manager = new NetManager(_events)
        {
            AutoRecycle = true,
            DisconnectTimeout = disconnectTimeoutMs,
            UpdateTime = 15,
        };
        _events.ConnectionRequestEvent += request =>
        {
            // With a limit of 2, a request that arrives while two peers are connected is rejected
            // before its key is looked at.
            if (_manager.ConnectedPeersCount >= _maxConnections)
                request.Reject();
            else
                request.AcceptIfKey(LiteNetSettings.ConnectionKey);
        };
        _events.PeerConnectedEvent += peer =>
        {
            _peers[peer.Id + 1] = peer;
            _listener?.OnConnected(peer.Id + 1);
        };
        _events.NetworkReceiveEvent += (peer, reader, channel, method) =>
            _listener?.OnData(peer.Id + 1, reader.GetRemainingBytesSpan(), LiteNetSettings.FromMethod(method));
        _events.PeerDisconnectedEvent += (peer, info) =>
        {
            // Only connections that were reported as connected are reported as closed.
            if (_peers.Remove(peer.Id + 1))
                _listener?.OnDisconnected(peer.Id + 1, LiteNetSettings.FromReason(info.Reason), default);
        };
    }

    public int Start(int port)
    {
        if (!_manager.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, port))
            throw new InvalidOperationException($"could not listen on UDP port {port}");
        // Differs from the argument when port is 0, because the system then chooses a free one.
        return _manager.LocalPort;
    }

    /// <summary>Listens on every interface instead of loopback only.</summary>
    public int StartOnAllInterfaces(int port)
    {
        if (!_manager.Start(IPAddress.Any, IPAddress.IPv6Any, port))
            throw new InvalidOperationException($"could not listen on UDP port {port}");
        return _manager.LocalPort;
    }

    public void Send(int connection, ReadOnlySpan<byte> data, Delivery delivery)
    {
        // A number whose connection has already closed is no error; the data is dropped.
        if (_peers.TryGetValue(connection, out var peer))
            peer.Send(data, 0, LiteNetSettings.ToMethod(delivery));
    }

    public void Disconnect(int connection, ReadOnlySpan<byte> closeData)
    {
        // The client receives these bytes as AdditionalData and hands them to its listener's
        // OnDisconnected.
        if (_peers.Remove(connection, out var peer))
            _manager.DisconnectPeer(peer, closeData.ToArray());
    }

    public void Poll(ITransportListener listener)
    {
        _listener = listener;
        try
        {
            _manager.PollEvents();
        }
        finally
        {
            _listener = null;
        }
    }

    public void Flush() => _manager.TriggerUpdate();

    public void Stop() => _manager.Stop(true);

    public void Dispose() => Stop();
}
