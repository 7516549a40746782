using HeroRings.Network.Protocol;
using HeroRings.Network.Transport;

namespace HeroRings.Network.Client;

/// <summary>
/// The multiplayer client: connection, rooms, players, networked objects, remote calls and streams.
/// It does nothing by itself: <see cref="Service"/> reads and delivers incoming messages (unless paused),
/// <see cref="Flush"/> writes due streams and pushes queued packets out. Everything runs on the caller's thread.
/// In <see cref="OfflineMode"/> the same calls work against a local room with the local player as master client.
/// </summary>
public sealed partial class RoomClient : ITransportListener
{
    private readonly RoomClientOptions _options;
    private readonly InboundQueue _inbound = new();
    private readonly PacketWriter _writer = new();
    private readonly OfflineRoom _offline;
    private IClientTransport? _transport;
    private INetObjectHost _host = NullObjectHost.Instance;
    private bool _offlineMode;
    private string _gameVersion = "";
    private string _region = "";
    private string _nickName = "";
    private DisconnectCause _closeCause;
    private double _connectStarted;
    private double _backgroundSince = -1;
    private bool _yieldDelivery;
    private double _serverClockOffset;
    private double _helloSentAt;

    public RoomClient(RoomClientOptions? options = null)
    {
        _options = options ?? new RoomClientOptions();
        _offline = new OfflineRoom(this);
    }

    /// <summary>The layer that holds the objects; set by the engine glue.</summary>
    public INetObjectHost Host
    {
        get => _host;
        set => _host = value ?? NullObjectHost.Instance;
    }

    public ClientState State { get; private set; } = ClientState.PeerCreated;
    public DisconnectCause LastDisconnectCause { get; private set; }
    public string GameVersion => _gameVersion;
    public string Region => _region;

    /// <summary>Connected to a server (or, in offline mode, to the local room service).</summary>
    public bool IsConnected => State is ClientState.ConnectedToServer or ClientState.JoinedLobby or ClientState.Joining
        or ClientState.Joined or ClientState.Leaving;

    public bool InLobby => State == ClientState.JoinedLobby;
    public bool InRoom => State == ClientState.Joined && Room is not null;
    public bool IsMasterClient => InRoom && LocalPlayer is { IsMasterClient: true };

    /// <summary>While false, received messages are held in order and delivered once it is true again.</summary>
    public bool IsMessageQueueRunning { get; set; } = true;

    /// <summary>When on, the master client's scene loads reach every member, and a joiner loads the room's scene.</summary>
    public bool AutomaticallySyncScene { get; set; }

    /// <summary>The scene this device shows; the glue keeps it current so a new room records it.</summary>
    public string CurrentSceneName { get; set; } = "";

    /// <summary>How long the connection is kept while the application is in the background.</summary>
    public double BackgroundTimeoutSeconds { get; set; } = 60;

    /// <summary>Stream updates per second for objects this device controls.</summary>
    public double SendRate { get; set; } = 20;

    public string NickName
    {
        get => _nickName;
        set
        {
            _nickName = value ?? "";
            if (_nickName.Length > Limits.MaxNameLength)
            {
                Log($"Nickname of {_nickName.Length} characters cut to the limit of {Limits.MaxNameLength}");
                _nickName = _nickName[..Limits.MaxNameLength];
            }
            if (LocalPlayer is not null)
                LocalPlayer.NickName = _nickName;
            // Once the handshake is on its way the server holds the name: tell it, in the lobby too,
            // so a room joined later shows the new name.
            if (!_offlineMode && State is not (ClientState.PeerCreated or ClientState.ConnectingToServer or ClientState.Disconnected))
            {
                ClientMessages.SetNickname(_writer, _nickName);
                SendRequest(Delivery.Reliable);
            }
        }
    }

    public bool OfflineMode
    {
        get => _offlineMode;
        set
        {
            if (value == _offlineMode)
                return;
            if (State is not (ClientState.PeerCreated or ClientState.Disconnected))
                Disconnect();
            _offlineMode = value;
            if (value)
            {
                // Offline counts as connected at once, as the lobby expects.
                ConnectOffline();
            }
        }
    }

    /// <summary>Raised for protocol or state problems worth a log line; never for normal traffic.</summary>
    private void Log(string line) => _options.Log(line);

    // ---- events -------------------------------------------------------------------------------------

    public event Action? ConnectedToServer;
    public event Action? JoinedLobby;
    public event Action? JoinedRoom;
    public event Action<RefusalCause, string>? JoinRandomFailed;
    public event Action<RefusalCause, string>? CreateRoomFailed;
    public event Action<RefusalCause, string>? JoinRoomFailed;
    public event Action? LeftRoom;
    public event Action<DisconnectCause>? Disconnected;
    public event Action<DisconnectCause>? ConnectFailed;
    public event Action<NetPlayer>? PlayerEntered;
    public event Action<NetPlayer>? PlayerLeft;
    public event Action<NetPlayer>? MasterClientSwitched;
    public event Action<NetPlayer, string>? PlayerPropertyChanged;
    public event Action<NetObject>? Instantiated;
    public event Action<NetObject>? OwnershipChanged;
    /// <summary>A request the server (or this client, beforehand) refused, with the cause.</summary>
    public event Action<ClientOp, RefusalCause, string>? RequestRefused;
    /// <summary>A scene load this device should perform: its own through <see cref="LoadLevel"/>, or the room's.</summary>
    public event Action<string>? SceneLoadRequested;

