using System.Numerics;
using HeroRings.Network.Client;
using HeroRings.Network.Protocol;
using HeroRings.RoomServer.Tests.Support;

namespace HeroRings.RoomServer.Tests;

public sealed class RoomScenarioTests : IDisposable
{
    private readonly Cluster _cluster = new();

    public void Dispose() => _cluster.Dispose();

    [Fact]
    public void Players_who_create_and_join_see_each_other_in_join_order_with_the_creator_as_master()
    {
        var (a, b, c) = Three();

        foreach (var p in new[] { a, b, c })
        {
            Assert.Equal(["A", "B", "C"], p.Client.PlayerList.Select(x => x.NickName));
            Assert.Equal("A", p.Client.MasterClient!.NickName);
            Assert.Equal("arena", p.Client.Room!.Name);
        }
        Assert.True(a.Client.IsMasterClient);
        Assert.False(b.Client.IsMasterClient);
        Assert.Equal(["B", "C"], a.Client.OtherPlayers.Select(x => x.NickName));
        Assert.Equal("A", c.Client.GetNext(c.Client.LocalPlayer!)!.NickName);
        Assert.Contains("PlayerEntered C", a.Events);
        Assert.Contains("PlayerEntered C", b.Events);
    }

    [Fact]
    public void Random_join_fills_the_oldest_open_room_before_failing()
    {
        var a = _cluster.Connected("A");
        var b = _cluster.Connected("B");
        var c = _cluster.Connected("C");
        var d = _cluster.Connected("D");
        a.Client.CreateRoom("small", 2);
        _cluster.Pump();
        b.Client.CreateRoom(null, 8);
        _cluster.Pump();

        c.Client.JoinRandomRoom();
        _cluster.Pump();
        d.Client.JoinRandomRoom();
        _cluster.Pump();

        Assert.Equal("small", c.Client.Room!.Name);
        Assert.Equal(b.Client.Room!.Name, d.Client.Room!.Name);
        Assert.StartsWith("room-", b.Client.Room.Name);

        var e = _cluster.Connected("E");
        var f = _cluster.Connected("F");
        a.Client.LeaveRoom();
        c.Client.LeaveRoom();
        b.Client.LeaveRoom();
        d.Client.LeaveRoom();
        _cluster.Pump();
        e.Client.JoinRandomRoom();
        _cluster.Pump();
        Assert.Contains("JoinRandomFailed NoOpenRoom", e.Events);
        Assert.True(e.Client.InLobby);
        Assert.Equal(["LeftRoom", "JoinedLobby"], a.Events.TakeLast(2));
        f.Client.CreateRoom("small", 2);
        _cluster.Pump();
        Assert.True(f.Client.InRoom, "a room is gone once its last player left");
    }

    [Fact]
    public void Creating_a_room_with_a_taken_name_fails_with_the_cause()
    {
        var a = _cluster.Connected("A");
        var b = _cluster.Connected("B");
        a.Client.CreateRoom("room", 8);
        _cluster.Pump();
        b.Client.CreateRoom("room", 8);
        _cluster.Pump();
        Assert.Contains("CreateRoomFailed RoomExists", b.Events);
        Assert.True(b.Client.InLobby);
    }

