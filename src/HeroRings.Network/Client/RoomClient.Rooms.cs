using HeroRings.Network.Protocol;
using HeroRings.Network.Transport;

namespace HeroRings.Network.Client;

public sealed partial class RoomClient
{
    private readonly List<NetPlayer> _othersScratch = [];

    public NetRoom? Room { get; private set; }
    public NetPlayer? LocalPlayer { get; private set; }
    public NetPlayer? MasterClient => Room?.Players.Find(p => p.IsMasterClient);

    /// <summary>The room's players in join order (empty outside a room).</summary>
    public IReadOnlyList<NetPlayer> PlayerList => Room is null ? [] : Room.Players;

    /// <summary>The room's players other than the local one, in join order; a fresh array each call.</summary>
    public NetPlayer[] OtherPlayers
    {
        get
        {
            _othersScratch.Clear();
            foreach (var p in PlayerList)
                if (!p.IsLocal)
                    _othersScratch.Add(p);
            return [.. _othersScratch];
        }
    }

    public NetPlayer? GetPlayer(int actor)
    {
        if (Room is null || actor == 0)
            return null;
        foreach (var p in Room.Players)
            if (p.ActorNumber == actor)
                return p;
        return null;
    }

    /// <summary>The player after <paramref name="player"/> in the room's order, wrapping to the first; null outside a room.</summary>
    public NetPlayer? GetNext(NetPlayer player)
    {
        var players = PlayerList;
        for (int i = 0; i < players.Count; i++)
            if (players[i].ActorNumber == player.ActorNumber)
                return players[(i + 1) % players.Count];
        return null;
    }

    private bool CanStartJoin(string what)
    {
        if (State is ClientState.JoinedLobby or ClientState.ConnectedToServer)
            return true;
        Log($"{what} ignored: the client is {State}, not in the lobby");
        return false;
    }

    /// <summary>Joins an open room that has space; <see cref="JoinRandomFailed"/> when there is none.</summary>
    public bool JoinRandomRoom()
    {
        if (!CanStartJoin("Join random room"))
            return false;
        State = ClientState.Joining;
        _lastJoinRequest = ClientOp.JoinRandom;
        ClientMessages.JoinRandom(_writer);
        SendRequest(Delivery.Reliable);
        return true;
    }

    /// <summary>Joins the room of that name; <see cref="JoinRoomFailed"/> when there is none or it is full.</summary>
    public bool JoinRoom(string name)
    {
        if (!CanStartJoin("Join room"))
            return false;
        if (string.IsNullOrEmpty(name) || name.Length > Limits.MaxNameLength)
            return RefuseLocally(ClientOp.JoinRoom, RefusalCause.Malformed, $"a room name has 1 to {Limits.MaxNameLength} characters");
        State = ClientState.Joining;
        _lastJoinRequest = ClientOp.JoinRoom;
        ClientMessages.JoinRoom(_writer, name);
        SendRequest(Delivery.Reliable);
        return true;
    }

    /// <summary>Creates a room and joins it; a null or empty name lets the server choose one.</summary>
    public bool CreateRoom(string? name, int maxPlayers = 0)
    {
        if (!CanStartJoin("Create room"))
            return false;
        if (maxPlayers < 0 || maxPlayers > Limits.MaxPlayersPerRoom)
            return RefuseLocally(ClientOp.CreateRoom, RefusalCause.TooLarge, $"a limit of {maxPlayers} players is outside 0..{Limits.MaxPlayersPerRoom}");
        if (name is { Length: > Limits.MaxNameLength })
            return RefuseLocally(ClientOp.CreateRoom, RefusalCause.TooLarge, $"a room name has at most {Limits.MaxNameLength} characters, not {name.Length}");
        State = ClientState.Joining;
        _lastJoinRequest = ClientOp.CreateRoom;
        ClientMessages.CreateRoom(_writer, name, maxPlayers);
        SendRequest(Delivery.Reliable);
        return true;
    }

