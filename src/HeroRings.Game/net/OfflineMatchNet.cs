/*
 * Keeps a table of networked objects in memory, so the match can run and be inspected without a
 * server. Creation gives an object a view with an id, an owner and its data, and files it under
 * both the object and the id; these two dictionaries must always change together. Ownership tests,
 * transfers, removal and remote calls start from that view, and an object without one counts as
 * not networked. A view without an owner belongs to whoever is master client at that moment, so
 * changing the master also changes who controls such objects.
 */
using System.Numerics;
using HeroRings.Engine;

namespace HeroRings.Game.Net;

/// <summary>
/// The match on one device without the room service: this device is the master client and owns
/// what it creates, and remote calls to its own player run at once. Further players can be added
/// to stand for other devices' members; calls addressed to them are recorded in <see cref="SentCalls"/>.
/// </summary>
public sealed class OfflineMatchNet : IMatchNet
{
    private sealed class View
    {
        public int Id;
        public MatchPlayer? Owner;
        public object?[] Data = [];
    }

    private readonly World _world;
    private readonly List<MatchPlayer> _players = new(8);
    private readonly Dictionary<GameObject, View> _views = new();
    private readonly Dictionary<int, GameObject> _byId = new();
    /// <summary>
    /// Ids count up from 1001 and are not reused, which keeps 0 free to mean "not networked" in
    /// ViewId.
    /// </summary>
    private int _nextViewId = 1001;
    /// <summary>
    /// Starts at 2 because the constructor gives the local player actor number 1.
    /// </summary>
    private int _nextActor = 2;

    public OfflineMatchNet(World world, string? nickName = null)
    {
        _world = world;
        // Only a null nickName falls back to the stored name; an empty result from either source
        // becomes "Player".
        string nick = nickName ?? world.Store.GetString("name");
        LocalPlayer = new MatchPlayer(1, nick.Length > 0 ? nick : "Player", isLocal: true);
        _players.Add(LocalPlayer);
        MasterClient = LocalPlayer;
    }

    public MatchPlayer LocalPlayer { get; }
    public MatchPlayer MasterClient { get; private set; }
    /// <summary>
    /// This is the live list, not a copy, so adding a player or closing a connection while looping
    /// over it breaks the loop.
    /// </summary>
    public IReadOnlyList<MatchPlayer> PlayerList => _players;
    public bool IsMasterClient => MasterClient == LocalPlayer;

    /// <summary>The last "score" property each player published.</summary>
    public Dictionary<int, int> ScoreProperties { get; } = new();

    /// <summary>Remote calls addressed to players other than the local one: (target view id, method, player).</summary>
    public List<(int ViewId, string Method, MatchPlayer To)> SentCalls { get; } = new();

    public List<MatchPlayer> ClosedConnections { get; } = new();

    /// <summary>Adds a room member that stands for another device.</summary>
    public MatchPlayer AddPlayer(string nickName)
    {
        var p = new MatchPlayer(_nextActor++, nickName, isLocal: false);
        _players.Add(p);
        return p;
    }

    public void RequestMasterClient(MatchPlayer player)
    {
        // The change takes effect at once; a player who is not in the room is ignored.
        if (_players.Contains(player)) MasterClient = player;
    }

    public void CloseConnection(MatchPlayer player)
    {
        ClosedConnections.Add(player);
        _players.Remove(player);
    }

    public void SetScoreProperty(int score) => ScoreProperties[LocalPlayer.ActorNumber] = score;

    public int ViewId(GameObject obj) => Live(obj)?.Id ?? 0;

    public bool IsMine(GameObject obj)
    {
        var v = Live(obj);
        if (v == null) return false;
        // Players are compared by reference, so an equal actor number on another MatchPlayer
        // instance does not count as the owner.
        return v.Owner == null ? IsMasterClient : v.Owner == LocalPlayer;
    }

    public MatchPlayer? OwnerOf(GameObject obj) => Live(obj)?.Owner;

    public GameObject? FindByViewId(int viewId) =>
        _byId.TryGetValue(viewId, out var go) && EngineObject.Exists(go) ? go : null;

    public IReadOnlyList<object?> InstantiationData(GameObject obj) => Live(obj)?.Data ?? [];

    /// <summary>
    /// The group is ignored here.
    /// </summary>
    public GameObject? Instantiate(string template, Vector3 position, Quaternion rotation, byte group, object?[]? data) =>
        InstantiateOwnedBy(LocalPlayer, template, position, rotation, data);

    /// <summary>Creates a networked object as if <paramref name="owner"/> (null: the room) had made it.</summary>
    public GameObject? InstantiateOwnedBy(MatchPlayer? owner, string template, Vector3 position, Quaternion rotation, object?[]? data)
    {
        var go = _world.Instantiate(template, position, rotation);
        if (go == null) return null;
        var view = new View { Id = _nextViewId++, Owner = owner, Data = data ?? [] };
        // Both entries are made before the callbacks below, so OnNetInstantiated can already ask
        // for the object's id, owner and data.
        _views[go] = view;
        _byId[view.Id] = go;
        foreach (var c in go.Components)
            if (c is INetInstantiated n && !c.IsDestroyed) n.OnNetInstantiated();
        return go;
    }

    public void Destroy(GameObject obj)
    {
        var v = Live(obj);
        if (v == null)
        {
            _world.Log.Error($"Network: \"{obj.Name}\" is not a networked object and cannot be removed over the network");
            return;
        }
        if (!IsMine(obj))
        {
            _world.Log.Error($"Network: \"{obj.Name}\" (view {v.Id}) is not owned by this device and cannot be removed");
            return;
        }
        Forget(obj, v);
    }

    public void DestroyPlayerObjects(MatchPlayer player)
    {
        // Loops over a snapshot because Forget removes entries from the same dictionary.
        foreach (var (go, v) in _views.ToArray())
            if (v.Owner == player) Forget(go, v);
    }

    public void TransferOwnership(GameObject obj, MatchPlayer? newOwner)
    {
        var v = Live(obj);
        if (v != null) v.Owner = newOwner;
    }

    public bool RpcToOwner(GameObject target, string method)
    {
        var v = Live(target);
        if (v == null) return false;
        // An unowned object's call goes to the master client: if that is player 2, a call on view
        // 1001 is recorded as (1001, method, player 2) and nothing runs here.
        var to = v.Owner ?? MasterClient;
        if (to != LocalPlayer)
        {
            SentCalls.Add((v.Id, method, to));
            return true;
        }
        // Zero takers only logs an error; the result is still true, since it tells that the object
        // had a view, not that a behaviour ran.
        if (RemoteCalls.Deliver(target, method, []) == 0)
            _world.Log.Error($"Network: \"{target.Name}\" has no remote call named \"{method}\"");
        return true;
    }

    /// <summary>
    /// Objects destroyed outside this class are dropped from both dictionaries here, on their next
    /// lookup. A null object throws.
    /// </summary>
    private View? Live(GameObject obj)
    {
        if (!_views.TryGetValue(obj, out var v)) return null;
        if (obj.IsDestroyed)
        {
            _views.Remove(obj);
            _byId.Remove(v.Id);
            return null;
        }
        return v;
    }

    private void Forget(GameObject go, View v)
    {
        // Unregistered first, so lookups stop finding the object whatever its destruction
        // triggers.
        _views.Remove(go);
        _byId.Remove(v.Id);
        _world.Destroy(go);
    }
}
