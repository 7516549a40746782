/*
 * Translates between the match's own types, MatchPlayer and GameObject, and the room client's
 * NetPlayer and NetworkView. Players going out pass through Wrap, which keeps one MatchPlayer per
 * actor number; players coming in are looked up again by that number in Find, so a request for a
 * player the client does not find is dropped or handled as null. Objects go through View, which
 * yields null unless the object exists and its view is bound, and callers turn that null into a
 * neutral answer.
 */
using System.Numerics;
using HeroRings.Engine;
using HeroRings.Network;
using HeroRings.Network.Client;

namespace HeroRings.Game.Net;

/// <summary>The match's calls on the room service of the world, through the objects' network views.</summary>
public sealed class RoomMatchNet : IMatchNet
{
    public const string ScoreProperty = "score";

    private readonly World _world;
    private readonly NetworkService _service;
    private readonly Dictionary<int, MatchPlayer> _players = new();
    private readonly List<MatchPlayer> _list = new(8);
    private MatchPlayer? _nobody;

    // The score as last sent, boxed: the own character publishes it every second, mostly unchanged.
    private object? _scoreBox;

    public RoomMatchNet(World world, NetworkService service)
    {
        _world = world;
        _service = service;
    }

    private RoomClient Client => _service.Client;

    /// <summary>
    /// Before the client has a local player, one placeholder with actor number 0 is made and
    /// reused; its nickname stays as read at that first call.
    /// </summary>
    public MatchPlayer LocalPlayer =>
        Client.LocalPlayer is { } p ? Wrap(p) : _nobody ??= new MatchPlayer(0, Client.NickName, isLocal: true);

    public IReadOnlyList<MatchPlayer> PlayerList
    {
        get
        {
            // The same list is refilled on each read, so a caller must copy it to keep it, and
            // must not read this property again while looping over it.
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

    public void SetScoreProperty(int score)
    {
        if (!Client.InRoom) return;
        // A new box is made only when the value changes: sending 10, 10, 20 allocates twice.
        if (_scoreBox is not int last || last != score) _scoreBox = score;
        Client.SetLocalProperty(ScoreProperty, _scoreBox);
    }

    public int ViewId(GameObject obj) => View(obj)?.ViewId ?? 0;

    public bool IsMine(GameObject obj) => View(obj)?.IsMine ?? false;

    public MatchPlayer? OwnerOf(GameObject obj) => View(obj)?.Owner is { } owner ? Wrap(owner) : null;

    public GameObject? FindByViewId(int viewId) =>
        _service.FindView(viewId) is { } view && EngineObject.Exists(view) ? view.GameObject : null;

    public IReadOnlyList<object?> InstantiationData(GameObject obj) => View(obj)?.InstantiationData ?? [];

    public GameObject? Instantiate(string template, Vector3 position, Quaternion rotation, byte group, object?[]? data) =>
        _service.Instantiate(template, position, rotation, group, data, roomObject: false);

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
        // A null player and one that Find cannot resolve both reach the view as null.
        view.TransferOwnership(newOwner == null ? null : Find(newOwner));
    }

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
        // A cached entry is replaced when its local flag differs: number 2 cached as remote and
        // now local gets a new object, while holders of the old one keep the old flag.
        if (!_players.TryGetValue(p.ActorNumber, out var m) || m.IsLocal != p.IsLocal)
        {
            m = new MatchPlayer(p.ActorNumber, p.NickName, p.IsLocal);
            _players[p.ActorNumber] = m;
        }
        m.NickName = p.NickName;
        return m;
    }
}
