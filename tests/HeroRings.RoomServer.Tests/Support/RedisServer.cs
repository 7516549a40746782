using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using StackExchange.Redis;

namespace HeroRings.RoomServer.Tests.Support;

/// <summary>A real redis-server on a free loopback port, without persistence, stopped with the fixture.</summary>
public sealed class RedisServer : IDisposable
{
    private readonly Process _process;
    public int Port { get; }
    public string Address => $"redis://127.0.0.1:{Port}";
    public ConnectionMultiplexer Connection { get; }

    public RedisServer() : this(replicaOf: null)
    {
    }

    /// <summary>A replica of <paramref name="primary"/>.</summary>
    public static RedisServer ReplicaOf(RedisServer primary) => new(primary);

    private RedisServer(RedisServer? replicaOf)
    {
        string exe = RedisFactAttribute.FindServer()
            ?? throw new InvalidOperationException("redis-server is not installed (apt-get install redis-server)");
        Port = FreePort();
        var start = new ProcessStartInfo(exe)
        {
            ArgumentList = { "--port", Port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (replicaOf is not null)
        {
            start.ArgumentList.Add("--replicaof");
            start.ArgumentList.Add("127.0.0.1");
            start.ArgumentList.Add(replicaOf.Port.ToString());
        }
        _process = Process.Start(start) ?? throw new InvalidOperationException("redis-server did not start");
        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            try
            {
                Connection = ConnectionMultiplexer.Connect($"127.0.0.1:{Port},connectTimeout=500");
                Connection.GetDatabase().Ping();
                break;
            }
            catch (RedisConnectionException) when (DateTime.UtcNow < deadline && !_process.HasExited)
            {
                Thread.Sleep(50);
            }
        }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        Connection.Dispose();
        if (!_process.HasExited)
            _process.Kill();
        _process.WaitForExit(5000);
        _process.Dispose();
    }
}

/// <summary>A test that needs redis-server; skipped, saying why, where it is not installed, except on CI.</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute([System.Runtime.CompilerServices.CallerMemberName] string test = "")
    {
        // CI installs redis-server, so there a missing one is a failure to see, not a skip.
        if (FindServer() is null && Environment.GetEnvironmentVariable("CI") != "true")
        {
            Skip = "needs redis-server (apt-get install redis-server)";
            // The runner's summary names a skipped test only, so the reason goes into its name.
            DisplayName = $"{test} (skipped: {Skip})";
        }
    }

    public static string? FindServer() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Append("/usr/bin").Append("/usr/sbin")
            .Select(d => Path.Combine(d, "redis-server"))
            .FirstOrDefault(File.Exists);
}

[CollectionDefinition(Name)]
public sealed class RedisCollection : ICollectionFixture<RedisServer>
{
    public const string Name = "redis";
}
