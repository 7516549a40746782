using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using HeroRings.Network.Client;
using HeroRings.Network.Protocol;
using HeroRings.Network.Transport;
using HeroRings.RoomServer.Server;
using HeroRings.RoomServer.Tests.Support;

namespace HeroRings.RoomServer.Tests;

/// <summary>The core scenarios again over LiteNetLib UDP on loopback, with the server on its own thread.</summary>
public sealed class UdpTests : IDisposable
{
    private readonly RoomServerHost _server;
    private readonly List<(RoomClient Client, RecordingHost Host, List<string> Events)> _clients = [];
    private readonly int _port;

    private readonly List<RawPeer> _raws = [];
    private readonly ConcurrentQueue<string> _serverLog = new();

    public UdpTests()
    {
        _server = new RoomServerHost(new LiteNetServerTransport(), new RoomServerOptions { AcceptedGameVersions = ["1.0"] }, _serverLog.Enqueue);
        _port = _server.Listen(0);
        _server.StartThread();
    }

    public void Dispose()
    {
        foreach (var c in _clients)
            c.Client.Disconnect();
        foreach (var raw in _raws)
            raw.Dispose();
        _server.Dispose();
    }

    private (RoomClient Client, RecordingHost Host, List<string> Events) Client(string nickname, string version = "1.0", bool manual = false)
    {
        var client = new RoomClient(new RoomClientOptions
        {
            TransportFactory = () => new LiteNetClientTransport(manualMode: manual),
            Regions = RegionSettings.AllOn("127.0.0.1", _port),
        })
        { NickName = nickname };
        var host = new RecordingHost();
        var events = new List<string>();
        client.Host = host;
        client.Disconnected += c => events.Add($"Disconnected {c}");
        client.ConnectFailed += c => events.Add($"ConnectFailed {c}");
        client.ConnectToRegion("eu", version);
        _clients.Add((client, host, events));
        return (client, host, events);
    }

