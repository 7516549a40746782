using HeroRings.Network.Client;
using HeroRings.Network.Protocol;
using HeroRings.RoomServer.Server;
using HeroRings.RoomServer.Tests.Support;

namespace HeroRings.RoomServer.Tests;

public sealed class ConnectionTests
{
    [Fact]
    public void A_version_the_server_does_not_serve_is_refused_with_that_cause()
    {
        using var cluster = new Cluster(new RoomServerOptions { AcceptedGameVersions = ["1.0"] });
        var old = cluster.AddClient("Old");
        old.Client.ConnectToRegion("eu", "0.9");
        cluster.Pump();

        Assert.Equal(["ConnectFailed InvalidVersion", "Disconnected InvalidVersion"], old.Events);
        Assert.Equal(ClientState.Disconnected, old.Client.State);
        Assert.Contains(old.Log, line => line.Contains("'0.9' is not served here"));
        Assert.Contains(cluster.ServerLog, line => line.Contains("InvalidVersion"));
    }

    [Fact]
    public void A_full_server_turns_a_connection_away_with_that_cause()
    {
        using var cluster = new Cluster(new RoomServerOptions { MaxConnections = 2 });
        cluster.Connected("A");
        cluster.Connected("B");
        var late = cluster.AddClient("C");
        late.Client.ConnectToRegion("eu", Cluster.Version);
        cluster.Pump();
        Assert.Equal(["ConnectFailed ServerFull", "Disconnected ServerFull"], late.Events);
    }

    [Fact]
    public void Only_players_with_equal_game_versions_meet()
    {
        using var cluster = new Cluster();
        var a = cluster.Connected("A");
        a.Client.CreateRoom(null, 8);
        var b = cluster.AddClient("B");
        b.Client.ConnectToRegion("eu", "2.0");
        cluster.Pump();
        b.Client.JoinRandomRoom();
        cluster.Pump();

        Assert.Contains("JoinRandomFailed NoOpenRoom", b.Events);
    }

    [Fact]
    public void Connecting_where_no_server_listens_fails_and_then_reports_the_disconnection()
    {
        using var cluster = new Cluster();
        var lost = cluster.AddClient("Lost");
        var client = new RoomClient(new RoomClientOptions
        {
            TransportFactory = cluster.Network.CreateClient,
            Regions = RegionSettings.AllOn("127.0.0.1", cluster.Port + 1),
        });
        var events = new List<string>();
        client.ConnectFailed += c => events.Add($"ConnectFailed {c}");
        client.Disconnected += c => events.Add($"Disconnected {c}");
        client.ConnectToRegion("us", Cluster.Version);
        client.Service();

        Assert.Equal(["ConnectFailed ExceptionOnConnect", "Disconnected ExceptionOnConnect"], events);
        Assert.False(lost.Client.IsConnected);
    }

    [Fact]
    public void The_client_states_follow_the_connection_and_the_room()
    {
        using var cluster = new Cluster();
        var a = cluster.AddClient("A");
        Assert.Equal(ClientState.PeerCreated, a.Client.State);
        a.Client.ConnectToRegion("eu", Cluster.Version);
        Assert.Equal(ClientState.ConnectingToServer, a.Client.State);
        cluster.Pump();
        Assert.Equal(ClientState.JoinedLobby, a.Client.State);
        a.Client.JoinRandomRoom();
        Assert.Equal(ClientState.Joining, a.Client.State);
        cluster.Pump();
        Assert.Equal(ClientState.JoinedLobby, a.Client.State);
        a.Client.CreateRoom("r", 2);
        cluster.Pump();
        Assert.Equal(ClientState.Joined, a.Client.State);
        a.Client.LeaveRoom();
        Assert.Equal(ClientState.Leaving, a.Client.State);
        cluster.Pump();
        Assert.Equal(ClientState.JoinedLobby, a.Client.State);
        a.Client.Disconnect();
        Assert.Equal(ClientState.Disconnected, a.Client.State);
        Assert.Equal("Disconnected DisconnectByClientLogic", a.Events[^1]);
    }

    [Theory]
    [InlineData(4.9, true)]
    [InlineData(5.1, false)]
    public void The_connection_outlives_the_background_only_up_to_the_time_out(double secondsAway, bool stillConnected)
    {
        using var cluster = new Cluster();
        var a = cluster.InOneRoom("A", "B")[0];
        a.Client.BackgroundTimeoutSeconds = 5;
        a.Client.SetApplicationPaused(true);
        cluster.Now += secondsAway;
        a.Client.SetApplicationPaused(false);
        cluster.Pump();

        Assert.Equal(stillConnected, a.Client.InRoom);
        if (!stillConnected)
        {
            Assert.Equal(DisconnectCause.ClientTimeout, a.Client.LastDisconnectCause);
            Assert.Single(cluster.Peers[1].Client.PlayerList);
        }
    }

    [Theory]
    [InlineData("lobby", 590, true)]
    [InlineData("lobby", 610, false)]
    [InlineData("lobby, a request half way", 610, true)]
    [InlineData("a room left half way", 610, true)]
    [InlineData("room", 3600, true)]
    public void Only_a_connection_silent_outside_a_room_for_the_lobby_idle_time_is_closed(string where, double seconds, bool stillConnected)
    {
        using var cluster = new Cluster(new RoomServerOptions { LobbyIdleTimeoutSeconds = 600 });
        var a = cluster.Connected("A");
        if (where is "room" or "a room left half way")
        {
            a.Client.CreateRoom(null, 4);
            cluster.Pump();
        }
        cluster.Pump(1, seconds / 2);
        if (where == "lobby, a request half way")
            a.Client.NickName = "A2";
        if (where == "a room left half way")
            a.Client.LeaveRoom();
        cluster.Pump(1, seconds / 2);
        cluster.Pump();

        Assert.Equal(stillConnected, a.Client.IsConnected);
        if (!stillConnected)
        {
            Assert.Equal(DisconnectCause.DisconnectByServerLogic, a.Client.LastDisconnectCause);
            Assert.Contains(a.Log, line => line.Contains("idle outside a room for 600 s"));
        }
    }

    [Fact]
    public void Stopping_the_server_disconnects_every_client_with_the_cause()
    {
        using var cluster = new Cluster();
        var peers = cluster.InOneRoom("A", "B");
        cluster.Server.Stop();
        foreach (var p in peers)
            p.Client.Service();
        Assert.All(peers, p => Assert.Equal(DisconnectCause.DisconnectByServerLogic, p.Client.LastDisconnectCause));
    }
}
