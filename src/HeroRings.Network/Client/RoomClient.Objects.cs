using System.Numerics;
using HeroRings.Network.Protocol;
using HeroRings.Network.Transport;

namespace HeroRings.Network.Client;

public sealed partial class RoomClient
{
    private readonly Dictionary<int, NetObject> _objects = [];
    private readonly List<NetObject> _objectOrder = [];
    private readonly PacketWriter _entryWriter = new();
    // Streams get their own packet: a host may send calls while it writes values.
    private readonly PacketWriter _streamPacket = new();
    private readonly ValueStreamWriter _streamWriter = new();
    private readonly ValueStreamReader _streamReader = new();
    private int _nextViewSlot = 1;
    private ushort _streamSequence;
    private double _nextStreamTime;
    private double _streamPhase;

    /// <summary>
    /// When, on the options' clock, the next stream beat is due: a Flush from then on writes it. For a loop that sleeps
    /// until something is due; in a room only.
    /// </summary>
    public double NextStreamTime => _nextStreamTime;

    /// <summary>Networked objects this device holds, in creation order.</summary>
    public IReadOnlyList<NetObject> Objects => _objectOrder;

    public NetObject? FindObject(int viewId) => _objects.GetValueOrDefault(viewId);

    /// <summary>The ownership test: the owner's device, or the master client for a room object without owner.</summary>
    public bool Controls(NetObject obj)
    {
        if (!InRoom || obj.IsDestroyed || LocalPlayer is null)
            return false;
        return obj.OwnerActor == LocalPlayer.ActorNumber || (obj.OwnerActor == 0 && obj.IsRoomObject && LocalPlayer.IsMasterClient);
    }

    /// <summary>May this device remove the object: its owner, or the master client for room objects.</summary>
    public bool MayRemove(NetObject obj) => Controls(obj) || (obj.IsRoomObject && IsMasterClient);

    /// <summary>
    /// Creates a networked object owned by the local player, or by the room (master client only). The local copy
    /// exists when this returns (the host made it); every other device in the room gets one too.
    /// </summary>
    public NetObject? Instantiate(string template, Vector3 position, Quaternion rotation, byte group = 0,
        object?[]? data = null, bool roomObject = false, OwnershipPolicy policy = OwnershipPolicy.Fixed)
    {
        if (!InRoom)
        {
            RefuseLocally(ClientOp.Instantiate, RefusalCause.NotInRoom, $"cannot instantiate '{template}' outside a room");
            return null;
        }
        if (roomObject && !IsMasterClient)
        {
            RefuseLocally(ClientOp.Instantiate, RefusalCause.NotMaster, $"only the master client creates room objects ('{template}')");
            return null;
        }
        if ((ValueCheck.Position(position) ?? ValueCheck.Rotation(rotation) ?? (data is null ? null : ValueCheck.Values(data))) is { } problem)
        {
            RefuseLocally(ClientOp.Instantiate, RefusalCause.Malformed, $"'{template}' cannot be sent: {problem}");
            return null;
        }
        int viewId = AllocateViewId();
        if (viewId == 0)
        {
            RefuseLocally(ClientOp.Instantiate, RefusalCause.ViewIdInvalid, $"no free view id left for '{template}'");
            return null;
        }
        try
        {
            ClientMessages.Instantiate(_writer, viewId, template, roomObject, policy, group, position, rotation, data);
        }
        catch (Exception e) when (e is ProtocolException or ArgumentException)
        {
            RefuseLocally(ClientOp.Instantiate, RefusalCause.Malformed, $"'{template}' cannot be sent: {e.Message}");
            return null;
        }
        SendRequest(Delivery.Reliable);
        var info = new ObjectInfo(viewId, template, LocalPlayer!.ActorNumber, roomObject ? 0 : LocalPlayer.ActorNumber,
            roomObject, policy, group, position, rotation, data ?? []);
        return AddObject(info);
    }

    private int AllocateViewId()
    {
        int block = LocalPlayer!.ActorNumber * Limits.ViewIdBlock;
        for (int tries = 1; tries < Limits.ViewIdBlock; tries++)
        {
            int slot = _nextViewSlot;
            _nextViewSlot = slot % (Limits.ViewIdBlock - 1) + 1;
            if (!_objects.ContainsKey(block + slot))
                return block + slot;
        }
        return 0;
    }

