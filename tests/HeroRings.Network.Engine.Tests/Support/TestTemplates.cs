/*
 * Supplies the object templates, scenes and recording behaviours for the engine-network tests.
 * Both templates are built by Character, and AI001 adds Takeover ownership and streamed stats.
 * Probe and SceneListener write down callbacks as short texts, which the tests compare literally,
 * so changing a text breaks them.
 */
using HeroRings.Engine;
using HeroRings.Engine.Rendering;
using HeroRings.Network.Client;
using HeroRings.Network.Protocol;
using HeroRings.Network.Sync;

namespace HeroRings.Network.Tests.Support;

/// <summary>A character-like behaviour that records what the network does to it.</summary>
public sealed class Probe : Behaviour, INetworkCallbacks, INetworkInstantiated
{
    public float angel_move;
    public int Score;
    /// <summary>
    /// Stays -1 until Awake runs; 0 means that Awake found no view.
    /// </summary>
    public int ViewIdAtAwake = -1;
    public bool MineAtAwake;
    public int Instantiations;
    public List<string> Events { get; } = [];
    public List<(string Text, int Sender)> Messages { get; } = [];

    /// <summary>
    /// Copies the values at this moment, so a test can tell binding before Awake from binding
    /// later.
    /// </summary>
    protected override void Awake()
    {
        var view = GetComponent<NetworkView>();
        ViewIdAtAwake = view?.ViewId ?? 0;
        MineAtAwake = view?.IsMine ?? false;
    }

    /// <summary>
    /// Adds a fixed 10, so the score also tells how many calls arrived.
    /// </summary>
    [NetworkRpc]
    public void AddScore() => Score += 10;

    /// <summary>
    /// The caller passes only the text; the info comes from the receiving side. A missing sender is
    /// recorded as 0.
    /// </summary>
    [NetworkRpc]
    public void Say(string text, NetworkMessageInfo info) => Messages.Add((text, info.Sender?.ActorNumber ?? 0));

    /// <summary>
    /// Has no NetworkRpc attribute on purpose; the -1000 would give away a call that got through.
    /// </summary>
    public void NotCallable() => Score = -1000;

    public void OnNetworkInstantiate(NetworkMessageInfo info) => Instantiations++;

    public void OnJoinedRoom() => Events.Add("joined");
    public void OnPlayerLeftRoom(NetPlayer player) => Events.Add($"left {player.NickName}");
    public void OnMasterClientSwitched(NetPlayer newMaster) => Events.Add($"master {newMaster.NickName}");
    public void OnDisconnected(DisconnectCause cause) => Events.Add($"disconnected {cause}");
}

/// <summary>Streams its health and score the way a computer opponent does.</summary>
public sealed class StreamedStats : Behaviour, INetworkObservable
{
    public float player_hp = 100;
    public int player_score;

    public void OnNetworkSerialize(NetworkStream stream, NetworkMessageInfo info)
    {
        // The same code serves sending and receiving through ref, so both sides keep the same
        // order of values.
        stream.Serialize(ref player_hp);
        stream.Serialize(ref player_score);
    }
}

/// <summary>Lives in a scene and hears the service's events there.</summary>
public sealed class SceneListener : Behaviour, INetworkCallbacks
{
    public List<string> Events { get; } = [];
    public void OnJoinedLobby() => Events.Add("lobby");
    public void OnJoinedRoom() => Events.Add("joined");
    public void OnJoinRandomFailed(RefusalCause cause, string message) => Events.Add($"random failed {cause}");
    public void OnLeftRoom() => Events.Add("left");
    public void OnDisconnected(DisconnectCause cause) => Events.Add($"disconnected {cause}");
    public void OnConnectionFailed(DisconnectCause cause) => Events.Add($"failed {cause}");
}

public static class TestTemplates
{
    public static AssetCatalog Catalog()
    {
        var catalog = new AssetCatalog();
        catalog.AddTemplate("Player", go => Character(go, OwnershipPolicy.Fixed));
        catalog.AddTemplate("AI001", go =>
        {
            Character(go, OwnershipPolicy.Takeover);
            go.AddComponent<StreamedStats>();
        });
        // Each scene gets its own listener, so a scene load starts with an empty event list.
        foreach (var scene in new[] { "room_name", "room_game" })
            catalog.AddScene(scene, world => world.CreateObject("listener").AddComponent<SceneListener>());
        return catalog;
    }

    private static void Character(GameObject go, OwnershipPolicy policy)
    {
        go.Tag = "Player";
        // Added before Probe, whose Awake looks for the view.
        go.AddComponent(new NetworkView { OwnershipTransfer = policy });
        go.AddComponent<Probe>();
        // HostileValueTests writes its updates by hand in the order of these four: position,
        // facing, flag, aim. Keep the two in step.
        go.AddComponent<PositionSync>();
        go.AddComponent<FacingSync>();
        go.AddComponent(new AnimatorFlagSync { Flags = { "a_Atk" } });
        go.AddComponent(AimAngleSync.Of<Probe>(p => p.angel_move, (p, v) => p.angel_move = v));
        // The renderer sits on a child object, so tests must search the children for it.
        var body = go.World.CreateObject("body", go.Transform);
        body.AddComponent<SpriteRenderer>();
        go.AddComponent<Animator>();
    }
}