    [Fact]
    public void A_late_joiner_sees_every_live_object_with_its_data_and_none_that_was_removed()
    {
        var a = _cluster.InOneRoom("A")[0];
        var player = a.Client.Instantiate("Player", Vector3.Zero, Quaternion.Identity)!;
        var hero = a.Client.Instantiate("Hero/gun", new Vector3(500, 500, 0), Quaternion.Identity, 0, [player.ViewId])!;
        var gone = a.Client.Instantiate("Hero/block", Vector3.Zero, Quaternion.Identity, 0, [player.ViewId])!;
        var ai = a.Client.Instantiate("AI001", new Vector3(3, -7, 0), Quaternion.Identity, 0, ["gust123"], roomObject: true)!;
        _cluster.Pump();
        a.Client.Destroy(gone);
        _cluster.Pump();

        var b = _cluster.Connected("B");
        b.Client.JoinRandomRoom();
        _cluster.Pump();

        Assert.Equal(["Player", "Hero/gun", "AI001"], b.Host.LiveTemplates);
        var copy = b.Client.FindObject(hero.ViewId)!;
        Assert.Equal(player.ViewId, copy.InstantiationData[0]);
        Assert.Equal(new Vector3(500, 500, 0), copy.Position);
        Assert.Equal("gust123", b.Client.FindObject(ai.ViewId)!.InstantiationData[0]);
        Assert.Equal(a.Client.LocalPlayer!.ActorNumber, copy.OwnerActor);
        Assert.True(b.Client.FindObject(ai.ViewId)!.IsRoomObject);
        Assert.Equal(0, b.Client.FindObject(ai.ViewId)!.OwnerActor);
    }

    [Fact]
    public void The_ownership_test_holds_on_the_owner_and_for_unowned_room_objects_on_the_master()
    {
        var (a, b, _) = Three();
        var own = b.Client.Instantiate("Player", Vector3.Zero, Quaternion.Identity)!;
        var ai = a.Client.Instantiate("AI001", Vector3.Zero, Quaternion.Identity, roomObject: true)!;
        _cluster.Pump();

        Assert.True(own.IsMine);
        Assert.False(a.Client.FindObject(own.ViewId)!.IsMine);
        Assert.True(ai.IsMine);
        Assert.False(b.Client.FindObject(ai.ViewId)!.IsMine);
        Assert.Null(ai.Owner);
        Assert.Equal("B", a.Client.FindObject(own.ViewId)!.Owner!.NickName);
    }

    [Fact]
    public void A_remote_call_to_one_player_reaches_only_that_player()
    {
        var (a, b, c) = Three();
        var shooter = b.Client.Instantiate("Player", Vector3.Zero, Quaternion.Identity)!;
        _cluster.Pump();

        var copyOnC = c.Client.FindObject(shooter.ViewId)!;
        c.Client.Rpc(copyOnC, "AddScore", RpcTarget.Player, copyOnC.Owner);
        _cluster.Pump();

        Assert.Equal([(shooter.ViewId, "AddScore", 0, c.Client.LocalPlayer!.ActorNumber)],
            b.Host.Calls.Select(x => (x.ViewId, x.Method, x.Args.Length, x.Sender)));
        Assert.Empty(a.Host.Calls);
        Assert.Empty(c.Host.Calls);
    }

    [Theory]
    [InlineData(RpcTarget.All, "ABC")]
    [InlineData(RpcTarget.Others, "BC")]
    [InlineData(RpcTarget.Owner, "C")]
    [InlineData(RpcTarget.MasterClient, "A")]
    public void Remote_call_targets_reach_the_right_devices(RpcTarget target, string expected)
    {
        var (a, b, c) = Three();
        var obj = c.Client.Instantiate("Player", Vector3.Zero, Quaternion.Identity)!;
        _cluster.Pump();

        a.Client.Rpc(a.Client.FindObject(obj.ViewId)!, "Ping", target, null, 7, "x", new Vector3(1, 2, 3));
        _cluster.Pump();

        string reached = string.Concat(new[] { ("A", a), ("B", b), ("C", c) }.Where(p => p.Item2.Host.Calls.Count == 1).Select(p => p.Item1));
        Assert.Equal(expected, reached);
        var call = new[] { a, b, c }.First(p => p.Host.Calls.Count == 1).Host.Calls[0];
        Assert.Equal([7, "x", new Vector3(1, 2, 3)], call.Args);
    }

