using System.CommandLine;
using System.Diagnostics;
using System.Numerics;
using HeroRings.Cli;
using HeroRings.Network.Client;
using HeroRings.Network.Protocol;
using HeroRings.Network.Transport;

namespace HeroRings.Bench.RoomServer;

/// <summary>
/// A hostile member in a room of a room server that runs in another process, on loopback only: it joins the
/// room other clients play in and, once a second, sends values no game object may hold (positions at infinity
/// and far off the map, NaN, zero and stretched rotations, in instantiations, calls, properties and streams),
/// a flood of master-client requests, and once an oversize stream and a stream on the reliable channel. Prints
/// the refusals it got by cause and, every few seconds, the memory of the processes it watches (the other
/// clients), to show they stay flat. Bounded by --seconds.
/// </summary>
internal sealed class HostileValuesBench : IBench
{
    public string Name => "hostile-values";
    public string Summary => "a member sending non-finite, far-off and oversize values into a room of a room server in another process, loopback only";

    private static readonly Option<int?> PortOption = CliOptions.Port("--port", "the room server's port on loopback (needed)");
    private static readonly Option<string?> VersionOption = CliOptions.Text("--game-version", "TEXT", "a game version",
        "the game version to join with (default: heroRings-1.0, the game's)");
    private static readonly Option<double?> SecondsOption = CliOptions.Seconds("--seconds", "how long to send (default: 60)");
    private static readonly Option<long[]> WatchOption = CliOptions.WholeNumbers("--watch-pid", "PID", "a process id",
        "a process whose memory is printed every 5 s (repeatable)");

    public IEnumerable<Option> Options => [PortOption, VersionOption, SecondsOption, WatchOption];

    public int Run(ParseResult args)
    {
        if (args.GetValue(PortOption) is not int port || port == 0)
        {
            Console.Error.WriteLine("hostile-values needs --port N, the room server's port (see hostile-values --help)");
            return CliProgram.BadArguments;
        }
        string version = args.GetValue(VersionOption) ?? "heroRings-1.0";
        var limit = TimeSpan.FromSeconds(args.GetValue(SecondsOption) ?? 60);
        var watched = (args.GetValue(WatchOption) ?? []).Select(p => (int)p).ToArray();

        LiteNetClientTransport? transport = null;
        var client = new RoomClient(new RoomClientOptions
        {
            TransportFactory = () => transport = new LiteNetClientTransport(manualMode: true),
            Regions = RegionSettings.AllOn("127.0.0.1", port),
        })
        { NickName = "Mallory" };
        var refusals = new Dictionary<RefusalCause, int>();
        client.RequestRefused += (_, cause, _) => refusals[cause] = refusals.GetValueOrDefault(cause) + 1;
        DisconnectCause? closed = null;
        client.Disconnected += cause => closed = cause;
        client.JoinRandomFailed += (_, _) => client.CreateRoom(null, 8);
        client.ConnectToRegion("eu", version);
        var watch = Stopwatch.StartNew();
        Pump(client, () => client.InLobby || closed is not null, watch, limit);
        client.JoinRandomRoom();
        Pump(client, () => client.InRoom || closed is not null, watch, limit);
        if (!client.InRoom || transport is null)
        {
            Console.Error.WriteLine($"hostile-values: not in a room ({client.State}, {closed})");
            return 1;
        }
        Console.WriteLine($"in room '{client.Room!.Name}' with {client.PlayerList.Count - 1} others: {string.Join(", ", client.PlayerList.Where(p => !p.IsLocal).Select(p => p.NickName))}");
        var own = client.Instantiate("Player", Vector3.Zero, Quaternion.Identity)!;
        Console.WriteLine($"memory at the start: {Memory(watched)}");

        var w = new PacketWriter();
        int rounds = 0, sent = 0;
        var nextMemory = TimeSpan.FromSeconds(5);
        while (watch.Elapsed < limit && client.InRoom)
        {
            foreach (var (packet, delivery) in Round(w, client.LocalPlayer!.ActorNumber, own.ViewId, first: rounds == 0))
            {
                transport.Send(packet, delivery);
                sent++;
            }
            rounds++;
            var next = watch.Elapsed + TimeSpan.FromSeconds(1);
            Pump(client, () => watch.Elapsed >= next, watch, limit);
            if (watch.Elapsed >= nextMemory)
            {
                Console.WriteLine($"{watch.Elapsed.TotalSeconds:F0} s: memory {Memory(watched)}");
                nextMemory += TimeSpan.FromSeconds(5);
            }
        }
        Pump(client, () => false, watch, watch.Elapsed + TimeSpan.FromSeconds(1));
        Console.WriteLine($"rounds: {rounds}, hostile packets sent: {sent}, still in the room: {client.InRoom}{(closed is { } c ? $", closed: {c}" : "")}");
        Console.WriteLine($"refusals: {string.Join(", ", refusals.OrderBy(r => r.Key).Select(r => $"{r.Key} {r.Value}"))}");
        Console.WriteLine($"memory at the end: {Memory(watched)}");
        client.Disconnect();
        return 0;
    }

