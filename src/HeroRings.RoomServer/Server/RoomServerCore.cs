using HeroRings.Network.Protocol;
using HeroRings.Network.Transport;

namespace HeroRings.RoomServer.Server;

/// <summary>Counters the status line and the load bench read.</summary>
public sealed class ServerStats
{
    public long MessagesIn;
    public long MessagesOut;
    public long Refusals;
    public long DroppedPackets;
    /// <summary>Stream beats in which every member of the room streamed (what the transport held went out at once).</summary>
    public long StreamBeatsCompleted;
    /// <summary>Late updates and hand-overs of objects the sender lost moments ago, dropped without a refusal.</summary>
    public long LateEntriesDropped;
    /// <summary>Stream entries for the sender's own objects whose instantiation had not arrived yet, dropped without a refusal.</summary>
    public long EarlyEntriesDropped;
    /// <summary>Clients sent to another server of the region, where their room is.</summary>
    public long Redirects;
    public int Rooms;
    /// <summary>Rooms whose beats are tight enough now to hold their stream relays.</summary>
    public int TightRooms;
    public int Players;
    public int Connections;
}

/// <summary>
/// The room server's bookkeeping: connections, rooms, players, master clients, objects and the instantiation
/// cache. It trusts nothing a client sends: the sender is always the connection a packet came on, every request
/// is checked against the room's state, and a packet that does not decode is dropped and counted against its
/// connection. Single-threaded: the host calls it from one thread.
/// </summary>
public sealed partial class RoomServerCore : ITransportListener
{
    private readonly IServerTransport _transport;
    private readonly RoomServerOptions _options;
    private readonly Action<string> _log;
    private readonly ValueBounds _bounds;
    private readonly Dictionary<int, Connection> _connections = [];
    private readonly Dictionary<string, Room> _rooms = new(StringComparer.Ordinal);
    private readonly List<Room> _roomOrder = [];
    private readonly PacketWriter _out = new();
    private readonly PacketWriter _close = new();
    private readonly List<Connection> _scratch = [];
    private int _roomCounter;
    private int _roomsCreated;
    private double _now;
    private double _lastSweep = double.NegativeInfinity;

    private readonly Func<double>? _clock;

    /// <param name="clock">The clock read when a welcome is written (seconds); without it, the step's time.</param>
    public RoomServerCore(IServerTransport transport, RoomServerOptions options, Action<string> log, Func<double>? clock = null)
    {
        _transport = transport;
        _clock = clock;
        _options = options;
        _log = log;
        LimitedLog = new RateLimitedLog(log, options.LimitedLogLinesPerSecond, () => _now);
        _bounds = new ValueBounds(options.MaxCoordinate, ValueBounds.DefaultRotationTolerance);
        TightBeatSeconds = options.TightBeatSeconds;
    }

    public ServerStats Stats { get; } = new();

    /// <summary>
    /// The log for lines a client can cause in numbers (faults of ours while handling a request, the transport's
    /// own lines): all of them share one limit a second.
    /// </summary>
    public RateLimitedLog LimitedLog { get; }

    /// <summary>Advances time-based rules (handshake time-outs) to <paramref name="now"/> seconds.</summary>
    private double _lastForget = double.NegativeInfinity;

    public void Tick(double now)
    {
        _now = now;
        TakeRegionAnswers();
        // Time-outs are coarse; checking every connection on every step would cost more than the rest.
        if (now - _lastSweep < 0.1)
            return;
        _lastSweep = now;
        _scratch.Clear();
        foreach (var c in _connections.Values)
            if (!c.Handshaken ? now - c.OpenedAt > _options.HandshakeTimeoutSeconds
                    : c.Room is null && now - c.LastRequestAt > _options.LobbyIdleTimeoutSeconds)
                _scratch.Add(c);
        foreach (var c in _scratch)
        {
            if (!c.Handshaken)
                Close(c, DisconnectCause.HandshakeTimeout, $"no handshake within {_options.HandshakeTimeoutSeconds} s");
            else
                Close(c, DisconnectCause.DisconnectByServerLogic, $"idle outside a room for {_options.LobbyIdleTimeoutSeconds} s");
        }
        if (now - _lastForget >= 1)
        {
            _lastForget = now;
            foreach (var room in _roomOrder)
                room.ForgetBefore(StaleSince);
        }
        Stats.Rooms = _rooms.Count;
        int tight = 0;
        foreach (var room in _roomOrder)
            if (room.TightBeats >= TightBeatsToHold)
                tight++;
        Stats.TightRooms = tight;
        Stats.Connections = _connections.Count;
        LimitedLog.Flush();
    }

    /// <summary>Updates and hand-overs sent before this moment of a change the sender had not heard of yet are refused.</summary>
    private double StaleSince => _now - _options.HandOverGraceSeconds;

    public void SetTime(double now) => _now = now;

