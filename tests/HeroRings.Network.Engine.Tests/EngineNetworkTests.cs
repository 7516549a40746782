/*
 * Runs end-to-end tests of networked objects, remote calls, ownership, scene loading and
 * disconnection across several headless worlds. Each test gets a fresh cluster with worlds A, B
 * and C already in one room, A as master. Static Multiplayer calls go through a host's Run, which
 * makes them act for that world. What one world does reaches the others only when the cluster is
 * stepped, so the tests act, step some frames and then compare the copies found by view id. The
 * Probe and SceneListener behaviours record what the network did to them.
 */
using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Hosting;
using HeroRings.Engine.Rendering;
using HeroRings.Network.Protocol;
using HeroRings.Network.Tests.Support;

namespace HeroRings.Network.Tests;

/// <summary>Three whole game worlds and the room server, stepped frame by frame.</summary>
public sealed class EngineNetworkTests : IDisposable
{
    private readonly WorldCluster _cluster = new();
    private readonly HeadlessHost _a;
    private readonly HeadlessHost _b;
    private readonly HeadlessHost _c;

    /// <summary>
    /// The order of adding matters: the tests count on A being master, on C being actor 3, and on
    /// PlayerList[2] being C.
    /// </summary>
    public EngineNetworkTests()
    {
        _a = _cluster.AddWorld("A");
        _b = _cluster.AddWorld("B");
        _c = _cluster.AddWorld("C");
        _cluster.IntoOneRoom();
    }

    public void Dispose() => _cluster.Dispose();

    /// <summary>
    /// Gives null when the world has no view with this id, which is what the removal tests assert
    /// on. Looks the object up afresh on each call, so it also tells whether the view is still
    /// registered.
    /// </summary>
    private static GameObject? Copy(HeadlessHost host, int viewId) => host.Run(() => Multiplayer.GetView(viewId))?.GameObject;

    /// <summary>
    /// Objects start at (1, 2, 0), and the position assertions build on that. The result is
    /// declared non-null, so use it only where the creation is expected to be accepted.
    /// </summary>
    private GameObject Spawn(HeadlessHost host, string template = "Player", bool room = false, object?[]? data = null) =>
        host.Run(() => room
            ? Multiplayer.InstantiateRoomObject(template, new Vector3(1, 2, 0), Quaternion.Identity, 0, data)
            : Multiplayer.Instantiate(template, new Vector3(1, 2, 0), Quaternion.Identity, 0, data))!;

    [Fact]
    public void A_networked_object_appears_on_every_world_with_the_same_view_id_bound_before_awake()
    {
        var mine = Spawn(_a, data: [42]);
        // The creator knows the view id at once, before any frame is stepped; the other worlds
        // need the steps below to get their copy.
        int viewId = mine.GetComponent<NetworkView>()!.ViewId;
        _cluster.Step(2);

        foreach (var host in new[] { _a, _b, _c })
        {
            var copy = Copy(host, viewId)!;
            var probe = copy.GetComponent<Probe>()!;
            // Probe stores these two values in Awake, so they show that id and ownership were
            // already bound then, not merely by the time of this check.
            Assert.Equal(viewId, probe.ViewIdAtAwake);
            Assert.Equal(host == _a, probe.MineAtAwake);
            // Exactly one on the creator too: its own object must not be announced again when the
            // room hears of it.
            Assert.Equal(1, probe.Instantiations);
            Assert.Equal([42], copy.GetComponent<NetworkView>()!.InstantiationData);
            Assert.Equal(new Vector3(1, 2, 0), copy.Transform.Position);
            Assert.Equal("A", copy.GetComponent<NetworkView>()!.Owner!.NickName);
        }
        Assert.Single(_b.World.FindGameObjectsWithTag("Player"));
    }