    // ---- connection ---------------------------------------------------------------------------------

    /// <summary>Connects to a region's server; only clients with the same game version meet.</summary>
    public bool ConnectToRegion(string region, string gameVersion)
    {
        _gameVersion = gameVersion ?? "";
        _region = region ?? "";
        if (_offlineMode)
        {
            if (!IsConnected)
                ConnectOffline();
            return true;
        }
        if (State is not (ClientState.PeerCreated or ClientState.Disconnected))
        {
            Log($"Connect to region '{region}' ignored: the client is {State}");
            return false;
        }
        var (host, port) = _options.Regions.Resolve(_region);
        _closeCause = DisconnectCause.None;
        _inbound.Clear();
        _transport = _options.TransportFactory();
        State = ClientState.ConnectingToServer;
        _connectStarted = _options.Clock();
        try
        {
            _transport.Connect(host, port);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or System.Net.Sockets.SocketException)
        {
            Log($"Connect to {host}:{port} failed: {e.Message}");
            _closeCause = DisconnectCause.ExceptionOnConnect;
            _inbound.Add(InboundQueue.Kind.TransportClosed, [], (byte)TransportCloseReason.ConnectFailed);
        }
        return true;
    }

    private void ConnectOffline()
    {
        _inbound.Clear();
        // Connected at once; the events follow from the next service, as online.
        State = ClientState.ConnectedToServer;
        ServerMessages.Welcome(_writer, "offline", _options.Clock());
        Enqueue(_writer.Written);
    }

    /// <summary>Leaves the room, if any, and closes the connection; <see cref="Disconnected"/> follows.</summary>
    public void Disconnect() => Close(DisconnectCause.DisconnectByClientLogic);

    private void Close(DisconnectCause cause)
    {
        if (State is ClientState.PeerCreated or ClientState.Disconnected)
            return;
        bool wasConnecting = State is ClientState.ConnectingToServer or ClientState.Authenticating;
        _hop = null;
        ClearRoom();
        if (_transport is { } transport)
        {
            _transport = null;
            transport.Disconnect();
            transport.Dispose();
        }
        _inbound.Clear();
        State = ClientState.Disconnected;
        LastDisconnectCause = cause;
        if (wasConnecting && cause != DisconnectCause.DisconnectByClientLogic)
            ConnectFailed?.Invoke(cause);
        Disconnected?.Invoke(cause);
    }

    /// <summary>The application went to the background or came back; the connection lasts <see cref="BackgroundTimeoutSeconds"/> in the background.</summary>
    public void SetApplicationPaused(bool paused)
    {
        if (paused)
        {
            _backgroundSince = _options.Clock();
            return;
        }
        bool expired = _backgroundSince >= 0 && _options.Clock() - _backgroundSince > BackgroundTimeoutSeconds;
        _backgroundSince = -1;
        if (expired && !_offlineMode)
            Close(DisconnectCause.ClientTimeout);
    }

    // ---- pumping ------------------------------------------------------------------------------------

    /// <summary>Reads the transport and, unless message processing is paused, delivers what arrived.</summary>
    public void Service()
    {
        _inbound.ResetIfEmpty();
        _transport?.Poll(this);
        double now = _options.Clock();
        if (State is ClientState.ConnectingToServer or ClientState.Authenticating && !_offlineMode
            && now - _connectStarted > _options.ConnectTimeoutSeconds)
        {
            Close(DisconnectCause.ServerTimeout);
            return;
        }
        if (HopTimedOut(now))
        {
            Log("The server that holds the room did not answer in time");
            _hop = null;
            Close(DisconnectCause.ServerTimeout);
            return;
        }
        if (_backgroundSince >= 0 && !_offlineMode && now - _backgroundSince > BackgroundTimeoutSeconds)
        {
            _backgroundSince = -1;
            Close(DisconnectCause.ClientTimeout);
            return;
        }
        _yieldDelivery = false;
        while (IsMessageQueueRunning && !_yieldDelivery && _inbound.TryTake(out var entry))
            Deliver(entry);
    }

    /// <summary>Writes the streams that are due and pushes every queued packet onto the wire.</summary>
    public void Flush()
    {
        if (InRoom)
            WriteStreams();
        _transport?.Flush();
    }

    void ITransportListener.OnConnected(int connection) => _inbound.Add(InboundQueue.Kind.TransportConnected, []);

