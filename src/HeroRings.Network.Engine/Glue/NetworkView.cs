using HeroRings.Engine;
using HeroRings.Network.Client;
using HeroRings.Network.Protocol;

namespace HeroRings.Network;

/// <summary>
/// The networked identity of an object: its room-wide view id, owner and instantiation data, and the way to
/// call its copies on other devices. Templates that are created over the network carry one and set the
/// ownership policy here; the network service binds it when the object is created.
/// </summary>
public sealed class NetworkView : Behaviour
{
    private NetworkService? _service;
    private readonly List<INetworkObservable> _observed = [];

    /// <summary>Whether other players may take this object: set on the template; once bound, what its creator declared.</summary>
    public OwnershipPolicy OwnershipTransfer { get; set; } = OwnershipPolicy.Fixed;

    /// <summary>Streamed components in order; when empty, every <see cref="INetworkObservable"/> on the object, in component order.</summary>
    public List<Component> ObservedComponents { get; } = [];

    public NetObject? NetObject { get; private set; }

    public int ViewId => NetObject?.ViewId ?? 0;
    public bool IsBound => NetObject is { IsDestroyed: false };

    /// <summary>True on the owner's device; for a room object nobody owns, on the master client. False once removed.</summary>
    public bool IsMine => NetObject is { } obj && obj.IsMine;

    public NetPlayer? Owner => NetObject?.Owner;
    public int OwnerActorNr => NetObject?.OwnerActor ?? 0;
    public int CreatorActorNr => NetObject?.CreatorActor ?? 0;
    public bool IsRoomObject => NetObject?.IsRoomObject ?? false;
    public object?[] InstantiationData => NetObject?.InstantiationData ?? [];

    internal void Bind(NetworkService service, NetObject obj)
    {
        _service = service;
        NetObject = obj;
        obj.Tag = this;
        OwnershipTransfer = obj.Policy;
    }

    /// <summary>Calls a [NetworkRpc] method by name on the copies the target names.</summary>
    public bool RPC(string method, RpcTarget target, params object?[] args) =>
        Call(method, target, null, args);

    /// <summary>Calls a method on one player's copy; no player (the owner of a room object nobody owns) means the master client.</summary>
    public bool RPC(string method, NetPlayer? player, params object?[] args) =>
        Call(method, RpcTarget.Player, player, args);

    private bool Call(string method, RpcTarget target, NetPlayer? player, object?[] args)
    {
        if (_service is null || NetObject is null)
        {
            World.Log.Error($"RPC \"{method}\" on \"{Name}\": the object was not created over the network");
            return false;
        }
        return _service.Client.Rpc(NetObject, method, target, player, args);
    }

    /// <summary>Hands the object to another player (or, for a room object, to nobody) where the policy allows.</summary>
    public bool TransferOwnership(NetPlayer? player) =>
        _service is not null && NetObject is not null && _service.Client.TransferOwnership(NetObject, player);

    internal IReadOnlyList<INetworkObservable> Observed()
    {
        _observed.Clear();
        if (ObservedComponents.Count > 0)
        {
            foreach (var c in ObservedComponents)
                if (c is INetworkObservable o && !c.IsDestroyed)
                    _observed.Add(o);
            return _observed;
        }
        var components = GameObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is INetworkObservable o && !components[i].IsDestroyed)
                _observed.Add(o);
        return _observed;
    }

    protected override void OnDestroy()
    {
        // Removed by the engine (a scene load, a plain Destroy) rather than over the network.
        if (_service is not null && NetObject is { IsDestroyed: false } obj)
            _service.OnViewRemovedLocally(obj);
    }
}