    [Fact]
    public void A_call_for_the_owner_of_an_unowned_room_object_goes_to_the_master_client()
    {
        var (a, b, c) = Three();
        var ai = a.Client.Instantiate("AI001", Vector3.Zero, Quaternion.Identity, roomObject: true)!;
        _cluster.Pump();

        var copy = c.Client.FindObject(ai.ViewId)!;
        c.Client.Rpc(copy, "AddScore", RpcTarget.Player, copy.Owner);
        _cluster.Pump();

        Assert.Single(a.Host.Calls);
        Assert.Empty(b.Host.Calls);
        Assert.Empty(c.Host.Calls);
    }

    [Fact]
    public void Streamed_values_reach_the_others_in_order_from_the_owner_only()
    {
        var (a, b, c) = Three();
        var ai = a.Client.Instantiate("AI001", Vector3.Zero, Quaternion.Identity, roomObject: true)!;
        int n = 0;
        a.Host.StreamSource[ai.ViewId] = () => ++n;
        // A non-owner that tries to stream the same object is ignored.
        b.Host.StreamSource[ai.ViewId] = () => -1;
        _cluster.Pump(40, 0.02);

        var received = c.Host.StreamsRead.Where(s => s.ViewId == ai.ViewId).Select(s => s.Value).ToList();
        Assert.True(received.Count >= 10, $"only {received.Count} updates arrived");
        Assert.Equal(received.OrderBy(v => v), received);
        Assert.All(received, v => Assert.True(v > 0));
        Assert.Equal(received, b.Host.StreamsRead.Select(s => s.Value));
        Assert.Empty(a.Host.StreamsRead);
    }

    [Fact]
    public void An_object_whose_values_fail_to_write_skips_its_beat_without_stopping_the_others()
    {
        var (a, b, _) = Three();
        var broken = a.Client.Instantiate("Player", Vector3.Zero, Quaternion.Identity)!;
        var fine = a.Client.Instantiate("AI001", Vector3.Zero, Quaternion.Identity, roomObject: true)!;
        a.Host.StreamSource[broken.ViewId] = () => throw new InvalidOperationException("no sprite");
        a.Host.StreamSource[fine.ViewId] = () => 5;
        _cluster.Pump(10, 0.05);

        Assert.NotEmpty(b.Host.StreamsRead);
        Assert.All(b.Host.StreamsRead, s => Assert.Equal(fine.ViewId, s.ViewId));
        Assert.Contains(a.Log, line => line.Contains("no sprite"));
    }

    [Fact]
    public void An_update_too_large_for_one_datagram_is_kept_back_with_a_log_line_while_the_others_are_split_and_sent()
    {
        var (a, b, _) = Three();
        var huge = a.Client.Instantiate("Player", Vector3.Zero, Quaternion.Identity)!;
        a.Host.StreamSource[huge.ViewId] = () => 1;
        a.Host.StreamPadding[huge.ViewId] = Limits.MaxStreamBytes;
        var views = new List<int>();
        for (int i = 0; i < 60; i++)
        {
            var obj = a.Client.Instantiate("Hero/h", Vector3.Zero, Quaternion.Identity)!;
            a.Host.StreamSource[obj.ViewId] = () => 2;
            // 60 updates of about 50 bytes: three stream packets a beat.
            a.Host.StreamPadding[obj.ViewId] = 40;
            views.Add(obj.ViewId);
        }
        _cluster.Pump(10, 0.05);

        Assert.Equal(views, b.Host.StreamsRead.Select(s => s.ViewId).Distinct().Order());
        Assert.Single(a.Log, line => line.Contains($"view {huge.ViewId}") && line.Contains("not sent"));
        Assert.DoesNotContain(_cluster.ServerLog, line => line.Contains("Refused"));
    }

