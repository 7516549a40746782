using System.Diagnostics;
using HeroRings.Network.Protocol;
using HeroRings.Network.Transport;

namespace HeroRings.Network.Tests;

/// <summary>
/// Over UDP on loopback: what one side sends between two flushes travels batched, split where one datagram
/// would overflow (LiteNetLib refuses a sequenced packet over its MTU), and arrives whole and in order.
/// </summary>
public sealed class LiteNetBatchingTests : IDisposable
{
    private readonly LiteNetServerTransport _server = new(statistics: true);
    private readonly LiteNetClientTransport _client = new(manualMode: true);
    private readonly Recorder _atServer = new();
    private readonly Recorder _atClient = new();

    public LiteNetBatchingTests()
    {
        int port = _server.Start(0);
        _client.Connect("127.0.0.1", port);
        Until(() => _atServer.Connection > 0 && _atClient.Connection == 0, "the connection");
    }

    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
    }

    /// <summary>Messages numbered in their second byte; 60 of 40 bytes are more than one datagram holds.</summary>
    private static IEnumerable<byte[]> Numbered(byte op) =>
        Enumerable.Range(0, 60).Select(i => (byte[])[op, (byte)i, .. new byte[38]]);

    [Theory]
    [InlineData(Delivery.Reliable)]
    [InlineData(Delivery.Sequenced)]
    public void A_burst_over_one_datagram_arrives_whole_and_in_order_both_ways(Delivery delivery)
    {
        foreach (var m in Numbered((byte)ServerOp.Stream))
            _server.Send(_atServer.Connection, m, delivery);
        foreach (var m in Numbered((byte)ClientOp.Stream))
            _client.Send(m, delivery);
        Until(() => _atClient.Messages.Count >= 60 && _atServer.Messages.Count >= 60, "every message");

        Assert.Equal(Enumerable.Range(0, 60), _atClient.Messages.Select(m => (int)m[1]));
        Assert.Equal(Enumerable.Range(0, 60), _atServer.Messages.Select(m => (int)m[1]));
        Assert.All(_atClient.Messages.Concat(_atServer.Messages), m => Assert.Equal(40, m.Length));
        // Batched: fewer packets than messages, more than one because one datagram cannot hold them all.
        Assert.InRange(_atClient.Packets, 2, 59);
        Assert.InRange(_atServer.Packets, 2, 59);
    }

    [Fact]
    public void Held_streams_keep_reliable_messages_with_them_until_released_and_share_one_datagram()
    {
        _server.StreamHoldMs = 60_000;
        _server.HoldWhenBusy = 0;
        // No pings of the server's own in the datagrams counted.
        _server.PingIntervalMs = 600_000;
        // A reliable message to a connection with no stream waiting goes at once.
        _server.Send(_atServer.Connection, [(byte)ServerOp.Rpc, 0], Delivery.Reliable);
        Until(() => _atClient.Messages.Count >= 1, "the lone reliable message");

        // A release with nothing held is stale: it must not cut the next wait short.
        _server.Release(_atServer.Connection);
        _server.Send(_atServer.Connection, [(byte)ServerOp.Stream, 1], Delivery.Sequenced);
        _server.Send(_atServer.Connection, [(byte)ServerOp.Rpc, 2], Delivery.Reliable);
        Pump(TimeSpan.FromMilliseconds(100));
        Assert.Single(_atClient.Messages);

        long sentBefore = _server.Datagrams.Sent;
        _server.Send(_atServer.Connection, [(byte)ServerOp.Stream, 3], Delivery.Sequenced);
        _server.Release(_atServer.Connection);
        Until(() => _atClient.Messages.Count >= 4, "the released messages");
        Pump(TimeSpan.FromMilliseconds(50));
        Assert.Equal([0, 2, 1, 3], _atClient.Messages.Select(m => (int)m[1]));
        Assert.Equal(1, _server.Datagrams.Sent - sentBefore);
    }

    [Fact]
    public void A_reliable_message_held_with_streams_waits_no_longer_than_they_do()
    {
        _server.StreamHoldMs = 30;
        _server.HoldWhenBusy = 0;
        _server.Send(_atServer.Connection, [(byte)ServerOp.Stream, 1], Delivery.Sequenced);
        _server.Send(_atServer.Connection, [(byte)ServerOp.Rpc, 2], Delivery.Reliable);
        // Never released: both go once the streams' wait is over.
        Until(() => _atClient.Messages.Count >= 2, "the held messages");
        Assert.Equal([2, 1], _atClient.Messages.Select(m => (int)m[1]));
    }

    private void Pump(TimeSpan duration)
    {
        var watch = Stopwatch.StartNew();
        Until(() => watch.Elapsed >= duration, "the time to pass");
    }

    private void Until(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10))
                throw new TimeoutException($"timed out waiting for {what}");
            _server.Flush();
            _client.Flush();
            Thread.Sleep(2);
            _server.Poll(_atServer);
            _client.Poll(_atClient);
        }
    }

    private sealed class Recorder : ITransportListener
    {
        public int Connection = -1;
        public int Packets;
        public List<byte[]> Messages { get; } = [];

        public void OnConnected(int connection) => Connection = connection;

        public void OnData(int connection, ReadOnlySpan<byte> data, Delivery delivery)
        {
            Packets++;
            if (!Batch.IsBatch(data))
            {
                Messages.Add(data.ToArray());
                return;
            }
            var batch = new BatchReader(data);
            while (batch.TryNext(out var message))
                Messages.Add(message.ToArray());
        }

        public void OnDisconnected(int connection, TransportCloseReason reason, ReadOnlySpan<byte> closeData) { }
    }
}
