using HeroRings.Network.Protocol;
using HeroRings.Network.Transport;

namespace HeroRings.RoomServer.Server;

public sealed partial class RoomServerCore
{
    /// <summary>Rooms in creation order, for tests and the status line.</summary>
    public IEnumerable<(string Name, int Players, int Objects, int Master, string Scene)> Rooms =>
        _roomOrder.Select(r => (r.Name, r.Members.Count, r.ObjectOrder.Count, r.MasterActor, r.Scene));

    private void OnJoinRandom(Connection c)
    {
        if (c.Room is not null)
        {
            JoinFailed(c, ClientOp.JoinRandom, RefusalCause.AlreadyInRoom, $"already in room '{c.Room.Name}'");
            return;
        }
        if (AskRegion(c, ClientOp.JoinRandom, "", _options.RegionRoomLimit))
            return;
        // Fill the oldest open room first, so players meet instead of spreading over empty rooms.
        foreach (var room in _roomOrder)
        {
            if (room.IsOpenFor(c.GameVersion))
            {
                Join(c, room);
                return;
            }
        }
        JoinFailed(c, ClientOp.JoinRandom, RefusalCause.NoOpenRoom, "no open room with space for this game version");
    }

    private void OnJoinRoom(Connection c, ref PacketReader r)
    {
        string name = r.ReadName();
        if (c.Room is not null)
        {
            JoinFailed(c, ClientOp.JoinRoom, RefusalCause.AlreadyInRoom, $"already in room '{c.Room.Name}'");
            return;
        }
        if (AskRegion(c, ClientOp.JoinRoom, name, 0))
            return;
        if (!_rooms.TryGetValue(name, out var room))
            JoinFailed(c, ClientOp.JoinRoom, RefusalCause.NoSuchRoom, $"no room named '{name}'");
        else if (room.GameVersion != c.GameVersion)
            JoinFailed(c, ClientOp.JoinRoom, RefusalCause.VersionMismatch, $"room '{name}' plays another game version");
        else if (!room.IsOpenFor(c.GameVersion))
            JoinFailed(c, ClientOp.JoinRoom, RefusalCause.RoomFull, $"room '{name}' is full");
        else
            Join(c, room);
    }

    private void OnCreateRoom(Connection c, ref PacketReader r)
    {
        string name = r.ReadName();
        int maxPlayers = r.ReadByte();
        if (c.Room is not null)
        {
            JoinFailed(c, ClientOp.CreateRoom, RefusalCause.AlreadyInRoom, $"already in room '{c.Room.Name}'");
            return;
        }
        if (maxPlayers > Limits.MaxPlayersPerRoom)
        {
            JoinFailed(c, ClientOp.CreateRoom, RefusalCause.TooLarge, $"a room holds at most {Limits.MaxPlayersPerRoom} players, not {maxPlayers}");
            return;
        }
        if (AskRegion(c, ClientOp.CreateRoom, name, maxPlayers == 0 ? Limits.MaxPlayersPerRoom : maxPlayers))
            return;
        if (name.Length == 0)
        {
            do
                name = $"room-{++_roomCounter}";
            while (_rooms.ContainsKey(name));
        }
        else if (_rooms.ContainsKey(name))
        {
            JoinFailed(c, ClientOp.CreateRoom, RefusalCause.RoomExists, $"a room named '{name}' exists");
            return;
        }
        Join(c, NewRoom(name, c.GameVersion, maxPlayers == 0 ? Limits.MaxPlayersPerRoom : maxPlayers));
    }

    private Room NewRoom(string name, string gameVersion, int maxPlayers)
    {
        // Rooms stream on beats spread over the interval (golden-ratio steps), so the load stays even.
        byte phase = (byte)(++_roomsCreated * 158 % 256);
        var room = new Room(name, gameVersion, maxPlayers) { StreamPhase = phase };
        _rooms[name] = room;
        _roomOrder.Add(room);
        return room;
    }

    private void JoinFailed(Connection c, ClientOp op, RefusalCause cause, string text)
    {
        LogLimited(c, $"{op} failed for {c}: {cause}: {text}");
        ServerMessages.JoinFailed(_out, op, cause, text);
        SendTo(c, Delivery.Reliable);
    }

    private void Join(Connection c, Room room)
    {
        c.Room = room;
        c.Actor = room.NextActor++;
        c.EarlyStreamSince = double.NaN;
        c.Properties.Clear();
        room.Members.Add(c);
        if (room.Members.Count == 1)
            room.SetMaster(c.Actor, _now);
        var players = room.Members.Select(m => new PlayerInfo(m.Actor, m.Nickname, m.Properties)).ToList();
        ServerMessages.Joined(_out, room.Name, room.MaxPlayers, c.Actor, room.MasterActor, room.Scene, room.StreamPhase, players);
        SendTo(c, Delivery.Reliable);
        // The cache: every live object, in creation order; removed ones are gone from it.
        foreach (var obj in room.ObjectOrder)
        {
            WriteInstantiated(obj);
            SendTo(c, Delivery.Reliable);
        }
        ServerMessages.PlayerEntered(_out, new PlayerInfo(c.Actor, c.Nickname, c.Properties));
        SendToOthers(room, c, Delivery.Reliable);
        Stats.Players++;
    }

