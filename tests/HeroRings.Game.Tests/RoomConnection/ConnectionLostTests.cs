/*
 * Cuts the connection between a game client and an in-process room server, then checks what the
 * player is told, which scene follows and what is stored. The client gets its transports from a
 * factory that wraps each one in a CuttableTransport and keeps it in _lines, so that KillServer
 * can silence them together. Client and server read the same _now, which Step advances, so
 * timeouts run in simulated time. Tests start from OpenLobbyOnline or PlayMatch and then wait with
 * StepUntil, whose frame limit turns a hang into a failed assertion.
 */
using HeroRings.Engine;
using HeroRings.Game.Heroes;
using HeroRings.Game.Match;
using HeroRings.Game.Rooms;
using HeroRings.Game.Rooms.Lobby;
using HeroRings.Game.Rooms.Start;
using HeroRings.Game.Tests.Lobby;
using HeroRings.Game.Tests.Support;
using HeroRings.Network.Client;
using HeroRings.Network.Transport;
using HeroRings.RoomServer.Server;

namespace HeroRings.Game.Tests.RoomConnection;

/// <summary>
/// The shipped lobby, match and start screen online against a room server in the test process,
/// whose connections are cut as a killed server's are: the player is told, and keeps the match.
/// </summary>
public sealed class ConnectionLostTests : IDisposable
{
    private const int Points = 1230; // worth 123 gold and a best score of 123
    private readonly InMemoryNetwork _network = new();
    private readonly RoomServerHost _server;
    private readonly List<CuttableTransport> _lines = [];
    private readonly LobbyWorld _device;
    private double _now;

    public ConnectionLostTests()
    {
        // The lambda reads the field at each call, so the server sees every later advance of _now
        // and not the value at construction.
        _server = new RoomServerHost(_network.CreateServer(), clock: () => _now);
        int port = _server.Listen(0);
        _device = new LobbyWorld(name: "alice", network: new RoomClientOptions
        {
            TransportFactory = () =>
            {
                var line = new CuttableTransport(_network.CreateClient());
                _lines.Add(line);
                return line;
            },
            Regions = RegionSettings.AllOn("127.0.0.1", port),
            Clock = () => _now,
        });
        _device.Store.SetInt(PlayerStoreKeys.Ver, 1);
        // The start values make each outcome distinct: one payment gives 100 + 123 = 223 gold, a
        // second would give 346, and the new best of 123 replaces the stored 20.
        _device.Store.SetInt(PlayerStoreKeys.Gold, 100);
        _device.Store.SetInt(PlayerStoreKeys.Score, 20);
    }

    public void Dispose() => _server.Dispose();

    private HeroRings.Engine.Hosting.HeadlessHost Host => _device.Host;