    [Fact]
    public void A_remote_call_to_the_owner_runs_only_on_the_owners_world()
    {
        var mine = Spawn(_b);
        int viewId = mine.GetComponent<NetworkView>()!.ViewId;
        _cluster.Step(2);

        // Names the error that the call to NotCallable provokes on purpose.
        using var _ = ExpectedErrors.Begin("Remote call \"NotCallable\" with 0 arguments: no [NetworkRpc] method takes them");
        _c.Run(() =>
        {
            var view = Multiplayer.GetView(viewId)!;
            // B owns the view, so only B's score may rise. The next call goes to all, the caller
            // included, and carries C's actor number 3 as sender.
            view.RPC("AddScore", view.Owner);
            view.RPC("Say", RpcTarget.All, "hello");
            view.RPC("NotCallable", RpcTarget.All);
        });
        _cluster.Step(2);

        // In the order A, B, C. NotCallable would set the score to -1000, so these numbers also
        // prove that it ran nowhere.
        Assert.Equal([0, 10, 0], new[] { _a, _b, _c }.Select(h => Copy(h, viewId)!.GetComponent<Probe>()!.Score));
        Assert.All(new[] { _a, _b, _c }, h => Assert.Equal([("hello", 3)], Copy(h, viewId)!.GetComponent<Probe>()!.Messages));
        Assert.Contains(_a.Log.Texts(), t => t.Contains("no [NetworkRpc] method") && t.Contains("NotCallable"));
    }

    [Fact]
    public void Position_facing_attack_flag_and_aim_angle_follow_the_owner_with_interpolation()
    {
        var mine = Spawn(_a);
        int viewId = mine.GetComponent<NetworkView>()!.ViewId;
        // Lets the copy exist and settle at x = 1 before the owner moves, so that the recorded
        // path starts from a known place.
        _cluster.Step(5);
        var copy = Copy(_b, viewId)!;

        mine.Transform.Position = new Vector3(11, 2, 0);
        mine.GetComponentInChildren<SpriteRenderer>()!.FlipX = true;
        mine.GetComponent<Animator>()!.SetBool("a_Atk", true);
        mine.GetComponent<Probe>()!.angel_move = 135f;
        var seen = new List<float>();
        // Samples the copy after each single frame; one Step(30) would show only the end and hide
        // whether the movement was smooth.
        for (int i = 0; i < 30; i++)
        {
            _cluster.Step();
            seen.Add(copy.Transform.Position.X);
        }

        Assert.Equal(new Vector3(11, 2, 0), copy.Transform.Position);
        // A copy that jumped would show only x = 1 and x = 11; a value between 1.5 and 10.5 proves
        // interpolation.
        Assert.Contains(seen, x => x > 1.5f && x < 10.5f);
        // Equal to its own sorted form means that the copy never moved backwards on the way.
        Assert.Equal(seen.OrderBy(x => x), seen);
        Assert.True(copy.GetComponentInChildren<SpriteRenderer>()!.FlipX);
        Assert.True(copy.GetComponent<Animator>()!.GetBool("a_Atk"));
        Assert.Equal(135f, copy.GetComponent<Probe>()!.angel_move);
        // The owner's object must stay where it was put and not be pulled back by its own updates.
        Assert.Equal(new Vector3(11, 2, 0), mine.Transform.Position);
    }

    [Fact]
    public void Network_removal_removes_every_copy_at_the_end_of_the_frame()
    {
        var mine = Spawn(_a);
        int viewId = mine.GetComponent<NetworkView>()!.ViewId;
        _cluster.Step(2);
        var copy = Copy(_c, viewId)!;

        Assert.True(_a.Run(() => Multiplayer.Destroy(mine)));
        // Asked before any step, while B still has its copy, so the false comes from B not being
        // the owner rather than from a missing object.
        Assert.False(_b.Run(() => Multiplayer.Destroy(Copy(_b, viewId))));
        _cluster.Step(2);

        // The variables still hold references after removal, so the engine is asked whether the
        // objects exist; a null check would prove nothing.
        Assert.False(EngineObject.Exists(mine));
        Assert.False(EngineObject.Exists(copy));
        Assert.Null(Copy(_b, viewId));
    }

    [Fact]
    public void An_object_removed_by_its_owner_outside_the_network_is_removed_for_everyone()
    {
        var mine = Spawn(_a);
        int viewId = mine.GetComponent<NetworkView>()!.ViewId;
        _cluster.Step(2);
        // Goes past Multiplayer.Destroy and removes the object in the engine alone; the network
        // has to notice and tell the others.
        _a.World.Destroy(mine);
        _cluster.Step(3);
        Assert.Null(Copy(_b, viewId));
    }

