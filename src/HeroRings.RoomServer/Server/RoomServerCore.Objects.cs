using HeroRings.Network.Protocol;
using HeroRings.Network.Transport;

namespace HeroRings.RoomServer.Server;

public sealed partial class RoomServerCore
{
    private readonly PacketWriter _stream = new();

    private void OnInstantiate(Connection c, Room room, ref PacketReader r)
    {
        int viewId = r.ReadVarInt();
        string template = r.ReadName();
        bool roomObject = r.ReadBool();
        var policy = ServerMessages.ReadPolicy(ref r);
        byte group = r.ReadByte();
        var position = r.ReadVector3();
        var rotation = r.ReadQuaternion();
        int dataStart = r.Position;
        string? dataProblem = ValueCheck.List(ref r, _bounds);

        string? problem =
            !InOwnBlock(c, viewId) ? $"view id {viewId} is outside player {c.Actor}'s block"
            : room.Objects.ContainsKey(viewId) ? $"view id {viewId} is in use"
            : null;
        if (problem is not null)
        {
            RefuseInstantiate(c, viewId, RefusalCause.ViewIdInvalid, problem);
            return;
        }
        problem = _bounds.CheckPosition(position) ?? _bounds.CheckRotation(rotation)
            ?? (dataProblem is null ? null : $"instantiation data {dataProblem}");
        if (problem is not null)
        {
            // Never cached: a late joiner would receive it too.
            RefuseInstantiate(c, viewId, RefusalCause.InvalidValue, $"'{template}': {problem}");
            return;
        }
        if (roomObject && room.MasterActor != c.Actor)
        {
            RefuseInstantiate(c, viewId, RefusalCause.NotMaster, $"only the master client creates room objects ('{template}')");
            return;
        }
        if (room.ObjectOrder.Count >= _options.MaxObjectsPerRoom)
        {
            RefuseInstantiate(c, viewId, RefusalCause.TooLarge, $"room '{room.Name}' holds its limit of {_options.MaxObjectsPerRoom} objects");
            return;
        }
        // The list was walked once to check it; the bytes it spans are kept as they came.
        byte[] data = r.Span(dataStart, r.Position - dataStart).ToArray();
        var obj = new ServerObject
        {
            ViewId = viewId,
            Template = template,
            Creator = c.Actor,
            Owner = roomObject ? 0 : c.Actor,
            RoomObject = roomObject,
            Policy = policy,
            Group = group,
            Position = position,
            Rotation = rotation,
            EncodedData = data,
        };
        room.Objects[viewId] = obj;
        room.ObjectOrder.Add(obj);
        c.EarlyStreamSince = double.NaN;
        WriteInstantiated(obj);
        SendToOthers(room, c, Delivery.Reliable);
    }

    private void RefuseInstantiate(Connection c, int viewId, RefusalCause cause, string text)
    {
        Refuse(c, ClientOp.Instantiate, cause, text);
        // The sender already made its copy; take it back, unless the id belongs to someone else's live object.
        if (c.Room is { } room && !room.Objects.ContainsKey(viewId))
        {
            ServerMessages.Destroyed(_out, viewId);
            SendTo(c, Delivery.Reliable);
        }
    }

    private static bool InOwnBlock(Connection c, int viewId) =>
        viewId / Limits.ViewIdBlock == c.Actor && viewId % Limits.ViewIdBlock != 0;

    /// <summary>
    /// An id of the sender's own block that the room has not seen: the instantiation goes reliable and the stream
    /// sequenced, so a lost datagram lets the stream overtake it. Quiet for the grace from the first such entry;
    /// a client that streams what it never instantiated is told after that.
    /// </summary>
    private bool InstantiationOnItsWay(Connection c, Room room, int viewId)
    {
        if (!InOwnBlock(c, viewId) || room.Objects.ContainsKey(viewId))
            return false;
        if (double.IsNaN(c.EarlyStreamSince))
            c.EarlyStreamSince = _now;
        return c.EarlyStreamSince >= StaleSince;
    }

    private ServerObject? FindObject(Connection c, Room room, ClientOp op, int viewId)
    {
        if (room.Objects.TryGetValue(viewId, out var obj))
            return obj;
        // Another device removed it while this request was on its way (a hand-over, a removal, a call to its
        // owner): nothing is left to do, and nothing is wrong.
        if (room.RemovedSince(viewId, StaleSince))
        {
            Stats.LateEntriesDropped++;
            return null;
        }
        Refuse(c, op, RefusalCause.UnknownView, $"view {viewId} does not exist in room '{room.Name}'");
        return null;
    }

    private void Remove(Room room, ServerObject obj, Connection except)
    {
        room.Remove(obj, _now);
        ServerMessages.Destroyed(_out, obj.ViewId);
        SendToOthers(room, except, Delivery.Reliable);
    }

