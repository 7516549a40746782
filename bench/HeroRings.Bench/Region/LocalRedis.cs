using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace HeroRings.Bench.Region;

/// <summary>A redis-server without persistence on a free loopback port, for benches that need a directory.</summary>
internal static class LocalRedis
{
    /// <summary>Starts one and waits until it takes connections; returns the process and its redis:// address.</summary>
    public static (Process Process, string Address) Start()
    {
        string exe = new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server", "/usr/sbin/redis-server" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("a room directory needs redis-server (apt-get install redis-server)");
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        var redis = Process.Start(new ProcessStartInfo(exe)
        {
            ArgumentList = { "--port", $"{port}", "--bind", "127.0.0.1", "--save", "", "--appendonly", "no" },
            RedirectStandardOutput = true,
            UseShellExecute = false,
        }) ?? throw new InvalidOperationException("redis-server did not start");
        redis.OutputDataReceived += (_, _) => { };
        redis.BeginOutputReadLine();
        for (int i = 0; i < 100; i++)
        {
            try
            {
                using var c = new TcpClient("127.0.0.1", port);
                return (redis, $"redis://127.0.0.1:{port}");
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }
        redis.Kill();
        redis.Dispose();
        throw new InvalidOperationException("redis-server did not answer on its port");
    }
}