    private NetObject AddObject(in ObjectInfo info)
    {
        var obj = new NetObject(this, info);
        _objects[obj.ViewId] = obj;
        _objectOrder.Add(obj);
        _host.CreateCopy(obj);
        Instantiated?.Invoke(obj);
        return obj;
    }

    private void RemoveLocal(NetObject obj)
    {
        if (!_objects.Remove(obj.ViewId))
            return;
        _objectOrder.Remove(obj);
        obj.IsDestroyed = true;
        _host.DestroyCopy(obj);
    }

    /// <summary>Drops this device's record of an object whose copy went away by other means; others keep theirs.</summary>
    public void Forget(NetObject obj)
    {
        if (!_objects.Remove(obj.ViewId))
            return;
        _objectOrder.Remove(obj);
        obj.IsDestroyed = true;
        Log($"{obj} was removed on this device only; its network messages are ignored from now on");
    }

    /// <summary>Removes an object for everyone; only its controller (or the master client for room objects) may.</summary>
    public bool Destroy(NetObject obj)
    {
        if (obj.IsDestroyed || !_objects.ContainsKey(obj.ViewId))
            return false;
        if (!MayRemove(obj))
            return RefuseLocally(ClientOp.Destroy, RefusalCause.NotOwner, $"{obj} is not this device's to remove");
        RemoveLocal(obj);
        ClientMessages.Destroy(_writer, obj.ViewId);
        SendRequest(Delivery.Reliable);
        return true;
    }

    /// <summary>Removes every object the local player owns (room objects excepted) for everyone.</summary>
    public bool DestroyPlayerObjects(NetPlayer player)
    {
        if (!InRoom)
            return false;
        if (!player.IsLocal)
            return RefuseLocally(ClientOp.DestroyPlayerObjects, RefusalCause.NotOwner, $"only {player} may remove its own objects");
        foreach (var obj in _objectOrder.ToArray())
            if (!obj.IsRoomObject && obj.OwnerActor == player.ActorNumber)
                RemoveLocal(obj);
        ClientMessages.ActorRequest(_writer, ClientOp.DestroyPlayerObjects, player.ActorNumber);
        SendRequest(Delivery.Reliable);
        return true;
    }

    /// <summary>Removes every object this device may remove: its own and, on the master client, the room's.</summary>
    public bool DestroyAll()
    {
        if (!InRoom)
            return false;
        foreach (var obj in _objectOrder.ToArray())
            if (MayRemove(obj))
                RemoveLocal(obj);
        ClientMessages.DestroyAll(_writer);
        SendRequest(Delivery.Reliable);
        return true;
    }

    /// <summary>Hands the object to another player (or, for a room object, to nobody) where its policy allows.</summary>
    public bool TransferOwnership(NetObject obj, NetPlayer? newOwner)
    {
        if (!InRoom || obj.IsDestroyed)
            return false;
        if (obj.Policy == OwnershipPolicy.Fixed)
            return RefuseLocally(ClientOp.TransferOwnership, RefusalCause.OwnershipFixed, $"{obj} has a fixed owner");
        int actor = newOwner?.ActorNumber ?? 0;
        if (actor == 0 && !obj.IsRoomObject)
            return RefuseLocally(ClientOp.TransferOwnership, RefusalCause.NotAllowed, $"{obj} belongs to a player and needs one");
        if (actor != 0 && GetPlayer(actor) is null)
            return RefuseLocally(ClientOp.TransferOwnership, RefusalCause.UnknownPlayer, $"player {actor} is not in the room");
        if (obj.OwnerActor == actor)
            return true;
        ChangeOwner(obj, actor);
        ClientMessages.TransferOwnership(_writer, obj.ViewId, actor);
        SendRequest(Delivery.Reliable);
        return true;
    }

    private void ChangeOwner(NetObject obj, int actor)
    {
        obj.OwnerActor = actor;
        obj.LastStreamSender = 0;
        OwnershipChanged?.Invoke(obj);
    }