    /// <summary>
    /// Leaves the room; every networked object is removed on this device at once. Leaving as an inactive
    /// player keeps no seat: rooms keep a left player for no time.
    /// </summary>
    public bool LeaveRoom(bool becomeInactive = true)
    {
        if (!InRoom)
        {
            Log($"Leave room ignored: the client is {State}, not in a room");
            return false;
        }
        ClearRoom();
        State = ClientState.Leaving;
        ClientMessages.LeaveRoom(_writer, becomeInactive);
        SendRequest(Delivery.Reliable);
        return true;
    }

    /// <summary>Asks the server to make <paramref name="player"/> the master client.</summary>
    public bool SetMasterClient(NetPlayer player)
    {
        if (!InRoom)
            return false;
        ClientMessages.ActorRequest(_writer, ClientOp.SetMaster, player.ActorNumber);
        SendRequest(Delivery.Reliable);
        return true;
    }

    /// <summary>The master client removes a member from the room and closes its connection.</summary>
    public bool CloseConnection(NetPlayer player)
    {
        if (!IsMasterClient)
            return RefuseLocally(ClientOp.Kick, RefusalCause.NotMaster, $"only the master client disconnects members, not {LocalPlayer}");
        if (player.IsLocal)
            return RefuseLocally(ClientOp.Kick, RefusalCause.NotAllowed, "the master client cannot disconnect itself this way");
        ClientMessages.ActorRequest(_writer, ClientOp.Kick, player.ActorNumber);
        SendRequest(Delivery.Reliable);
        return true;
    }

    /// <summary>Sets a custom property of the local player for everyone in the room.</summary>
    public bool SetLocalProperty(string key, object? value)
    {
        if (LocalPlayer is null || !InRoom)
            return false;
        if (!ValueCodec.IsSupported(value))
            return RefuseLocally(ClientOp.SetProperty, RefusalCause.Malformed, $"property '{key}' has a value of type {value!.GetType().Name} that cannot be sent");
        if (!LocalPlayer.CustomProperties.ContainsKey(key) && LocalPlayer.CustomProperties.Count >= Limits.MaxPropertiesPerPlayer)
            return RefuseLocally(ClientOp.SetProperty, RefusalCause.TooManyProperties, $"a player has at most {Limits.MaxPropertiesPerPlayer} properties");
        try
        {
            ClientMessages.SetProperty(_writer, key, value);
        }
        catch (ProtocolException e)
        {
            return RefuseLocally(ClientOp.SetProperty, RefusalCause.TooLarge, $"property '{key}': {e.Message}");
        }
        LocalPlayer.SetProperty(key, value);
        SendRequest(Delivery.Reliable);
        PlayerPropertyChanged?.Invoke(LocalPlayer, key);
        return true;
    }

    /// <summary>
    /// Loads a scene. The master client in a room with scene sync on loads it for the whole room; anywhere else
    /// the load is local. <see cref="SceneLoadRequested"/> carries the request to the engine.
    /// </summary>
    public void LoadLevel(string scene)
    {
        if (InRoom && AutomaticallySyncScene && !_offlineMode)
        {
            if (IsMasterClient)
            {
                Room!.SceneName = scene;
                ClientMessages.LoadScene(_writer, scene);
                SendRequest(Delivery.Reliable);
            }
            else
            {
                Log($"Scene '{scene}' loads on this device only: only the master client loads scenes for the room");
            }
        }
        RequestSceneLoad(scene);
    }

    private void RequestSceneLoad(string scene)
    {
        // Messages after a scene load belong to the new scene: hold them until the next service.
        _yieldDelivery = true;
        SceneLoadRequested?.Invoke(scene);
    }

    private bool RefuseLocally(ClientOp op, RefusalCause cause, string text)
    {
        Log($"Request {op} refused: {cause}: {text}");
        RequestRefused?.Invoke(op, cause, text);
        return false;
    }

