/*
 * Runs the match scene with the room client in offline mode, through joining, exit, death and
 * pause, and checks the full-screen ad at the exit button. ConnectionWorld.Offline supplies a
 * running match: it fills the store before the scene loads and returns once the own character
 * exists. The tests then press the exit button, hurt the character or send a pause, and move
 * simulated time on with StepSeconds. Leaving is a timed sequence, so checks are placed shortly
 * before and after each stage with a margin for frame rounding.
 */
using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Hosting;
using HeroRings.Engine.Platform;
using HeroRings.Game.Ads;
using HeroRings.Game.Assets;
using HeroRings.Game.Heroes;
using HeroRings.Game.Match;
using HeroRings.Game.Net;
using HeroRings.Game.Rooms.Connection;
using HeroRings.Network;

namespace HeroRings.Game.Tests.RoomConnection;

/// <summary>The room connection of the match scene on the room service's offline mode.</summary>
public class OfflineConnectionTests
{
    [Fact]
    public void Offline_the_match_makes_the_room_named_room_and_the_own_character_at_the_origin()
    {
        var host = ConnectionWorld.Offline();
        var client = ConnectionWorld.Client(host);
        Assert.Equal(ConnectAndJoinRandom.OfflineRoom, client.Room!.Name);
        Assert.Equal(ConnectAndJoinRandom.BackgroundTimeoutSeconds, client.BackgroundTimeoutSeconds);
        var me = host.Run(() => Player_Control.In)!;
        Assert.True(me.IsMine);
        Assert.Equal(Vector3.Zero, me.Transform.Position);
        Assert.Same(ConnectionWorld.Connection(host), host.Run(() => RoomConnectionLink.instance));
        // A single object from the character template shows that the join did not spawn the
        // character twice.
        Assert.Single(client.Objects, o => o.TemplateName == ConnectAndJoinRandom.CharacterTemplate);
    }

    [Fact]
    public void A_match_opened_without_the_lobby_plays_offline()
    {
        var host = ConnectionWorld.Host();
        // The service is installed, but offline mode is not set and no connection is started, so
        // the match scene itself has to switch the client over.
        NetworkService.Install(host.World);
        host.LoadScene(GameAssets.MatchScene);
        Assert.True(host.StepUntil(() => host.Run(() => Player_Control.In) != null, 200), string.Join(" | ", host.Log.Texts()));
        Assert.True(ConnectionWorld.Client(host).OfflineMode);
        Assert.Equal(ConnectAndJoinRandom.OfflineRoom, ConnectionWorld.Client(host).Room!.Name);
    }

    /// <summary>
    /// Gold and score are both the points divided by 10 without the remainder: 2999 gives 299, and
    /// 9 gives 0. The gold limit of 300 is met exactly at 3000 points.
    /// </summary>
    [Theory]
    [InlineData(2999, 0, 299, 299)]
    [InlineData(3000, 0, 300, 300)]
    [InlineData(5000, 0, 300, 500)] // the gold is capped, the best score is not
    [InlineData(9, 0, 0, 0)]
    [InlineData(500, 120, 50, 120)] // a weaker match keeps the best
    [InlineData(1300, 120, 130, 130)]
    public void The_exit_credits_the_gold_reward_and_keeps_the_best_score(int points, int storedScore, int goldGained, int score)
    {
        var host = ConnectionWorld.Offline(s =>
        {
            // Starting from 40 and not 0 shows that the reward is added to the stored gold and
            // does not overwrite it.
            s.SetInt("gold", 40);
            s.SetInt("score", storedScore);
        });
        host.Run(() => UI_Hero.In!.txt_score!.Text = points.ToString());
        Assert.True(host.ClickButton("BtnExit"));
        // The test takes no steps between the press and this line, so the credit belongs to the
        // press and not to the end of leaving.
        Assert.Equal(40 + goldGained, host.World.Store.GetInt("gold"));
        Assert.Equal(score, host.World.Store.GetInt("score"));
    }

    // Regression: a second press during the 4 seconds of leaving credited the reward again.
    [Fact]
    public void A_second_press_while_leaving_credits_nothing_more()
    {
        var host = ConnectionWorld.Offline(s => s.SetInt("gold", 0));
        host.Run(() => UI_Hero.In!.txt_score!.Text = "1000");
        host.ClickButton("BtnExit");
        // One second lies well inside the leaving time, so the button is still there to press. The
        // 1000 points are worth 100 gold, and a second credit would make it 200.
        host.StepSeconds(1f);
        host.ClickButton("BtnExit");
        Assert.Equal(100, host.World.Store.GetInt("gold"));
    }

    [Fact]
    public void A_score_label_that_is_not_a_number_counts_no_points_and_the_exit_goes_on()
    {
        var host = ConnectionWorld.Offline(s => s.SetInt("gold", 7));
        host.Run(() => UI_Hero.In!.txt_score!.Text = "12a");
        // The text must be rejected as a whole. Reading just its leading 12 would add 1 gold and
        // give 8 where 7 is expected.
        host.ExpectErrors("the score label reads \"12a\"");
        host.ClickButton("BtnExit");
        Assert.Equal(7, host.World.Store.GetInt("gold"));
        Assert.Contains(host.Log.Texts(Engine.Logging.LogLevel.Error), t => t.Contains("\"12a\""));
        host.StepSeconds(4.2f);
        Assert.Equal(ConnectAndJoinRandom.LobbyScene, host.World.SceneName);
    }