    /// <summary>
    /// Calls <paramref name="method"/> on the object's copies. A call to <see cref="RpcTarget.Player"/> with no player
    /// (the owner of a room object nobody owns) goes to the master client. Calls this device receives run at once.
    /// False when the call went nowhere: refused, not sent (offline, to others) and not taken here.
    /// </summary>
    public bool Rpc(NetObject obj, string method, RpcTarget target, NetPlayer? player, params object?[] args)
    {
        if (!InRoom || obj.IsDestroyed)
            return RefuseLocally(ClientOp.Rpc, RefusalCause.NotInRoom, $"call '{method}' on {obj}: not in a room with it");
        if (target == RpcTarget.Player && player is null)
            target = RpcTarget.MasterClient;
        if (target == RpcTarget.Player && GetPlayer(player!.ActorNumber) is null)
            return RefuseLocally(ClientOp.Rpc, RefusalCause.UnknownPlayer, $"call '{method}': {player} is not in the room");
        bool runHere = target switch
        {
            RpcTarget.All => true,
            RpcTarget.Others => false,
            RpcTarget.Player => player!.IsLocal,
            RpcTarget.Owner => Controls(obj),
            _ => IsMasterClient,
        };
        var remote = target == RpcTarget.All ? RpcTarget.Others : target;
        bool sendAway = (!runHere || target == RpcTarget.All) && !_offlineMode;
        if (sendAway)
        {
            try
            {
                ClientMessages.Rpc(_writer, obj.ViewId, method, remote, player?.ActorNumber ?? 0, args);
            }
            catch (Exception e) when (e is ProtocolException or ArgumentException)
            {
                return RefuseLocally(ClientOp.Rpc, RefusalCause.Malformed, $"call '{method}' cannot be sent: {e.Message}");
            }
            SendRequest(Delivery.Reliable);
        }
        bool taken = runHere && _host.InvokeRpc(obj, method, args, LocalPlayer);
        return sendAway || taken;
    }

    private void WriteStreams()
    {
        double now = _options.Clock();
        if (now < _nextStreamTime || SendRate <= 0)
            return;
        // Every member of a room streams on the same beat of the server's clock, so the updates a player
        // receives arrive together and the server sends them in one datagram instead of seven.
        double interval = 1.0 / SendRate;
        double beat = Math.Floor((now + _serverClockOffset) / interval - _streamPhase);
        _nextStreamTime = (beat + 1 + _streamPhase) * interval - _serverClockOffset;
        if (_offlineMode || Room!.Players.Count < 2)
            return;
        _streamSequence++;
        ClientMessages.BeginStream(_streamPacket, _streamSequence);
        int header = _streamPacket.Length;
        for (int i = 0; i < _objectOrder.Count; i++)
        {
            var obj = _objectOrder[i];
            if (!Controls(obj))
                continue;
            _entryWriter.Reset();
            _streamWriter.Begin(_entryWriter);
            try
            {
                _host.WriteStream(obj, _streamWriter);
            }
            catch (Exception e)
            {
                // Half-written values would be misread on the other side: this object skips the beat.
                Log($"Streaming {obj} failed: {e.GetType().Name}: {e.Message}");
                continue;
            }
            if (_streamWriter.Count == 0)
                continue;
            if (TryAppendStreamEntry(obj.ViewId))
                continue;
            // A stream packet is one datagram: what is written goes, and the entry starts the next one.
            if (_streamPacket.Length > header)
            {
                _transport?.Send(_streamPacket.Written, Delivery.Sequenced);
                ClientMessages.BeginStream(_streamPacket, _streamSequence);
            }
            if (!TryAppendStreamEntry(obj.ViewId) && !obj.StreamTooLargeLogged)
            {
                obj.StreamTooLargeLogged = true;
                Log($"Streamed values of {obj} take {_entryWriter.Length} bytes, more than one stream packet " +
                    $"carries ({Limits.MaxStreamBytes}); they are not sent");
            }
        }
        if (_streamPacket.Length > header)
            _transport?.Send(_streamPacket.Written, Delivery.Sequenced);
    }

    /// <summary>Adds the entry just written to the stream packet when it still fits; leaves the packet as it was otherwise.</summary>
    private bool TryAppendStreamEntry(int viewId)
    {
        int before = _streamPacket.Length;
        _streamPacket.WriteVarInt(viewId);
        _streamPacket.WriteBytes(_entryWriter.Written);
        if (_streamPacket.Length <= Limits.MaxStreamBytes)
            return true;
        _streamPacket.Truncate(before);
        return false;
    }

