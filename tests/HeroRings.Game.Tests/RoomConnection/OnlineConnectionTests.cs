/*
 * Plays the online match with two headless devices and a room server, stepped together by a
 * WorldCluster, and checks joining, the handover of the master role and leaving. Match brings both
 * devices into one room in a fixed order, Alice first, so she starts as master. Each test then
 * acts on one device and steps both, because the other learns of the change through the server.
 * The cluster owns the hosts and is disposed with the test class.
 */
using HeroRings.Engine;
using HeroRings.Engine.Hosting;
using HeroRings.Game.Assets;
using HeroRings.Game.Match;
using HeroRings.Game.Net;
using HeroRings.Game.Rooms.Connection;
using HeroRings.Network;
using HeroRings.Network.Client;
using HeroRings.Network.Transport;
using HeroRings.RoomServer.Server;

namespace HeroRings.Game.Tests.RoomConnection;

/// <summary>Two devices open the match online against a room server in one process.</summary>
public sealed class OnlineConnectionTests : IDisposable
{
    private const float Frame = ConnectionWorld.Frame;
    private readonly WorldCluster _cluster = new();

    public void Dispose() => _cluster.Dispose();

    /// <summary>A device connected to the region and waiting in the lobby, as the lobby leaves it.</summary>
    private HeadlessHost Device(string name)
    {
        // ConnectToRegion merely starts the connection, which the steps that follow complete, so a
        // caller must step the cluster before relying on the lobby.
        var host = _cluster.Add(ConnectionWorld.World(name));
        host.Run(() =>
        {
            Multiplayer.NickName = name;
            Multiplayer.ConnectToRegion("eu", "test");
        });
        return host;
    }

    /// <summary>
    /// Rounds to whole frames, because a float division can land just below the exact count: 0.2 /
    /// 0.02 must give 10 frames, not 9.
    /// </summary>
    private void Step(HeadlessHost[] hosts, float seconds) => _cluster.Step(hosts, (int)MathF.Round(seconds / Frame));

    /// <summary>Alice opens the match first and finds no room, so she makes one; Bob then joins hers.</summary>
    private (HeadlessHost A, HeadlessHost B, HeadlessHost[] Both) Match()
    {
        var a = Device("alice");
        var b = Device("bob");
        HeadlessHost[] both = [a, b];
        // Both devices need these frames to reach the lobby, since a match scene opened without a
        // connection falls back to offline play.
        Step(both, 0.2f);
        a.LoadScene(GameAssets.MatchScene);
        // Alice's room has to exist before Bob looks for one, or his search would fail as well and
        // he would make a second room.
        Step(both, 1.5f);
        b.LoadScene(GameAssets.MatchScene);
        Step(both, 1.5f);
        return (a, b, both);
    }

    [Fact]
    public void The_first_device_makes_a_room_for_eight_the_second_joins_it_and_each_has_its_own_character()
    {
        var (a, b, _) = Match();
        var alice = ConnectionWorld.Client(a);
        var bob = ConnectionWorld.Client(b);
        Assert.True(alice.InRoom && bob.InRoom);
        Assert.Equal(alice.Room!.Name, bob.Room!.Name);
        Assert.Equal(ConnectAndJoinRandom.MaxPlayers, alice.Room.MaxPlayers);
        // The failed random join in Alice's log shows that she searched first and made the room as
        // the fallback.
        Assert.Contains(a.Log.Texts(), t => t.Contains("JoinRandom failed"));
        foreach (var (h, name) in new[] { (a, "alice"), (b, "bob") })
        {
            var characters = h.Run(() => h.World.FindGameObjectsWithTag("Player"))
                .Select(g => g.GetComponent<Player_Control>()).OfType<Player_Control>().ToArray();
            // Each world holds the device's own character and a copy of the other player's, and
            // just one of the two may count as its own.
            Assert.Equal(2, characters.Length);
            var mine = Assert.Single(characters, c => c.IsMine);
            Assert.Equal(name, mine.player_name);
        }
    }

    [Fact]
    public void A_pause_hands_the_master_role_to_the_next_player_in_the_room()
    {
        var (a, b, both) = Match();
        Assert.True(ConnectionWorld.Client(a).IsMasterClient);
        // Bob is not the master: his pause still asks for the player after him, wrapping to Alice.
        b.Run(() => b.World.NotifyApplicationPause(true));
        Step(both, 0.2f);
        Assert.True(ConnectionWorld.Client(a).IsMasterClient);
        // The argument is false, a resume, and it passes the role on just as a pause does: the
        // player after Alice is Bob.
        a.Run(() => a.World.NotifyApplicationPause(false));
        Step(both, 0.2f);
        Assert.True(ConnectionWorld.Client(b).IsMasterClient);
        Assert.False(ConnectionWorld.Client(a).IsMasterClient);
        Assert.Contains("Pause", b.Log.Texts());
    }

    [Fact]
    public void Leaving_online_keeps_the_room_for_the_others_and_the_lobby_follows()
    {
        var (a, b, both) = Match();
        a.ClickButton("BtnExit");
        // Covers the four seconds of leaving with a margin, 215 frames in all.
        Step(both, 4.3f);
        Assert.Equal(ConnectAndJoinRandom.LobbyScene, a.World.SceneName);
        // Alice has left the room but not the server, while Bob stays in the match as the one
        // player listed.
        Assert.True(ConnectionWorld.Client(a).IsConnected);
        Assert.Equal(GameAssets.MatchScene, b.World.SceneName);
        Assert.Single(ConnectionWorld.Client(b).PlayerList);
    }
}
