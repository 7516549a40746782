using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Hosting;
using HeroRings.Game.Match;
using HeroRings.Game.Net;
using HeroRings.Network;
using HeroRings.Network.Client;
using HeroRings.Network.Protocol;

namespace HeroRings.Game.Tests.Support;

/// <summary>
/// The room a test world plays in, on the game's own network road: the world's network service
/// joined to a room of an in-memory room server (or to its offline room), and bare room clients
/// that stand for other devices' players and record what reaches them. The server and the other
/// players are pumped at the end of every frame of the world, so a message sent in one frame is
/// answered in the next.
/// </summary>
internal sealed class TestRoom : IWorldSystem
{
    private const string Version = "test";
    private const int MaxRounds = 50;

    private readonly World _world;
    private readonly RoomCluster? _rooms;
    private readonly List<Member> _members = [];

    /// <param name="join">Join the room now; false leaves that to the scene (the match scene joins by itself).</param>
    public TestRoom(HeadlessHost host, string nickName, bool offline = false, bool join = true)
    {
        _world = host.World;
        // Offline the client never dials: its options only need a clock.
        _rooms = offline ? null : new RoomCluster();
        var service = NetworkService.Install(_world, _rooms?.ClientOptions() ?? new RoomClientOptions { Clock = Clock });
        // Right after the world's own network service, which sends in its LateFrame.
        _world.AddSystem(this, SystemOrder.Network);
        Client = service.Client;
        Client.NickName = nickName;
        Client.OfflineMode = offline;
        if (!offline)
        {
            Client.ConnectToRegion("test", Version);
            Settle(() => Client.IsConnected, "connect to the test server");
        }
        if (!join) return;
        Client.CreateRoom("room", 8);
        Settle(() => Client.InRoom, "create the room");
    }

    public RoomClient Client { get; }
    public MatchNet Net => MatchNet.Of(_world);
    public MatchPlayer LocalPlayer => Net.LocalPlayer;
    public IReadOnlyList<MatchPlayer> PlayerList => Net.PlayerList;

    /// <summary>Remote calls that reached the other players: (target view id, method, player).</summary>
    public List<(int ViewId, string Method, MatchPlayer To)> SentCalls { get; } = [];

    /// <summary>Other players whose connection the server closed on a kick.</summary>
    public List<MatchPlayer> ClosedConnections { get; } = [];

    /// <summary>Every player's "score" property as this device sees it; setting one publishes it from that player's device.</summary>
    public ScoreBoard ScoreProperties => new(this);

    public int ViewId(GameObject obj) => Net.ViewId(obj);
    public MatchPlayer? OwnerOf(GameObject obj) => Net.OwnerOf(obj);
    public bool RpcToOwner(GameObject target, string method) => Net.RpcToOwner(target, method);
    public void RequestMasterClient(MatchPlayer player) => Net.RequestMasterClient(player);
    public void CloseConnection(MatchPlayer player) => Net.CloseConnection(player);

    /// <summary>Another device's player joins the room; returns it as this device sees it.</summary>
    public MatchPlayer AddPlayer(string nickName)
    {
        if (_rooms is null)
            throw new InvalidOperationException("the offline room holds only this device's player: make the test room online to add players");
        var member = new Member(this, nickName);
        _members.Add(member);
        member.Client.ConnectToRegion("test", Version);
        Settle(() => member.Client.IsConnected, $"connect {nickName}");
        member.Client.JoinRandomRoom();
        Settle(() => member.Client.InRoom && Client.GetPlayer(member.Actor) is not null, $"let {nickName} join the room");
        return member.Player = Net.PlayerList.First(p => p.ActorNumber == member.Actor);
    }

    /// <summary>
    /// A networked object as if <paramref name="owner"/> had made it on its device (null: a room
    /// object, made by this device as master client). Another player's device declares the hand-over
    /// policy with the object; the copy here must show its template declares the same.
    /// </summary>
    public GameObject? InstantiateOwnedBy(MatchPlayer? owner, string template, Vector3 position, Quaternion rotation,
        object?[]? data, OwnershipPolicy? policy = null)
    {
        if (owner is null)
            return NetworkService.Of(_world)!.Instantiate(template, position, rotation, 0, data, roomObject: true);
        if (owner.IsLocal)
            return Net.Instantiate(template, position, rotation, 0, data);
        var member = _members.Find(m => m.Actor == owner.ActorNumber)
            ?? throw new InvalidOperationException($"{owner} is no player this test room added");
        var declare = policy ?? DefaultPolicy(template);
        var obj = member.Client.Instantiate(template, position, rotation, 0, data, roomObject: false, declare)
            ?? throw new InvalidOperationException($"{owner} could not instantiate \"{template}\"");
        Settle(() => Net.FindByViewId(obj.ViewId) is not null, $"see {owner}'s \"{template}\"");
        var copy = Net.FindByViewId(obj.ViewId)!;
        var declared = copy.GetComponent<NetworkView>()!.OwnershipTransfer;
        if (declared != declare)
            throw new InvalidOperationException($"\"{template}\" declares {declared}; pass that policy for another player's copy");
        return copy;
    }

