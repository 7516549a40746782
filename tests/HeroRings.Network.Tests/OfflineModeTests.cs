using System.Numerics;
using HeroRings.Network.Client;
using HeroRings.Network.Protocol;

namespace HeroRings.Network.Tests;

public sealed class OfflineModeTests
{
    private sealed class Host : INetObjectHost
    {
        public readonly List<string> Seen = [];
        public void CreateCopy(NetObject obj) => Seen.Add($"create {obj.TemplateName}");
        public void DestroyCopy(NetObject obj) => Seen.Add($"destroy {obj.TemplateName}");
        // Takes every call but "Missing", as an object without such a method would.
        public bool InvokeRpc(NetObject obj, string method, object?[] args, NetPlayer? sender)
        {
            Seen.Add($"call {method} from {sender?.ActorNumber}");
            return method != "Missing";
        }
        public void WriteStream(NetObject obj, ValueStreamWriter writer) => Seen.Add("stream");
        public void ReadStream(NetObject obj, ValueStreamReader reader, NetPlayer? sender) { }
    }

    private static (RoomClient Client, Host Host, List<string> Events) Offline()
    {
        var host = new Host();
        var events = new List<string>();
        var client = new RoomClient(new RoomClientOptions
        {
            TransportFactory = () => throw new InvalidOperationException("offline mode must not open a transport"),
        })
        { Host = host, NickName = "gust100" };
        client.ConnectedToServer += () => events.Add("ConnectedToServer");
        client.JoinedRoom += () => events.Add("JoinedRoom");
        client.LeftRoom += () => events.Add("LeftRoom");
        client.Disconnected += c => events.Add($"Disconnected {c}");
        client.OfflineMode = true;
        client.Service();
        return (client, host, events);
    }

    [Fact]
    public void Offline_mode_counts_as_connected_and_creates_the_room_with_the_local_player_as_master()
    {
        var (client, _, events) = Offline();
        Assert.True(client.IsConnected);
        Assert.True(client.ConnectToRegion("eu", "1"));

        client.CreateRoom("room", 8);
        client.Service();

        Assert.Equal(["ConnectedToServer", "JoinedRoom"], events);
        Assert.True(client.InRoom);
        Assert.True(client.IsMasterClient);
        Assert.Equal("room", client.Room!.Name);
        Assert.Equal(["gust100"], client.PlayerList.Select(p => p.NickName));
        Assert.Empty(client.OtherPlayers);
    }

    [Fact]
    public void A_room_asked_for_in_the_same_frame_as_offline_mode_is_joined()
    {
        var client = new RoomClient { NickName = "gust1" };
        client.OfflineMode = true;
        Assert.True(client.IsConnected);
        Assert.True(client.CreateRoom("room"));
        client.Service();
        Assert.True(client.InRoom);
    }

    [Fact]
    public void Objects_calls_and_ownership_work_locally()
    {
        var (client, host, _) = Offline();
        client.CreateRoom("room");
        client.Service();
        var player = client.Instantiate("Player", Vector3.Zero, Quaternion.Identity)!;
        var ai = client.Instantiate("AI001", Vector3.One, Quaternion.Identity, 0, ["gust5"], roomObject: true, policy: OwnershipPolicy.Takeover)!;

        Assert.True(player.IsMine);
        Assert.True(ai.IsMine);
        // A call counts as made only where something took it: offline, calls to others go nowhere.
        Assert.True(client.Rpc(ai, "AddScore", RpcTarget.Player, ai.Owner));
        Assert.False(client.Rpc(player, "Others", RpcTarget.Others, null));
        Assert.False(client.Rpc(player, "Missing", RpcTarget.Player, client.LocalPlayer));
        Assert.True(client.TransferOwnership(ai, client.LocalPlayer));
        Assert.False(client.TransferOwnership(player, null));
        client.Flush();

        Assert.Equal(["create Player", "create AI001", "call AddScore from 1", "call Missing from 1"], host.Seen);
        Assert.Equal(1, ai.OwnerActor);

        client.DestroyAll();
        Assert.Equal(["destroy Player", "destroy AI001"], host.Seen.Skip(4));
        Assert.Empty(client.Objects);
    }

    [Fact]
    public void Leaving_the_offline_room_removes_its_objects_and_reports_left()
    {
        var (client, host, events) = Offline();
        client.CreateRoom("room");
        client.Service();
        client.Instantiate("Player", Vector3.Zero, Quaternion.Identity);
        client.LeaveRoom();
        client.Service();

        Assert.Equal("LeftRoom", events[^1]);
        Assert.Equal("destroy Player", host.Seen[^1]);
        Assert.False(client.InRoom);
        client.Disconnect();
        Assert.Equal("Disconnected DisconnectByClientLogic", events[^1]);
        Assert.True(client.OfflineMode);
    }

    [Fact]
    public void Outside_a_room_object_requests_are_refused_with_a_cause()
    {
        var (client, _, _) = Offline();
        var refusals = new List<RefusalCause>();
        client.RequestRefused += (_, cause, _) => refusals.Add(cause);
        Assert.Null(client.Instantiate("Player", Vector3.Zero, Quaternion.Identity));
        client.CreateRoom("room");
        client.Service();
        Assert.Null(client.Instantiate("Player", Vector3.Zero, Quaternion.Identity, 0, [DateTime.Now]));
        Assert.Equal([RefusalCause.NotInRoom, RefusalCause.Malformed], refusals);
    }
}