    [Fact]
    public void A_beat_streamed_in_several_packets_counts_once_towards_the_rooms_complete_beat()
    {
        var (a, b, c) = Three();
        for (int i = 0; i < 60; i++)
        {
            var obj = a.Client.Instantiate("Hero/h", Vector3.Zero, Quaternion.Identity)!;
            a.Host.StreamSource[obj.ViewId] = () => 2;
            a.Host.StreamPadding[obj.ViewId] = 40;
        }
        var stats = _cluster.Server.Core.Stats;
        _cluster.Pump(10, 0.05);
        // A's three packets a beat are not three members: B and C have not streamed.
        Assert.Equal(0, stats.StreamBeatsCompleted);

        foreach (var p in new[] { b, c })
        {
            var own = p.Client.Instantiate("Player", Vector3.Zero, Quaternion.Identity)!;
            p.Host.StreamSource[own.ViewId] = () => 1;
        }
        _cluster.Pump(10, 0.05);
        Assert.InRange(stats.StreamBeatsCompleted, 5, 10);
    }

    [Fact]
    public void A_takeover_object_passes_to_the_named_player_while_a_fixed_one_is_refused()
    {
        var (a, b, c) = Three();
        var ai = a.Client.Instantiate("AI001", Vector3.Zero, Quaternion.Identity, roomObject: true, policy: OwnershipPolicy.Takeover)!;
        var player = a.Client.Instantiate("Player", Vector3.Zero, Quaternion.Identity)!;
        _cluster.Pump();

        // B sees a hit by C's shot and hands the opponent to C.
        Assert.True(b.Client.TransferOwnership(b.Client.FindObject(ai.ViewId)!, b.Client.GetPlayer(c.Client.LocalPlayer!.ActorNumber)));
        Assert.False(b.Client.TransferOwnership(b.Client.FindObject(player.ViewId)!, b.Client.LocalPlayer));
        _cluster.Pump();

        foreach (var p in new[] { a, b, c })
        {
            Assert.Equal(c.Client.LocalPlayer.ActorNumber, p.Client.FindObject(ai.ViewId)!.OwnerActor);
            Assert.Equal(a.Client.LocalPlayer!.ActorNumber, p.Client.FindObject(player.ViewId)!.OwnerActor);
        }
        Assert.True(c.Client.FindObject(ai.ViewId)!.IsMine);
        Assert.False(ai.IsMine);
        Assert.Contains("Refused TransferOwnership OwnershipFixed", b.Events);
    }

    [Fact]
    public void When_the_master_leaves_the_next_player_becomes_master_its_objects_go_and_room_objects_stay()
    {
        var (a, b, c) = Three();
        var aPlayer = a.Client.Instantiate("Player", Vector3.Zero, Quaternion.Identity)!;
        var ai = a.Client.Instantiate("AI001", Vector3.Zero, Quaternion.Identity, roomObject: true)!;
        _cluster.Pump();

        a.Client.LeaveRoom();
        _cluster.Pump();

        Assert.Equal(["AI001"], b.Host.LiveTemplates);
        Assert.Equal(["AI001"], c.Host.LiveTemplates);
        Assert.Empty(a.Host.Live);
        Assert.True(b.Client.IsMasterClient);
        Assert.Contains("MasterClientSwitched B", c.Events);
        Assert.True(b.Client.FindObject(ai.ViewId)!.IsMine);
        Assert.Null(c.Client.FindObject(aPlayer.ViewId));

        var d = _cluster.Connected("D");
        d.Client.JoinRandomRoom();
        _cluster.Pump();
        Assert.Equal(["AI001"], d.Host.LiveTemplates);
    }

    [Fact]
    public void A_player_asks_the_server_to_make_another_player_master()
    {
        var (a, b, c) = Three();
        b.Client.SetMasterClient(b.Client.GetNext(b.Client.LocalPlayer!)!);
        _cluster.Pump();
        Assert.True(c.Client.IsMasterClient);
        Assert.All(new[] { a, b }, p => Assert.Equal("C", p.Client.MasterClient!.NickName));
    }