    /// <summary>One second's hostile packets; the first round also sends the two stream packets that count as bad packets.</summary>
    private static IEnumerable<(byte[] Packet, Delivery Delivery)> Round(PacketWriter w, int actor, int ownView, bool first)
    {
        int slot = actor * Limits.ViewIdBlock + 900;
        (Vector3 Position, Quaternion Rotation, object?[] Data)[] instantiations =
        [
            (new Vector3(float.PositiveInfinity, 0, 0), Quaternion.Identity, []),
            (new Vector3(1e10f, 0, 0), Quaternion.Identity, []),
            (new Vector3(float.NaN, 0, 0), Quaternion.Identity, []),
            (Vector3.Zero, default, []),
            (Vector3.Zero, new Quaternion(0, 0, 0, 2), []),
            (Vector3.Zero, Quaternion.Identity, [ownView, new object?[] { float.NaN }]),
        ];
        foreach (var (position, rotation, data) in instantiations)
        {
            // Refused ones take no id, so the same ones serve every round.
            ClientMessages.Instantiate(w, slot++, "Player", false, OwnershipPolicy.Fixed, 0, position, rotation, data);
            yield return (w.Written.ToArray(), Delivery.Reliable);
        }
        ClientMessages.Rpc(w, ownView, "AddScore", RpcTarget.Others, 0, [float.NaN]);
        yield return (w.Written.ToArray(), Delivery.Reliable);
        ClientMessages.Rpc(w, ownView, "C_box", RpcTarget.Others, 0, [new Vector3(0, 3e9f, 0)]);
        yield return (w.Written.ToArray(), Delivery.Reliable);
        ClientMessages.SetProperty(w, "score", double.PositiveInfinity);
        yield return (w.Written.ToArray(), Delivery.Reliable);
        object?[] streamed =
        [
            new Vector3(float.PositiveInfinity, 0, 0), new Vector3(9e9f, 0, 0), float.NaN, default(Quaternion),
            new object?[] { 1, new[] { 0f, float.NegativeInfinity } },
        ];
        foreach (var value in streamed)
            yield return (Stream(w, ownView, value, 0), Delivery.Sequenced);
        for (int i = 0; i < 10; i++)
        {
            ClientMessages.ActorRequest(w, ClientOp.SetMaster, actor);
            yield return (w.Written.ToArray(), Delivery.Reliable);
        }
        if (!first)
            yield break;
        yield return (Stream(w, ownView, null, 2000), Delivery.Reliable);
        // Over the stream limit and still within one datagram: the server must refuse it, not relay it.
        yield return (Stream(w, ownView, null, Limits.MaxStreamBytes), Delivery.Sequenced);
    }

    /// <summary>A stream packet for the own object: one value, or <paramref name="padding"/> bytes of nothing.</summary>
    private static byte[] Stream(PacketWriter w, int view, object? value, int padding)
    {
        var values = new PacketWriter();
        ValueCodec.Write(values, value);
        if (padding > 0)
            values.WriteRaw(new byte[padding]);
        ClientMessages.BeginStream(w, (ushort)Environment.TickCount);
        w.WriteVarInt(view);
        w.WriteBytes(values.Written);
        return w.Written.ToArray();
    }

    private static void Pump(RoomClient client, Func<bool> done, Stopwatch watch, TimeSpan limit)
    {
        while (watch.Elapsed < limit && !done())
        {
            client.Service();
            client.Flush();
            Thread.Sleep(5);
        }
    }

    private static string Memory(int[] pids) =>
        pids.Length == 0 ? "not watched (no --watch-pid)" : string.Join(", ", pids.Select(pid => $"{pid} {Resident(pid)}"));

    private static string Resident(int pid)
    {
        string path = $"/proc/{pid}/status";
        if (!File.Exists(path))
            return "gone";
        var line = File.ReadLines(path).FirstOrDefault(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        return line is null ? "unknown" : line[6..].Trim();
    }
}
