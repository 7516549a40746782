/*
 * Drives many game clients from one thread to see how a room server copes with them. Each Probe
 * starts connecting in its constructor, and Pump then polls a list of probes until a condition
 * holds or the time limit passes. Run works through its phases in a fixed order: the flood, the
 * newcomer, then the oversize senders. Probes from earlier phases stay in the list that is pumped,
 * so their connections are still serviced while later ones are tested. Memory is read between
 * phases from the server's process, if its id was given.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using HeroRings.Cli;
using HeroRings.Network.Client;
using HeroRings.Network.Protocol;
using HeroRings.Network.Transport;

namespace HeroRings.Bench.RoomServer;

/// <summary>
/// A hostile load on a room server that runs in another process, on loopback only: many connections from one
/// address that complete the hello and never join, then an honest newcomer from another loopback address, then
/// connections that send messages far over the packet limit. Prints what each got and the server's memory.
/// Bounded: every phase stops after --seconds.
/// </summary>
internal sealed class ConnectionFloodBench : IBench
{
    public string Name => "connection-flood";
    public string Summary => "a hostile load (connection flood, oversize messages) on a room server in another process, loopback only";

    private static readonly Option<int?> PortOption = CliOptions.Port("--port", "the room server's port on loopback (needed)");
    private static readonly Option<long?> ConnectionsOption = CliOptions.WholeNumber("--connections", "N", "a number of connections",
        "connections from one address that never join (default: 4200)", minimum: 0);
    private static readonly Option<long?> OversizeOption = CliOptions.WholeNumber("--oversize", "N", "a number of connections",
        "connections that send messages over the packet limit (default: 4)", minimum: 0);
    private static readonly Option<long?> OversizeBytesOption = CliOptions.WholeNumber("--oversize-bytes", "BYTES", "a number of bytes",
        "the size of those messages (default: 20000000)");
    private static readonly Option<long?> ServerPidOption = CliOptions.WholeNumber("--server-pid", "PID", "a process id",
        "the server's process, to print its memory (default: none)");
    private static readonly Option<double?> SecondsOption = CliOptions.Seconds("--seconds", "the bound of every phase (default: 30)");
    private static readonly Option<IPAddress?> FromOption = Loopback("--from", "the flood's loopback address (default: 127.0.0.1)");
    private static readonly Option<IPAddress?> NewcomerOption = Loopback("--newcomer-from", "the newcomer's loopback address (default: 127.0.0.2)");

    private static Option<IPAddress?> Loopback(string name, string description) =>
        CliOptions.Value<IPAddress?>(name, "ADDRESS", "a loopback address", description, (n, text) =>
            IPAddress.TryParse(text, out var address) && IPAddress.IsLoopback(address)
                ? address
                : throw new OptionValueException($"{n}: \"{text}\" is not a loopback address (127.0.0.0/8 or ::1)"));

    public IEnumerable<Option> Options =>
        [PortOption, ConnectionsOption, OversizeOption, OversizeBytesOption, ServerPidOption, SecondsOption, FromOption, NewcomerOption];

    public int Run(ParseResult args)
    {
        // A missing port is null and fails the type pattern; 0 is refused as well, since it names
        // no port to connect to.
        if (args.GetValue(PortOption) is not int port || port == 0)
        {
            Console.Error.WriteLine("connection-flood needs --port N, the room server's port (see connection-flood --help)");
            return CliProgram.BadArguments;
        }
        // The values are limited as longs before the cast to int, so 5,000,000 connections become
        // 1,000,000 instead of wrapping. A process id of 0 stands for none given.
        int connections = (int)Math.Min(args.GetValue(ConnectionsOption) ?? 4200, 1_000_000);
        int oversize = (int)Math.Min(args.GetValue(OversizeOption) ?? 4, 10_000);
        int oversizeBytes = (int)Math.Min(args.GetValue(OversizeBytesOption) ?? 20_000_000, int.MaxValue);
        int serverPid = (int)Math.Min(args.GetValue(ServerPidOption) ?? 0, int.MaxValue);
        double seconds = args.GetValue(SecondsOption) ?? 30;
        var from = args.GetValue(FromOption) ?? IPAddress.Loopback;
        var newcomerFrom = args.GetValue(NewcomerOption) ?? IPAddress.Parse("127.0.0.2");
        // Applies to each Pump call, not to the run. There are up to five calls, so the default of
        // 30 s allows about 150 s in all.
        var limit = TimeSpan.FromSeconds(seconds);
        Console.WriteLine($"server memory at the start: {ServerMemory(serverPid)}");

        // ToList matters: creating a Probe opens a connection, and a lazy query would open new
        // ones each time it was enumerated.
        var flood = Enumerable.Range(0, connections).Select(i => new Probe(port, from, $"flood{i}")).ToList();
        Pump(flood, p => p.Settled, limit);
        // Flood probes never ask for a room, so each is in the lobby, refused, unanswered or
        // closed for another cause, which the last part groups and counts.
        Console.WriteLine($"flood from {from}: {connections} connections, {flood.Count(p => p.Client.InLobby)} in the lobby, " +
            $"{flood.Count(p => p.Cause == DisconnectCause.ServerFull)} refused (ServerFull), " +
            $"{flood.Count(p => !p.Settled)} unanswered, others: {string.Join(", ", flood.Where(p => p.Settled && !p.Client.InLobby && p.Cause != DisconnectCause.ServerFull).GroupBy(p => p.Cause).Select(g => $"{g.Key} {g.Count()}"))}");
        Console.WriteLine($"server memory with the flood held: {ServerMemory(serverPid)}");

        var newcomer = new Probe(port, newcomerFrom, "newcomer");
        var watch = Stopwatch.StartNew();
        var all = flood.Append(newcomer).ToList();
        // The condition ignores the probe it is given and looks at the newcomer alone, so the wait
        // ends once that one is answered, while the whole flood goes on being serviced.
        Pump(all, _ => newcomer.Settled, limit);
        if (newcomer.Client.InLobby)
        {
            newcomer.Client.CreateRoom(null, 4);
            // Waiting for Disconnected too ends the phase at once if the server drops the
            // newcomer, instead of using up the limit.
            Pump(all, _ => newcomer.Client.InRoom || newcomer.Client.State == ClientState.Disconnected, limit);
        }
        Console.WriteLine(newcomer.Client.InRoom
            ? $"newcomer from {newcomerFrom}: in a room after {watch.ElapsedMilliseconds} ms"
            : $"newcomer from {newcomerFrom}: not in a room ({newcomer.Client.State}, {newcomer.Cause})");

        var big = Enumerable.Range(0, oversize).Select(i => new Probe(port, IPAddress.Parse($"127.0.0.{3 + i % 250}"), $"big{i}")).ToList();
        all.AddRange(big);
        Pump(all, _ => big.All(p => p.Settled), limit);
        // One buffer serves all senders. Its first byte is a real operation code and the rest
        // stays zero.
        byte[] message = new byte[oversizeBytes];
        message[0] = (byte)ClientOp.Rpc;
        // Sends straight through the transport, past RoomClient. Transport is set by then, because
        // a probe reaches the lobby only over the transport its factory made.
        foreach (var p in big.Where(p => p.Client.InLobby))
            p.Transport!.Send(message, Delivery.Reliable);
        // Settled would not do here, as it is already true in the lobby; the question is whether
        // the server closes the connection.
        Pump(all, _ => big.All(p => p.Client.State == ClientState.Disconnected), limit);
        Console.WriteLine($"{oversize} connections sent {oversizeBytes:N0} bytes each: " +
            string.Join(", ", big.GroupBy(p => p.Client.State == ClientState.Disconnected ? $"closed ({p.Cause})" : p.Client.State.ToString()).Select(g => $"{g.Count()} {g.Key}")));
        Console.WriteLine($"server memory after the oversize messages: {ServerMemory(serverPid)}");

        foreach (var p in all)
            p.Client.Disconnect();
        // Gives the server half a second to notice the closed connections before its memory is
        // read.
        Thread.Sleep(500);
        Console.WriteLine($"server memory once every connection is closed: {ServerMemory(serverPid)}");
        return newcomer.Client.InRoom ? 0 : 1;
    }

    /// <summary>
    /// The transports are made in manual mode, so the clients advance through the Service and Flush
    /// calls here. The limit is checked between passes, so a pass over thousands of probes can
    /// overrun it a little.
    /// </summary>
    private static void Pump(List<Probe> probes, Func<Probe, bool> done, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < limit && !probes.All(done))
        {
            foreach (var p in probes)
            {
                p.Client.Service();
                p.Client.Flush();
            }
            Thread.Sleep(1);
        }
    }

    private static string ServerMemory(int pid)
    {
        if (pid == 0)
            return "unknown (no --server-pid)";
        // Linux reports resident memory on a line such as "VmRSS:   51200 kB"; cutting the six
        // characters of the label and trimming leaves "51200 kB".
        var line = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        return line is null ? "unknown" : $"{line[6..].Trim()} resident";
    }

    /// <summary>One connection made through the game's own client, from a chosen loopback address.</summary>
    private sealed class Probe
    {
        /// <summary>
        /// The factory also stores the transport it creates, which gives Run access to it later.
        /// The Disconnected handler is attached before connecting, so an early refusal is not
        /// missed.
        /// </summary>
        public Probe(int port, IPAddress from, string nickname)
        {
            Client = new RoomClient(new RoomClientOptions
            {
                TransportFactory = () => Transport = new LiteNetClientTransport(manualMode: true, localAddress: from),
                Regions = RegionSettings.AllOn("127.0.0.1", port),
            })
            { NickName = nickname };
            Client.Disconnected += cause => Cause = cause;
            Client.ConnectToRegion("eu", "1.0");
        }

        public RoomClient Client { get; }
        public LiteNetClientTransport? Transport { get; private set; }
        /// <summary>
        /// Holds the enum's default value until Disconnected is raised, so it tells something only
        /// about a closed connection.
        /// </summary>
        public DisconnectCause Cause { get; private set; }
        /// <summary>
        /// True once the server has answered or the connection has ended. It is worked out on each
        /// read and can change again.
        /// </summary>
        public bool Settled => Client.InLobby || Client.InRoom || Client.State == ClientState.Disconnected;
    }
}
