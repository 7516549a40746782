using System.Diagnostics;
using System.Net.Sockets;
using System.Text;

namespace HeroRings.RoomServer.Tests.Support;

/// <summary>
/// A primary, its replica and three sentinels watching them under one service name, all on free loopback ports.
/// The sentinels act within about a second (down after 1 s), so a failover takes seconds, not the half minute of
/// the defaults. Each sentinel rewrites its own config file, so they live in a temporary folder.
/// </summary>
public sealed class RedisSentinels : IDisposable
{
    public const string Service = "heroRings";
    private readonly List<Process> _sentinels = [];
    private readonly List<int> _ports = [];
    private readonly DirectoryInfo _folder;
    private readonly Stopwatch _lastAsk = new();
    private int? _agreed;

    public RedisServer Primary { get; }
    public RedisServer Replica { get; }

    /// <summary>What a room server is given: the sentinels and the service, never the primary itself.</summary>
    public string ConnectionString => string.Join(',', _ports.Select(p => $"127.0.0.1:{p}")) + $",serviceName={Service}";

    public RedisSentinels()
    {
        _folder = Directory.CreateTempSubdirectory("heroRings-sentinels-");
        try
        {
            Primary = new RedisServer();
            Replica = RedisServer.ReplicaOf(Primary);
            for (int i = 0; i < 3; i++)
            {
                int port = RedisProcess.FreePort();
                string conf = Path.Combine(_folder.FullName, $"sentinel-{i}.conf");
                File.WriteAllLines(conf,
                [
                    $"port {port}",
                    "bind 127.0.0.1",
                    $"dir {_folder.FullName}",
                    $"sentinel monitor {Service} 127.0.0.1 {Primary.Port} 2",
                    $"sentinel down-after-milliseconds {Service} 1000",
                    $"sentinel failover-timeout {Service} 3000",
                ]);
                _ports.Add(port);
                _sentinels.Add(RedisProcess.Start([conf, "--sentinel"], _folder.FullName));
            }
            // A failover needs a quorum of sentinels that know each other and a replica in sync; they find out by gossip.
            RedisProcess.WaitFor(() => _ports.All(p =>
                Field(Ask(p, "SENTINEL", "MASTER", Service), "num-other-sentinels") == "2"
                && Ask(p, "SENTINEL", "REPLICAS", Service) is object[] { Length: 1 } replicas
                && Field(replicas[0], "master-link-status") == "ok"),
                "the sentinels know each other and the replica", TimeSpan.FromSeconds(20));
        }
        catch
        {
            // A fixture that fails to start gets no Dispose: its processes would outlive the test run.
            Dispose();
            throw;
        }
    }

    /// <summary>
    /// The port every sentinel names as the service's primary, or null while they disagree; asked at most every
    /// 50 ms, so a test can call it on each step of its loop.
    /// </summary>
    public int? AgreedPrimaryPort()
    {
        if (_lastAsk.IsRunning && _lastAsk.ElapsedMilliseconds < 50)
            return _agreed;
        var ports = _ports.Select(p => Ask(p, "SENTINEL", "GET-MASTER-ADDR-BY-NAME", Service) is object[] { Length: 2 } a
            ? int.Parse((string)a[1]!) : (int?)null).Distinct().ToArray();
        _agreed = ports.Length == 1 ? ports[0] : null;
        _lastAsk.Restart();
        return _agreed;
    }

    // The test asks the sentinels over a socket of its own: a client library's sentinel connection reconfigures
    // itself on the very failover the test watches.
    private static object? Ask(int port, params string[] command)
    {
        using var socket = new TcpClient { ReceiveTimeout = 2000, SendTimeout = 2000 };
        socket.Connect("127.0.0.1", port);
        using var stream = socket.GetStream();
        var request = new StringBuilder($"*{command.Length}\r\n");
        foreach (var part in command)
            request.Append($"${Encoding.UTF8.GetByteCount(part)}\r\n{part}\r\n");
        stream.Write(Encoding.UTF8.GetBytes(request.ToString()));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return Read(reader);
    }

    private static object? Read(StreamReader reader)
    {
        string line = reader.ReadLine() ?? throw new IOException("the sentinel closed the connection");
        string rest = line[1..];
        switch (line[0])
        {
            case '+' or ':':
                return rest;
            case '-':
                throw new InvalidOperationException($"the sentinel answered: {rest}");
            case '$':
                return rest == "-1" ? null : reader.ReadLine();
            case '*':
                return rest == "-1" ? null : Enumerable.Range(0, int.Parse(rest)).Select(_ => Read(reader)).ToArray();
            default:
                throw new IOException($"not a reply: {line}");
        }
    }

    // Sentinels answer a description as a flat list of names and values.
    private static string? Field(object? reply, string name)
    {
        var list = (object?[])reply!;
        for (int i = 0; i + 1 < list.Length; i += 2)
            if ((string?)list[i] == name)
                return (string?)list[i + 1];
        return null;
    }

    /// <summary>Waits until the primary has passed every write so far to the replica.</summary>
    public void WaitForReplica() =>
        RedisProcess.WaitFor(() => (long)Primary.Connection.GetDatabase().Execute("WAIT", 1, 1000) == 1,
            "the replica caught up", TimeSpan.FromSeconds(5));

    /// <summary>
    /// From now on the replica hears nothing of the primary, as with writes made in the instant before a crash: it is
    /// told to log in to the primary as a user the primary does not have, and its link is cut. It keeps trying, in
    /// vain, until it is promoted.
    /// </summary>
    public void CutReplication()
    {
        var replica = Replica.Connection.GetServers()[0];
        replica.Execute("CONFIG", "SET", "masteruser", "nobody-here");
        replica.Execute("CONFIG", "SET", "masterauth", "not-a-password");
        replica.Execute("CLIENT", "KILL", "TYPE", "master");
        RedisProcess.WaitFor(() => Primary.Connection.GetServers()[0].InfoRaw("replication")?.Contains("connected_slaves:0") == true,
            "the primary without its replica", TimeSpan.FromSeconds(5));
    }

    public void Dispose()
    {
        foreach (var s in _sentinels)
        {
            RedisProcess.Stop(s);
            s.Dispose();
        }
        Replica?.Dispose();
        Primary?.Dispose();
        _folder.Delete(recursive: true);
    }
}
