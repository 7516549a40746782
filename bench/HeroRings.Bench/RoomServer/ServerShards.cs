using System.Diagnostics;
using HeroRings.Bench.Region;
using HeroRings.Network.Transport;
using HeroRings.RoomServer.Regions;
using HeroRings.RoomServer.Server;

namespace HeroRings.Bench.RoomServer;

/// <summary>
/// The servers under load: one room server on its own thread and port per shard; with more than one, they form a
/// region on a redis-server this bench starts on a free loopback port, as a machine with a server per core would.
/// </summary>
internal sealed class ServerShards : IDisposable
{
    private Process? _redis;

    public List<(LiteNetServerTransport Transport, RoomServerHost Host, RedisRegion? Region)> Shards { get; } = [];
    public List<string> Log { get; } = [];

    public ServerShards(int count, int maxConnections, Func<LiteNetServerTransport> transport)
    {
        string? directory = null;
        if (count > 1)
            directory = StartRedis();
        for (int i = 0; i < count; i++)
        {
            var t = transport();
            var host = new RoomServerHost(t, new RoomServerOptions { MaxConnections = maxConnections },
                line => { lock (Log) Log.Add(line); });
            int port = host.Listen(0);
            RedisRegion? region = null;
            if (directory is not null)
            {
                region = RedisRegion.StartAsync(new RegionOptions
                {
                    Directory = directory,
                    PublicAddress = "127.0.0.1",
                    PublicPort = port,
                }, "bench").GetAwaiter().GetResult();
                host.Core.AttachRegion(region);
            }
            host.StartThread();
            Shards.Add((t, host, region));
        }
    }

    public IEnumerable<int> Ports => Shards.Select(s => s.Host.Port);

    public long MessagesIn => Shards.Sum(s => Interlocked.Read(ref s.Host.Core.Stats.MessagesIn));
    public long MessagesOut => Shards.Sum(s => Interlocked.Read(ref s.Host.Core.Stats.MessagesOut));
    public long Beats => Shards.Sum(s => Interlocked.Read(ref s.Host.Core.Stats.StreamBeatsCompleted));
    public long Refusals => Shards.Sum(s => s.Host.Core.Stats.Refusals);
    public long Dropped => Shards.Sum(s => s.Host.Core.Stats.DroppedPackets);
    public long EarlyEntries => Shards.Sum(s => Interlocked.Read(ref s.Host.Core.Stats.EarlyEntriesDropped));
    public long Redirects => Shards.Sum(s => Interlocked.Read(ref s.Host.Core.Stats.Redirects));
    public (long Received, long Sent) Datagrams =>
        (Shards.Sum(s => s.Transport.Datagrams.Received), Shards.Sum(s => s.Transport.Datagrams.Sent));
    public (long Received, long Sent) Bytes =>
        (Shards.Sum(s => s.Transport.Bytes.Received), Shards.Sum(s => s.Transport.Bytes.Sent));
    public bool Holding => Shards.Any(s => s.Transport.HoldingStreams);

    private string StartRedis()
    {
        (_redis, string address) = LocalRedis.Start();
        return address;
    }

    public void Dispose()
    {
        foreach (var (_, host, region) in Shards)
        {
            host.Stop();
            region?.Dispose();
        }
        if (_redis is { HasExited: false })
            _redis.Kill();
        _redis?.Dispose();
    }
}
