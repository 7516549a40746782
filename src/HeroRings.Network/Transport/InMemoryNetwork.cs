namespace HeroRings.Network.Transport;

/// <summary>
/// A network inside one process: servers listen on (host, port) and clients reach them by the same pair.
/// Nothing moves until the peers are polled, so tests step several clients and a server deterministically.
/// Sends are held until the sender's Flush, as they would be on a real socket.
/// </summary>
public sealed class InMemoryNetwork
{
    private readonly Dictionary<(string Host, int Port), InMemoryServerTransport> _servers = [];
    private int _nextPort = 40000;

    public InMemoryServerTransport CreateServer() => new(this);
    public InMemoryClientTransport CreateClient() => new(this);

    internal int Listen(InMemoryServerTransport server, int port)
    {
        if (port == 0)
            while (_servers.ContainsKey(("127.0.0.1", _nextPort)))
                _nextPort++;
        int bound = port == 0 ? _nextPort++ : port;
        if (!_servers.TryAdd(("127.0.0.1", bound), server))
            throw new InvalidOperationException($"in-memory port {bound} is already in use");
        return bound;
    }

    internal void Unlisten(int port) => _servers.Remove(("127.0.0.1", port));

    /// <summary>As over UDP: a sequenced packet is one datagram, and LiteNetLib throws for a larger one.</summary>
    internal static void CheckFits(ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (delivery == Delivery.Sequenced && data.Length > Protocol.Limits.DatagramPayloadBytes)
            throw new InvalidOperationException(
                $"a sequenced packet of {data.Length} bytes does not fit one datagram ({Protocol.Limits.DatagramPayloadBytes} bytes)");
    }

    internal InMemoryServerTransport? Find(string host, int port)
    {
        string key = host is "localhost" ? "127.0.0.1" : host;
        return _servers.GetValueOrDefault((key, port));
    }
}

/// <summary>One queued transport event.</summary>
internal readonly record struct InMemoryEvent(InMemoryEventKind Kind, int Connection, byte[] Data, Delivery Delivery, TransportCloseReason Reason);

internal enum InMemoryEventKind : byte
{
    Connected,
    Data,
    Disconnected,
}

/// <summary>The client end of an in-memory connection.</summary>
public sealed class InMemoryClientTransport : IClientTransport
{
    private readonly InMemoryNetwork _network;
    private readonly Queue<InMemoryEvent> _inbox = new();
    private readonly List<(byte[] Data, Delivery Delivery)> _outbox = [];
    private InMemoryServerTransport? _server;
    private int _connection = -1;
    private bool _open;

    internal InMemoryClientTransport(InMemoryNetwork network) => _network = network;

    public void Connect(string host, int port)
    {
        if (_open)
            throw new InvalidOperationException("this transport is already connected or connecting");
        _outbox.Clear();
        _server = _network.Find(host, port);
        if (_server is null)
        {
            _inbox.Enqueue(new(InMemoryEventKind.Disconnected, 0, [], Delivery.Reliable, TransportCloseReason.ConnectFailed));
            return;
        }
        _open = true;
        _connection = _server.Accept(this);
    }

    internal void ServerAccepted() => _inbox.Enqueue(new(InMemoryEventKind.Connected, 0, [], Delivery.Reliable, default));

    internal void ServerSent(byte[] data, Delivery delivery) =>
        _inbox.Enqueue(new(InMemoryEventKind.Data, 0, data, delivery, default));

    internal void ServerClosed(byte[] closeData)
    {
        if (!_open)
            return;
        _open = false;
        _server = null;
        _outbox.Clear();
        _inbox.Enqueue(new(InMemoryEventKind.Disconnected, 0, closeData, Delivery.Reliable, TransportCloseReason.Remote));
    }

    public void Send(ReadOnlySpan<byte> data, Delivery delivery)
    {
        InMemoryNetwork.CheckFits(data, delivery);
        if (_open)
            _outbox.Add((data.ToArray(), delivery));
    }

