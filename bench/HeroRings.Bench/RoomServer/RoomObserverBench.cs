using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using HeroRings.Cli;
using HeroRings.Network.Client;
using HeroRings.Network.Protocol;
using HeroRings.Network.Transport;

namespace HeroRings.Bench.RoomServer;

/// <summary>
/// Sits in a room of a running room server (loopback) as a silent member and prints, every few seconds, who is
/// in it, who is master and how many stream updates of the room's own objects and of the players' objects arrive,
/// and from whom: after a member vanishes, the room objects must keep moving under the new master. It hands the
/// master role on whenever it gets it.
/// </summary>
internal sealed class RoomObserverBench : IBench
{
    public string Name => "room-observer";
    public string Summary => "a silent member of a running room server's room, printing who is in it and who streams";

    private static readonly Option<int?> PortOption = CliOptions.Port("--port", "the room server's port on loopback (needed)");
    private static readonly Option<string?> GameVersionOption = CliOptions.Text("--game-version", "TEXT", "a game version",
        "the game version to connect with (default: heroRings-1.0)");
    private static readonly Option<double?> SecondsOption = CliOptions.Seconds("--seconds", "how long to watch (default: 60)");
    private static readonly Option<double?> EveryOption = CliOptions.Seconds("--every", "seconds between two reports (default: 5)");

    public IEnumerable<Option> Options => [PortOption, GameVersionOption, SecondsOption, EveryOption];

    public int Run(ParseResult args)
    {
        if (args.GetValue(PortOption) is not int port || port == 0)
        {
            Console.Error.WriteLine("room-observer needs --port N, the room server's port (see room-observer --help)");
            return CliProgram.BadArguments;
        }
        double seconds = args.GetValue(SecondsOption) ?? 60, every = args.GetValue(EveryOption) ?? 5;
        string version = args.GetValue(GameVersionOption) ?? "heroRings-1.0";
        var counter = new Counter();
        var client = new RoomClient(new RoomClientOptions
        {
            TransportFactory = () => new LiteNetClientTransport(manualMode: true),
            Regions = RegionSettings.AllOn("127.0.0.1", port),
        })
        { NickName = "observer", Host = counter };
        client.PlayerLeft += p => Console.WriteLine($"{Stamp()} player left: #{p.ActorNumber} {p.NickName}");
        client.PlayerEntered += p => Console.WriteLine($"{Stamp()} player entered: #{p.ActorNumber} {p.NickName}");
        client.MasterClientSwitched += p =>
        {
            Console.WriteLine($"{Stamp()} master is now #{p.ActorNumber} {p.NickName}");
            // The observer plays nothing: the role goes on to a member whose game runs the room's objects.
            if (p == client.LocalPlayer && client.PlayerList.FirstOrDefault(o => o != p) is { } other)
                client.SetMasterClient(other);
        };
        client.JoinRandomFailed += (_, _) => client.JoinRandomRoom();
        client.JoinedLobby += () => client.JoinRandomRoom();
        client.ConnectToRegion("eu", version);

        var total = Stopwatch.StartNew();
        var window = Stopwatch.StartNew();
        while (total.Elapsed.TotalSeconds < seconds)
        {
            client.Service();
            client.Flush();
            Thread.Sleep(2);
            if (window.Elapsed.TotalSeconds < every)
                continue;
            double s = window.Elapsed.TotalSeconds;
            window.Restart();
            if (!client.InRoom)
            {
                Console.WriteLine($"{Stamp()} not in a room ({client.State})");
                continue;
            }
            var players = string.Join(" ", client.PlayerList.Select(p => $"#{p.ActorNumber}{(p.IsMasterClient ? "*" : "")}"));
            Console.WriteLine($"{Stamp()} players {players}; room objects {counter.RoomObjects} " +
                $"(updates/s {counter.RoomUpdates / s:F0} from {Senders(counter.RoomSenders)}), " +
                $"player objects {counter.PlayerObjects} (updates/s {counter.PlayerUpdates / s:F0})");
            counter.Reset();
        }
        client.Disconnect();
        return 0;
    }

    private static string Stamp() => DateTime.UtcNow.ToString("HH:mm:ss", CultureInfo.InvariantCulture);

    private static string Senders(HashSet<int> actors) => actors.Count == 0 ? "nobody" : string.Join(",", actors.Order().Select(a => $"#{a}"));

    private sealed class Counter : INetObjectHost
    {
        public int RoomObjects, PlayerObjects, RoomUpdates, PlayerUpdates;
        public HashSet<int> RoomSenders { get; } = [];

        public void Reset()
        {
            RoomUpdates = PlayerUpdates = 0;
            RoomSenders.Clear();
        }

        public void CreateCopy(NetObject obj)
        {
            if (obj.IsRoomObject) RoomObjects++;
            else PlayerObjects++;
        }

        public void DestroyCopy(NetObject obj)
        {
            if (obj.IsRoomObject) RoomObjects--;
            else PlayerObjects--;
        }

        public bool InvokeRpc(NetObject obj, string method, object?[] args, NetPlayer? sender) => false;
        public void WriteStream(NetObject obj, ValueStreamWriter writer) { }

        public void ReadStream(NetObject obj, ValueStreamReader reader, NetPlayer? sender)
        {
            if (obj.IsRoomObject)
            {
                RoomUpdates++;
                RoomSenders.Add(sender?.ActorNumber ?? 0);
            }
            else
            {
                PlayerUpdates++;
            }
        }
    }
}
