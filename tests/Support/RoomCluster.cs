using HeroRings.Network.Client;
using HeroRings.Network.Transport;
using HeroRings.RoomServer.Server;

namespace HeroRings.Tests.Support;

/// <summary>
/// Room servers and their clients in one process over an in-memory network, all on one made-up
/// clock, so a test steps them deterministically. The first server takes every region; another
/// can take some of them.
/// </summary>
internal sealed class RoomCluster : IDisposable
{
    private readonly List<RoomServerHost> _servers = [];
    private readonly Dictionary<string, (string, int)> _regions = new(StringComparer.OrdinalIgnoreCase);

    public RoomCluster(RoomServerOptions? options = null, Action<string>? serverLog = null)
    {
        Port = Start(options, serverLog);
    }

    public InMemoryNetwork Network { get; } = new();

    /// <summary>The clock every server and client of the cluster reads.</summary>
    public double Now { get; set; }

    /// <summary>The first server, its port and its end of the wire (for what a server that relays anything would send).</summary>
    public RoomServerHost Server => _servers[0];
    public int Port { get; }
    public InMemoryServerTransport ServerTransport { get; private set; } = null!;

    /// <summary>Where clients find the servers: the named regions on theirs, every other on the first.</summary>
    public RegionSettings Regions => new() { DefaultHost = "127.0.0.1", DefaultPort = Port, Regions = new(_regions, StringComparer.OrdinalIgnoreCase) };

    /// <summary>Another server, for the regions named.</summary>
    public RoomServerHost AddServer(params string[] regions)
    {
        int port = Start(null, null);
        foreach (var r in regions) _regions[r] = ("127.0.0.1", port);
        return _servers[^1];
    }

    /// <summary>Options for a client of this cluster.</summary>
    public RoomClientOptions ClientOptions(Func<IClientTransport>? transport = null, Action<string>? log = null) => new()
    {
        TransportFactory = transport ?? Network.CreateClient,
        Regions = Regions,
        Clock = () => Now,
        Log = log ?? (static _ => { }),
    };

    /// <summary>Lets every server handle what arrived.</summary>
    public void StepServers()
    {
        foreach (var s in _servers) s.Step();
    }

    public void Dispose()
    {
        foreach (var s in _servers) s.Dispose();
    }

    private int Start(RoomServerOptions? options, Action<string>? log)
    {
        var transport = Network.CreateServer();
        var server = new RoomServerHost(transport, options, log, () => Now);
        if (_servers.Count == 0) ServerTransport = transport;
        _servers.Add(server);
        return server.Listen(0);
    }
}