    void ITransportListener.OnConnected(int connection)
    {
        // A number still in use means its close was never reported: that seat must not outlive its peer.
        if (_connections.TryGetValue(connection, out var stale))
        {
            _log($"Connection {connection} opened again; {stale} was never closed and leaves now");
            Retire(stale);
        }
        if (_connections.Count >= _options.MaxConnections)
        {
            ServerMessages.Closing(_close, DisconnectCause.ServerFull, "the server is full");
            _transport.Disconnect(connection, _close.Written);
            return;
        }
        _connections[connection] = new Connection(connection, _now);
    }

    void ITransportListener.OnDisconnected(int connection, TransportCloseReason reason, ReadOnlySpan<byte> closeData)
    {
        if (!_connections.TryGetValue(connection, out var c))
            return;
        // A peer that stopped answering is worth a line (a crash, a lost link); a polite goodbye is not.
        if (reason == TransportCloseReason.Timeout)
            LimitedLog.Write($"{c} timed out: no answer from its peer");
        Retire(c);
    }

    /// <summary>Forgets a connection the transport has closed: its seat and objects go, the others are told.</summary>
    private void Retire(Connection c)
    {
        c.Closed = true;
        _connections.Remove(c.Id);
        LeaveRoom(c);
        Stats.Connections = _connections.Count;
    }

    void ITransportListener.OnData(int connection, ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (!_connections.TryGetValue(connection, out var c))
            return;
        if (!Batch.IsBatch(data))
        {
            OnMessage(c, data, delivery);
            return;
        }
        if (data.Length > Limits.MaxPacketBytes)
        {
            Offence(c, BatchOp, RefusalCause.TooLarge, $"batch of {data.Length} bytes is over the limit of {Limits.MaxPacketBytes}");
            return;
        }
        // Each message of a batch is one message: it takes its own token and gets its own checks.
        var batch = new BatchReader(data);
        try
        {
            while (!c.Closed && batch.TryNext(out var message))
                OnMessage(c, message, delivery);
        }
        catch (ProtocolException e)
        {
            Offence(c, BatchOp, RefusalCause.Malformed, $"batch dropped after {batch.Count} messages: {e.Message}");
        }
    }

    /// <summary>The request type named in refusals of a whole batch.</summary>
    private const ClientOp BatchOp = (ClientOp)Batch.Marker;

    private void OnMessage(Connection c, ReadOnlySpan<byte> data, Delivery delivery)
    {
        Stats.MessagesIn++;
        if (!TakeToken(c, data.Length > 0 ? (ClientOp)data[0] : ClientOp.Hello))
            return;
        c.LastRequestAt = _now;
        if (data.Length == 0 || data.Length > Limits.MaxPacketBytes)
        {
            if (data.Length == 0)
                Offence(c, ClientOp.Hello, RefusalCause.Malformed, "empty packet");
            else
                Offence(c, (ClientOp)data[0], RefusalCause.TooLarge, $"packet of {data.Length} bytes is over the limit of {Limits.MaxPacketBytes}");
            return;
        }
        var op = (ClientOp)data[0];
        try
        {
            var r = new PacketReader(data[1..]);
            if (!c.Handshaken)
            {
                if (op != ClientOp.Hello)
                    Offence(c, op, RefusalCause.NotAllowed, $"{op} before the handshake");
                else
                    OnHello(c, ref r);
                return;
            }
            Dispatch(c, op, ref r, delivery);
        }
        catch (ProtocolException e)
        {
            Offence(c, op, RefusalCause.Malformed, e.Message);
        }
        catch (Exception e)
        {
            // A fault of ours must not take every room down with it; it is logged in full.
            LimitedLog.Write($"Server error handling {op} from {c}: {e}");
            Refuse(c, op, RefusalCause.Malformed, "the server could not handle this request");
        }
    }

    private bool TakeToken(Connection c, ClientOp op)
    {
        if (c.Messages.Take(_now, _options.MessagesPerSecond, _options.MessageBurst))
            return true;
        Stats.DroppedPackets++;
        c.RateDrops++;
        if (c.RateDrops == 1 || c.RateDrops % 100 == 0)
            Refuse(c, op, RefusalCause.RateLimited, $"more than {_options.MessagesPerSecond} messages per second; {c.RateDrops} dropped");
        if (c.RateDrops > _options.MaxRateDrops)
            Close(c, DisconnectCause.ProtocolViolation, $"flooding: {c.RateDrops} messages over the rate");
        return false;
    }

    private void Offence(Connection c, ClientOp op, RefusalCause cause, string text)
    {
        Stats.DroppedPackets++;
        c.Offences++;
        Refuse(c, op, cause, text);
        if (c.Offences >= _options.MaxOffences)
            Close(c, DisconnectCause.ProtocolViolation, $"{c.Offences} bad packets, the last: {text}");
    }

    private void Refuse(Connection c, ClientOp op, RefusalCause cause, string text)
    {
        Stats.Refusals++;
        LogLimited(c, $"Refused {op} from {c}: {cause}: {text}");
        ServerMessages.Refused(_out, op, cause, text);
        SendTo(c, Delivery.Reliable);
    }