    private void WriteInstantiated(ServerObject obj) =>
        ServerMessages.Instantiated(_out, obj.ViewId, obj.Template, obj.Creator, obj.Owner, obj.RoomObject, obj.Policy,
            obj.Group, obj.Position, obj.Rotation, obj.EncodedData);

    /// <summary>
    /// Takes a member out of its room: its own objects are removed, room objects it owned lose their owner, and
    /// the master role passes to the next member in join order. Clients apply the same rule on "player left".
    /// </summary>
    private void LeaveRoom(Connection c)
    {
        if (c.Room is not { } room)
            return;
        c.Room = null;
        // The lobby's idle time starts when the room is left.
        c.LastRequestAt = _now;
        room.Members.Remove(c);
        Stats.Players--;
        _region?.Left(room.Name);
        foreach (var obj in room.ObjectOrder.ToArray())
        {
            if (obj.Owner != c.Actor)
                continue;
            if (obj.RoomObject)
                room.SetOwner(obj, 0, _now);
            else
                room.Remove(obj, _now);
        }
        if (room.Members.Count == 0)
        {
            _rooms.Remove(room.Name);
            _roomOrder.Remove(room);
            return;
        }
        ServerMessages.Actor(_out, ServerOp.PlayerLeft, c.Actor);
        SendToAll(room, Delivery.Reliable);
        if (room.MasterActor == c.Actor)
        {
            room.SetMaster(room.Members[0].Actor, _now);
            ServerMessages.Actor(_out, ServerOp.MasterChanged, room.MasterActor);
            SendToAll(room, Delivery.Reliable);
        }
    }

    private void OnSetNickname(Connection c, ref PacketReader r)
    {
        c.Nickname = r.ReadName();
        if (c.Room is { } room)
        {
            ServerMessages.Nickname(_out, c.Actor, c.Nickname);
            SendToOthers(room, c, Delivery.Reliable);
        }
    }

    private void OnSetProperty(Connection c, Room room, ref PacketReader r)
    {
        string key = r.ReadName();
        int start = r.Position;
        var probe = r;
        string? problem = ValueCheck.Value(ref probe, _bounds);
        var value = ValueCodec.Read(ref r);
        if (r.Position - start > Limits.MaxPropertyValueBytes)
        {
            Refuse(c, ClientOp.SetProperty, RefusalCause.TooLarge, $"property '{key}' is over {Limits.MaxPropertyValueBytes} bytes");
            return;
        }
        if (problem is not null)
        {
            Refuse(c, ClientOp.SetProperty, RefusalCause.InvalidValue, $"property '{key}': {problem}");
            return;
        }
        if (!c.Properties.ContainsKey(key) && c.Properties.Count >= Limits.MaxPropertiesPerPlayer)
        {
            Refuse(c, ClientOp.SetProperty, RefusalCause.TooManyProperties, $"a player has at most {Limits.MaxPropertiesPerPlayer} properties");
            return;
        }
        c.Properties[key] = value;
        ServerMessages.Property(_out, c.Actor, key, value);
        SendToOthers(room, c, Delivery.Reliable);
    }

    private void OnSetMaster(Connection c, Room room, ref PacketReader r)
    {
        int actor = r.ReadVarInt();
        // The game asks on pause, on resume and when a character starts: a few a second at most.
        if (!c.MasterRequests.Take(_now, _options.MasterRequestsPerSecond, _options.MasterRequestBurst))
        {
            Refuse(c, ClientOp.SetMaster, RefusalCause.RateLimited,
                $"more than {_options.MasterRequestBurst} master-client requests at once or {_options.MasterRequestsPerSecond} per second");
            return;
        }
        if (room.Member(actor) is null)
        {
            Refuse(c, ClientOp.SetMaster, RefusalCause.UnknownPlayer, $"player {actor} is not in room '{room.Name}'");
            return;
        }
        if (room.MasterActor == actor)
            return;
        room.SetMaster(actor, _now);
        ServerMessages.Actor(_out, ServerOp.MasterChanged, actor);
        SendToAll(room, Delivery.Reliable);
    }

    private void OnKick(Connection c, Room room, ref PacketReader r)
    {
        int actor = r.ReadVarInt();
        if (room.MasterActor != c.Actor)
        {
            Refuse(c, ClientOp.Kick, RefusalCause.NotMaster, "only the master client disconnects members");
            return;
        }
        var target = room.Member(actor);
        if (target is null)
        {
            Refuse(c, ClientOp.Kick, RefusalCause.UnknownPlayer, $"player {actor} is not in room '{room.Name}'");
            return;
        }
        if (target == c)
        {
            Refuse(c, ClientOp.Kick, RefusalCause.NotAllowed, "the master client cannot disconnect itself");
            return;
        }
        Close(target, DisconnectCause.Kicked, $"disconnected by the master client {c}");
    }

    private void OnLoadScene(Connection c, Room room, ref PacketReader r)
    {
        string scene = r.ReadName();
        if (room.MasterActor != c.Actor)
        {
            Refuse(c, ClientOp.LoadScene, RefusalCause.NotMaster, "only the master client loads scenes for the room");
            return;
        }
        room.Scene = scene;
        ServerMessages.Scene(_out, scene);
        SendToOthers(room, c, Delivery.Reliable);
    }
}
