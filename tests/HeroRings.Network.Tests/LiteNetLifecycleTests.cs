using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using HeroRings.Network.Protocol;
using HeroRings.Network.Transport;
using LiteNetLib;

namespace HeroRings.Network.Tests;

/// <summary>
/// Over UDP on loopback: every close reaches the listener whatever LiteNetLib call raised it, connection numbers
/// are never reused, one address cannot take every seat, and an oversize message is refused before it is put
/// together.
/// </summary>
public sealed class LiteNetLifecycleTests : IDisposable
{
    private readonly List<(LiteNetClientTransport Transport, Recorder Events)> _clients = [];
    private readonly HashSet<LiteNetClientTransport> _silent = [];
    private readonly Recorder _atServer = new();
    private LiteNetServerTransport? _server;
    private LiteNetServerTransport Server => _server ?? throw new InvalidOperationException("no server started");
    private int _port;
    private bool _serverSilent;

    private void StartServer(int disconnectTimeoutMs = 5000, int maxConnectionsPerAddress = 16, int housekeepingMs = 5)
    {
        _server = new LiteNetServerTransport(disconnectTimeoutMs: disconnectTimeoutMs, maxConnectionsPerAddress: maxConnectionsPerAddress,
            housekeepingMs: housekeepingMs, statistics: true);
        _port = _server.Start(0);
    }

    public void Dispose()
    {
        foreach (var c in _clients)
            c.Transport.Dispose();
        _server?.Dispose();
    }

    private Recorder Client(string from = "127.0.0.1", int disconnectTimeoutMs = 5000, string to = "127.0.0.1", bool manual = true)
    {
        var transport = new LiteNetClientTransport(disconnectTimeoutMs, manualMode: manual, localAddress: IPAddress.Parse(from));
        var events = new Recorder();
        transport.Connect(to, _port);
        _clients.Add((transport, events));
        return events;
    }

    [Fact]
    public void A_client_that_vanishes_is_reported_closed_and_its_number_is_never_given_again()
    {
        StartServer(disconnectTimeoutMs: 600);
        Client();
        Until(() => _atServer.Opened.Count == 1, "the first connection");
        int first = _atServer.Opened[0];
        // The client stops sending anything, as a killed process would.
        _silent.Add(_clients[0].Transport);
        Until(() => _atServer.Closed.Count == 1, "the time-out to be reported");
        Assert.Equal((first, TransportCloseReason.Timeout), _atServer.Closed[0]);
        Assert.Equal(0, Server.ConnectionCount);

        // LiteNetLib gives the freed peer id to the next peer; our number must differ.
        Client();
        Until(() => _atServer.Opened.Count == 2, "the second connection");
        Assert.NotEqual(first, _atServer.Opened[1]);
        Server.Send(_atServer.Opened[1], [(byte)ServerOp.Rpc, 7], Delivery.Reliable);
        Until(() => _clients[1].Events.Messages.Count == 1, "a message to the second client");
        Assert.Single(_atServer.Closed);
    }

