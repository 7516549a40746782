using System.Net;
using LiteNetLib;

namespace HeroRings.Network.Transport;

/// <summary>
/// UDP client end over LiteNetLib. Poll and Flush run on the caller's thread. By default LiteNetLib's own
/// threads move the bytes; in manual mode there are none and Poll receives and Flush sends (a process that
/// runs many clients, like the load bench, saves two threads per client).
/// </summary>
public sealed class LiteNetClientTransport : IClientTransport
{
    private readonly EventBasedNetListener _events = new();
    private readonly NetManager _manager;
    private readonly bool _manual;
    private readonly System.Diagnostics.Stopwatch _sinceUpdate = new();
    private NetPeer? _peer;
    private ITransportListener? _listener;
    private bool _unsent;

    /// <param name="updateTimeMs">LiteNetLib's own tick (acks, resends); sends go out at once on Flush regardless.</param>
    /// <param name="manualMode">No LiteNetLib threads: everything happens in Poll and Flush, which must then run often.</param>
    public LiteNetClientTransport(int disconnectTimeoutMs = 5000, int updateTimeMs = 15, bool manualMode = false)
    {
        _manual = manualMode;
        _manager = new NetManager(_events)
        {
            AutoRecycle = true,
            DisconnectTimeout = disconnectTimeoutMs,
            UpdateTime = updateTimeMs,
        };
        _events.PeerConnectedEvent += peer => _listener?.OnConnected(0);
        _events.NetworkReceiveEvent += (peer, reader, channel, method) =>
            _listener?.OnData(0, reader.GetRemainingBytesSpan(), LiteNetSettings.FromMethod(method));
        _events.PeerDisconnectedEvent += (peer, info) =>
        {
            if (peer != _peer)
                return;
            _peer = null;
            var data = info.AdditionalData.AvailableBytes > 0 ? info.AdditionalData.GetRemainingBytesSpan() : default;
            _listener?.OnDisconnected(0, LiteNetSettings.FromReason(info.Reason), data);
        };
    }

    public void Connect(string host, int port)
    {
        if (_peer is not null)
            throw new InvalidOperationException("this transport is already connected or connecting");
        if (!_manager.IsRunning && !(_manual ? _manager.StartInManualMode(0) : _manager.Start()))
            throw new InvalidOperationException("could not open a UDP socket for the client");
        var address = host is "localhost" ? IPAddress.Loopback : IPAddress.Parse(host);
        _peer = _manager.Connect(new IPEndPoint(address, port), LiteNetSettings.ConnectionKey);
        _sinceUpdate.Restart();
        _unsent = true;
    }

    public void Send(ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (_peer is null)
            return;
        _peer.Send(data, 0, LiteNetSettings.ToMethod(delivery));
        _unsent = true;
    }

    /// <summary>Sends what is queued now; in manual mode also keeps the connection alive, so call it every frame.</summary>
    public void Flush()
    {
        if (_manual)
        {
            double elapsed = _sinceUpdate.Elapsed.TotalMilliseconds;
            if (!_manager.IsRunning || (!_unsent && elapsed < 5))
                return;
            _sinceUpdate.Restart();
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
        var peer = _peer;
        _peer = null;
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
