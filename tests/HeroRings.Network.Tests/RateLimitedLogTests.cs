using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using HeroRings.Network.Transport;
using LiteNetLib;

namespace HeroRings.Network.Tests;

public sealed class RateLimitedLogTests
{
    [Fact]
    public void Lines_over_the_limit_are_counted_and_the_count_is_written_when_the_next_second_opens()
    {
        double now = 0;
        var lines = new List<string>();
        var log = new RateLimitedLog(lines.Add, 3, () => now);
        for (int i = 0; i < 10; i++)
            log.Write($"line {i}");
        Assert.Equal(["line 0", "line 1", "line 2"], lines);

        now = 0.9;
        log.Write("still the same second");
        now = 1.5;
        log.Write("the next second");
        Assert.Equal(["line 0", "line 1", "line 2", "8 log lines over the limit of 3 a second were not written", "the next second"], lines);
        Assert.Equal(8, log.SuppressedTotal);

        // The count of a flood's last second comes out even when nothing is written after it.
        log.Write("a");
        log.Write("b");
        log.Write("left out");
        log.Flush();
        Assert.Equal("b", lines[^1]);
        now = 3;
        log.Flush();
        log.Flush();
        Assert.Equal(["b", "1 log lines over the limit of 3 a second were not written"], lines[^2..]);
    }

    [Fact]
    public void LiteNetLib_lines_about_junk_datagrams_go_through_the_limited_log()
    {
        var lines = new List<string>();
        var log = new RateLimitedLog(line => { lock (lines) lines.Add(line); }, 3);
        var before = NetDebug.Logger;
        using var server = new LiteNetServerTransport();
        int port = server.Start(0);
        try
        {
            RateLimitedLog.RouteLiteNetLib(log);
            using var junk = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
            // A packet type LiteNetLib does not know, then bytes that do not parse as what they claim.
            for (int i = 0; i < 200; i++)
                junk.Send([0x1F, (byte)i, 1, 2, 3], new IPEndPoint(IPAddress.Loopback, port));
            var listener = new NullListener();
            var watch = Stopwatch.StartNew();
            while (log.SuppressedTotal == 0 && watch.Elapsed < TimeSpan.FromSeconds(5))
            {
                server.Poll(listener);
                Thread.Sleep(5);
            }
        }
        finally
        {
            NetDebug.Logger = before;
        }
        lock (lines)
        {
            Assert.InRange(lines.Count, 1, 3);
            Assert.All(lines, line => Assert.StartsWith("LiteNetLib ", line));
        }
        Assert.True(log.SuppressedTotal > 0, "LiteNetLib wrote no more lines than the limit");
    }

    private sealed class NullListener : ITransportListener
    {
        public void OnConnected(int connection) { }
        public void OnData(int connection, ReadOnlySpan<byte> data, Delivery delivery) { }
        public void OnDisconnected(int connection, TransportCloseReason reason, ReadOnlySpan<byte> closeData) { }
    }
}