    [Fact]
    public void A_copy_removed_on_a_device_that_does_not_own_it_goes_there_only()
    {
        var mine = Spawn(_b);
        int viewId = mine.GetComponent<NetworkView>()!.ViewId;
        _cluster.Step(2);
        _a.World.Destroy(Copy(_a, viewId));
        _cluster.Step(2);
        // Sent after A dropped its copy: the call reaches a world without the view, while C's
        // score of 10 shows that its copy is still connected.
        _b.Run(() => mine.GetComponent<NetworkView>()!.RPC("AddScore", RpcTarget.All));
        _cluster.Step(2);

        Assert.Null(Copy(_a, viewId));
        Assert.Equal(10, Copy(_c, viewId)!.GetComponent<Probe>()!.Score);
        Assert.True(EngineObject.Exists(mine));
    }

    [Fact]
    public void A_takeover_opponent_passes_to_the_shooters_owner_and_only_the_new_owner_streams_it()
    {
        // AI001 uses the Takeover policy, unlike Player, which is Fixed. That lets B, who does not
        // own the object, hand it to C below.
        var ai = Spawn(_a, "AI001", room: true, data: ["gust123"]);
        int viewId = ai.GetComponent<NetworkView>()!.ViewId;
        _cluster.Step(2);

        _b.Run(() =>
        {
            var view = Multiplayer.GetView(viewId)!;
            Assert.True(view.TransferOwnership(Multiplayer.PlayerList[2]));
        });
        _cluster.Step(3);
        Assert.True(Copy(_c, viewId)!.GetComponent<NetworkView>()!.IsMine);
        Assert.False(ai.GetComponent<NetworkView>()!.IsMine);

        var onC = Copy(_c, viewId)!;
        onC.Transform.Position = new Vector3(-5, 0, 0);
        onC.GetComponent<StreamedStats>()!.player_hp = 35.5f;
        onC.GetComponent<StreamedStats>()!.player_score = 50;
        // The old owner's copy no longer streams: its values must not come back.
        ai.GetComponent<StreamedStats>()!.player_hp = 1;
        // Enough frames for interpolation to end exactly on the target, since the positions are
        // compared for equality.
        _cluster.Step(30);
        Assert.Equal(new Vector3(-5, 0, 0), ai.Transform.Position);
        Assert.Equal(new Vector3(-5, 0, 0), Copy(_b, viewId)!.Transform.Position);
        Assert.All(new[] { _a, _b, _c }, h =>
        {
            var stats = Copy(h, viewId)!.GetComponent<StreamedStats>()!;
            // A's local health of 1 must be overwritten by C's 35.5; if A still streamed, the 1
            // could show up on the others.
            Assert.Equal((35.5f, 50), (stats.player_hp, stats.player_score));
        });
    }

    [Fact]
    public void Behaviours_hear_players_leave_and_the_master_switch_and_the_leavers_objects_go()
    {
        var aPlayer = Spawn(_a);
        var ai = Spawn(_a, "AI001", room: true);
        var bPlayer = Spawn(_b);
        // The ids are read now because A's player object is gone by the time they are needed.
        int aView = aPlayer.GetComponent<NetworkView>()!.ViewId, aiView = ai.GetComponent<NetworkView>()!.ViewId;
        _cluster.Step(2);

        _a.Run(() => Multiplayer.LeaveRoom());
        _cluster.Step(3);

        var probe = bPlayer.GetComponent<Probe>()!;
        // The whole list is compared, so order counts: the leaving is heard before the new master
        // is announced, and nothing else is heard.
        Assert.Equal(["left A", "master B"], probe.Events);
        Assert.Null(Copy(_c, aView));
        // The room object outlives its creator and passes to the new master B, while A's player
        // object goes with A.
        Assert.NotNull(Copy(_c, aiView));
        Assert.True(Copy(_b, aiView)!.GetComponent<NetworkView>()!.IsMine);
        Assert.Contains("left", _a.World.FindObjectOfType<SceneListener>()!.Events);
        Assert.False(EngineObject.Exists(aPlayer));
    }