    private void OnJoinFailed(ref PacketReader r)
    {
        var op = (ClientOp)r.ReadByte();
        var cause = (RefusalCause)r.ReadByte();
        string text = r.ReadString();
        // A join that was handed to another server fails as the request the game made.
        if (op == ClientOp.JoinClaimed)
            op = _hopRequest;
        _hop = null;
        if (State == ClientState.Joining)
            State = ClientState.JoinedLobby;
        Log($"{op} failed: {cause}: {text}");
        if (op == ClientOp.JoinRandom)
            JoinRandomFailed?.Invoke(cause, text);
        else if (op == ClientOp.JoinRoom)
            JoinRoomFailed?.Invoke(cause, text);
        else
            CreateRoomFailed?.Invoke(cause, text);
    }

    private void OnJoined(ref PacketReader r)
    {
        string name = r.ReadString();
        int maxPlayers = r.ReadByte();
        int localActor = r.ReadVarInt();
        int master = r.ReadVarInt();
        string scene = r.ReadString();
        byte streamPhase = r.ReadByte();
        int count = r.ReadCount(Limits.MaxPlayersPerRoom);
        var room = new NetRoom(name, maxPlayers, scene);
        for (int i = 0; i < count; i++)
        {
            var info = ServerMessages.ReadPlayer(ref r);
            var player = new NetPlayer(info.Actor, info.Nickname, info.Actor == localActor, GoodProperties(info))
            {
                IsMasterClient = info.Actor == master,
            };
            room.Players.Add(player);
        }
        if (State != ClientState.Joining)
        {
            Log($"Joined room '{name}' while {State}: ignored");
            return;
        }
        _hop = null;
        Room = room;
        LocalPlayer = room.Players.Find(p => p.IsLocal);
        if (LocalPlayer is null)
            throw new ProtocolException($"room '{name}' lists no player {localActor} for this device");
        LocalPlayer.NickName = _nickName;
        _nextViewSlot = 1;
        _streamPhase = streamPhase / 256.0;
        _nextStreamTime = 0;
        State = ClientState.Joined;
        JoinedRoom?.Invoke();
        if (!AutomaticallySyncScene || _offlineMode || !InRoom)
            return;
        if (scene.Length > 0 && scene != CurrentSceneName)
            RequestSceneLoad(scene);
        else if (scene.Length == 0 && IsMasterClient && CurrentSceneName.Length > 0)
        {
            Room.SceneName = CurrentSceneName;
            ClientMessages.LoadScene(_writer, CurrentSceneName);
            SendRequest(Delivery.Reliable);
        }
    }

    private void OnLeft()
    {
        if (State != ClientState.Leaving)
            return;
        State = ClientState.JoinedLobby;
        LeftRoom?.Invoke();
        if (State == ClientState.JoinedLobby)
            JoinedLobby?.Invoke();
    }

    private void ClearRoom()
    {
        if (Room is null)
            return;
        var objects = _objectOrder.ToArray();
        _objects.Clear();
        _objectOrder.Clear();
        foreach (var obj in objects)
        {
            obj.IsDestroyed = true;
            _host.DestroyCopy(obj);
        }
        Room = null;
        LocalPlayer = null;
    }

    private void OnPlayerEntered(ref PacketReader r)
    {
        var info = ServerMessages.ReadPlayer(ref r);
        if (GetPlayer(info.Actor) is not null)
            return;
        var player = new NetPlayer(info.Actor, info.Nickname, false, GoodProperties(info));
        Room!.Players.Add(player);
        PlayerEntered?.Invoke(player);
    }

    private void OnPlayerLeft(ref PacketReader r)
    {
        var player = GetPlayer(r.ReadVarInt());
        if (player is null || player.IsLocal)
            return;
        Room!.Players.Remove(player);
        // Every device applies the same rule as the server: the leaver's objects go, room objects stay unowned.
        foreach (var obj in _objectOrder.ToArray())
        {
            if (obj.OwnerActor != player.ActorNumber)
                continue;
            if (obj.IsRoomObject)
                ChangeOwner(obj, 0);
            else
                RemoveLocal(obj);
        }
        PlayerLeft?.Invoke(player);
    }

    private void OnMasterChanged(ref PacketReader r)
    {
        var player = GetPlayer(r.ReadVarInt());
        if (player is null || player.IsMasterClient)
            return;
        foreach (var p in Room!.Players)
            p.IsMasterClient = p == player;
        MasterClientSwitched?.Invoke(player);
    }
}