    private void LogLimited(Connection c, string line)
    {
        if (_now - c.LogWindowStart >= 1)
        {
            if (c.SuppressedLogLines > 0)
                _log($"{c.SuppressedLogLines} more refusals for {c} not logged");
            c.LogWindowStart = _now;
            c.LogLinesInWindow = 0;
            c.SuppressedLogLines = 0;
        }
        if (c.LogLinesInWindow++ < _options.RefusalLogLinesPerSecond)
            _log(line);
        else
            c.SuppressedLogLines++;
    }

    /// <summary>Closes a connection with a cause the client sees; its room seat and objects go at once.</summary>
    private void Close(Connection c, DisconnectCause cause, string text)
    {
        if (c.Closed)
            return;
        c.Closed = true;
        _log($"Closing {c}: {cause}: {text}");
        LeaveRoom(c);
        _connections.Remove(c.Id);
        ServerMessages.Closing(_close, cause, text);
        _transport.Disconnect(c.Id, _close.Written);
    }

    /// <summary>Closes every connection (server shutdown).</summary>
    public void CloseAll(string text)
    {
        foreach (var c in _connections.Values.ToArray())
            Close(c, DisconnectCause.DisconnectByServerLogic, text);
    }

    private void SendTo(Connection c, Delivery delivery)
    {
        if (c.Closed)
            return;
        Stats.MessagesOut++;
        _transport.Send(c.Id, _out.Written, delivery);
    }

    private void SendToOthers(Room room, Connection except, Delivery delivery)
    {
        foreach (var m in room.Members)
            if (m != except)
                SendTo(m, delivery);
    }

    private void SendToAll(Room room, Delivery delivery)
    {
        foreach (var m in room.Members)
            SendTo(m, delivery);
    }

    private void OnHello(Connection c, ref PacketReader r)
    {
        ushort protocol = r.ReadUShort();
        string version = r.ReadString();
        string nickname = r.ReadName();
        if (protocol != Limits.ProtocolVersion)
        {
            Close(c, DisconnectCause.InvalidVersion, $"protocol {protocol} is not the server's {Limits.ProtocolVersion}");
            return;
        }
        if (_options.AcceptedGameVersions.Count > 0 && !_options.AcceptedGameVersions.Contains(version))
        {
            Close(c, DisconnectCause.InvalidVersion,
                $"game version '{version}' is not served here (accepted: {string.Join(", ", _options.AcceptedGameVersions)})");
            return;
        }
        c.Handshaken = true;
        c.GameVersion = version;
        c.Nickname = nickname;
        // The client sets its beat by this time and the midpoint of its round trip. A step that reads many
        // hellos runs long, so the step's start could be well before this one even arrived: read the clock now.
        ServerMessages.Welcome(_out, _options.RegionName, _clock?.Invoke() ?? _now);
        SendTo(c, Delivery.Reliable);
    }

    private void Dispatch(Connection c, ClientOp op, ref PacketReader r, Delivery delivery)
    {
        switch (op)
        {
            case ClientOp.JoinRandom: OnJoinRandom(c); return;
            case ClientOp.CreateRoom: OnCreateRoom(c, ref r); return;
            case ClientOp.SetNickname: OnSetNickname(c, ref r); return;
            case ClientOp.JoinClaimed: OnJoinClaimed(c, ref r); return;
            case ClientOp.JoinRoom: OnJoinRoom(c, ref r); return;
            case ClientOp.Hello: Offence(c, op, RefusalCause.NotAllowed, "a second handshake"); return;
        }
        if (op is < ClientOp.Hello or > ClientOp.LoadScene)
        {
            Offence(c, op, RefusalCause.UnknownRequest, $"unknown request type {(byte)op}");
            return;
        }
        if (c.Room is not { } room)
        {
            Refuse(c, op, RefusalCause.NotInRoom, $"{op} needs a room");
            return;
        }
        switch (op)
        {
            case ClientOp.LeaveRoom: r.ReadBool(); LeaveRoom(c); ServerMessages.Left(_out); SendTo(c, Delivery.Reliable); return;
            case ClientOp.SetProperty: OnSetProperty(c, room, ref r); return;
            case ClientOp.SetMaster: OnSetMaster(c, room, ref r); return;
            case ClientOp.Kick: OnKick(c, room, ref r); return;
            case ClientOp.Instantiate: OnInstantiate(c, room, ref r); return;
            case ClientOp.Destroy: OnDestroy(c, room, ref r); return;
            case ClientOp.DestroyPlayerObjects: OnDestroyPlayerObjects(c, room, ref r); return;
            case ClientOp.DestroyAll: OnDestroyAll(c, room); return;
            case ClientOp.TransferOwnership: OnTransfer(c, room, ref r); return;
            case ClientOp.Rpc: OnRpc(c, room, ref r); return;
            case ClientOp.Stream: OnStream(c, room, ref r, delivery); return;
            case ClientOp.LoadScene: OnLoadScene(c, room, ref r); return;
        }
    }
}
