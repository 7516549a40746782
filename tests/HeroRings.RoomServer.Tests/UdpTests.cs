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

    public UdpTests()
    {
        _server = new RoomServerHost(new LiteNetServerTransport(), new RoomServerOptions { AcceptedGameVersions = ["1.0"] });
        _port = _server.Listen(0);
        _server.StartThread();
    }

    public void Dispose()
    {
        foreach (var c in _clients)
            c.Client.Disconnect();
        _server.Dispose();
    }

    private (RoomClient Client, RecordingHost Host, List<string> Events) Client(string nickname, string version = "1.0", bool manual = false)
    {
        var client = new RoomClient(new RoomClientOptions
        {
            TransportFactory = () => new LiteNetClientTransport(manualMode: manual),
            Regions = RegionSettings.AllOn("127.0.0.1", _port),
        }) { NickName = nickname };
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

    [Fact]
    public void A_wrong_version_is_refused_over_udp()
    {
        var old = Client("Old", "0.9");
        Until(() => old.Client.State == ClientState.Disconnected, "the refusal");
        Assert.Equal(["ConnectFailed InvalidVersion", "Disconnected InvalidVersion"], old.Events);
    }
}