    private void OnDestroy(Connection c, Room room, ref PacketReader r)
    {
        if (FindObject(c, room, ClientOp.Destroy, r.ReadVarInt()) is not { } obj)
            return;
        if (!room.MayRemove(c, obj))
        {
            // Handed on while the sender removed it: it still gets its copy back, without a refusal.
            if (room.ControlledSince(c, obj.ViewId, StaleSince))
                Stats.LateEntriesDropped++;
            else
                Refuse(c, ClientOp.Destroy, RefusalCause.NotOwner, $"view {obj.ViewId} belongs to player {obj.Owner}");
            // Give the sender its copy back if it removed it anyway.
            WriteInstantiated(obj);
            SendTo(c, Delivery.Reliable);
            return;
        }
        Remove(room, obj, c);
    }

    private void OnDestroyPlayerObjects(Connection c, Room room, ref PacketReader r)
    {
        int actor = r.ReadVarInt();
        if (actor != c.Actor)
        {
            Refuse(c, ClientOp.DestroyPlayerObjects, RefusalCause.NotOwner, $"player {c.Actor} may not remove player {actor}'s objects");
            return;
        }
        foreach (var obj in room.ObjectOrder.ToArray())
            if (!obj.RoomObject && obj.Owner == c.Actor)
                Remove(room, obj, c);
    }

    private void OnDestroyAll(Connection c, Room room)
    {
        foreach (var obj in room.ObjectOrder.ToArray())
            if (room.MayRemove(c, obj))
                Remove(room, obj, c);
    }

    private void OnTransfer(Connection c, Room room, ref PacketReader r)
    {
        if (FindObject(c, room, ClientOp.TransferOwnership, r.ReadVarInt()) is not { } obj)
            return;
        int newOwner = r.ReadVarInt();
        string? problem =
            obj.Policy == OwnershipPolicy.Fixed ? $"view {obj.ViewId} ('{obj.Template}') has a fixed owner"
            : newOwner == 0 && !obj.RoomObject ? $"view {obj.ViewId} belongs to a player and needs one"
            : newOwner != 0 && room.Member(newOwner) is null ? $"player {newOwner} is not in room '{room.Name}'"
            : null;
        if (problem is not null)
        {
            Refuse(c, ClientOp.TransferOwnership, obj.Policy == OwnershipPolicy.Fixed ? RefusalCause.OwnershipFixed : RefusalCause.UnknownPlayer, problem);
            // Put the sender's view of the owner right again.
            ServerMessages.OwnerChanged(_out, obj.ViewId, obj.Owner);
            SendTo(c, Delivery.Reliable);
            return;
        }
        if (obj.Owner == newOwner)
            return;
        room.SetOwner(obj, newOwner, _now);
        ServerMessages.OwnerChanged(_out, obj.ViewId, newOwner);
        SendToOthers(room, c, Delivery.Reliable);
    }

    private void OnRpc(Connection c, Room room, ref PacketReader r)
    {
        int viewId = r.ReadVarInt();
        string method = r.ReadName();
        byte targetByte = r.ReadByte();
        if (targetByte > (byte)RpcTarget.MasterClient)
            throw new ProtocolException($"unknown call target {targetByte}");
        var target = (RpcTarget)targetByte;
        int targetActor = r.ReadVarInt();
        int argsStart = r.Position;
        string? problem = ValueCheck.List(ref r, _bounds);
        var args = r.Span(argsStart, r.Position - argsStart);
        if (FindObject(c, room, ClientOp.Rpc, viewId) is not { } obj)
            return;
        if (problem is not null)
        {
            Refuse(c, ClientOp.Rpc, RefusalCause.InvalidValue, $"call '{method}': {problem}");
            return;
        }
        if (target is RpcTarget.All or RpcTarget.Others)
        {
            ServerMessages.Rpc(_out, c.Actor, viewId, method, args);
            SendToOthers(room, c, Delivery.Reliable);
            return;
        }
        int actor = target switch
        {
            RpcTarget.Player => targetActor,
            // A room object nobody owns answers through the master client.
            RpcTarget.Owner => obj.Owner != 0 ? obj.Owner : room.MasterActor,
            _ => room.MasterActor,
        };
        var recipient = room.Member(actor);
        if (recipient is null)
        {
            Refuse(c, ClientOp.Rpc, RefusalCause.UnknownPlayer, $"call '{method}': player {actor} is not in room '{room.Name}'");
            return;
        }
        // The sender ran a call addressed to itself already.
        if (recipient != c)
        {
            ServerMessages.Rpc(_out, c.Actor, viewId, method, args);
            SendTo(recipient, Delivery.Reliable);
        }
    }

