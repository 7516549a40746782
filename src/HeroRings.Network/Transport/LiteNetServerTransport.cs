using System.Net;
using LiteNetLib;

namespace HeroRings.Network.Transport;

/// <summary>
/// UDP server end over LiteNetLib in its single-threaded mode: receiving happens in <see cref="Poll"/> and
/// sending in <see cref="Flush"/>, both on the caller's thread, so the whole server runs on one core.
/// Connection numbers are LiteNetLib peer ids + 1.
/// </summary>
public sealed class LiteNetServerTransport : IServerTransport
{
    private readonly EventBasedNetListener _events = new();
    private readonly NetManager _manager;
    private readonly Dictionary<int, NetPeer> _peers = [];
    private readonly int _maxConnections;
    private readonly int _housekeepingMs;
    private readonly System.Diagnostics.Stopwatch _sinceUpdate = new();
    private ITransportListener? _listener;
    private bool _unflushed;

    /// <param name="housekeepingMs">Longest gap between LiteNetLib updates (acks, resends, pings) when nothing is sent.</param>
    /// <param name="statistics">Count datagrams and bytes (the load bench reads them).</param>
    public LiteNetServerTransport(int maxConnections = 4096, int disconnectTimeoutMs = 5000, int housekeepingMs = 5, bool statistics = false)
    {
        _maxConnections = maxConnections;
        _housekeepingMs = housekeepingMs;
        _manager = new NetManager(_events)
        {
            AutoRecycle = true,
            DisconnectTimeout = disconnectTimeoutMs,
            // LiteNetLib's experimental native sockets measured no faster on loopback here.
            UseNativeSockets = false,
            EnableStatistics = statistics,
        };
        _events.ConnectionRequestEvent += request =>
        {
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

    /// <summary>Shortest gap between two sending updates; 0 sends on every flush.</summary>
    public double MinSendIntervalMs { get; set; } = 1;

    /// <summary>Datagrams sent and received so far (with statistics on).</summary>
    public (long Sent, long Received) Datagrams => (_manager.Statistics.PacketsSent, _manager.Statistics.PacketsReceived);

    /// <summary>True when something is queued that a flush has not sent yet.</summary>
    public bool HasUnsent => _unflushed;

    public int Start(int port) => Start(IPAddress.Loopback, IPAddress.IPv6Loopback, port);

    /// <summary>Listens on every interface instead of loopback only.</summary>
    public int StartOnAllInterfaces(int port) => Start(IPAddress.Any, IPAddress.IPv6Any, port);

    private int Start(IPAddress v4, IPAddress v6, int port)
    {
        if (!_manager.StartInManualMode(v4, v6, port))
            throw new InvalidOperationException($"could not listen on UDP port {port}");
        _sinceUpdate.Restart();
        return _manager.LocalPort;
    }

    public void Send(int connection, ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (_peers.TryGetValue(connection, out var peer))
        {
            peer.Send(data, 0, LiteNetSettings.ToMethod(delivery));
            _unflushed = true;
        }
    }

    public void Disconnect(int connection, ReadOnlySpan<byte> closeData)
    {
        if (_peers.Remove(connection, out var peer))
        {
            _manager.DisconnectPeer(peer, closeData.ToArray());
            _unflushed = true;
        }
    }

    /// <summary>Reads the socket and reports what arrived.</summary>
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

    /// <summary>
    /// Sends what is queued. Each update walks every peer, so it runs at most every
    /// <see cref="MinSendIntervalMs"/> when something waits (which also merges small packets to one peer into
    /// one datagram), and at least every few milliseconds for acknowledgements, resends and time-outs.
    /// </summary>
    public void Flush()
    {
        double elapsed = _sinceUpdate.Elapsed.TotalMilliseconds;
        if (!_manager.IsRunning || elapsed < (_unflushed ? MinSendIntervalMs : _housekeepingMs))
            return;
        _unflushed = false;
        _sinceUpdate.Restart();
        _manager.ManualUpdate((float)elapsed);
    }

    public void Stop()
    {
        if (!_manager.IsRunning)
            return;
        _manager.ManualUpdate((float)_sinceUpdate.Elapsed.TotalMilliseconds);
        _manager.Stop(true);
    }

    public void Dispose() => Stop();
}