    void ITransportListener.OnData(int connection, ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (!Batch.IsBatch(data))
        {
            _inbound.Add(InboundQueue.Kind.Data, data);
            return;
        }
        // Each message of a batch is queued on its own, so a scene load can still end a frame's delivery between two.
        var batch = new BatchReader(data);
        try
        {
            while (batch.TryNext(out var message))
                _inbound.Add(InboundQueue.Kind.Data, message);
        }
        catch (ProtocolException e)
        {
            Log($"Dropped the rest of a malformed server batch after {batch.Count} messages: {e.Message}");
        }
    }

    void ITransportListener.OnDisconnected(int connection, TransportCloseReason reason, ReadOnlySpan<byte> closeData) =>
        _inbound.Add(InboundQueue.Kind.TransportClosed, closeData, (byte)reason);

    /// <summary>Queues a server message as if it had arrived (the offline room answers this way).</summary>
    internal void Enqueue(ReadOnlySpan<byte> message) => _inbound.Add(InboundQueue.Kind.Data, message);

    private void SendRequest(Delivery delivery)
    {
        if (_offlineMode)
        {
            _offline.Handle(_writer.Written);
            return;
        }
        _transport?.Send(_writer.Written, delivery);
    }

    private void Deliver(in InboundQueue.Entry entry)
    {
        var data = _inbound.Arena.AsSpan(entry.Offset, entry.Length);
        switch (entry.Kind)
        {
            case InboundQueue.Kind.TransportConnected:
                if (State != ClientState.ConnectingToServer && _hop is null)
                    return;
                if (_hop is null)
                    State = ClientState.Authenticating;
                ClientMessages.Hello(_writer, _gameVersion, _nickName);
                SendRequest(Delivery.Reliable);
                _transport?.Flush();
                _helloSentAt = _options.Clock();
                return;
            case InboundQueue.Kind.TransportClosed:
                OnTransportClosed((TransportCloseReason)entry.Extra, data);
                return;
        }
        try
        {
            HandleMessage(data, entry.Offset);
        }
        catch (ProtocolException e)
        {
            Log($"Dropped a malformed server message: {e.Message}");
        }
    }

    private void OnTransportClosed(TransportCloseReason reason, ReadOnlySpan<byte> closeData)
    {
        if (TryHop(closeData))
            return;
        _hop = null;
        var cause = _closeCause;
        if (closeData.Length > 0 && closeData[0] == (byte)ServerOp.Closing)
        {
            try
            {
                var r = new PacketReader(closeData[1..]);
                cause = (DisconnectCause)r.ReadByte();
                Log($"Server closed the connection: {cause}: {r.ReadString()}");
            }
            catch (ProtocolException e)
            {
                Log($"Server closed the connection with an unreadable cause: {e.Message}");
            }
        }
        if (cause == DisconnectCause.None)
        {
            cause = reason switch
            {
                TransportCloseReason.ConnectFailed or TransportCloseReason.Rejected => DisconnectCause.ExceptionOnConnect,
                TransportCloseReason.Timeout => DisconnectCause.ServerTimeout,
                TransportCloseReason.Local => DisconnectCause.DisconnectByClientLogic,
                _ => DisconnectCause.DisconnectByServerLogic,
            };
        }
        _transport?.Dispose();
        _transport = null;
        Close(cause);
    }

    private void HandleMessage(ReadOnlySpan<byte> data, int arenaOffset)
    {
        if (data.Length == 0)
            throw new ProtocolException("empty message");
        var r = new PacketReader(data[1..]);
        switch ((ServerOp)data[0])
        {
            case ServerOp.Welcome:
                r.ReadString();
                // The server read its clock between our hello and its answer: the midpoint of the round trip is the
                // best guess of that moment here, so clients that waited long for a busy server still share its beat.
                double now = _options.Clock();
                _serverClockOffset = r.ReadDouble() - (_helloSentAt > 0 && _helloSentAt <= now ? (_helloSentAt + now) / 2 : now);
                if (_hop is not null)
                {
                    JoinWithClaim();
                    break;
                }
                if (State == ClientState.Authenticating)
                    State = ClientState.ConnectedToServer;
                else if (!_offlineMode)
                    break;
                ConnectedToServer?.Invoke();
                if (State == ClientState.ConnectedToServer)
                {
                    State = ClientState.JoinedLobby;
                    JoinedLobby?.Invoke();
                }
                break;
            case ServerOp.Refused:
                {
                    var op = (ClientOp)r.ReadByte();
                    var cause = (RefusalCause)r.ReadByte();
                    string text = r.ReadString();
                    Log($"Request {op} refused: {cause}: {text}");
                    RequestRefused?.Invoke(op, cause, text);
                    break;
                }
            case ServerOp.JoinFailed: OnJoinFailed(ref r); break;
            case ServerOp.Joined: OnJoined(ref r); break;
            case ServerOp.Left: OnLeft(); break;
            case ServerOp.Closing:
                _closeCause = (DisconnectCause)r.ReadByte();
                Log($"Server is closing the connection: {_closeCause}: {r.ReadString()}");
                break;
            default:
                if (InRoom)
                    HandleRoomMessage((ServerOp)data[0], ref r, arenaOffset + 1);
                break;
        }
    }
}