    [Fact]
    public void After_the_exit_the_offline_room_loses_its_objects_and_the_lobby_follows_about_four_seconds_later()
    {
        var host = ConnectionWorld.Offline();
        var client = ConnectionWorld.Client(host);
        host.ClickButton("BtnExit");

        // The room is left at about 2 seconds: at 1.9 the client is still inside with its objects,
        // and at 1.9 + 0.2 = 2.1 both are gone.
        host.StepSeconds(1.9f);
        Assert.True(client.InRoom);
        Assert.NotEmpty(client.Objects);

        host.StepSeconds(0.2f);
        Assert.False(client.InRoom);
        Assert.Empty(client.Objects);
        // The static reference may still point at the destroyed character, so an object that no
        // longer exists counts as null here.
        Assert.Null(host.Run(() => Player_Control.In) is { } p && EngineObject.Exists(p) ? p : null);

        // The total is now 3.8 seconds, still in the match though the room is already left;
        // another 0.4 makes 4.2 and the lobby has loaded.
        host.StepSeconds(1.7f);
        Assert.Equal(GameAssets.MatchScene, host.World.SceneName);
        Assert.Contains("OnLeftRoom", host.Log.Texts());
        host.StepSeconds(0.4f);
        Assert.Equal(ConnectAndJoinRandom.LobbyScene, host.World.SceneName);
    }

    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, ConnectAndJoinRandom.LobbyScene)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, ConnectAndJoinRandom.LobbyScene)]
    [InlineData(NetworkReachability.NotReachable, ConnectAndJoinRandom.StartScene)]
    public void Forty_five_seconds_after_the_own_death_the_device_disconnects_and_leaves_by_reachability(NetworkReachability reachability, string scene)
    {
        var host = ConnectionWorld.Offline(reachability: reachability);
        var me = host.Run(() => Player_Control.In)!;
        // With 1 health left, the projectile placed on the character's own position is enough to
        // kill it within the two steps that follow.
        me.player_hp = 1f;
        host.Run(() => host.World.Instantiate("Amm/Basic", me.Transform.Position, Quaternion.Identity));
        host.Step(2);
        Assert.False(EngineObject.Exists(me));

        // The wait starts at the death, at most two frames or 0.04 seconds earlier. The checks
        // therefore fall at about 44.8 and 45.2 seconds, on either side of 45.
        host.StepSeconds(44.8f);
        Assert.True(ConnectionWorld.Client(host).IsConnected);
        Assert.Equal(GameAssets.MatchScene, host.World.SceneName);
        host.StepSeconds(0.4f);
        Assert.False(ConnectionWorld.Client(host).IsConnected);
        Assert.Equal(scene, host.World.SceneName);
    }

    [Fact]
    public void Alone_in_the_room_a_pause_or_resume_only_logs()
    {
        var host = ConnectionWorld.Offline();
        var client = ConnectionWorld.Client(host);
        // Pausing and resuming must each add one "Pause" line. With no other player to hand over
        // to, the client stays master and remains in the room.
        foreach (bool paused in new[] { true, false })
        {
            int before = host.Log.Texts().Count(t => t == "Pause");
            host.Run(() => host.World.NotifyApplicationPause(paused));
            host.Step();
            Assert.Equal(before + 1, host.Log.Texts().Count(t => t == "Pause"));
        }
        Assert.True(client.IsMasterClient);
        Assert.True(client.InRoom);
    }
}

/// <summary>The match's full-screen ad at the exit button.</summary>
public class ExitAdTests
{
    [Theory]
    [InlineData(0.2f, false)] // pressed before the ad has loaded: nothing is shown, the exit goes on
    [InlineData(2.5f, true)]
    public void The_exit_shows_the_full_screen_ad_only_once_it_has_loaded(float playSeconds, bool shown)
    {
        // The world is set up by hand because the ads must be installed before the scene loads,
        // and because ConnectionWorld.Offline would step an unknown number of frames first. Here
        // playSeconds counts from the scene load, so 0.2 falls before the 2 second load delay and
        // 2.5 after it.
        var host = ConnectionWorld.Host();
        AdsSetup.Install(host.World, new AdsSettings { LoadDelaySeconds = 2f });
        NetworkService.Install(host.World).Client.OfflineMode = true;
        host.LoadScene(GameAssets.MatchScene);
        host.StepSeconds(playSeconds);
        host.ClickButton("BtnExit");
        Assert.Equal(shown, host.Run(() => ConnectionWorld.Connection(host).interstitial!.IsShowing));
        // Longer than the four seconds of leaving, so the lobby must be reached in both cases and
        // a showing ad may not hold up the exit.
        host.StepSeconds(4.5f);
        Assert.Equal(ConnectAndJoinRandom.LobbyScene, host.World.SceneName);
    }
}
