using HeroRings.Network.Protocol;
using HeroRings.RoomServer.Regions;

namespace HeroRings.RoomServer.Server;

/// <summary>
/// Joining through the region's room directory, when the server is one of several: every join asks the directory
/// for a seat; a seat on this server becomes a local join, a seat elsewhere sends the client there with its claim.
/// Without a region the server keeps its rooms to itself, as a single server does.
/// </summary>
public sealed partial class RoomServerCore
{
    private IRoomRegion? _region;

    /// <summary>Rooms and seats go through <paramref name="region"/> from now on; attach before clients connect.</summary>
    public void AttachRegion(IRoomRegion region) => _region = region;

    public IRoomRegion? Region => _region;

    /// <summary>Asks the directory for a seat; false when there is no region and the server decides alone.</summary>
    private bool AskRegion(Connection c, ClientOp op, string name, int limit)
    {
        if (_region is null)
            return false;
        if (c.AwaitingSeat)
        {
            JoinFailed(c, op, RefusalCause.AlreadyInRoom, "a join is already on its way");
            return true;
        }
        c.AwaitingSeat = true;
        c.SeatRequest = op;
        if (op == ClientOp.JoinRandom)
            _region.JoinRandom(c, c.GameVersion, limit);
        else if (op == ClientOp.JoinRoom)
            _region.JoinByName(c, name, c.GameVersion);
        else
            _region.Create(c, name, c.GameVersion, limit);
        return true;
    }

    private void OnJoinClaimed(Connection c, ref PacketReader r)
    {
        string room = r.ReadName();
        string claim = r.ReadName();
        if (_region is null)
        {
            Refuse(c, ClientOp.JoinClaimed, RefusalCause.UnknownRequest, "this server is not part of a region");
            return;
        }
        if (c.Room is not null || c.AwaitingSeat)
        {
            JoinFailed(c, ClientOp.JoinClaimed, RefusalCause.AlreadyInRoom, "already in a room or joining one");
            return;
        }
        c.AwaitingSeat = true;
        c.SeatRequest = ClientOp.JoinClaimed;
        _region.Arrive(c, room, claim);
    }

    /// <summary>Applies the directory's answers on the server thread.</summary>
    private void TakeRegionAnswers()
    {
        if (_region is null)
            return;
        if (_region is RedisRegion redis)
            while (redis.TryTakeLogLine(out var line))
                _log(line);
        while (_region.TryTakeAnswer(out var answer))
        {
            var c = (Connection)answer.Connection;
            bool live = !c.Closed && _connections.TryGetValue(c.Id, out var same) && same == c;
            if (answer.Request == RegionRequest.Arrive)
                OnArrived(c, live, answer);
            else if (live)
                OnSeat(c, answer);
        }
        if (_region.RoomsWanted)
            _region.Republish(HeldRooms());
    }

    // Taken after the answers above are applied, so an arrival is either a member here or still with the region.
    private List<HeldRoom> HeldRooms()
    {
        var rooms = new List<HeldRoom>(_roomOrder.Count);
        foreach (var room in _roomOrder)
            rooms.Add(new HeldRoom(room.Name, room.GameVersion, room.MaxPlayers == 0 ? Limits.MaxPlayersPerRoom : room.MaxPlayers,
                room.Members.Count));
        return rooms;
    }

    private void OnSeat(Connection c, RegionAnswer answer)
    {
        var op = c.SeatRequest;
        if (answer.Error is { } error)
        {
            c.AwaitingSeat = false;
            JoinFailed(c, op, RefusalCause.DirectoryUnavailable, $"the region's room directory did not answer: {error}");
            return;
        }
        if (answer.Claim.Claim is not { } claim)
        {
            c.AwaitingSeat = false;
            var (cause, text) = answer.Claim.Refusal switch
            {
                ClaimRefusal.RoomExists => (RefusalCause.RoomExists, $"a room named '{answer.Room}' exists"),
                ClaimRefusal.NoServer => (RefusalCause.NoOpenRoom, "no server of the region has space"),
                ClaimRefusal.NoSuchRoom => (RefusalCause.NoSuchRoom, $"no room named '{answer.Room}'"),
                ClaimRefusal.RoomFull => (RefusalCause.RoomFull, $"room '{answer.Room}' is full"),
                ClaimRefusal.WrongVersion => (RefusalCause.VersionMismatch, $"room '{answer.Room}' plays another game version"),
                _ => (RefusalCause.NoOpenRoom, $"no seat: {answer.Claim.Refusal}"),
            };
            JoinFailed(c, op, cause, text);
            return;
        }
        if (claim.ServerId == _region!.ServerId)
        {
            _region.Arrive(c, claim.Room, claim.ClaimId);
            return;
        }
        // The room lives elsewhere: the client goes there with its claim. Closing here keeps one claim per connection.
        Stats.Redirects++;
        c.Closed = true;
        LeaveRoom(c);
        _connections.Remove(c.Id);
        ServerMessages.Redirect(_close, claim.Address, claim.Port, claim.Room, claim.ClaimId);
        _transport.Disconnect(c.Id, _close.Written);
    }

    private void OnArrived(Connection c, bool live, RegionAnswer answer)
    {
        c.AwaitingSeat = false;
        var op = c.SeatRequest;
        if (answer.Error is { } error)
        {
            if (live)
                JoinFailed(c, op, RefusalCause.DirectoryUnavailable, $"the region's room directory did not answer: {error}");
            return;
        }
        if (answer.Claim.Refusal != ClaimRefusal.None)
        {
            if (live)
                JoinFailed(c, op, RefusalCause.ClaimInvalid, $"no seat held for this client in room '{answer.Room}': {answer.Claim.Refusal}");
            return;
        }
        if (!live)
        {
            // The seat was taken for a client that has gone since: give it back.
            _region!.Left(answer.Room);
            return;
        }
        if (!_rooms.TryGetValue(answer.Room, out var room))
        {
            room = NewRoom(answer.Room, answer.GameVersion, answer.Limit);
        }
        if (room.GameVersion != c.GameVersion || !room.IsOpenFor(c.GameVersion))
        {
            _region!.Left(answer.Room);
            JoinFailed(c, op, RefusalCause.RoomFull, $"room '{room.Name}' has no seat for game version '{c.GameVersion}'");
            return;
        }
        Join(c, room);
    }
}
