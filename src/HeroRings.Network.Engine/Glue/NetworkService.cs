using System.Numerics;
using HeroRings.Engine;
using HeroRings.Network.Client;
using HeroRings.Network.Protocol;

namespace HeroRings.Network;

/// <summary>
/// The multiplayer client of one world. It delivers incoming messages right after input polling (unless
/// message processing is paused) and sends after LateUpdate; it makes and removes the engine objects of
/// networked objects, runs remote calls on their behaviours, asks observed components for streamed values,
/// tells behaviours about service events and follows the room's scene loads.
/// </summary>
public sealed class NetworkService : IWorldSystem, INetObjectHost, IDisposable
{
    private readonly World _world;
    private readonly NetworkStream _stream = new();
    private GameObject? _pendingLocal;
    private readonly LogLimiter _callFaults;
    private bool _disposed;

    private NetworkService(World world, RoomClientOptions options)
    {
        _world = world;
        _callFaults = new LogLimiter(options.Clock);
        Client = new RoomClient(new RoomClientOptions
        {
            TransportFactory = options.TransportFactory,
            Regions = options.Regions,
            Clock = options.Clock,
            ConnectTimeoutSeconds = options.ConnectTimeoutSeconds,
            Log = line =>
            {
                options.Log(line);
                world.Log.Info(line);
            },
        })
        {
            Host = this,
            CurrentSceneName = world.SceneName,
        };
        Client.SceneLoadRequested += scene => _world.LoadScene(scene);
        world.SceneLoaded += FollowScene;
        Client.ConnectedToServer += () => Broadcast(static c => c.OnConnectedToServer());
        Client.JoinedLobby += () => Broadcast(static c => c.OnJoinedLobby());
        Client.JoinedRoom += () => Broadcast(static c => c.OnJoinedRoom());
        Client.JoinRandomFailed += (cause, text) => Broadcast(c => c.OnJoinRandomFailed(cause, text));
        Client.CreateRoomFailed += (cause, text) => Broadcast(c => c.OnCreateRoomFailed(cause, text));
        Client.LeftRoom += () => Broadcast(static c => c.OnLeftRoom());
        Client.Disconnected += cause => Broadcast(c => c.OnDisconnected(cause));
        Client.ConnectFailed += cause => Broadcast(c => c.OnConnectionFailed(cause));
        Client.PlayerEntered += p => Broadcast(c => c.OnPlayerEnteredRoom(p));
        Client.PlayerLeft += p => Broadcast(c => c.OnPlayerLeftRoom(p));
        Client.MasterClientSwitched += p => Broadcast(c => c.OnMasterClientSwitched(p));
    }

    /// <summary>Gives a world its network client; behaviours reach it through <see cref="Multiplayer"/>.</summary>
    public static NetworkService Install(World world, RoomClientOptions? options = null)
    {
        if (world.GetService<NetworkService>() is { } existing)
            return existing;
        var service = new NetworkService(world, options ?? new RoomClientOptions());
        world.SetService(service);
        world.AddSystem(service, SystemOrder.Network);
        using (world.Enter())
        {
            // The application's pause and resume reach the client through a behaviour that outlives scenes.
            var relay = world.CreateObject("NetworkService");
            world.DontDestroyOnLoad(relay);
            relay.AddComponent(new NetworkPauseRelay(service.Client));
        }
        return service;
    }

    public static NetworkService? Of(World world) => world.GetService<NetworkService>();

    private void FollowScene(string scene) => Client.CurrentSceneName = scene;

