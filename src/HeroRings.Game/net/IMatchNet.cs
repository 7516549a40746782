using System.Numerics;
using HeroRings.Engine;

namespace HeroRings.Game.Net;

/// <summary>A member of the room as the match sees it.</summary>
public sealed class MatchPlayer
{
    public MatchPlayer(int actorNumber, string nickName, bool isLocal)
    {
        ActorNumber = actorNumber;
        NickName = nickName;
        IsLocal = isLocal;
    }

    public int ActorNumber { get; }
    public string NickName { get; set; }
    public bool IsLocal { get; }

    public override string ToString() => $"#{ActorNumber} {NickName}";
}

/// <summary>
/// The few room-service calls the match makes, by game object. The scene runs on the offline
/// implementation until the room connection installs one backed by the real service.
/// </summary>
public interface IMatchNet
{
    MatchPlayer LocalPlayer { get; }

    /// <summary>The room's players in the service's order.</summary>
    IReadOnlyList<MatchPlayer> PlayerList { get; }

    bool IsMasterClient { get; }
    void RequestMasterClient(MatchPlayer player);
    void CloseConnection(MatchPlayer player);

    /// <summary>Publishes the local player's "score" property.</summary>
    void SetScoreProperty(int score);

    /// <summary>The object's view id, or 0 when it is not networked.</summary>
    int ViewId(GameObject obj);

    /// <summary>The ownership test: true on the owner's device (the master client for a room object without owner).</summary>
    bool IsMine(GameObject obj);

    /// <summary>The player who owns the object's view; null for an unowned or not networked object.</summary>
    MatchPlayer? OwnerOf(GameObject obj);

    /// <summary>The local copy of a networked object, or null when none is there.</summary>
    GameObject? FindByViewId(int viewId);

    /// <summary>The data the object was instantiated with (empty when none).</summary>
    IReadOnlyList<object?> InstantiationData(GameObject obj);

    /// <summary>Creates a networked object owned by the local player; null (with an error line) when it cannot.</summary>
    GameObject? Instantiate(string template, Vector3 position, Quaternion rotation, byte group, object?[]? data);

    /// <summary>Removes a networked object for everyone; only its owner may.</summary>
    void Destroy(GameObject obj);

    void DestroyPlayerObjects(MatchPlayer player);

    void TransferOwnership(GameObject obj, MatchPlayer? newOwner);

    /// <summary>A remote call without arguments through the object's view to the one player who owns it; false when it cannot be sent.</summary>
    bool RpcToOwner(GameObject target, string method);
}

/// <summary>Told when the service reports that its object was instantiated, on every device.</summary>
public interface INetInstantiated
{
    void OnNetInstantiated();
}

/// <summary>
/// The world's match network: the one installed, else one on the world's room service, else an
/// offline one for a world without the service.
/// </summary>
public static class MatchNet
{
    public static IMatchNet Of(World world)
    {
        var net = world.GetService<IMatchNet>();
        if (net != null) return net;
        net = Network.NetworkService.Of(world) is { } service ? new RoomMatchNet(world, service) : new OfflineMatchNet(world);
        world.SetService(net);
        return net;
    }
}
