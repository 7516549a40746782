using System.CommandLine;
using System.Diagnostics;
using HeroRings.Cli;
using System.Numerics;
using HeroRings.Network.Protocol;
using HeroRings.Network.Transport;
using HeroRings.RoomServer.Server;

namespace HeroRings.Bench.RoomServer;

/// <summary>
/// The room server's own logic without a network: rooms of 8, every member streaming one object, fed straight
/// into the server core with a transport that only counts. Shows what the bookkeeping costs per relayed update,
/// apart from the UDP library and the kernel.
/// </summary>
public sealed class RoomCoreBench : IBench
{
    public string Name => "room-server-core";
    public string Summary => "the room server's bookkeeping per relayed update, without a network";

    private static readonly Option<long?> RoomsOption = CliOptions.WholeNumber("--rooms", "N", "a number of rooms", "rooms of 8 (default: 250)");

    public IEnumerable<Option> Options => [RoomsOption];

    private sealed class CountingTransport : IServerTransport
    {
        public long Sent;
        public int Start(int port) => port;
        public void Send(int connection, ReadOnlySpan<byte> data, Delivery delivery) => Sent++;
        public void Disconnect(int connection, ReadOnlySpan<byte> closeData) { }
        public void Poll(ITransportListener listener) { }
        public void Flush() { }
        public void Stop() { }
        public void Dispose() { }
    }

    public int Run(ParseResult args)
    {
        int rooms = (int)Math.Min(args.GetValue(RoomsOption) ?? 250, 100_000);
        int clients = rooms * 8;
        var transport = new CountingTransport();
        var core = new RoomServerCore(transport, new RoomServerOptions { MaxConnections = clients, MessagesPerSecond = 1e9, MessageBurst = 1e9 }, _ => { });
        ITransportListener listener = core;
        var w = new PacketWriter();
        for (int c = 1; c <= clients; c++)
        {
            listener.OnConnected(c);
            ClientMessages.Hello(w, "bench", $"bot{c}");
            listener.OnData(c, w.Written, Delivery.Reliable);
            if (c % 8 == 1)
                ClientMessages.CreateRoom(w, null, 8);
            else
                ClientMessages.JoinRandom(w);
            listener.OnData(c, w.Written, Delivery.Reliable);
            int actor = (c - 1) % 8 + 1;
            ClientMessages.Instantiate(w, actor * Limits.ViewIdBlock + 1, "Player", false, OwnershipPolicy.Fixed, 0, Vector3.Zero, Quaternion.Identity, []);
            listener.OnData(c, w.Written, Delivery.Reliable);
        }
        var values = new PacketWriter();
        values.WriteByte((byte)ValueTag.Vector3);
        values.WriteVector3(new Vector3(1, 2, 0));
        values.WriteByte((byte)ValueTag.Long);
        values.WriteLong(Stopwatch.GetTimestamp());
        var packets = new byte[clients][];
        for (int c = 1; c <= clients; c++)
        {
            ClientMessages.BeginStream(w, 1);
            w.WriteVarInt(((c - 1) % 8 + 1) * Limits.ViewIdBlock + 1);
            w.WriteBytes(values.Written);
            packets[c - 1] = w.Written.ToArray();
        }

        long sentBefore = transport.Sent;
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        long handled = 0;
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < 2000)
        {
            for (int c = 1; c <= clients; c++)
                listener.OnData(c, packets[c - 1], Delivery.Sequenced);
            handled += clients;
        }
        double micros = clock.Elapsed.TotalMicroseconds / handled;
        Console.WriteLine($"rooms: {rooms} of 8, {clients} clients");
        Console.WriteLine($"stream updates handled: {handled / clock.Elapsed.TotalSeconds:F0}/s, {micros:F3} µs each, {(transport.Sent - sentBefore) / (double)handled:F1} relays each");
        Console.WriteLine($"allocated per update: {(GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / (double)handled:F2} B");
        Console.WriteLine($"the bench's 250-room load (42,000 updates/s) would take {42_000 * micros / 10_000:F2} % of a core here");
        return 0;
    }
}
