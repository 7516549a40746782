using HeroRings.Network.Client;
using HeroRings.Network.Protocol;

namespace HeroRings.Network;

/// <summary>Marks a behaviour method that remote calls may reach by its name.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class NetworkRpcAttribute : Attribute;

/// <summary>Who sent a call, a stream update or an instantiation, and through which view.</summary>
public readonly record struct NetworkMessageInfo(NetPlayer? Sender, NetworkView View);

/// <summary>
/// Service events for behaviours. Every active behaviour in the world that implements this interface hears
/// them; each method does nothing unless overridden.
/// </summary>
public interface INetworkCallbacks
{
    void OnConnectedToServer() { }
    void OnJoinedLobby() { }
    void OnJoinedRoom() { }
    void OnJoinRandomFailed(RefusalCause cause, string message) { }
    void OnCreateRoomFailed(RefusalCause cause, string message) { }
    void OnLeftRoom() { }
    void OnDisconnected(DisconnectCause cause) { }
    void OnConnectionFailed(DisconnectCause cause) { }
    void OnPlayerEnteredRoom(NetPlayer player) { }
    void OnPlayerLeftRoom(NetPlayer player) { }
    void OnMasterClientSwitched(NetPlayer newMaster) { }
}

/// <summary>Told, on every device, that its object was just created over the network (after Awake and OnEnable).</summary>
public interface INetworkInstantiated
{
    void OnNetworkInstantiate(NetworkMessageInfo info);
}

/// <summary>A component whose values the object's owner streams: written on the owner, read in the same order elsewhere.</summary>
public interface INetworkObservable
{
    void OnNetworkSerialize(NetworkStream stream, NetworkMessageInfo info);
}
