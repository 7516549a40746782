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

    public RedisServer() : this([])
    {
    }

    /// <summary>A replica of <paramref name="primary"/>.</summary>
    public static RedisServer ReplicaOf(RedisServer primary) => new(["--replicaof", "127.0.0.1", primary.Port.ToString()]);

    /// <summary>A server with more options after the fixture's own (a cluster node's, for one).</summary>
    public static RedisServer With(IEnumerable<string> options, string? folder = null) => new(options, folder);

    private RedisServer(IEnumerable<string> options, string? folder = null)
    {
        Port = RedisProcess.FreePort();
        _process = RedisProcess.Start(["--port", Port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no",
            .. options], folder);
        try
        {
            Connection = RedisProcess.WaitUntilAnswering(_process, $"127.0.0.1:{Port}");
        }
        catch
        {
            // A fixture that fails to start gets no Dispose: the process would outlive the test run.
            RedisProcess.Stop(_process);
            _process.Dispose();
            throw;
        }
    }

    /// <summary>Ends the server with SIGKILL, as a crash of its machine would: no goodbye to its replicas or clients.</summary>
    public void Kill() => RedisProcess.Stop(_process);

    public void Dispose()
    {
        Connection.Dispose();
        RedisProcess.Stop(_process);
        _process.Dispose();
    }
}

/// <summary>Starting and stopping redis-server processes for the fixtures.</summary>
internal static class RedisProcess
{
    public static Process Start(IEnumerable<string> arguments, string? folder = null)
    {
        string exe = RedisFactAttribute.FindServer()
            ?? throw new InvalidOperationException("redis-server is not installed (apt-get install redis-server)");
        var start = new ProcessStartInfo(exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (folder is not null)
            start.WorkingDirectory = folder;
        foreach (var a in arguments)
            start.ArgumentList.Add(a);
        var process = Process.Start(start) ?? throw new InvalidOperationException("redis-server did not start");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>A connection to the process once it answers, within 10 s.</summary>
    public static ConnectionMultiplexer WaitUntilAnswering(Process process, string configuration)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            try
            {
                var connection = ConnectionMultiplexer.Connect($"{configuration},connectTimeout=500,allowAdmin=true");
                connection.GetServers()[0].Ping();
                return connection;
            }
            catch (RedisConnectionException) when (DateTime.UtcNow < deadline && !process.HasExited)
            {
                Thread.Sleep(50);
            }
        }
    }

    /// <summary>Process.Kill is SIGKILL on Linux.</summary>
    public static void Stop(Process process)
    {
        if (!process.HasExited)
            process.Kill();
        process.WaitForExit(5000);
    }

    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>Waits, at most <paramref name="limit"/>, for a condition that the Redis processes reach on their own.</summary>
    public static void WaitFor(Func<bool> done, string what, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                if (done())
                    return;
            }
            catch (Exception e) when (e is RedisException or IOException or SocketException && watch.Elapsed < limit)
            {
                // Not ready to answer yet.
            }
            if (watch.Elapsed > limit)
                throw new TimeoutException($"not within {limit.TotalSeconds} s: {what}");
            Thread.Sleep(50);
        }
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
