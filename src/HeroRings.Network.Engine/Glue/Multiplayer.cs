using System.Numerics;
using HeroRings.Engine;
using HeroRings.Network.Client;

namespace HeroRings.Network;

/// <summary>
/// The multiplayer service as behaviours call it. Every member works on the network service of the world
/// being stepped (<see cref="World.Current"/>), so several game worlds in one process each have their own.
/// </summary>
public static class Multiplayer
{
    public static NetworkService Service =>
        World.Current.GetService<NetworkService>()
        ?? throw new InvalidOperationException($"world \"{World.Current.Name}\" has no network service: call NetworkService.Install first");

    public static RoomClient Client => Service.Client;

    // ---- connection ----

    public static bool OfflineMode { get => Client.OfflineMode; set => Client.OfflineMode = value; }
    public static bool IsConnected => Client.IsConnected;
    public static bool InLobby => Client.InLobby;
    public static bool InRoom => Client.InRoom;
    public static bool IsMasterClient => Client.IsMasterClient;
    public static ClientState State => Client.State;
    public static string GameVersion => Client.GameVersion;

    public static bool ConnectToRegion(string region, string gameVersion) => Client.ConnectToRegion(region, gameVersion);
    public static void Disconnect() => Client.Disconnect();

    /// <summary>Seconds the connection is kept while the application is in the background.</summary>
    public static double BackgroundTimeout { get => Client.BackgroundTimeoutSeconds; set => Client.BackgroundTimeoutSeconds = value; }
    public static bool IsMessageQueueRunning { get => Client.IsMessageQueueRunning; set => Client.IsMessageQueueRunning = value; }
    public static bool AutomaticallySyncScene { get => Client.AutomaticallySyncScene; set => Client.AutomaticallySyncScene = value; }
    public static double SendRate { get => Client.SendRate; set => Client.SendRate = value; }

    // ---- rooms and players ----

    public static string NickName { get => Client.NickName; set => Client.NickName = value; }
    public static NetRoom? CurrentRoom => Client.Room;
    public static NetPlayer? LocalPlayer => Client.LocalPlayer;
    public static NetPlayer? MasterClient => Client.MasterClient;
    public static IReadOnlyList<NetPlayer> PlayerList => Client.PlayerList;
    public static NetPlayer[] PlayerListOthers => Client.OtherPlayers;

    public static bool JoinRandomRoom() => Client.JoinRandomRoom();
    public static bool CreateRoom(string? name, int maxPlayers = 0) => Client.CreateRoom(name, maxPlayers);
    public static bool LeaveRoom(bool becomeInactive = true) => Client.LeaveRoom(becomeInactive);
    public static bool SetMasterClient(NetPlayer player) => Client.SetMasterClient(player);
    public static bool CloseConnection(NetPlayer player) => Client.CloseConnection(player);

    /// <summary>The player after this one in the room's order, wrapping to the first.</summary>
    public static NetPlayer? GetNext(this NetPlayer player) => Client.GetNext(player);

    public static bool SetLocalProperty(string key, object? value) => Client.SetLocalProperty(key, value);

    /// <summary>Loads a scene; the master client in a room with scene sync on loads it for everyone.</summary>
    public static void LoadLevel(string scene) => Client.LoadLevel(scene);

    // ---- objects ----

    public static GameObject? Instantiate(string template, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null) =>
        Service.Instantiate(template, position, rotation, group, data, roomObject: false);

    /// <summary>Creates an object that belongs to the room rather than a player (master client only).</summary>
    public static GameObject? InstantiateRoomObject(string template, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null) =>
        Service.Instantiate(template, position, rotation, group, data, roomObject: true);

    /// <summary>Removes a networked object for everyone.</summary>
    public static bool Destroy(GameObject? go)
    {
        if (go is null || go.GetComponent<NetworkView>() is not { NetObject: { } obj })
        {
            World.Current.Log.Error($"Network destroy: \"{go?.Name}\" was not created over the network");
            return false;
        }
        return Client.Destroy(obj);
    }

    public static bool DestroyPlayerObjects(NetPlayer player) => Client.DestroyPlayerObjects(player);
    public static bool DestroyAll() => Client.DestroyAll();

    public static NetworkView? GetView(int viewId) => Service.FindView(viewId);
}