    [Fact]
    public void Only_the_master_disconnects_a_member_and_the_member_learns_why()
    {
        var (a, b, c) = Three();
        var cPlayer = c.Client.Instantiate("Player", Vector3.Zero, Quaternion.Identity)!;
        _cluster.Pump();

        Assert.False(b.Client.CloseConnection(b.Client.GetPlayer(c.Client.LocalPlayer!.ActorNumber)!));
        _cluster.Pump();
        Assert.True(c.Client.InRoom);

        a.Client.CloseConnection(a.Client.GetPlayer(c.Client.LocalPlayer.ActorNumber)!);
        _cluster.Pump();

        Assert.Contains("Disconnected Kicked", c.Events);
        Assert.Equal(DisconnectCause.Kicked, c.Client.LastDisconnectCause);
        Assert.Contains("PlayerLeft C", b.Events);
        Assert.Null(b.Client.FindObject(cPlayer.ViewId));
        Assert.Equal(["A", "B"], b.Client.PlayerList.Select(p => p.NickName));
    }

    [Fact]
    public void A_non_owner_cannot_remove_an_object_and_keeps_its_copy()
    {
        var (a, b, _) = Three();
        var aPlayer = a.Client.Instantiate("Player", Vector3.Zero, Quaternion.Identity)!;
        _cluster.Pump();

        Assert.False(b.Client.Destroy(b.Client.FindObject(aPlayer.ViewId)!));
        Assert.False(b.Client.DestroyPlayerObjects(b.Client.GetPlayer(a.Client.LocalPlayer!.ActorNumber)!));
        _cluster.Pump();

        Assert.Contains("Refused Destroy NotOwner", b.Events);
        Assert.All(_cluster.Peers, p => Assert.NotNull(p.Client.FindObject(aPlayer.ViewId)));
    }

    [Fact]
    public void Removing_all_objects_of_the_own_player_removes_them_everywhere_but_leaves_room_objects()
    {
        var (a, b, c) = Three();
        var player = b.Client.Instantiate("Player", Vector3.Zero, Quaternion.Identity)!;
        b.Client.Instantiate("Hero/gun", Vector3.Zero, Quaternion.Identity, 0, [player.ViewId]);
        a.Client.Instantiate("AI001", Vector3.Zero, Quaternion.Identity, roomObject: true);
        _cluster.Pump();

        b.Client.DestroyPlayerObjects(b.Client.LocalPlayer!);
        _cluster.Pump();

        Assert.All(new[] { a, b, c }, p => Assert.Equal(["AI001"], p.Host.LiveTemplates));
    }

    [Fact]
    public void Removing_all_objects_takes_only_what_the_sender_may_remove()
    {
        var (a, b, c) = Three();
        a.Client.Instantiate("Player", Vector3.Zero, Quaternion.Identity);
        a.Client.Instantiate("AI001", Vector3.Zero, Quaternion.Identity, roomObject: true);
        b.Client.Instantiate("Player", Vector3.Zero, Quaternion.Identity);
        _cluster.Pump();

        c.Client.DestroyAll();
        _cluster.Pump();
        Assert.All(new[] { a, b, c }, p => Assert.Equal(3, p.Host.Live.Count));

        a.Client.DestroyAll();
        _cluster.Pump();
        Assert.All(new[] { a, b, c }, p => Assert.Equal(["Player"], p.Host.LiveTemplates));
        Assert.All(new[] { a, b, c }, p => Assert.Equal(b.Client.LocalPlayer!.ActorNumber, p.Host.Live[0].OwnerActor));
    }

    [Fact]
    public void Paused_message_processing_holds_messages_in_order_and_delivers_them_on_resume()
    {
        var (a, b, _) = Three();
        b.Client.IsMessageQueueRunning = false;
        var player = a.Client.Instantiate("Player", Vector3.Zero, Quaternion.Identity)!;
        _cluster.Pump();
        a.Client.Rpc(player, "First", RpcTarget.Others, null);
        a.Client.Rpc(player, "Second", RpcTarget.Others, null);
        _cluster.Pump(10);

        Assert.Empty(b.Host.Live);
        Assert.Empty(b.Host.Calls);

        b.Client.IsMessageQueueRunning = true;
        _cluster.Pump(1);
        Assert.Equal(["Player"], b.Host.LiveTemplates);
        Assert.Equal(["First", "Second"], b.Host.Calls.Select(x => x.Method));
    }