    /// <summary>
    /// Closes the connection (the server sees the player leave) and unhooks from the world; the
    /// world disposes its network service with itself. Behaviours hear nothing of it.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world.RemoveSystem(this);
        _world.RemoveService(this);
        _world.SceneLoaded -= FollowScene;
        Client.Disconnect();
    }

    public RoomClient Client { get; }

    public void EarlyUpdate(World world) => Client.Service();

    public void LateFrame(World world) => Client.Flush();

    // ---- objects ------------------------------------------------------------------------------------

    /// <summary>
    /// Creates a template over the network, owned by the local player or, for the master client, by the room.
    /// The hand-over policy is the template's unless <paramref name="policy"/> names one for this object.
    /// </summary>
    public GameObject? Instantiate(string template, Vector3 position, Quaternion rotation, byte group, object?[]? data, bool roomObject,
        OwnershipPolicy? policy = null)
    {
        if (!Client.InRoom)
        {
            _world.Log.Error($"Instantiate \"{template}\" over the network: not in a room");
            return null;
        }
        _world.BeginBuild();
        try
        {
            var go = _world.Instantiate(template, position, rotation);
            if (go is null)
                return null;
            var view = go.GetComponent<NetworkView>() ?? go.AddComponent<NetworkView>();
            _pendingLocal = go;
            var obj = Client.Instantiate(template, position, rotation, group, data, roomObject, policy ?? view.OwnershipTransfer);
            if (obj is null)
            {
                // Refused: the object never comes to life (no Awake) and goes at the end of the frame.
                go.SetActive(false);
                _world.Destroy(go);
                return null;
            }
            return go;
        }
        finally
        {
            _pendingLocal = null;
            _world.EndBuild();
            AnnouncePending();
        }
    }

    private readonly List<NetworkView> _announce = [];

    /// <summary>Runs OnNetworkInstantiate once Awake and OnEnable have run for the new objects.</summary>
    private void AnnouncePending()
    {
        if (_announce.Count == 0)
            return;
        var views = _announce.ToArray();
        _announce.Clear();
        foreach (var view in views)
        {
            if (view.IsDestroyed || view.NetObject is not { } obj)
                continue;
            var info = new NetworkMessageInfo(Client.GetPlayer(obj.CreatorActor), view);
            var components = view.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not INetworkInstantiated listener)
                    continue;
                try
                {
                    listener.OnNetworkInstantiate(info);
                }
                catch (Exception e)
                {
                    _world.Log.Error($"{components[i].GetType().Name}.OnNetworkInstantiate on \"{view.Name}\" failed: {e.GetType().Name}: {e.Message}", e);
                }
            }
        }
    }

    void INetObjectHost.CreateCopy(NetObject obj)
    {
        if (_pendingLocal is { } local)
        {
            _pendingLocal = null;
            var localView = local.GetComponent<NetworkView>()!;
            localView.Bind(this, obj);
            _announce.Add(localView);
            return;
        }
        _world.BeginBuild();
        try
        {
            var go = _world.Instantiate(obj.TemplateName, obj.Position, obj.Rotation);
            if (go is null)
            {
                // The log already names the missing template; the room still knows the object.
                return;
            }
            var view = go.GetComponent<NetworkView>() ?? go.AddComponent<NetworkView>();
            view.Bind(this, obj);
            _announce.Add(view);
        }
        finally
        {
            _world.EndBuild();
            AnnouncePending();
        }
    }

    void INetObjectHost.DestroyCopy(NetObject obj)
    {
        if (obj.Tag is NetworkView view && !view.IsDestroyed)
            _world.Destroy(view.GameObject);
    }

    internal void OnViewRemovedLocally(NetObject obj)
    {
        if (Client.MayRemove(obj))
            Client.Destroy(obj);
        else
            Client.Forget(obj);
    }

    bool INetObjectHost.InvokeRpc(NetObject obj, string method, object?[] args, NetPlayer? sender)
    {
        if (obj.Tag is not NetworkView view || view.IsDestroyed)
        {
            if (_callFaults.Allow(out int held)) _world.Log.Warning(Held(held) + $"Remote call \"{method}\" for view {obj.ViewId}: the object is gone on this device");
            return false;
        }
        if (RpcDispatcher.Invoke(view.GameObject, method, args, new NetworkMessageInfo(sender, view)) > 0)
            return true;
        // Another device decides what it calls: a few lines a second, however many calls come.
        if (_callFaults.Allow(out int skipped))
            _world.Log.Error(Held(skipped) + $"Remote call \"{method}\" with {args.Length} arguments: no [NetworkRpc] method takes them on \"{view.Name}\"");
        return false;
    }

    private static string Held(int count) => count > 0 ? $"({count} more remote call faults not logged) " : "";

    void INetObjectHost.WriteStream(NetObject obj, ValueStreamWriter writer)
    {
        if (obj.Tag is not NetworkView view || view.IsDestroyed)
            return;
        _stream.BeginWrite(writer);
        Serialize(view, new NetworkMessageInfo(Client.LocalPlayer, view));
    }

    private void Serialize(NetworkView view, NetworkMessageInfo info)
    {
        var observed = view.Observed();
        for (int i = 0; i < observed.Count; i++)
        {
            try
            {
                observed[i].OnNetworkSerialize(_stream, info);
            }
            catch (Exception e) when (_stream.IsReading && e is not ProtocolException)
            {
                // One faulty component must not stop every other object's values.
                _world.Log.Error($"{observed[i].GetType().Name}.OnNetworkSerialize on \"{view.Name}\" failed: {e.GetType().Name}: {e.Message}", e);
                return;
            }
        }
    }

    void INetObjectHost.ReadStream(NetObject obj, ValueStreamReader reader, NetPlayer? sender)
    {
        if (obj.Tag is not NetworkView view || view.IsDestroyed)
            return;
        _stream.BeginRead(reader);
        Serialize(view, new NetworkMessageInfo(sender, view));
    }

    public NetworkView? FindView(int viewId) => Client.FindObject(viewId)?.Tag as NetworkView;

    // ---- events for behaviours ----------------------------------------------------------------------

    private readonly List<INetworkCallbacks> _listeners = [];

    private void Broadcast(Action<INetworkCallbacks> call)
    {
        if (_disposed)
            return;
        _listeners.Clear();
        foreach (var go in _world.Objects)
        {
            if (go.IsDestroyed || !go.ActiveInHierarchy)
                continue;
            foreach (var c in go.Components)
                if (c is INetworkCallbacks listener and Behaviour { IsDestroyed: false, Enabled: true })
                    _listeners.Add(listener);
        }
        using var _ = _world.Enter();
        foreach (var listener in _listeners.ToArray())
        {
            try
            {
                call(listener);
            }
            catch (Exception e)
            {
                _world.Log.Error($"{listener.GetType().Name} failed handling a network event: {e.GetType().Name}: {e.Message}", e);
            }
        }
    }
}

/// <summary>Passes the application's pause and resume to the client's background time-out.</summary>
internal sealed class NetworkPauseRelay(RoomClient client) : Behaviour
{
    protected override void OnApplicationPause(bool paused) => client.SetApplicationPaused(paused);
}