    private void OnStream(Connection c, Room room, ref PacketReader r, Delivery delivery)
    {
        // Relays go out sequenced, one datagram each: a stream that came another way or would not fit one is
        // refused before anything is relayed.
        if (delivery != Delivery.Sequenced)
        {
            Offence(c, ClientOp.Stream, RefusalCause.NotAllowed, "streams travel on the sequenced channel, not the reliable one");
            return;
        }
        int size = 1 + r.Remaining;
        if (size > Limits.MaxStreamBytes)
        {
            Offence(c, ClientOp.Stream, RefusalCause.TooLarge, $"stream of {size} bytes is over the limit of {Limits.MaxStreamBytes} (one datagram)");
            return;
        }
        ushort sequence = r.ReadUShort();
        ServerMessages.BeginStream(_stream, c.Actor, sequence);
        int header = _stream.Length;
        int notOwned = 0, invalid = 0;
        string? problem = null;
        while (r.Remaining > 0)
        {
            int viewId = r.ReadVarInt();
            var values = r.ReadBytes(Limits.MaxStreamBytes);
            if (!room.Objects.TryGetValue(viewId, out var obj) || !room.Controls(c, obj))
            {
                // Sent before the sender heard of a hand-over, a master switch or a removal: dropped quietly.
                if (room.ControlledSince(c, viewId, StaleSince))
                    Stats.LateEntriesDropped++;
                else if (InstantiationOnItsWay(c, room, viewId))
                    Stats.EarlyEntriesDropped++;
                else
                    notOwned++;
                continue;
            }
            if (ValueCheck.Values(values, _bounds) is { } found)
            {
                invalid++;
                problem ??= $"view {viewId} {found}";
                continue;
            }
            _stream.WriteVarInt(viewId);
            _stream.WriteBytes(values);
        }
        if ((notOwned > 0 || invalid > 0) && _now - c.LastStreamRefusal >= 1)
        {
            // A value gone wrong comes back every beat: one notice a second is enough.
            c.LastStreamRefusal = _now;
            if (invalid > 0)
                Refuse(c, ClientOp.Stream, RefusalCause.InvalidValue, $"{invalid} streamed objects dropped, the first: {problem}");
            else
                Refuse(c, ClientOp.Stream, RefusalCause.NotOwner, $"{notOwned} streamed objects are not this player's");
        }
        if (_stream.Length == header)
            return;
        StartBeatIfDue(room);
        // Holding a room whose updates come spread over the beat makes each wait for the last one: only worth
        // it when the server is short of time. A tight room's relays wait little and share a datagram.
        bool hold = _transport.HoldingStreams || (TightBeatSeconds > 0 && room.TightBeats >= TightBeatsToHold);
        foreach (var m in room.Members)
        {
            if (m == c || m.Closed)
                continue;
            Stats.MessagesOut++;
            _transport.Send(m.Id, _stream.Written, Delivery.Sequenced);
            if (!hold)
                _transport.Release(m.Id);
        }
        EndBeatWhenComplete(room, c, sequence);
    }

    /// <summary>See <see cref="RoomServerOptions.TightBeatSeconds"/>; the load bench varies it on a running server.</summary>
    public double TightBeatSeconds { get; set; }

    /// <summary>The first update of a beat opens it.</summary>
    private void StartBeatIfDue(Room room)
    {
        // Half the usual stream interval: a member that stays silent must not merge two beats into one.
        if (_now - room.BeatStartedAt <= 0.025)
            return;
        // The last beat never filled up: a member was silent or out of step.
        if (room.BeatUpdates > 0)
            room.TightBeats = 0;
        room.BeatStartedAt = _now;
        room.BeatUpdates = 0;
    }

    /// <summary>Tight beats in a row before a room's relays are held; one loose beat stops it.</summary>
    private const int TightBeatsToHold = 3;

    /// <summary>
    /// Members stream on one beat; once every member's update of this beat is in, nothing more is coming for a
    /// while, so what the transport holds back for the room goes out now instead of at the end of its wait.
    /// </summary>
    private void EndBeatWhenComplete(Room room, Connection c, ushort sequence)
    {
        // A member with many objects streams a beat in several packets of one sequence number: one update.
        if (c.LastBeatSequence == sequence && c.LastBeatStartedAt == room.BeatStartedAt)
            return;
        c.LastBeatSequence = sequence;
        c.LastBeatStartedAt = room.BeatStartedAt;
        if (++room.BeatUpdates < room.Members.Count)
            return;
        room.TightBeats = _now - room.BeatStartedAt <= TightBeatSeconds ? Math.Min(room.TightBeats + 1, TightBeatsToHold) : 0;
        room.BeatUpdates = 0;
        room.BeatStartedAt = double.NegativeInfinity;
        Stats.StreamBeatsCompleted++;
        foreach (var m in room.Members)
            _transport.Release(m.Id);
    }
}