    // Heroes and computer opponents pass to a shooter's device; characters never change owner.
    private static OwnershipPolicy DefaultPolicy(string template) =>
        template.StartsWith("Hero/", StringComparison.Ordinal) || template == "AI001" ? OwnershipPolicy.Takeover : OwnershipPolicy.Fixed;

    /// <summary>Steps until the scene has joined the room and started the own character (the match scene holds messages for its first second).</summary>
    public void AwaitOwnCharacter(HeadlessHost host)
    {
        if (!host.StepUntil(() => host.Run(() => Player_Control.In) != null, 300))
            throw new InvalidOperationException("the scene made no own character: " + string.Join(" | ", host.Log.Texts()));
    }

    public void EarlyUpdate(World world) { }

    // The world has just sent what it had this frame: the server relays it, the other players answer.
    public void LateFrame(World world)
    {
        if (_rooms is null) return;
        PumpOthers();
    }

    private void PumpOthers()
    {
        _rooms!.Now = Clock();
        _rooms.StepServers();
        foreach (var m in _members) m.Pump();
        _rooms.StepServers();
    }

    /// <summary>Moves messages between this world, the server and the other players until <paramref name="done"/>.</summary>
    public void Settle(Func<bool> done, string what)
    {
        using var _ = _world.Enter();
        for (int round = 0; round < MaxRounds; round++)
        {
            if (done()) return;
            Client.Flush();
            if (_rooms is not null) PumpOthers();
            Client.Service();
        }
        if (!done()) throw new InvalidOperationException($"the test room could not {what} in {MaxRounds} rounds");
    }

    private double Clock() => _world.Time.UnscaledTimeAsDouble;

    /// <summary>The "score" property of each player, by actor number.</summary>
    internal sealed class ScoreBoard(TestRoom room)
    {
        public int this[int actor]
        {
            get => room.Client.GetPlayer(actor)?.GetInt(MatchNet.ScoreProperty)
                ?? throw new KeyNotFoundException($"player {actor} is not in the room");
            set
            {
                var client = actor == room.Client.LocalPlayer?.ActorNumber ? room.Client
                    : room._members.Find(m => m.Actor == actor)?.Client
                    ?? throw new KeyNotFoundException($"player {actor} is no player of this test room");
                client.SetLocalProperty(MatchNet.ScoreProperty, value);
                room.Settle(() => room.Client.GetPlayer(actor)?.GetInt(MatchNet.ScoreProperty) == value, $"publish player {actor}'s score");
            }
        }
    }

    /// <summary>Another device's player: a room client without an engine that records the calls it receives.</summary>
    private sealed class Member : INetObjectHost
    {
        private readonly TestRoom _room;

        public Member(TestRoom room, string nickName)
        {
            _room = room;
            Client = new RoomClient(room._rooms!.ClientOptions())
            {
                Host = this,
                NickName = nickName,
            };
            Client.Disconnected += cause =>
            {
                if (cause == DisconnectCause.Kicked && Player is not null) _room.ClosedConnections.Add(Player);
            };
        }

        public RoomClient Client { get; }
        public int Actor => Client.LocalPlayer?.ActorNumber ?? Player?.ActorNumber ?? 0;

        /// <summary>The player as the test world sees it, once it joined.</summary>
        public MatchPlayer? Player { get; set; }

        public void Pump()
        {
            Client.Service();
            Client.Flush();
        }

        public void CreateCopy(NetObject obj) { }
        public void DestroyCopy(NetObject obj) { }

        public bool InvokeRpc(NetObject obj, string method, object?[] args, NetPlayer? sender)
        {
            _room.SentCalls.Add((obj.ViewId, method, Player!));
            return true;
        }

        public void WriteStream(NetObject obj, ValueStreamWriter writer) { }
        public void ReadStream(NetObject obj, ValueStreamReader reader, NetPlayer? sender) { }
    }
}