    [Fact]
    public void A_quiet_connection_outlives_several_time_outs_on_both_ends()
    {
        // The server pings seldom and counts on the client's pings; nothing else travels here.
        StartServer(disconnectTimeoutMs: 600);
        var events = Client(disconnectTimeoutMs: 600);
        Until(() => events.Opened.Count == 1 && _atServer.Opened.Count == 1, "the connection");
        var quiet = Stopwatch.StartNew();
        Until(() => quiet.Elapsed > TimeSpan.FromSeconds(2) || events.Closed.Count > 0 || _atServer.Closed.Count > 0, "three time-outs to pass");
        Assert.Empty(events.Closed);
        Assert.Empty(_atServer.Closed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void What_is_sent_goes_out_at_once_though_the_update_of_every_peer_is_a_minute_away(bool onlyTouchedPeers)
    {
        StartServer(housekeepingMs: 60_000);
        Server.FullUpdateMs = 60_000;
        Server.UpdateOnlyTouchedPeers = onlyTouchedPeers;
        var events = Client();
        Until(() => _atServer.Opened.Count == 1 && events.Opened.Count == 1, "the connection");
        // Waiting fails after 10 s: these must not wait for the update a minute away.
        Server.Send(_atServer.Opened[0], [(byte)ServerOp.Rpc, 1], Delivery.Reliable);
        Server.Send(_atServer.Opened[0], [(byte)ServerOp.Stream, 2], Delivery.Sequenced);
        Until(() => events.Messages.Count == 2, "both messages");
        _clients[0].Transport.Send([(byte)ClientOp.Rpc, 3], Delivery.Reliable);
        Until(() => _atServer.Messages.Count == 1, "the client's message");
    }

    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("localhost", true)]
    [InlineData("::1", true)]
    [InlineData("::1", false)]
    public void A_client_talks_to_the_server_over_the_family_of_its_address(string host, bool manual)
    {
        StartServer();
        var events = Client(to: host, manual: manual);
        var transport = _clients[0].Transport;
        Until(() => _atServer.Opened.Count == 1 && events.Opened.Count == 1, "the connection");
        Assert.Equal(host == "::1" ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork, transport.ServerSocket?.AddressFamily);
        Server.Send(_atServer.Opened[0], [(byte)ServerOp.Rpc, 1], Delivery.Reliable);
        transport.Send([(byte)ClientOp.Rpc, 2], Delivery.Sequenced);
        Until(() => events.Messages.Count == 1 && _atServer.Messages.Count == 1, "a message each way");
    }

    [Fact]
    public void A_transport_that_spoke_IPv4_connects_again_over_IPv6()
    {
        StartServer();
        var events = Client();
        var transport = _clients[0].Transport;
        Until(() => events.Opened.Count == 1, "the IPv4 connection");
        transport.Disconnect();
        transport.Connect("::1", _port);
        Until(() => events.Opened.Count == 2 && _atServer.Opened.Count == 2, "the IPv6 connection");
        Assert.Equal(AddressFamily.InterNetworkV6, transport.ServerSocket?.AddressFamily);
    }

    [Fact]
    public void A_loop_that_waits_on_the_socket_reads_it_itself_and_learns_when_the_update_is_due()
    {
        StartServer();
        var events = Client();
        var transport = _clients[0].Transport;
        Until(() => _atServer.Opened.Count == 1 && events.Opened.Count == 1, "the connection");
        Until(() => transport.MillisecondsToUpdate() > 5, "the handshake's work to be done");

        transport.PollReadsSocket = false;
        Server.Send(_atServer.Opened[0], [(byte)ServerOp.Rpc, 1], Delivery.Reliable);
        Server.Flush();
        Assert.True(transport.ServerSocket!.Poll(5_000_000, SelectMode.SelectRead), "the server's message never reached the socket");
        transport.Poll(events);
        Assert.Empty(events.Messages);
        transport.ReceiveOne();
        transport.Poll(events);
        Assert.Single(events.Messages);
        transport.PollReadsSocket = true;
        // An acknowledgement is owed now: the update keeps Flush's usual beat (5 ms, give or take the last bit
        // of a double: first seen just now, it comes out as 5.0000000000000009).
        Assert.InRange(transport.MillisecondsToUpdate(), 0, 5 + 1e-9);

        transport.Send([(byte)ClientOp.Rpc, 2], Delivery.Reliable);
        Assert.Equal(0, transport.MillisecondsToUpdate());
        // Idle again only once the server has acknowledged the message.
        Until(() => transport.MillisecondsToUpdate() > 5, "the link to go idle");
        Assert.Single(_atServer.Messages);
        transport.Dispose();
        Assert.Equal(double.PositiveInfinity, transport.MillisecondsToUpdate());
        Assert.Null(transport.ServerSocket);
    }

    [Fact]
    public void A_reliable_message_is_acknowledged_without_waiting_for_the_update_of_every_peer()
    {
        StartServer();
        Server.FullUpdateMs = 60_000;
        // A bare LiteNetLib client that never pings: each datagram it sends is either the message or a resend of it.
        var listener = new EventBasedNetListener();
        var client = new NetManager(listener) { PingInterval = 600_000, DisconnectTimeout = 60_000 };
        client.StartInManualMode(0);
        try
        {
            var peer = client.Connect("127.0.0.1", _port, LiteNetSettings.ConnectionKey);
            void PumpBoth()
            {
                client.PollEvents();
                client.ManualUpdate(2);
            }
            Until(() => { PumpBoth(); return _atServer.Opened.Count == 1 && peer.ConnectionState == ConnectionState.Connected; }, "the connection");
            long before = Server.Datagrams.Received;
            peer.Send([(byte)ClientOp.Rpc, 1], DeliveryMethod.ReliableOrdered);
            var quiet = Stopwatch.StartNew();
            // Without an acknowledgement LiteNetLib resends every 25-30 ms: ten times in this wait.
            Until(() => { PumpBoth(); return quiet.Elapsed > TimeSpan.FromMilliseconds(300); }, "the wait");
            Assert.Single(_atServer.Messages);
            Assert.InRange(Server.Datagrams.Received - before, 1, 3);
        }
        finally
        {
            client.Stop();
        }
    }

    [Fact]
    public void A_server_that_vanishes_is_reported_to_a_client_driven_by_hand()
    {
        StartServer();
        var events = Client(disconnectTimeoutMs: 600);
        Until(() => events.Opened.Count == 1, "the connection");
        _serverSilent = true;
        Until(() => events.Closed.Count == 1, "the time-out to be reported");
        Assert.Equal(TransportCloseReason.Timeout, events.Closed[0].Reason);
    }

    [Fact]
    public void One_address_fills_only_its_share_and_a_newcomer_from_another_address_gets_in()
    {
        StartServer(maxConnectionsPerAddress: 4);
        var flood = Enumerable.Range(0, 10).Select(_ => Client()).ToList();
        Until(() => flood.All(c => c.Opened.Count + c.Closed.Count > 0), "every flood connection to be answered");
        Assert.Equal(4, flood.Count(c => c.Opened.Count == 1));
        var refused = flood.Where(c => c.Closed.Count == 1).ToList();
        Assert.Equal(6, refused.Count);
        Assert.All(refused, c =>
        {
            Assert.Equal(TransportCloseReason.Rejected, c.Closed[0].Reason);
            Assert.Equal([(byte)ServerOp.Closing, (byte)DisconnectCause.ServerFull], c.CloseData[0][..2]);
        });

        var newcomer = Client("127.0.0.2");
        Until(() => newcomer.Opened.Count + newcomer.Closed.Count > 0, "the newcomer to be answered");
        Assert.Single(newcomer.Opened);
        Assert.Equal(5, Server.ConnectionCount);

        // A seat the address gives up is its own to take again.
        _clients[flood.FindIndex(c => c.Opened.Count == 1)].Transport.Disconnect();
        Until(() => _atServer.Closed.Count == 1, "the close");
        var again = Client();
        Until(() => again.Opened.Count + again.Closed.Count > 0, "the last client to be answered");
        Assert.Single(again.Opened);
    }

    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1")]
    [InlineData("::ffff:127.0.0.1", "127.0.0.1")]
    [InlineData("2001:db8:1:2:aaaa:bbbb:cccc:dddd", "2001:db8:1:2::")]
    [InlineData("::1", "::")]
    public void The_per_address_limit_counts_an_IPv4_address_or_an_IPv6_block_of_64(string address, string countedAs) =>
        Assert.Equal(IPAddress.Parse(countedAs), LiteNetServerTransport.AddressKey(IPAddress.Parse(address)));

    [Theory]
    [InlineData(Limits.MaxPacketBytes, true)]
    [InlineData(200_000, false)]
    public void A_message_over_the_limit_is_refused_before_it_is_put_together(int size, bool delivered)
    {
        StartServer();
        var events = Client();
        Until(() => _atServer.Opened.Count == 1 && events.Opened.Count == 1, "the connection");
        byte[] message = new byte[size];
        message[0] = (byte)ClientOp.Rpc;
        _clients[0].Transport.Send(message, Delivery.Reliable);
        if (delivered)
        {
            Until(() => _atServer.Messages.Count == 1, "the message");
            Assert.Equal(size, _atServer.Messages[0].Length);
            Assert.Empty(_atServer.Closed);
            return;
        }
        Until(() => events.Closed.Count == 1, "the close at the client");
        Assert.Empty(_atServer.Messages);
        Assert.Equal([(_atServer.Opened[0], TransportCloseReason.Local)], _atServer.Closed);
        Assert.Equal([(byte)ServerOp.Closing, (byte)DisconnectCause.ProtocolViolation], events.CloseData[0][..2]);
        Assert.Equal(0, Server.ConnectionCount);
    }

    private void Until(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10))
                throw new TimeoutException($"timed out waiting for {what}");
            if (!_serverSilent)
            {
                Server.Flush();
                Server.Poll(_atServer);
            }
            foreach (var (transport, events) in _clients)
            {
                if (_silent.Contains(transport))
                    continue;
                transport.Flush();
                transport.Poll(events);
            }
            Thread.Sleep(2);
        }
    }

    private sealed class Recorder : ITransportListener
    {
        public List<int> Opened { get; } = [];
        public List<(int Connection, TransportCloseReason Reason)> Closed { get; } = [];
        public List<byte[]> CloseData { get; } = [];
        public List<byte[]> Messages { get; } = [];

        public void OnConnected(int connection) => Opened.Add(connection);
        public void OnData(int connection, ReadOnlySpan<byte> data, Delivery delivery) => Messages.Add(data.ToArray());

        public void OnDisconnected(int connection, TransportCloseReason reason, ReadOnlySpan<byte> closeData)
        {
            Closed.Add((connection, reason));
            CloseData.Add(closeData.ToArray());
        }
    }
}
