using HeroRings.Network.Client;
using HeroRings.Network.Protocol;
using HeroRings.Network.Transport;
using HeroRings.RoomServer.Server;

namespace HeroRings.Network.Tests;

public sealed class FaultInjectionTests
{
    private sealed class Recorder : ITransportListener
    {
        public readonly List<(int Value, Delivery Delivery)> Data = [];
        public int Connected;
        public void OnConnected(int connection) => Connected++;
        public void OnData(int connection, ReadOnlySpan<byte> data, Delivery delivery) => Data.Add((data[0], delivery));
        public void OnDisconnected(int connection, TransportCloseReason reason, ReadOnlySpan<byte> closeData) { }
    }

    private static readonly FaultSettings Harsh = new()
    {
        LatencySeconds = 0.05,
        JitterSeconds = 0.04,
        LossChance = 0.2,
        DuplicateChance = 0.2,
        ReorderChance = 0.3,
        Seed = 7,
    };

    [Fact]
    public void Reliable_packets_arrive_late_but_all_once_and_in_order_while_sequenced_ones_are_lost_doubled_and_reordered()
    {
        double now = 0;
        var network = new InMemoryNetwork();
        var server = network.CreateServer();
        int port = server.Start(0);
        var faulty = new FaultInjectingTransport(network.CreateClient(), Harsh, () => now);
        var atServer = new Recorder();
        var atClient = new Recorder();
        faulty.Connect("127.0.0.1", port);
        server.Poll(atServer);
        faulty.Poll(atClient);
        Assert.Equal(0, atClient.Connected);

        for (int i = 0; i < 200; i++)
        {
            faulty.Send([(byte)i], i % 2 == 0 ? Delivery.Reliable : Delivery.Sequenced);
            now += 0.005;
            faulty.Flush();
            server.Poll(atServer);
            faulty.Poll(atClient);
        }
        now += 1;
        faulty.Flush();
        server.Poll(atServer);
        faulty.Poll(atClient);

        Assert.Equal(1, atClient.Connected);
        var reliable = atServer.Data.Where(d => d.Delivery == Delivery.Reliable).Select(d => d.Value).ToList();
        Assert.Equal(Enumerable.Range(0, 100).Select(i => i * 2), reliable);
        var sequenced = atServer.Data.Where(d => d.Delivery == Delivery.Sequenced).Select(d => d.Value).ToList();
        Assert.True(faulty.Dropped > 0 && faulty.Duplicated > 0);
        Assert.NotEqual(sequenced.OrderBy(v => v).ToList(), sequenced);
    }

    /// <summary>Stands in for an object host that streams a counter and records what it reads.</summary>
    private sealed class CounterHost : INetObjectHost
    {
        public int Next;
        public readonly List<int> Read = [];
        public void CreateCopy(NetObject obj) { }
        public void DestroyCopy(NetObject obj) { }
        public bool InvokeRpc(NetObject obj, string method, object?[] args, NetPlayer? sender) => true;
        public void WriteStream(NetObject obj, ValueStreamWriter writer) => writer.Write(++Next);
        public void ReadStream(NetObject obj, ValueStreamReader reader, NetPlayer? sender) => Read.Add(reader.ReadInt());
    }

    [Fact]
    public void Streamed_values_never_arrive_out_of_order_over_a_faulty_link()
    {
        using var rooms = new RoomCluster();
        // Fixed seeds, one per link, so a failure shows again in the next run.
        int links = 0;
        RoomClient Make(CounterHost host) =>
            new(rooms.ClientOptions(() => new FaultInjectingTransport(rooms.Network.CreateClient(), Harsh with { Seed = 1000 + ++links }, () => rooms.Now)))
            {
                Host = host,
            };
        var ownerHost = new CounterHost();
        var readerHost = new CounterHost();
        var owner = Make(ownerHost);
        var reader = Make(readerHost);
        var clients = new[] { owner, reader };
        void Run(double seconds)
        {
            for (double t = 0; t < seconds; t += 0.01)
            {
                rooms.Now += 0.01;
                foreach (var c in clients) c.Flush();
                rooms.StepServers();
                foreach (var c in clients) c.Service();
            }
        }

        owner.ConnectToRegion("eu", "1");
        reader.ConnectToRegion("eu", "1");
        Run(1);
        owner.CreateRoom("r", 2);
        Run(1);
        reader.JoinRandomRoom();
        Run(1);
        Assert.True(reader.InRoom);
        owner.Instantiate("AI001", default, System.Numerics.Quaternion.Identity, roomObject: true);
        Run(5);

        Assert.True(readerHost.Read.Count > 20, $"only {readerHost.Read.Count} updates arrived");
        Assert.Equal(readerHost.Read.Distinct().OrderBy(v => v), readerHost.Read);
        Assert.True(readerHost.Read.Count < ownerHost.Next, "the harsh link lost nothing; the test shows nothing");
    }
}
