using System.Diagnostics;
using HeroRings.Network.Client;
using HeroRings.Network.Transport;
using HeroRings.RoomServer.Regions;
using HeroRings.RoomServer.Server;

namespace HeroRings.RoomServer.Tests.Support;

/// <summary>
/// Several room servers of one region on one real Redis directory, with clients, over the in-memory network, in
/// one process. The directory answers on its own time, so this steps everything on the real clock until a
/// condition holds.
/// </summary>
public sealed class RegionOfServers : IDisposable
{
    public const string Version = "1.0";
    public InMemoryNetwork Network { get; } = new();
    public List<(RoomServerHost Host, RedisRegion Region, List<string> Log)> Servers { get; } = [];
    public List<RoomClient> Clients { get; } = [];
    public List<string> ClientLog { get; } = [];
    public string Name { get; } = "region-" + Guid.NewGuid().ToString("N")[..8];
    private readonly HashSet<int> _stopped = [];

    public RegionOfServers(RedisServer redis, int servers, TimeSpan? timeToLive = null, TimeSpan? republishInterval = null)
        : this(redis.Address, servers, timeToLive, republishInterval)
    {
    }

    /// <summary>Servers on the directory a connection string names (a Sentinel service, a Cluster).</summary>
    public RegionOfServers(string directory, int servers, TimeSpan? timeToLive = null, TimeSpan? republishInterval = null)
    {
        for (int i = 0; i < servers; i++)
        {
            var log = new List<string>();
            var host = new RoomServerHost(Network.CreateServer(), new RoomServerOptions(), line => { lock (log) log.Add(line); });
            int port = host.Listen(0);
            var region = RedisRegion.StartAsync(new RegionOptions
            {
                Directory = directory,
                PublicAddress = "127.0.0.1",
                PublicPort = port,
                ServerId = "server-" + (char)('a' + i),
                HeartbeatInterval = TimeSpan.FromMilliseconds(200),
                TimeToLive = timeToLive ?? TimeSpan.FromSeconds(5),
                RepublishInterval = republishInterval ?? TimeSpan.FromSeconds(15),
            }, Name).GetAwaiter().GetResult();
            host.Core.AttachRegion(region);
            Servers.Add((host, region, log));
        }
    }

    /// <summary>A client that knows only the first server's address, as a region's players do.</summary>
    public RoomClient AddClient(string nickname, int server = 0)
    {
        var client = new RoomClient(new RoomClientOptions
        {
            TransportFactory = Network.CreateClient,
            Regions = RegionSettings.AllOn("127.0.0.1", Servers[server].Host.Port),
            Log = line => { lock (ClientLog) ClientLog.Add($"{nickname}: {line}"); },
        })
        {
            NickName = nickname,
        };
        Clients.Add(client);
        client.ConnectToRegion("eu", Version);
        return client;
    }

    /// <summary>Stops a server the way a crash does: no goodbye to its clients or to the directory.</summary>
    public void Crash(int server)
    {
        _stopped.Add(server);
        Servers[server].Region.Abandon();
    }

    public void Step()
    {
        foreach (var c in Clients)
            c.Flush();
        for (int i = 0; i < Servers.Count; i++)
            if (!_stopped.Contains(i))
                Servers[i].Host.Step();
        foreach (var c in Clients)
            c.Service();
    }

    public void RunUntil(Func<bool> done, string what, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
                throw new Xunit.Sdk.XunitException($"not within {seconds} s: {what}\n" + string.Join("\n", ClientLog.TakeLast(20))
                    + "\n" + string.Join("\n", Servers.Select((s, i) => $"server {i}: " + DirectoryLines(s.Log))));
            Step();
            Thread.Sleep(1);
        }
    }

    // What a server said about its directory: when a test waits in vain, usually the reason.
    private static string DirectoryLines(List<string> log)
    {
        lock (log)
            return string.Join(" | ", log.Where(l => l.StartsWith("Room directory", StringComparison.Ordinal)).TakeLast(6));
    }

    public void Dispose()
    {
        for (int i = 0; i < Servers.Count; i++)
        {
            Servers[i].Region.Dispose();
            Servers[i].Host.Dispose();
        }
    }
}
