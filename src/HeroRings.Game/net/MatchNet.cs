using System.Numerics;
using HeroRings.Engine;
using HeroRings.Network;
using HeroRings.Network.Client;
using HeroRings.Network.Protocol;

namespace HeroRings.Game.Net;

/// <summary>
/// The few room-service calls the match makes, by game object, on the world's room service (online
/// or in its offline mode) through the objects' network views.
/// </summary>
public sealed class MatchNet
{
    public const string ScoreProperty = "score";

    private readonly World _world;
    private readonly NetworkService _service;
    private readonly Dictionary<int, MatchPlayer> _players = new();
    private readonly List<MatchPlayer> _list = new(8);
    private MatchPlayer? _nobody;

    // The score as last sent, boxed: the own character publishes it every second, mostly unchanged.
    private object? _scoreBox;

    private MatchNet(World world, NetworkService service)
    {
        _world = world;
        _service = service;
    }

    /// <summary>The match network of the world's room service, which the composition root installs.</summary>
    public static MatchNet Of(World world)
    {
        if (world.GetService<MatchNet>() is { } net) return net;
        var service = NetworkService.Of(world) ?? throw new InvalidOperationException(
            $"world \"{world.Name}\" has no network service: install one (NetworkService.Install) before the match runs; offline play is its offline mode");
        net = new MatchNet(world, service);
        world.SetService(net);
        return net;
    }

    private RoomClient Client => _service.Client;

    public MatchPlayer LocalPlayer =>
        Client.LocalPlayer is { } p ? Wrap(p) : _nobody ??= new MatchPlayer(0, Client.NickName, isLocal: true);

    /// <summary>The room's players in the service's order.</summary>
    public IReadOnlyList<MatchPlayer> PlayerList
    {
        get
        {
            _list.Clear();
            var players = Client.PlayerList;
            for (int i = 0; i < players.Count; i++) _list.Add(Wrap(players[i]));
            return _list;
        }
    }

    public bool IsMasterClient => Client.IsMasterClient;

    public void RequestMasterClient(MatchPlayer player)
    {
        if (Find(player) is { } p) Client.SetMasterClient(p);
    }

    public void CloseConnection(MatchPlayer player)
    {
        if (Find(player) is { } p) Client.CloseConnection(p);
    }

    /// <summary>Publishes the local player's "score" property.</summary>
    public void SetScoreProperty(int score)
    {
        if (!Client.InRoom) return;
        if (_scoreBox is not int last || last != score) _scoreBox = score;
        Client.SetLocalProperty(ScoreProperty, _scoreBox);
    }

    /// <summary>The object's view id, or 0 when it is not networked.</summary>
    public int ViewId(GameObject obj) => View(obj)?.ViewId ?? 0;

    /// <summary>The ownership test: true on the owner's device (the master client for a room object without owner).</summary>
    public bool IsMine(GameObject obj) => View(obj)?.IsMine ?? false;

    /// <summary>The player who owns the object's view; null for an unowned or not networked object.</summary>
    public MatchPlayer? OwnerOf(GameObject obj) => View(obj)?.Owner is { } owner ? Wrap(owner) : null;

    /// <summary>The local copy of a networked object, or null when none is there.</summary>
    public GameObject? FindByViewId(int viewId) =>
        _service.FindView(viewId) is { } view && EngineObject.Exists(view) ? view.GameObject : null;

    /// <summary>The data the object was instantiated with (empty when none).</summary>
    public IReadOnlyList<object?> InstantiationData(GameObject obj) => View(obj)?.InstantiationData ?? [];

    /// <summary>
    /// Creates a networked object owned by the local player; null (with an error line) when it cannot. Only with
    /// <paramref name="handOver"/> may other devices hand it on (an opponent's heroes go with the opponent); a
    /// player's own character and heroes never change owner, and the room server holds every member to that.
    /// </summary>
    public GameObject? Instantiate(string template, Vector3 position, Quaternion rotation, byte group, object?[]? data, bool handOver = false) =>
        _service.Instantiate(template, position, rotation, group, data, roomObject: false,
            handOver ? OwnershipPolicy.Takeover : OwnershipPolicy.Fixed);

    /// <summary>Removes a networked object for everyone; only its owner may.</summary>
    public void Destroy(GameObject obj)
    {
        if (View(obj)?.NetObject is { } netObject) Client.Destroy(netObject);
        else _world.Log.Error($"Network: \"{obj.Name}\" was not created over the network and cannot be removed over it");
    }

    public void DestroyPlayerObjects(MatchPlayer player)
    {
        if (Find(player) is { } p) Client.DestroyPlayerObjects(p);
    }

    public void TransferOwnership(GameObject obj, MatchPlayer? newOwner)
    {
        var view = View(obj);
        if (view == null) return;
        view.TransferOwnership(newOwner == null ? null : Find(newOwner));
    }

    /// <summary>
    /// A remote call without arguments through the object's view to the one player who owns it (the
    /// master client for a room object nobody owns); false when it cannot be sent or nothing took it.
    /// </summary>
    public bool RpcToOwner(GameObject target, string method)
    {
        var view = View(target);
        if (view == null || !view.IsBound) return false;
        return view.RPC(method, view.Owner);
    }

    private static NetworkView? View(GameObject obj) =>
        EngineObject.Exists(obj) && obj.GetComponent<NetworkView>() is { } v && v.IsBound ? v : null;

    private NetPlayer? Find(MatchPlayer player) => Client.GetPlayer(player.ActorNumber);

    private MatchPlayer Wrap(NetPlayer p)
    {
        if (!_players.TryGetValue(p.ActorNumber, out var m) || m.IsLocal != p.IsLocal)
        {
            m = new MatchPlayer(p.ActorNumber, p.NickName, p.IsLocal);
            _players[p.ActorNumber] = m;
        }
        m.NickName = p.NickName;
        return m;
    }
}
