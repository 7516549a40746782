/*
 * Runs several lobbies in one process against a RoomCluster with two servers, so that region
 * choice, room matching and disconnects can be checked end to end. Each device is a LobbyWorld
 * with its own store and scene, while the cluster supplies the client options and one clock. Tests
 * create devices, advance them together with the servers through Step or StepUntil, and act on
 * them between frames. Stepping a device on its own would leave the clock and the servers behind,
 * so waiting goes through these two helpers.
 */
using HeroRings.Engine.Hosting;
using HeroRings.Engine.Logging;
using HeroRings.Engine.UI;
using HeroRings.Game.Assets;
using HeroRings.Game.Heroes;
using HeroRings.Game.Rooms.Lobby;
using HeroRings.Game.Rooms.Start;
using HeroRings.Network.Client;
using HeroRings.Network.Transport;
using HeroRings.RoomServer.Server;

namespace HeroRings.Game.Tests.Lobby;

/// <summary>
/// Lobbies online against two room servers in the test process: Europe's, and one for every
/// other region. Where a lobby is connected shows which region it chose.
/// </summary>
public sealed class LobbyOnlineTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so the cluster, its clock and its connection
    /// counts start fresh.
    /// </summary>
    private readonly RoomCluster _rooms = new();
    private readonly RoomServerHost _europe;
    private readonly RoomServerHost _elsewhere;

    public LobbyOnlineTests()
    {
        // The cluster's first server takes the regions that have none of their own; the one added
        // for "eu" takes Europe away from it.
        _elsewhere = _rooms.Server;
        _europe = _rooms.AddServer("eu");
    }

    public void Dispose()
    {
        _rooms.Dispose();
    }

    private LobbyWorld Device(string name, string? server = null, bool internet = true, bool realMatch = false)
    {
        var device = new LobbyWorld(name: name, standInMatch: !realMatch, internet: internet, network: _rooms.ClientOptions());
        if (server != null) device.Store.SetString("server", server);
        device.Host.LoadScene(LobbyAssets.LobbyScene);
        return device;
    }

    private void Step(LobbyWorld[] devices, int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            // The clock moves once per frame, however many devices there are, and before anything
            // reads it. The servers come last, so they see what the devices did in this frame.
            _rooms.Now += LobbyWorld.Frame;
            foreach (var d in devices) d.Host.Step();
            _rooms.StepServers();
        }
    }

    /// <summary>
    /// Tests the condition before each frame, so nothing is stepped if it already holds. The
    /// default limit of 300 frames at 1/50 second is 6 seconds of shared time. On failure the
    /// message carries the last six log lines of each device.
    /// </summary>
    private void StepUntil(LobbyWorld[] devices, Func<bool> condition, string what, int frames = 300)
    {
        for (int i = 0; i < frames && !condition(); i++) Step(devices);
        Assert.True(condition(), what + ": " + string.Join(" | ", devices.SelectMany(d => d.Host.Log.Lines.TakeLast(6).Select(l => d.World.Name + ": " + l.Text))));
    }

    /// <summary>
    /// Two different lobbies must agree: the scene with its Connect_Lobby, and the room service's
    /// own lobby state.
    /// </summary>
    private static bool InServiceLobby(LobbyWorld d) => d.InLobby && d.Client.InLobby;

    [Fact]
    public void A_fresh_lobby_connects_to_europe_with_the_game_version_and_shows_the_state_until_it_is_in()
    {
        var a = Device("alice");
        LobbyWorld[] all = [a];
        Step(all);
        Assert.True(a.Shown("panel_connecting"));
        Assert.True(a.Shown("obj_server0") && a.Shown("dropboxSV"));
        Assert.Equal("eu", a.Host.FindUi<Dropdown>("dropboxSV")!.CaptionText);
        Assert.True(a.Lobby!.ConnectInUpdate);

        StepUntil(all, () => InServiceLobby(a), "alice never reached the service's lobby");
        // A few more frames let the labels and the connecting panel catch up with the client's
        // state.
        Step(all, 10);

        Assert.False(a.Shown("panel_connecting"));
        Assert.Equal(("JoinedLobby", "JoinedLobby"), (a.Text("txt_status"), a.Text("text_connecting")));
        Assert.Equal(("eu", a.Host.Run(() => Scr_GameData.In!.version)), (a.Client.Region, a.Client.GameVersion));
        // One connection in Europe and none elsewhere shows where the client really went, beyond
        // the region it claims.
        Assert.Equal((1, 0), (_europe.Core.Stats.Connections, _elsewhere.Core.Stats.Connections));
        Assert.True(a.Client.AutomaticallySyncScene);
        Assert.Equal(200, a.Client.BackgroundTimeoutSeconds);
    }

    [Fact]
    public void Two_lobbies_in_one_region_meet_in_one_room_and_the_masters_play_takes_both_into_the_match()
    {
        var a = Device("alice");
        var b = Device("bob");
        var c = Device("carol", server: "us");
        LobbyWorld[] all = [a, b, c];
        StepUntil(all, () => all.All(InServiceLobby), "not every lobby reached the service");

        // What the match does on arrival: the first makes the room, the others join at random.
        a.Host.Run(() => a.Client.CreateRoom(null, 8));
        Step(all, 5);
        b.Host.Run(() => b.Client.JoinRandomRoom());
        c.Host.Run(() => c.Client.JoinRandomRoom());
        Step(all, 5);
        Assert.True(a.Client.InRoom && b.Client.InRoom);
        Assert.Equal(a.Client.Room!.Name, b.Client.Room!.Name);
        // Another region's server has no such room.
        Assert.False(c.Client.InRoom);

        // Bob never presses anything. He is taken along because he shares Alice's room and the
        // lobby turns on AutomaticallySyncScene.
        a.Click("Btn_Play");
        Step(all, 5);

        Assert.Equal((GameAssets.MatchScene, GameAssets.MatchScene), (a.World.SceneName, b.World.SceneName));
        Assert.NotNull(b.Host.Find(LobbyWorld.StandInMatchMarker));
        Assert.Contains(b.Client.PlayerList, p => p.NickName == a.Store.GetString("name"));
        Assert.Equal(LobbyAssets.LobbyScene, c.World.SceneName);
    }

    [Fact]
    public void Two_players_who_press_play_in_the_same_region_meet_in_one_match_room_and_a_third_elsewhere_does_not()
    {
        // The real match is needed here, since it is the match that makes or joins a room after
        // Play.
        var a = Device("alice", realMatch: true);
        var b = Device("bob", realMatch: true);
        var c = Device("carol", server: "jp", realMatch: true);
        LobbyWorld[] all = [a, b, c];
        StepUntil(all, () => all.All(InServiceLobby), "not every lobby reached the service");
        a.Host.Run(() => a.NameField.Text = "Alice");
        b.Host.Run(() => b.NameField.Text = "Bob");

        // One after the other: two rooms made in the same instant are two rooms.
        a.Click("Btn_Play");
        StepUntil(all, () => a.Client.InRoom, "alice's match made no room");
        b.Click("Btn_Play");
        c.Click("Btn_Play");
        StepUntil(all, () => all.All(d => d.Client.InRoom), "not every match joined a room");
        Step(all, 10);

        Assert.All(all, d => Assert.Equal(GameAssets.MatchScene, d.World.SceneName));
        Assert.Equal(a.Client.Room!.Name, b.Client.Room!.Name);
        // Sorted, so the result does not depend on the order in which the client lists the
        // players.
        Assert.Equal(["Alice", "Bob"], a.Client.PlayerList.Select(p => p.NickName).Order());
        Assert.Single(c.Client.PlayerList);
        Assert.Equal("jp", c.Client.Region);
    }

    /// <summary>
    /// A region has up to three spellings: pick 2 logs "Re ASIE", stores "asie" and connects to
    /// "asia", while "canada" becomes "cae". The first row starts from "canada" so that picking
    /// "eu" is a real change.
    /// </summary>
    [Theory]
    [InlineData("canada", 0, "eu", "Re EU", "eu")]
    [InlineData("eu", 1, "us", "Re US", "us")]
    [InlineData("eu", 2, "asie", "Re ASIE", "asia")]
    [InlineData("eu", 3, "jp", "Re Jp", "jp")]
    [InlineData("eu", 4, "russia", "Re russia", "ru")]
    [InlineData("eu", 5, "canada", "Re canada", "cae")]
    public void Picking_a_region_stores_it_and_a_fresh_lobby_connects_there(string stored, int pick, string code, string logLine, string serviceRegion)
    {
        var a = Device("alice", server: stored);
        LobbyWorld[] all = [a];
        StepUntil(all, () => InServiceLobby(a), "alice never reached the service's lobby");
        var first = a.Lobby;
        var list = a.Host.FindUi<Dropdown>("dropboxSV")!;
        int lines = a.Host.Log.Lines.Count;

        // The first click opens the list and the second hits the option where it is drawn.
        a.Host.ClickAt(list.ScreenRect.Center);
        a.Host.ClickAt(list.OptionRect(pick).Center);

        Assert.Equal(code, a.Store.GetString("server"));
        var logged = a.Host.Log.Lines.Skip(lines).Where(l => l.Level == LogLevel.Info).Select(l => l.Text).ToList();
        Assert.Equal([logLine, "setServer"], logged.Where(l => l == logLine || l == "setServer"));
        Assert.True(logged.IndexOf(logLine) < logged.IndexOf("setServer"));

        // The old lobby was already in the service's lobby, so without the reference check the
        // wait could end before any reconnect.
        StepUntil(all, () => InServiceLobby(a) && !ReferenceEquals(a.Lobby, first), "no fresh lobby in the new region");
        Assert.Equal(serviceRegion, a.Client.Region);
        Assert.Equal(code, a.Host.FindUi<Dropdown>("dropboxSV")!.CaptionText);
    }

    [Theory]
    [InlineData(true, "room_name")]
    [InlineData(false, "room_start")]
    public void The_same_region_again_still_reconnects_and_without_internet_the_change_ends_on_the_start_screen(bool internet, string scene)
    {
        // The internet flag sets what the platform reports as reachable. The room client still
        // gets to the servers in this process, which is why the first connection works in both
        // rows.
        var a = Device("alice", internet: internet);
        LobbyWorld[] all = [a];
        StepUntil(all, () => InServiceLobby(a), "alice never reached the service's lobby");
        var first = a.Lobby!;

        // Called directly with the dropdown untouched, so the stored region stays "eu" and a
        // reconnect cannot come from a changed value.
        a.Host.Run(() => first.setServer(a.Host.FindUi<Dropdown>("dropboxSV")!));
        Step(all, 2);

        Assert.Equal("eu", a.Store.GetString("server"));
        Assert.Equal(scene, a.World.SceneName);
        Assert.True(first.IsDestroyed);
        if (internet) Assert.True(a.Lobby is { IsDestroyed: false, ConnectInUpdate: true });
        else Assert.Null(a.Lobby);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_back_button_and_a_lost_connection_both_lead_to_the_start_screen(bool backButton)
    {
        var a = Device("alice");
        LobbyWorld[] all = [a];
        StepUntil(all, () => InServiceLobby(a), "alice never reached the service's lobby");

        // The two rows end the connection from opposite sides, the player's and the server's, and
        // must arrive at the same scene with the client disconnected.
        if (backButton) a.Click("btnBack");
        else _europe.Core.CloseAll("maintenance");
        Step(all, 3);

        Assert.Equal(FrontEndAssets.StartScene, a.World.SceneName);
        Assert.False(a.Client.IsConnected);
    }
}