    private void Until(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10))
                throw new TimeoutException($"timed out waiting for {what}");
            foreach (var c in _clients)
            {
                c.Client.Service();
                c.Client.Flush();
            }
            foreach (var raw in _raws)
                raw.Poll();
            Thread.Sleep(2);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Rooms_objects_calls_and_streams_work_over_udp(bool manualClients)
    {
        var a = Client("A", manual: manualClients);
        var b = Client("B", manual: manualClients);
        var c = Client("C", manual: manualClients);
        Until(() => _clients.All(x => x.Client.InLobby), "the lobby");
        a.Client.CreateRoom(null, 8);
        Until(() => a.Client.InRoom, "A in a room");
        var ai = a.Client.Instantiate("AI001", Vector3.One, Quaternion.Identity, 0, ["gust1"], roomObject: true)!;
        var removed = a.Client.Instantiate("Player", Vector3.Zero, Quaternion.Identity)!;
        a.Client.Destroy(removed);
        b.Client.JoinRandomRoom();
        c.Client.JoinRandomRoom();
        Until(() => b.Client.InRoom && c.Client.InRoom && a.Client.PlayerList.Count == 3, "everyone in the room");
        Until(() => b.Host.Live.Count == 1 && c.Host.Live.Count == 1, "the cached object");
        Assert.Equal(["AI001"], b.Host.LiveTemplates);

        var copy = c.Client.FindObject(ai.ViewId)!;
        c.Client.Rpc(copy, "AddScore", RpcTarget.Player, c.Client.GetPlayer(b.Client.LocalPlayer!.ActorNumber));
        Until(() => b.Host.Calls.Count == 1, "the call");

        int n = 0;
        a.Host.StreamSource[ai.ViewId] = () => ++n;
        Until(() => c.Host.StreamsRead.Count >= 10, "ten stream updates");
        var values = c.Host.StreamsRead.Select(s => s.Value).ToList();
        Assert.Equal(values.OrderBy(v => v), values);
        Assert.Empty(a.Host.Calls);
        Assert.Empty(c.Host.Calls);

        a.Client.CloseConnection(a.Client.GetPlayer(c.Client.LocalPlayer!.ActorNumber)!);
        Until(() => c.Client.State == ClientState.Disconnected, "the kick");
        Assert.Equal(DisconnectCause.Kicked, c.Client.LastDisconnectCause);
    }

    private ((RoomClient Client, RecordingHost Host, List<string> Events) A, (RoomClient Client, RecordingHost Host, List<string> Events) B) TwoInOneRoom()
    {
        var a = Client("A");
        var b = Client("B");
        Until(() => a.Client.InLobby && b.Client.InLobby, "the lobby");
        a.Client.CreateRoom(null, 8);
        Until(() => a.Client.InRoom, "A in a room");
        b.Client.JoinRandomRoom();
        Until(() => b.Client.InRoom && a.Client.PlayerList.Count == 2, "both in the room");
        return (a, b);
    }

    [Fact]
    public void Many_streamed_objects_travel_in_several_datagrams_and_all_arrive()
    {
        var (a, b) = TwoInOneRoom();
        // 100 objects at about 40 bytes an update: one beat is four datagrams' worth.
        var views = new List<int>();
        for (int i = 0; i < 100; i++)
        {
            var obj = a.Client.Instantiate("Hero/h", Vector3.Zero, Quaternion.Identity)!;
            a.Host.StreamSource[obj.ViewId] = () => 1000 + obj.ViewId;
            a.Host.StreamPadding[obj.ViewId] = 30;
            views.Add(obj.ViewId);
        }
        Until(() => b.Host.StreamsRead.Select(s => s.ViewId).Distinct().Count() == views.Count, "an update of every object");

        Assert.All(b.Host.StreamsRead, s => Assert.Equal(1000 + s.ViewId, s.Value));
        Assert.Empty(b.Events);
    }

    [Fact]
    public void Hostile_values_and_streams_over_udp_are_refused_without_a_server_error_and_the_room_carries_on()
    {
        var (a, b) = TwoInOneRoom();
        var ai = a.Client.Instantiate("AI001", Vector3.One, Quaternion.Identity, 0, ["gust1"], roomObject: true)!;
        int n = 0;
        a.Host.StreamSource[ai.ViewId] = () => ++n;

        var raw = new RawPeer(new LiteNetClientTransport(), _port);
        _raws.Add(raw);
        Until(() => raw.Connected, "the hostile connection");
        var w = new PacketWriter();
        ClientMessages.Hello(w, "1.0", "Mallory");
        raw.Send(w);
        ClientMessages.JoinRandom(w);
        raw.Send(w);
        Until(() => raw.Received.Any(m => m[0] == (byte)ServerOp.Joined), "the hostile member in the room");
        Until(() => a.Client.PlayerList.Count == 3, "A seeing the hostile member");
        int own = a.Client.PlayerList.Max(p => p.ActorNumber) * Limits.ViewIdBlock + 1;
        ClientMessages.Instantiate(w, own, "Player", false, OwnershipPolicy.Fixed, 0, Vector3.Zero, Quaternion.Identity, []);
        raw.Send(w);
        ClientMessages.Instantiate(w, own + 1, "Player", false, OwnershipPolicy.Fixed, 0, new Vector3(1e10f, 0, 0), Quaternion.Identity, []);
        raw.Send(w);
        // A stream of 2,000 bytes on the reliable channel, one over the limit on the sequenced one, and NaN.
        foreach (var (size, delivery) in new[] { (2000, Delivery.Reliable), (Limits.MaxStreamBytes + 1, Delivery.Sequenced) })
        {
            ClientMessages.BeginStream(w, 1);
            w.WriteVarInt(own);
            // The length of the values takes two bytes.
            w.WriteBytes(new byte[size - w.Length - 2]);
            Assert.Equal(size, w.Length);
            raw.Send(w.Written, delivery);
        }
        ClientMessages.BeginStream(w, 2);
        w.WriteVarInt(own);
        w.WriteBytes([(byte)ValueTag.Float, 0, 0, 0xC0, 0x7F]);
        raw.Send(w.Written, Delivery.Sequenced);
        Until(() => raw.Refusals.Count() >= 4, "four refusals");

        // The two channels keep no order between them.
        Assert.Equal([RefusalCause.TooLarge, RefusalCause.NotAllowed, RefusalCause.InvalidValue, RefusalCause.InvalidValue], raw.Refusals.Order());
        Assert.DoesNotContain(_serverLog, line => line.Contains("Server error"));
        int before = b.Host.StreamsRead.Count;
        Until(() => b.Host.StreamsRead.Count > before + 5, "the room's streams going on");
        Assert.Equal(["AI001", "Player"], b.Host.LiveTemplates);
        Assert.Null(raw.ClosedWith);
    }

    [Fact]
    public void A_wrong_version_is_refused_over_udp()
    {
        var old = Client("Old", "0.9");
        Until(() => old.Client.State == ClientState.Disconnected, "the refusal");
        Assert.Equal(["ConnectFailed InvalidVersion", "Disconnected InvalidVersion"], old.Events);
    }
}