    [Fact]
    public void The_master_loads_a_scene_for_the_room_and_a_late_joiner_loads_the_room_scene()
    {
        var (a, b, c) = Three();
        foreach (var p in _cluster.Peers)
            p.Client.AutomaticallySyncScene = true;
        b.Client.LoadLevel("not_mine");
        a.Client.LoadLevel("room_game");
        _cluster.Pump();

        Assert.Contains("Scene room_game", b.Events);
        Assert.Contains("Scene room_game", c.Events);
        Assert.Single(b.Events, e => e.StartsWith("Scene room_game"));
        Assert.Equal("room_game", c.Client.Room!.SceneName);
        Assert.DoesNotContain("Scene not_mine", a.Events);

        var d = _cluster.AddClient("D");
        d.Client.AutomaticallySyncScene = true;
        d.Client.CurrentSceneName = "room_name";
        d.Client.ConnectToRegion("eu", Cluster.Version);
        _cluster.Pump();
        d.Client.JoinRandomRoom();
        _cluster.Pump();
        Assert.Contains("Scene room_game", d.Events);
    }

    [Fact]
    public void A_scene_load_holds_later_messages_until_the_next_service()
    {
        var (a, b, _) = Three();
        a.Client.AutomaticallySyncScene = true;
        b.Client.AutomaticallySyncScene = true;
        a.Client.LoadLevel("room_game");
        a.Client.Instantiate("Player", Vector3.Zero, Quaternion.Identity);
        a.Client.Flush();
        _cluster.Server.Step();

        b.Client.Service();
        Assert.Contains("Scene room_game", b.Events);
        Assert.Empty(b.Host.Live);
        b.Client.Service();
        Assert.Equal(["Player"], b.Host.LiveTemplates);
    }

    [Fact]
    public void Player_properties_and_nicknames_reach_the_others_and_late_joiners()
    {
        var (a, b, _) = Three();
        a.Client.SetLocalProperty("score", 40);
        a.Client.NickName = "Ann";
        _cluster.Pump();
        Assert.Equal(40, b.Client.GetPlayer(a.Client.LocalPlayer!.ActorNumber)!.GetInt("score"));
        Assert.Equal("Ann", b.Client.GetPlayer(a.Client.LocalPlayer.ActorNumber)!.NickName);

        var d = _cluster.Connected("D");
        d.Client.JoinRandomRoom();
        _cluster.Pump();
        var ann = d.Client.PlayerList[0];
        Assert.Equal(("Ann", 40), (ann.NickName, ann.GetInt("score")));
    }

    [Fact]
    public void A_nickname_set_in_the_lobby_is_the_one_the_room_shows()
    {
        var a = _cluster.Connected("gust100");
        a.Client.NickName = "Ann";
        a.Client.CreateRoom(null, 8);
        var b = _cluster.Connected("B");
        _cluster.Pump();
        b.Client.JoinRandomRoom();
        _cluster.Pump();
        Assert.Equal(["Ann", "B"], b.Client.PlayerList.Select(p => p.NickName));

        // A name typed too long is cut rather than costing the connection its handshake.
        var c = _cluster.AddClient(new string('x', 100));
        c.Client.ConnectToRegion("eu", Cluster.Version);
        _cluster.Pump();
        c.Client.JoinRandomRoom();
        _cluster.Pump();
        Assert.Equal(new string('x', 64), b.Client.PlayerList[^1].NickName);
    }

    private (Cluster.Peer, Cluster.Peer, Cluster.Peer) Three()
    {
        var peers = _cluster.InOneRoom("A", "B", "C");
        return (peers[0], peers[1], peers[2]);
    }
}
