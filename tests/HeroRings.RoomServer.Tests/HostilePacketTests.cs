using System.Numerics;
using HeroRings.Network.Protocol;
using HeroRings.Network.Transport;
using HeroRings.RoomServer.Tests.Support;

namespace HeroRings.RoomServer.Tests;

/// <summary>What the server answers to packets a modified or broken client might send.</summary>
public sealed class HostilePacketTests : IDisposable
{
    private readonly Cluster _cluster = new();
    private readonly Cluster.Peer _victim;
    private readonly Cluster.Peer _witness;
    private readonly int _victimObject;
    private readonly int _victimActor;

    public HostilePacketTests()
    {
        var peers = _cluster.InOneRoom("Victim", "Witness");
        _victim = peers[0];
        _witness = peers[1];
        _victimObject = _victim.Client.Instantiate("Player", Vector3.Zero, Quaternion.Identity)!.ViewId;
        _victimActor = _victim.Client.LocalPlayer!.ActorNumber;
        _cluster.Pump();
    }

    public void Dispose() => _cluster.Dispose();

    public static TheoryData<string, RefusalCause> Cases => new()
    {
        { "empty", RefusalCause.Malformed },
        { "short", RefusalCause.Malformed },
        { "unknown type", RefusalCause.UnknownRequest },
        { "oversize", RefusalCause.TooLarge },
        { "bad boolean", RefusalCause.Malformed },
        { "invalid utf-8", RefusalCause.Malformed },
        { "huge count", RefusalCause.Malformed },
        { "deep nesting", RefusalCause.Malformed },
        { "remove another's object", RefusalCause.NotOwner },
        { "remove another's objects", RefusalCause.NotOwner },
        { "instantiate in another's id block", RefusalCause.ViewIdInvalid },
        { "room object by a non-master", RefusalCause.NotMaster },
        { "stream another's object", RefusalCause.NotOwner },
        { "stream an id of another's block nobody instantiated", RefusalCause.NotOwner },
        { "take a fixed object", RefusalCause.OwnershipFixed },
        { "kick by a non-master", RefusalCause.NotMaster },
        { "scene by a non-master", RefusalCause.NotMaster },
        { "call on an unknown view", RefusalCause.UnknownView },
        { "second handshake", RefusalCause.NotAllowed },
        { "batch without messages", RefusalCause.Malformed },
        { "batch entry past its end", RefusalCause.Malformed },
        { "batch inside a batch", RefusalCause.Malformed },
        { "oversize batch", RefusalCause.TooLarge },
        { "batched request refused", RefusalCause.NotOwner },
        { "instantiate at infinity", RefusalCause.InvalidValue },
        { "instantiate at NaN", RefusalCause.InvalidValue },
        { "instantiate far beyond the map", RefusalCause.InvalidValue },
        { "instantiate with a zero rotation", RefusalCause.InvalidValue },
        { "instantiate with a rotation of length 2", RefusalCause.InvalidValue },
        { "instantiate with NaN nested in its data", RefusalCause.InvalidValue },
        { "instantiate with an infinite double in a typed array", RefusalCause.InvalidValue },
        { "call with a NaN argument", RefusalCause.InvalidValue },
        { "call with a huge vector nested in an argument", RefusalCause.InvalidValue },
        { "property of NaN", RefusalCause.InvalidValue },
        { "property of an infinite double", RefusalCause.InvalidValue },
        { "stream NaN", RefusalCause.InvalidValue },
        { "stream a position at infinity", RefusalCause.InvalidValue },
        { "stream a huge position", RefusalCause.InvalidValue },
        { "stream a zero rotation", RefusalCause.InvalidValue },
        { "stream NaN inside an array", RefusalCause.InvalidValue },
        { "stream oversize", RefusalCause.TooLarge },
        { "reliable stream", RefusalCause.NotAllowed },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_server_refuses_with_a_cause_and_nobody_else_is_affected(string name, RefusalCause expected)
    {
        var raw = JoinedRawPeer();
        // Streams need an object of the sender's own: the values, not the owner, are what is refused.
        if (name.Contains("stream"))
            InstantiateOwn(raw);
        int objects = _cluster.Server.Core.Rooms.Single().Objects;
        int witnessCopies = _witness.Host.Live.Count;
        raw.Send(Packet(name, raw), name.StartsWith("stream") ? Delivery.Sequenced : Delivery.Reliable);
        _cluster.Pump();
        raw.Poll();

        Assert.Equal(expected, Assert.Single(raw.Refusals));
        Assert.Contains(_cluster.ServerLog, line => line.StartsWith("Refused") && line.Contains(expected.ToString()));
        Assert.DoesNotContain(_cluster.ServerLog, line => line.StartsWith("Server error"));
        Assert.Null(raw.ClosedWith);
        // Nothing was relayed or cached for late joiners.
        Assert.Equal(objects, _cluster.Server.Core.Rooms.Single().Objects);
        Assert.Equal(witnessCopies, _witness.Host.Live.Count);
        Assert.Empty(_witness.Host.Calls);
        Assert.Empty(_witness.Client.PlayerList.Single(p => p.ActorNumber == RawActor(raw)).CustomProperties);
        // The victim's object and connection are untouched and nothing reached the others.
        Assert.All(new[] { _victim, _witness }, p => Assert.NotNull(p.Client.FindObject(_victimObject)));
        Assert.Equal(_victimActor, _witness.Client.FindObject(_victimObject)!.OwnerActor);
        Assert.True(_victim.Client.InRoom);
        Assert.True(_victim.Client.IsMasterClient);
        Assert.Empty(_witness.Host.StreamsRead);
        Assert.Equal("", _witness.Client.Room!.SceneName);
    }

    [Fact]
    public void A_stream_that_overtakes_its_own_instantiation_is_dropped_quietly_until_the_grace_runs_out()
    {
        var raw = JoinedRawPeer();
        var stats = _cluster.Server.Core.Stats;
        // The instantiation's datagram was lost and is resent; the stream on the other channel gets there first.
        raw.Send(Stream(raw, 2), Delivery.Sequenced);
        _cluster.Pump();
        raw.Poll();
        Assert.Empty(raw.Refusals);
        Assert.Equal(1, stats.EarlyEntriesDropped);
        Assert.Empty(_witness.Host.StreamsRead);

        InstantiateOwn(raw);
        raw.Send(Stream(raw, 2), Delivery.Sequenced);
        _cluster.Pump();
        raw.Poll();
        Assert.Contains(_witness.Host.StreamsRead, s => s.ViewId == OwnView(raw));

        // An id it never instantiates: quiet for the grace, then told.
        var never = new PacketWriter();
        ClientMessages.BeginStream(never, 2);
        never.WriteVarInt(RawActor(raw) * Limits.ViewIdBlock + 7);
        never.WriteBytes([(byte)ValueTag.Int, 2]);
        raw.Send(never.Written, Delivery.Sequenced);
        _cluster.Pump();
        _cluster.Now += 6;
        raw.Send(never.Written, Delivery.Sequenced);
        _cluster.Pump();
        raw.Poll();
        Assert.Equal(2, stats.EarlyEntriesDropped);
        Assert.Equal(RefusalCause.NotOwner, Assert.Single(raw.Refusals));
        Assert.Equal(0, stats.LateEntriesDropped);
    }

    private byte[] Packet(string name, RawPeer raw)
    {
        var w = new PacketWriter();
        switch (name)
        {
            case "empty": return [];
            case "short": return [(byte)ClientOp.Instantiate, 0x05];
            case "unknown type": return [200, 1, 2, 3];
            case "oversize":
                ClientMessages.Rpc(w, _victimObject, "AddScore", RpcTarget.All, 0, []);
                w.WriteRaw(new byte[Limits.MaxPacketBytes]);
                break;
            case "bad boolean": return [(byte)ClientOp.LeaveRoom, 7];
            case "invalid utf-8": return [(byte)ClientOp.SetNickname, 2, 0xC3, 0x28];
            case "huge count":
                w.WriteByte((byte)ClientOp.Rpc);
                w.WriteVarInt(_victimObject);
                w.WriteString("AddScore");
                w.WriteByte(0);
                w.WriteVarInt(0);
                w.WriteVarUInt(uint.MaxValue);
                break;
            case "deep nesting":
                ClientMessages.SetProperty(w, "score", 1);
                w.Truncate(w.Length - 2);
                for (int i = 0; i < 10; i++)
                {
                    w.WriteByte((byte)ValueTag.Array);
                    w.WriteVarUInt(1);
                }
                w.WriteByte(0);
                break;
            case "remove another's object": ClientMessages.Destroy(w, _victimObject); break;
            case "remove another's objects": ClientMessages.ActorRequest(w, ClientOp.DestroyPlayerObjects, _victimActor); break;
            case "instantiate in another's id block":
                ClientMessages.Instantiate(w, _victimActor * Limits.ViewIdBlock + 500, "Player", false, OwnershipPolicy.Fixed, 0, Vector3.Zero, Quaternion.Identity, []);
                break;
            case "room object by a non-master":
                ClientMessages.Instantiate(w, RawActor(raw) * Limits.ViewIdBlock + 1, "AI001", true, OwnershipPolicy.Takeover, 0, Vector3.Zero, Quaternion.Identity, ["gust1"]);
                break;
            case "stream another's object":
            case "stream an id of another's block nobody instantiated":
                ClientMessages.BeginStream(w, 1);
                w.WriteVarInt(name == "stream another's object" ? _victimObject : _victimActor * Limits.ViewIdBlock + 500);
                w.WriteBytes([(byte)ValueTag.Int, 2]);
                break;
            case "take a fixed object": ClientMessages.TransferOwnership(w, _victimObject, RawActor(raw)); break;
            case "kick by a non-master": ClientMessages.ActorRequest(w, ClientOp.Kick, _victimActor); break;
            case "scene by a non-master": ClientMessages.LoadScene(w, "room_start"); break;
            case "call on an unknown view": ClientMessages.Rpc(w, 999_999, "AddScore", RpcTarget.All, 0, []); break;
            case "second handshake": ClientMessages.Hello(w, Cluster.Version, "again"); break;
            case "batch without messages": return [Batch.Marker];
            case "batch entry past its end": return [Batch.Marker, 40, (byte)ClientOp.Destroy, 1];
            case "batch inside a batch": return [Batch.Marker, 3, Batch.Marker, 1, (byte)ClientOp.LeaveRoom];
            case "oversize batch": return [Batch.Marker, .. new byte[Limits.MaxPacketBytes]];
            case "batched request refused":
                // One bad request and one harmless one: the bad one is refused on its own.
                var batch = new BatchWriter(256);
                ClientMessages.Destroy(w, _victimObject);
                batch.TryAdd(w.Written);
                ClientMessages.SetNickname(w, "Mallory2");
                batch.TryAdd(w.Written);
                return batch.Packet.ToArray();
            case "instantiate at infinity": return Instantiate(raw, new Vector3(float.PositiveInfinity, 0, 0), Quaternion.Identity, []);
            case "instantiate at NaN": return Instantiate(raw, new Vector3(0, float.NaN, 0), Quaternion.Identity, []);
            case "instantiate far beyond the map": return Instantiate(raw, new Vector3(1e10f, 0, 0), Quaternion.Identity, []);
            case "instantiate with a zero rotation": return Instantiate(raw, Vector3.Zero, default, []);
            case "instantiate with a rotation of length 2": return Instantiate(raw, Vector3.Zero, new Quaternion(0, 0, 0, 2), []);
            case "instantiate with NaN nested in its data":
                return Instantiate(raw, Vector3.Zero, Quaternion.Identity, [7, new object?[] { "gust1", new object?[] { float.NaN } }]);
            case "instantiate with an infinite double in a typed array":
                return Instantiate(raw, Vector3.Zero, Quaternion.Identity, [new[] { 1.0, double.NegativeInfinity }]);
            case "call with a NaN argument":
                ClientMessages.Rpc(w, _victimObject, "AddScore", RpcTarget.Others, 0, [1, float.NaN]);
                break;
            case "call with a huge vector nested in an argument":
                ClientMessages.Rpc(w, _victimObject, "C_box", RpcTarget.All, 0, [new object?[] { new Vector3(0, -3e9f, 0) }]);
                break;
            case "property of NaN": ClientMessages.SetProperty(w, "score", float.NaN); break;
            case "property of an infinite double": ClientMessages.SetProperty(w, "score", double.PositiveInfinity); break;
            case "stream NaN": return Stream(raw, 100f, float.NaN);
            case "stream a position at infinity": return Stream(raw, new Vector3(float.NegativeInfinity, 0, 0));
            case "stream a huge position": return Stream(raw, new Vector3(20_000f, 0, 0));
            case "stream a zero rotation": return Stream(raw, default(Quaternion));
            case "stream NaN inside an array": return Stream(raw, new object?[] { 1, new[] { 0f, float.NaN } });
            case "stream oversize": return Stream(raw, new byte[Limits.MaxStreamBytes]);
            case "reliable stream": return Stream(raw, 100f);
            default: throw new ArgumentException(name);
        }
        return w.Written.ToArray();
    }

    private static int OwnView(RawPeer raw) => RawActor(raw) * Limits.ViewIdBlock + 1;

    private static byte[] Instantiate(RawPeer raw, Vector3 position, Quaternion rotation, object?[] data, int slot = 2)
    {
        var w = new PacketWriter();
        ClientMessages.Instantiate(w, RawActor(raw) * Limits.ViewIdBlock + slot, "Player", false, OwnershipPolicy.Fixed, 0, position, rotation, data);
        return w.Written.ToArray();
    }

    private void InstantiateOwn(RawPeer raw)
    {
        raw.Send(Instantiate(raw, Vector3.Zero, Quaternion.Identity, [], slot: 1));
        _cluster.Pump();
        raw.Poll();
        Assert.NotNull(_witness.Client.FindObject(OwnView(raw)));
    }

    /// <summary>A stream packet for the raw peer's own object with the values as an honest owner would encode them.</summary>
    private static byte[] Stream(RawPeer raw, params object?[] values)
    {
        var entry = new PacketWriter();
        foreach (var value in values)
            ValueCodec.Write(entry, value);
        var w = new PacketWriter();
        ClientMessages.BeginStream(w, 1);
        w.WriteVarInt(OwnView(raw));
        w.WriteBytes(entry.Written);
        return w.Written.ToArray();
    }

    private static int RawActor(RawPeer raw)
    {
        var joined = raw.Received.First(m => m[0] == (byte)ServerOp.Joined);
        var r = new PacketReader(joined.AsSpan(1));
        r.ReadString();
        r.ReadByte();
        return r.ReadVarInt();
    }

    private RawPeer JoinedRawPeer()
    {
        var raw = new RawPeer(_cluster);
        _cluster.Pump(1);
        raw.Poll();
        var w = new PacketWriter();
        ClientMessages.Hello(w, Cluster.Version, "Mallory");
        raw.Send(w);
        ClientMessages.JoinRandom(w);
        raw.Send(w);
        _cluster.Pump();
        raw.Poll();
        Assert.Contains(raw.Received, m => m[0] == (byte)ServerOp.Joined);
        return raw;
    }

    [Fact]
    public void A_batch_of_requests_is_handled_in_order_as_separate_requests()
    {
        var raw = JoinedRawPeer();
        var batch = new BatchWriter(512);
        var w = new PacketWriter();
        foreach (int score in new[] { 1, 2, 3 })
        {
            ClientMessages.SetProperty(w, "score", score);
            batch.TryAdd(w.Written);
        }
        ClientMessages.SetNickname(w, "Eve");
        batch.TryAdd(w.Written);
        raw.Send(batch.Packet);
        _cluster.Pump();
        raw.Poll();

        Assert.Empty(raw.Refusals);
        var eve = _witness.Client.PlayerList.Single(p => p.ActorNumber == RawActor(raw));
        Assert.Equal("Eve", eve.NickName);
        Assert.Equal(3, eve.CustomProperties["score"]);
    }

    [Fact]
    public void Master_client_requests_beyond_a_small_burst_are_refused_until_the_bucket_refills()
    {
        var raw = JoinedRawPeer();
        int switches = 0;
        _witness.Client.MasterClientSwitched += _ => switches++;
        var w = new PacketWriter();
        // Back and forth between the two, ten times at once: only the burst of three goes through.
        for (int i = 0; i < 10; i++)
        {
            ClientMessages.ActorRequest(w, ClientOp.SetMaster, i % 2 == 0 ? RawActor(raw) : _victimActor);
            raw.Send(w);
        }
        _cluster.Pump(1);
        raw.Poll();

        Assert.Equal(3, switches);
        Assert.Equal(Enumerable.Repeat(RefusalCause.RateLimited, 7), raw.Refusals);
        Assert.Equal(RawActor(raw), _witness.Client.MasterClient!.ActorNumber);
        Assert.Null(raw.ClosedWith);

        _cluster.Pump(1, 1.0);
        ClientMessages.ActorRequest(w, ClientOp.SetMaster, _victimActor);
        raw.Send(w);
        _cluster.Pump();
        Assert.True(_victim.Client.IsMasterClient);
        Assert.Equal(4, switches);
    }

    [Fact]
    public void A_repeat_offender_is_disconnected_and_leaves_the_room()
    {
        var raw = JoinedRawPeer();
        for (int i = 0; i < 5; i++)
            raw.Send([(byte)ClientOp.Destroy]);
        _cluster.Pump();
        raw.Poll();

        Assert.Equal(DisconnectCause.ProtocolViolation, raw.ClosedWith);
        Assert.Equal(["Victim", "Witness"], _witness.Client.PlayerList.Select(p => p.NickName));
    }

    [Fact]
    public void A_flood_beyond_the_message_rate_is_dropped_then_disconnected()
    {
        var raw = JoinedRawPeer();
        var w = new PacketWriter();
        ClientMessages.Rpc(w, _victimObject, "Spam", RpcTarget.Others, 0, []);
        for (int i = 0; i < 1000; i++)
            raw.Send(w);
        _cluster.Pump(1);
        raw.Poll();

        Assert.Contains(RefusalCause.RateLimited, raw.Refusals);
        Assert.Equal(DisconnectCause.ProtocolViolation, raw.ClosedWith);
        Assert.InRange(_witness.Host.Calls.Count, 1, 240);
    }

    [Fact]
    public void A_connection_that_never_completes_its_handshake_times_out()
    {
        var raw = new RawPeer(_cluster);
        _cluster.Pump(1);
        raw.Send([(byte)ClientOp.JoinRandom]);
        _cluster.Pump(1);
        raw.Poll();
        Assert.Equal([RefusalCause.NotAllowed], raw.Refusals);
        Assert.Null(raw.ClosedWith);

        _cluster.Pump(1, 6);
        raw.Poll();
        Assert.Equal(DisconnectCause.HandshakeTimeout, raw.ClosedWith);
    }
}
