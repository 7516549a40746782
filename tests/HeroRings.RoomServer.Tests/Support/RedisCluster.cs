using System.Diagnostics;
using StackExchange.Redis;

namespace HeroRings.RoomServer.Tests.Support;

/// <summary>
/// A Redis Cluster of three primaries (no replicas) on free loopback ports, made the way an operator makes one:
/// three cluster-enabled servers joined by <c>redis-cli --cluster create</c> (about 4 s).
/// </summary>
public sealed class RedisCluster : IDisposable
{
    private readonly DirectoryInfo _folder;
    private readonly List<RedisServer> _nodes = [];

    public IReadOnlyList<RedisServer> Nodes => _nodes;

    /// <summary>What a room server is given: the nodes; the client finds which one holds which slot.</summary>
    public string ConnectionString => string.Join(',', Nodes.Select(n => $"127.0.0.1:{n.Port}"));

    public RedisCluster()
    {
        _folder = Directory.CreateTempSubdirectory("heroRings-cluster-");
        try
        {
            for (int i = 0; i < 3; i++)
            {
                // Each node writes its own nodes.conf, so each runs in a folder of its own.
                var folder = _folder.CreateSubdirectory($"node-{i}").FullName;
                _nodes.Add(RedisServer.With(["--cluster-enabled", "yes", "--cluster-config-file", "nodes.conf"], folder));
            }
            Create();
        }
        catch
        {
            // A fixture that fails to start gets no Dispose: its processes would outlive the test run.
            Dispose();
            throw;
        }
    }

    private void Create()
    {
        string cli = Path.Combine(Path.GetDirectoryName(RedisFactAttribute.FindServer()!)!, "redis-cli");
        var create = new ProcessStartInfo(File.Exists(cli) ? cli : "redis-cli")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in (string[])["--cluster", "create", .. Nodes.Select(n => $"127.0.0.1:{n.Port}"), "--cluster-yes"])
            create.ArgumentList.Add(a);
        using var process = Process.Start(create) ?? throw new InvalidOperationException("redis-cli did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(30_000))
        {
            process.Kill();
            throw new TimeoutException("redis-cli --cluster create did not finish within 30 s");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"redis-cli --cluster create failed: {output.Result}{errors.Result}");
        RedisProcess.WaitFor(() => Nodes.All(n => ((string?)n.Connection.GetServers()[0].Execute("CLUSTER", "INFO"))!
            .Contains("cluster_state:ok")), "every node sees the cluster up", TimeSpan.FromSeconds(10));
    }

    /// <summary>The nodes holding any key that starts with <paramref name="prefix"/>, by port.</summary>
    public int[] NodesWithKeys(string prefix) =>
        Nodes.Where(n => n.Connection.GetServers()[0].Keys(pattern: prefix + "*").Any()).Select(n => n.Port).ToArray();

    public void Dispose()
    {
        foreach (var n in Nodes)
            n.Dispose();
        _folder.Delete(recursive: true);
    }
}
