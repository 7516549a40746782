using HeroRings.Network.Client;
using HeroRings.Network.Transport;
using HeroRings.RoomServer.Server;

namespace HeroRings.RoomServer.Tests.Support;

/// <summary>A room server and clients in one process over the in-memory network, on a manual clock.</summary>
public sealed class Cluster : IDisposable
{
    public const string Version = "1.0";
    private readonly RoomCluster _rooms;

    public Cluster(RoomServerOptions? options = null)
    {
        _rooms = new RoomCluster(options, ServerLog.Add);
    }

    public InMemoryNetwork Network => _rooms.Network;
    public RoomServerHost Server => _rooms.Server;
    public List<string> ServerLog { get; } = [];
    public double Now { get => _rooms.Now; set => _rooms.Now = value; }
    public int Port => _rooms.Port;

    public sealed record Peer(RoomClient Client, RecordingHost Host, List<string> Log, List<string> Events);

    public List<Peer> Peers { get; } = [];

    public Peer AddClient(string nickname, Func<IClientTransport>? transport = null)
    {
        var log = new List<string>();
        var events = new List<string>();
        var client = new RoomClient(_rooms.ClientOptions(transport, log.Add))
        {
            NickName = nickname,
        };
        var host = new RecordingHost();
        client.Host = host;
        client.JoinedLobby += () => events.Add("JoinedLobby");
        client.JoinedRoom += () => events.Add("JoinedRoom");
        client.JoinRandomFailed += (cause, _) => events.Add($"JoinRandomFailed {cause}");
        client.JoinRoomFailed += (cause, _) => events.Add($"JoinRoomFailed {cause}");
        client.CreateRoomFailed += (cause, _) => events.Add($"CreateRoomFailed {cause}");
        client.LeftRoom += () => events.Add("LeftRoom");
        client.Disconnected += cause => events.Add($"Disconnected {cause}");
        client.ConnectFailed += cause => events.Add($"ConnectFailed {cause}");
        client.PlayerEntered += p => events.Add($"PlayerEntered {p.NickName}");
        client.PlayerLeft += p => events.Add($"PlayerLeft {p.NickName}");
        client.MasterClientSwitched += p => events.Add($"MasterClientSwitched {p.NickName}");
        client.RequestRefused += (op, cause, _) => events.Add($"Refused {op} {cause}");
        client.SceneLoadRequested += scene => events.Add($"Scene {scene}");
        var peer = new Peer(client, host, log, events);
        Peers.Add(peer);
        return peer;
    }

    /// <summary>Runs message rounds: every client sends, the server answers, every client receives.</summary>
    public void Pump(int rounds = 4, double secondsPerRound = 0.01)
    {
        for (int i = 0; i < rounds; i++)
        {
            Now += secondsPerRound;
            foreach (var p in Peers)
                p.Client.Flush();
            Server.Step();
            foreach (var p in Peers)
                p.Client.Service();
        }
    }

    public Peer Connected(string nickname)
    {
        var peer = AddClient(nickname);
        peer.Client.ConnectToRegion("eu", Version);
        Pump();
        Assert.True(peer.Client.InLobby, $"{nickname} did not reach the lobby: {peer.Client.State}");
        return peer;
    }

    /// <summary>Connects clients and puts them all into one new room, the first as its creator and master.</summary>
    public Peer[] InOneRoom(params string[] nicknames)
    {
        var peers = nicknames.Select(Connected).ToArray();
        peers[0].Client.CreateRoom("arena", 8);
        Pump();
        foreach (var p in peers.Skip(1))
        {
            p.Client.JoinRandomRoom();
            Pump();
        }
        foreach (var p in peers)
            Assert.True(p.Client.InRoom, $"{p.Client.NickName} is not in the room: {p.Client.State}");
        return peers;
    }

    public void Dispose() => _rooms.Dispose();
}
