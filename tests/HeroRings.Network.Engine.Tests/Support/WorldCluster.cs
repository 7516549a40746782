using HeroRings.Engine;
using HeroRings.Engine.Hosting;
using HeroRings.Network.Client;
using HeroRings.Network.Transport;
using HeroRings.RoomServer.Server;

namespace HeroRings.Network.Tests.Support;

/// <summary>Whole game worlds and a room server in one process, stepped frame by frame on one clock.</summary>
public sealed class WorldCluster : IDisposable
{
    public const float Frame = 1f / 50f;
    private readonly InMemoryNetwork _network = new();
    private readonly AssetCatalog _catalog = TestTemplates.Catalog();
    public RoomServerHost Server { get; }

    /// <summary>The server's end of the wire, for messages a server that relays anything would send.</summary>
    public InMemoryServerTransport ServerTransport { get; }
    public double Now { get; private set; }
    public List<HeadlessHost> Hosts { get; } = [];
    private readonly int _port;

    public WorldCluster()
    {
        ServerTransport = _network.CreateServer();
        Server = new RoomServerHost(ServerTransport, clock: () => Now);
        _port = Server.Listen(0);
    }

    public HeadlessHost AddWorld(string name, string scene = "room_name")
    {
        var host = new HeadlessHost(_catalog, new HeadlessOptions { Name = name, FrameTime = Frame });
        NetworkService.Install(host.World, new RoomClientOptions
        {
            TransportFactory = _network.CreateClient,
            Regions = RegionSettings.AllOn("127.0.0.1", _port),
            Clock = () => Now,
        });
        host.LoadScene(scene);
        Hosts.Add(host);
        return host;
    }

    public static RoomClient Client(HeadlessHost host) => NetworkService.Of(host.World)!.Client;

    /// <summary>Steps every world one frame, then lets the server relay, as often as asked.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Now += Frame;
            foreach (var h in Hosts)
                h.Step();
            Server.Step();
        }
    }

    /// <summary>Connects every world and puts them into one room, the first creating it.</summary>
    public void IntoOneRoom()
    {
        foreach (var h in Hosts)
            h.Run(() =>
            {
                Multiplayer.NickName = h.World.Name;
                Multiplayer.ConnectToRegion("eu", "1.0");
            });
        Step(3);
        Hosts[0].Run(() => Multiplayer.CreateRoom(null, 8));
        Step(3);
        foreach (var h in Hosts.Skip(1))
        {
            h.Run(() => Multiplayer.JoinRandomRoom());
            Step(3);
        }
        Assert.All(Hosts, h => Assert.True(Client(h).InRoom, $"{h.World.Name} is not in the room"));
    }

    public void Dispose() => Server.Dispose();
}
