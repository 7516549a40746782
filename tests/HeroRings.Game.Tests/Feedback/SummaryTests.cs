/*
 * Follows the player from the match's exit button through the summary and the ad into the lobby,
 * checking what is paid and which panel can be pressed. Match prepares the store, ads and offline
 * network before loading the scene, then waits for the own character. The tests write the score
 * into its label, press the exit and compare the summary's figures with the stored gold. The last
 * test stops right after loading, to check that the panels start hidden.
 */
using HeroRings.Engine.Hosting;
using HeroRings.Engine.UI;
using HeroRings.Game.Ads;
using HeroRings.Game.Assets;
using HeroRings.Game.Heroes;
using HeroRings.Game.Match;
using HeroRings.Game.Match.Feedback;
using HeroRings.Game.Rooms.Connection;
using HeroRings.Game.Tests.RoomConnection;
using HeroRings.Network;

namespace HeroRings.Game.Tests.Feedback;

/// <summary>The exit with its summary, in the shipped match offline with the house ads.</summary>
public class SummaryTests
{
    private const string CloseAd = "BtnCloseAd";

    private static HeadlessHost Match(int gold, int best)
    {
        var host = ConnectionWorld.Host();
        // Gold and best score are stored before the scene loads, so the match starts from them.
        host.World.Store.SetInt("gold", gold);
        host.World.Store.SetInt("score", best);
        // A load delay of zero has the ad ready by the time of the exit, so the tests need not
        // wait for it.
        AdsSetup.Install(host.World, new AdsSettings { LoadDelaySeconds = 0f });
        NetworkService.Install(host.World).Client.OfflineMode = true;
        host.LoadScene(GameAssets.MatchScene);
        // The own character appears some frames after loading. Waiting for it keeps the tests from
        // touching match objects too early.
        Assert.True(host.StepUntil(() => host.Run(() => Player_Control.In) != null, 200));
        host.StepSeconds(0.5f);
        return host;
    }

    private static MatchSummary Summary(HeadlessHost h) => h.Run(() => h.World.FindObjectOfType<MatchSummary>()!);

    /// <summary>
    /// The reward is a tenth of the points, rounded down and capped at 300; the best score takes
    /// the uncapped tenth. So 4000 points pay 300 but set a best of 400, and 9 points pay 0, which
    /// does not beat a best of 0.
    /// </summary>
    [Theory]
    [InlineData(1300, 40, 120, 130, 130, true)]
    [InlineData(500, 40, 120, 50, 120, false)]
    [InlineData(4000, 0, 0, 300, 400, true)]
    [InlineData(9, 5, 0, 0, 0, false)]
    public void The_summary_shows_what_the_exit_paid_and_the_reward_is_paid_once(
        int points, int gold, int best, int reward, int bestAfter, bool newBest)
    {
        var h = Match(gold, best);
        h.Run(() => UI_Hero.In!.txt_score!.Text = points.ToString());
        var summary = Summary(h);
        Assert.True(h.ClickButton("BtnExit"));

        Assert.Equal(new MatchSummaryFigures(points, 0, 0, reward, gold + reward, bestAfter, newBest), summary.Shown);
        // The stored gold is compared as well as the shown figures: the payment happens on the
        // press, before the lobby is reached.
        Assert.Equal(gold + reward, h.World.Store.GetInt("gold"));
        var rows = Enumerable.Range(0, 5).Select(i => h.FindUi<Label>("SummaryRow" + i)!.Text).ToArray();
        Assert.Equal("SCORE  " + points, rows[0]);
        Assert.Equal($"GOLD  +{reward}  (now {gold + reward})", rows[3]);

        // Nothing underneath can be pressed again, and a press that gets through pays nothing.
        h.ExpectErrors("is covered by");
        Assert.False(h.ClickButton("BtnExit"));
        // Calling the handler directly goes past the covering panel, so this checks that a second
        // exit pays nothing even when it is reached.
        h.Run(summary.Exit);
        h.StepSeconds(4.5f);
        Assert.Equal(ConnectAndJoinRandom.LobbyScene, h.World.SceneName);
        Assert.Equal(gold + reward, h.World.Store.GetInt("gold"));
    }

    [Fact]
    public void The_summary_stays_over_the_ad_into_the_lobby_and_the_ad_follows_once_it_is_closed()
    {
        var h = Match(0, 0);
        h.Run(() => UI_Hero.In!.txt_score!.Text = "700");
        Assert.True(h.ClickButton("BtnExit"));
        h.StepSeconds(4.5f);
        Assert.Equal(ConnectAndJoinRandom.LobbyScene, h.World.SceneName);

        // Both are up; the summary is on top, so the ad cannot be closed under it.
        Assert.NotNull(h.FindUi<Button>(CloseAd));
        // The refused click reports an error, which has to be announced first so that it does not
        // count against the test.
        h.ExpectErrors("is covered by");
        Assert.False(h.ClickButton(CloseAd));
        Assert.True(h.ClickButton(MatchSummary.ContinueButton));
        // The lookup also finds inactive buttons, as the build test relies on, so null means the
        // summary is gone and not merely hidden.
        Assert.Null(h.FindUi<Button>(MatchSummary.ContinueButton));
        Assert.True(h.ClickButton(CloseAd));
        // 700 points pay 70, and neither closing the summary nor closing the ad adds to it.
        Assert.Equal(70, h.World.Store.GetInt("gold"));
    }

    // Regression: the summary was built showing and hidden only at its first frame, so whatever
    // looked before that frame (the autoplay client) found a summary over the new match.
    [Fact]
    public void No_summary_or_banner_is_up_when_the_match_scene_is_built()
    {
        var host = ConnectionWorld.Host();
        NetworkService.Install(host.World).Client.OfflineMode = true;
        host.LoadScene(GameAssets.MatchScene);
        var summary = host.FindUi<Button>(MatchSummary.ContinueButton);
        var banner = host.FindUi<Panel>("LevelUp");
        // The panels must exist and be inactive: finding nothing would not show that they start
        // hidden.
        Assert.NotNull(summary);
        Assert.NotNull(banner);
        Assert.False(summary.GameObject.ActiveInHierarchy);
        Assert.False(banner.GameObject.ActiveInHierarchy);
    }
}