    private void HandleRoomMessage(ServerOp op, ref PacketReader r, int baseOffset)
    {
        switch (op)
        {
            case ServerOp.PlayerEntered: OnPlayerEntered(ref r); break;
            case ServerOp.PlayerLeft: OnPlayerLeft(ref r); break;
            case ServerOp.MasterChanged: OnMasterChanged(ref r); break;
            case ServerOp.Nickname:
                {
                    var player = GetPlayer(r.ReadVarInt());
                    string name = r.ReadString();
                    if (player is { IsLocal: false })
                        player.NickName = name;
                    break;
                }
            case ServerOp.Property:
                {
                    var player = GetPlayer(r.ReadVarInt());
                    string key = r.ReadName();
                    var value = ValueCodec.Read(ref r);
                    if (player is { IsLocal: false } && ValueCheck.Value(value) is { } problem)
                        IgnoreBadValue($"property '{key}' of {player}: {problem}");
                    else if (player is { IsLocal: false })
                    {
                        player.SetProperty(key, value);
                        PlayerPropertyChanged?.Invoke(player, key);
                    }
                    break;
                }
            case ServerOp.Instantiated:
                {
                    var info = ServerMessages.ReadInstantiated(ref r);
                    if (_objects.ContainsKey(info.ViewId))
                        break;
                    // Such an object would stall or poison whatever places, moves or chases it: it never exists here.
                    if (ObjectProblem(info) is { } problem)
                        IgnoreBadValue($"'{info.Template}' (view {info.ViewId}) from player {info.Creator}: {problem}");
                    else
                        AddObject(info);
                    break;
                }
            case ServerOp.Destroyed:
                if (_objects.TryGetValue(r.ReadVarInt(), out var gone))
                    RemoveLocal(gone);
                break;
            case ServerOp.OwnerChanged:
                {
                    int viewId = r.ReadVarInt();
                    int owner = r.ReadVarInt();
                    if (_objects.TryGetValue(viewId, out var obj) && obj.OwnerActor != owner)
                        ChangeOwner(obj, owner);
                    break;
                }
            case ServerOp.Rpc:
                {
                    var sender = GetPlayer(r.ReadVarInt());
                    int viewId = r.ReadVarInt();
                    string method = r.ReadName();
                    var args = ValueCodec.ReadList(ref r);
                    if (ValueCheck.Values(args) is { } problem)
                        IgnoreBadValue($"call '{method}' for view {viewId}: {problem}");
                    else if (_objects.TryGetValue(viewId, out var obj))
                        _host.InvokeRpc(obj, method, args, sender);
                    else
                        Log($"Call '{method}' for view {viewId} dropped: no such object here");
                    break;
                }
            case ServerOp.Stream: ReadStreams(ref r, baseOffset); break;
            case ServerOp.Scene:
                {
                    string scene = r.ReadName();
                    Room!.SceneName = scene;
                    if (AutomaticallySyncScene && scene != CurrentSceneName)
                        RequestSceneLoad(scene);
                    break;
                }
            default:
                throw new ProtocolException($"unknown server message {(byte)op}");
        }
    }

    private void ReadStreams(ref PacketReader r, int baseOffset)
    {
        int senderActor = r.ReadVarInt();
        ushort sequence = r.ReadUShort();
        var sender = GetPlayer(senderActor);
        while (r.Remaining > 0)
        {
            int viewId = r.ReadVarInt();
            int length = r.ReadCount(Limits.MaxPacketBytes);
            int offset = baseOffset + r.Position;
            var entry = r.ReadRaw(length);
            if (!_objects.TryGetValue(viewId, out var obj))
                continue;
            // After a hand-over the old owner's late updates must not win over the new owner's.
            bool fromController = obj.OwnerActor == senderActor
                || (obj.OwnerActor == 0 && obj.IsRoomObject && sender is { IsMasterClient: true });
            if (!fromController)
                continue;
            if (obj.LastStreamSender == senderActor && (short)(sequence - obj.LastStreamSequence) <= 0)
                continue;
            try
            {
                // One bad value drops the whole update, so every component keeps its last good values.
                if (ValueCheck.Encoded(entry) is { } problem)
                {
                    IgnoreBadValue($"streamed values of {obj}: {problem}");
                    continue;
                }
                obj.LastStreamSender = senderActor;
                obj.LastStreamSequence = sequence;
                _streamReader.Begin(_inbound.Arena, offset, length);
                _host.ReadStream(obj, _streamReader, sender);
            }
            catch (ProtocolException e)
            {
                LogRemoteFault($"Streamed values of {obj} could not be read: {e.Message}");
            }
        }
    }
}