    [Fact]
    public void A_refused_instantiation_leaves_no_object_behind()
    {
        // B is not the master, so its request for a room object is refused and null comes back.
        var refused = _b.Run(() => Multiplayer.InstantiateRoomObject("AI001", Vector3.Zero, Quaternion.Identity));
        _cluster.Step(2);
        Assert.Null(refused);
        // AI001 objects carry the tag "Player" as well, so this search would find a leftover.
        Assert.All(_cluster.Hosts, h => Assert.Empty(h.World.FindGameObjectsWithTag("Player")));
    }

    [Fact]
    public void Paused_message_processing_holds_creations_until_resumed()
    {
        // Pauses B only. C's copy below proves that the creation was sent, so B's missing one is
        // due to the pause.
        _b.Run(() => Multiplayer.IsMessageQueueRunning = false);
        var mine = Spawn(_a);
        int viewId = mine.GetComponent<NetworkView>()!.ViewId;
        _cluster.Step(10);
        Assert.Null(Copy(_b, viewId));
        Assert.NotNull(Copy(_c, viewId));

        _b.Run(() => Multiplayer.IsMessageQueueRunning = true);
        // A single frame must be enough to work through what was held back.
        _cluster.Step(1);
        Assert.NotNull(Copy(_b, viewId));
    }

    [Fact]
    public void The_master_loads_the_match_scene_for_the_room_and_a_late_joiner_follows()
    {
        // Each world has to opt in to following the master's scene; D does the same for itself
        // below.
        foreach (var h in _cluster.Hosts)
            h.Run(() => Multiplayer.AutomaticallySyncScene = true);
        _a.Run(() => Multiplayer.LoadLevel("room_game"));
        _cluster.Step(3);
        Assert.All(_cluster.Hosts, h => Assert.Equal("room_game", h.World.SceneName));

        var kept = Spawn(_b, data: [7]);
        _cluster.Step(1);
        // Created and removed before D joins, so D must receive neither this object nor a trace of
        // it.
        var gone = Spawn(_b);
        _cluster.Step(1);
        _b.Run(() => Multiplayer.Destroy(gone));
        _cluster.Step(2);

        // D missed IntoOneRoom and starts in the default scene "room_name". It has to connect and
        // then join by itself, with frames between for the answers.
        var d = _cluster.AddWorld("D");
        d.Run(() =>
        {
            Multiplayer.AutomaticallySyncScene = true;
            Multiplayer.ConnectToRegion("eu", "1.0");
        });
        _cluster.Step(3);
        d.Run(() => Multiplayer.JoinRandomRoom());
        _cluster.Step(3);
        Assert.Equal("room_game", d.World.SceneName);
        _cluster.Step(2);
        // The late joiner's copies come after its scene load, so they live in the new scene.
        var copies = d.World.FindGameObjectsWithTag("Player");
        // Only the kept object's id may appear, and its creation data must still reach someone who
        // joined later.
        Assert.Equal([kept.GetComponent<NetworkView>()!.ViewId], copies.Select(c => c.GetComponent<NetworkView>()!.ViewId));
        Assert.Equal([7], copies[0].GetComponent<NetworkView>()!.InstantiationData);
    }

    [Fact]
    public void Kicked_behaviours_hear_the_disconnection_with_its_cause()
    {
        var cPlayer = Spawn(_c);
        _cluster.Step(2);
        // A is the master and index 2 is C, the third to join.
        _a.Run(() => Multiplayer.CloseConnection(Multiplayer.PlayerList[2]));
        _cluster.Step(3);
        Assert.Contains("disconnected Kicked", _c.World.FindObjectOfType<SceneListener>()!.Events);
        Assert.False(EngineObject.Exists(cPlayer));
        // Distinct and Single together demand that A and B agree on the count, which must be 2.
        Assert.Equal(2, _cluster.Hosts.Take(2).Select(h => WorldCluster.Client(h).PlayerList.Count).Distinct().Single());
    }

    [Fact]
    public void The_application_pausing_longer_than_the_background_time_out_drops_the_connection()
    {
        _b.Run(() => Multiplayer.BackgroundTimeout = 5);
        // No resume follows, so B counts as paused through all 300 frames.
        _b.World.NotifyApplicationPause(true);
        _cluster.Step(300);
        Assert.Contains("disconnected ClientTimeout", _b.World.FindObjectOfType<SceneListener>()!.Events);
    }
}