    public void Flush()
    {
        if (_server is null)
            return;
        foreach (var (data, delivery) in _outbox)
            _server.ClientSent(_connection, data, delivery);
        _outbox.Clear();
    }

    public void Disconnect()
    {
        if (!_open)
            return;
        Flush();
        _open = false;
        _server?.ClientClosed(_connection);
        _server = null;
        // Anything still queued belongs to the closed connection.
        _inbox.Clear();
    }

    public void Poll(ITransportListener listener)
    {
        while (_inbox.TryDequeue(out var e))
        {
            switch (e.Kind)
            {
                case InMemoryEventKind.Connected: listener.OnConnected(0); break;
                case InMemoryEventKind.Data: listener.OnData(0, e.Data, e.Delivery); break;
                case InMemoryEventKind.Disconnected: listener.OnDisconnected(0, e.Reason, e.Data); break;
            }
        }
    }

    public void Dispose() => Disconnect();
}

/// <summary>The server end: numbers its connections from 1.</summary>
public sealed class InMemoryServerTransport : IServerTransport
{
    private readonly InMemoryNetwork _network;
    private readonly Queue<InMemoryEvent> _inbox = new();
    private readonly Dictionary<int, InMemoryClientTransport> _clients = [];
    private readonly List<(int Connection, byte[] Data, Delivery Delivery)> _outbox = [];
    private int _nextConnection = 1;
    private int _port = -1;

    internal InMemoryServerTransport(InMemoryNetwork network) => _network = network;

    public int Start(int port) => _port = _network.Listen(this, port);

    internal int Accept(InMemoryClientTransport client)
    {
        int id = _nextConnection++;
        _clients[id] = client;
        _inbox.Enqueue(new(InMemoryEventKind.Connected, id, [], Delivery.Reliable, default));
        return id;
    }

    internal void ClientSent(int connection, byte[] data, Delivery delivery) =>
        _inbox.Enqueue(new(InMemoryEventKind.Data, connection, data, delivery, default));

    internal void ClientClosed(int connection)
    {
        if (_clients.Remove(connection))
            _inbox.Enqueue(new(InMemoryEventKind.Disconnected, connection, [], Delivery.Reliable, TransportCloseReason.Remote));
    }

    public void Send(int connection, ReadOnlySpan<byte> data, Delivery delivery)
    {
        InMemoryNetwork.CheckFits(data, delivery);
        if (_clients.ContainsKey(connection))
            _outbox.Add((connection, data.ToArray(), delivery));
    }

    public void Flush()
    {
        foreach (var (connection, data, delivery) in _outbox)
            if (_clients.TryGetValue(connection, out var client))
                client.ServerSent(data, delivery);
        _outbox.Clear();
    }

    public void Disconnect(int connection, ReadOnlySpan<byte> closeData)
    {
        Flush();
        if (_clients.Remove(connection, out var client))
            client.ServerClosed(closeData.ToArray());
    }

    public void Poll(ITransportListener listener)
    {
        while (_inbox.TryDequeue(out var e))
        {
            switch (e.Kind)
            {
                case InMemoryEventKind.Connected:
                    // The client hears of the connection only once the server has taken it.
                    if (_clients.TryGetValue(e.Connection, out var client))
                        client.ServerAccepted();
                    listener.OnConnected(e.Connection);
                    break;
                case InMemoryEventKind.Data:
                    if (_clients.ContainsKey(e.Connection))
                        listener.OnData(e.Connection, e.Data, e.Delivery);
                    break;
                case InMemoryEventKind.Disconnected:
                    listener.OnDisconnected(e.Connection, e.Reason, []);
                    break;
            }
        }
    }

    public void Stop()
    {
        Flush();
        foreach (var client in _clients.Values)
            client.ServerClosed([]);
        _clients.Clear();
        if (_port >= 0)
            _network.Unlisten(_port);
        _port = -1;
    }

    public void Dispose() => Stop();
}