    /// <summary>
    /// The clock moves first, then the client runs, then the server. A message sent by the client
    /// can thus be handled in the same frame, while the answer waits for the client's next step.
    /// </summary>
    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            _now += LobbyWorld.Frame;
            Host.Step();
            _server.Step();
        }
    }

    /// <summary>
    /// The condition is tested before each step and once more after the last, so at most the given
    /// number of steps is taken, none if it already holds, and the effect of the final step still
    /// counts.
    /// </summary>
    private bool StepUntil(Func<bool> done, int frames = 1000)
    {
        for (int i = 0; i < frames; i++)
        {
            if (done()) return true;
            Step();
        }
        return done();
    }

    /// <summary>A killed server: every line goes dead and nobody answers at its address any more.</summary>
    private void KillServer()
    {
        // The lines are cut before the server is disposed, so no goodbye from the shutdown can
        // reach the client and it has to find out by timeout. Dispose runs again at the end of the
        // test, so the server must accept a second call.
        foreach (var line in _lines) line.Cut();
        _server.Dispose();
    }

    private string? Notice => Host.Run(() => ConnectionNotice.Current?.Text);

    private void OpenLobbyOnline()
    {
        Host.LoadScene(LobbyAssets.LobbyScene);
        Assert.True(StepUntil(() => _device.Client.InLobby, 200), "never reached the service's lobby");
    }

    /// <summary>
    /// Ends with the own character present and the points written into the score label, which is
    /// where the match reads them when it works out the reward.
    /// </summary>
    private void PlayMatch()
    {
        OpenLobbyOnline();
        _device.Click("Btn_Play");
        Assert.True(StepUntil(() => Host.Run(() => Player_Control.In) != null, 400), "no own character");
        Host.Run(() => UI_Hero.In!.txt_score!.Text = Points.ToString());
    }

    [Fact]
    public void A_server_killed_mid_match_is_told_pays_the_match_and_leads_through_the_lobby_to_the_start_screen()
    {
        PlayMatch();
        KillServer();

        Assert.True(StepUntil(() => Host.World.SceneName == LobbyAssets.LobbyScene, 50), "the match did not go to the lobby");
        Assert.Equal(223, _device.Store.GetInt(PlayerStoreKeys.Gold));
        Assert.Equal(123, _device.Store.GetInt(PlayerStoreKeys.Score));

        // The limit is longer than for the step before because the lobby first tries to connect
        // again, to an address where nobody answers, before it gives up.
        Assert.True(StepUntil(() => Host.World.SceneName == FrontEndAssets.StartScene, 400), "the lobby did not give up");
        // Either message stays readable on the screens that follow.
        Assert.Contains(Host.Log.Texts(), t => t == "Notice: Connection to the server lost: the server stopped answering (ServerTimeout)." +
            " The match still counts: +123 gold.");
        Assert.Equal("Could not connect to the server:\nno server answered (ExceptionOnConnect).", Notice);

        // The start screen then turns offline play on by itself; the message goes after a while.
        Assert.True(StepUntil(() => _device.InLobby && _device.Client.OfflineMode, 200), "no offline lobby");
        Assert.NotNull(Notice);
        Step();
        Assert.Equal("Playing offline", _device.Text("txt_status_words"));
        // The cast drops any part of a frame, which is made up for by the steps already taken
        // since the message appeared.
        Step((int)(ConnectionNotice.ShowSeconds / LobbyWorld.Frame));
        Assert.Null(Notice);
        // The way through the start screen and the offline lobby must not pay the match a second
        // time.
        Assert.Equal(223, _device.Store.GetInt(PlayerStoreKeys.Gold));
    }

    [Fact]
    public void A_drop_while_leaving_by_the_exit_button_pays_the_match_once()
    {
        PlayMatch();
        _device.Click("BtnExit");
        // The exit has already paid by now but the match scene is still leaving, so the drop falls
        // between payment and scene change. The notice below therefore lacks the sentence about
        // the gold.
        Step(10);
        Assert.Equal(223, _device.Store.GetInt(PlayerStoreKeys.Gold));
        KillServer();
        Assert.True(StepUntil(() => Host.World.SceneName == LobbyAssets.LobbyScene, 50));

        Assert.Contains(Host.Log.Texts(), t => t == "Notice: Connection to the server lost: the server stopped answering (ServerTimeout).");
        Assert.Equal(223, _device.Store.GetInt(PlayerStoreKeys.Gold));
    }

    [Fact]
    public void A_server_lost_in_the_lobby_is_told_before_the_start_screen()
    {
        OpenLobbyOnline();
        Assert.Equal("Connected to the server", _device.Text("txt_status_words"));
        Assert.Equal("JoinedLobby", _device.Text("txt_status"));

        KillServer();
        Assert.True(StepUntil(() => Host.World.SceneName == FrontEndAssets.StartScene, 50));
        Assert.Equal("Connection to the server lost:\nthe server stopped answering (ServerTimeout).", Notice);
    }

    [Theory]
    [InlineData("btnBack", FrontEndAssets.StartScene)]
    [InlineData("region", LobbyAssets.LobbyScene)]
    public void Leaving_the_server_on_purpose_says_nothing(string action, string expectedScene)
    {
        OpenLobbyOnline();
        if (action == "region")
            Host.Run(() => Connect_Lobby.In!.setServer(_device.Lobby!.dropboxSV!));
        else
            _device.Click(action);
        // In the region case the expected scene is already loaded, so its name alone would pass at
        // once; the second part waits until the lobby has stopped connecting. The pattern also
        // holds when In is null, as it may be on the start screen.
        Assert.True(StepUntil(() => Host.World.SceneName == expectedScene && Host.Run(() => Connect_Lobby.In) is not { ConnectInUpdate: true }, 200));
        // A few more frames give a late notice the chance to appear before its absence is checked.
        Step(5);
        Assert.Null(Notice);
    }

    [Fact]
    public void While_connecting_the_panel_says_so_in_words_beside_the_state_name()
    {
        Host.LoadScene(LobbyAssets.LobbyScene);
        // A single step keeps the client in the middle of connecting; more of them could carry it
        // past the state under test.
        Step();
        Assert.True(_device.Shown("panel_connecting"));
        Assert.Equal("ConnectingToServer", _device.Text("text_connecting"));
        Assert.Equal("Connecting to the server...", _device.Text("text_connecting_words"));
    }
}
