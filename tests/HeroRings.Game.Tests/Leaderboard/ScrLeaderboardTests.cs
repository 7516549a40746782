/*
 * Checks the leaderboard screen from the player's side, on a headless host wrapped by
 * LeaderboardWorld. A test prepares the world before Open, by seeding the score, blocking the data
 * folder or leaving the service out, because the screen tries to sign in as it starts. It then
 * presses the button, steps frames and compares three views of the outcome: the ranking itself,
 * the rows drawn on screen and the log. Sign-in and reporting finish in later frames, so the
 * number of steps between a press and an assertion matters.
 */
using HeroRings.Engine.Hosting;
using HeroRings.Engine.Logging;
using HeroRings.Engine.UI;
using HeroRings.Game.Leaderboard;

namespace HeroRings.Game.Tests.Leaderboard;

public class ScrLeaderboardTests
{
    [Fact]
    public void The_screen_signs_in_at_start_and_the_button_reports_the_best_score()
    {
        using var w = new LeaderboardWorld();
        // Stored before Open and expected again as the reported 123.
        w.World.Store.SetInt("score", 123);
        w.Open();
        Assert.True(w.Behaviour.loginSuccessful);
        Assert.Equal(1, w.Host.Log.Count("success"));

        Assert.True(w.Host.ClickButton(LeaderboardWorld.Button));
        w.Host.Step();
        Assert.Equal(1, w.Host.Log.Count("Successfully uploaded"));
        Assert.Equal([("me", "gust417", 123L)], w.Ranked().Select(e => (e.PlayerId, e.Name, e.Score)));
        Assert.Equal(["1. gust417 123"], w.Rows);
    }

    [Fact]
    public void With_no_match_played_the_button_reports_0_and_shows_the_leaderboard()
    {
        using var w = new LeaderboardWorld();
        w.Open();
        Assert.True(w.Host.ClickButton(LeaderboardWorld.Button));
        // Checked before any frame runs: the press itself opens the screen, and the report follows
        // in the next step.
        Assert.True(w.Board!.IsScreenOpen);
        w.Host.Step();
        Assert.Equal(0L, Assert.Single(w.Ranked()).Score);
        Assert.Equal(["1. gust417 0"], w.Rows);
    }

    [Fact]
    public void A_press_while_signed_out_signs_in_first_reports_after_and_the_screen_does_not_wait()
    {
        using var w = new LeaderboardWorld();
        // Blocked before Open so that the sign-in at start fails and the press finds the player
        // signed out.
        w.BlockDataFolder();
        w.World.Store.SetInt("score", 77);
        w.Open();
        Assert.False(w.Behaviour.loginSuccessful);
        Assert.Equal(1, w.Host.Log.Count("unsuccessful"));
        w.UnblockDataFolder();

        Assert.True(w.Host.ClickButton(LeaderboardWorld.Button));
        // The screen is up at once; the report waits for the sign-in's answer.
        Assert.True(w.Board!.IsScreenOpen);
        Assert.Empty(w.Ranked());
        Assert.Empty(w.Rows);

        // Two frames, where a signed-in press gets one: the sign-in has to be answered before the
        // score can be reported.
        w.Host.Step(2);
        Assert.True(w.Behaviour.loginSuccessful);
        Assert.Equal(77L, Assert.Single(w.Ranked()).Score);
        Assert.Equal(["1. gust417 77"], w.Rows);
        // The report made right after a sign-in has a handler that does nothing.
        Assert.Equal(0, w.Host.Log.Count("Successfully uploaded"));
        // Still 0 although "unsuccessful" was logged above, so Count does not match a text inside
        // a longer word.
        Assert.Equal(0, w.Host.Log.Count("success"));
    }

    [Fact]
    public void A_press_whose_sign_in_fails_reports_nothing_but_still_shows_the_screen_and_the_next_press_tries_again()
    {
        using var w = new LeaderboardWorld();
        w.BlockDataFolder();
        w.Open();

        Assert.True(w.Host.ClickButton(LeaderboardWorld.Button));
        w.Host.Step(2);
        // One failure from the start and one from the press.
        Assert.Equal(2, w.Host.Log.Count("unsuccessful"));
        Assert.False(w.Behaviour.loginSuccessful);
        Assert.True(w.Board!.IsScreenOpen);
        Assert.Equal("Not signed in", w.Status);
        Assert.Contains(w.Host.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("Leaderboard: sign-in failed: cannot use", StringComparison.Ordinal));

        // The folder is freed between the presses, so the second press succeeds without the scene
        // being opened again.
        w.Host.ClickButton("BtnCloseLeaderboard");
        w.UnblockDataFolder();
        Assert.True(w.Host.ClickButton(LeaderboardWorld.Button));
        w.Host.Step(2);
        Assert.True(w.Behaviour.loginSuccessful);
        Assert.Single(w.Ranked());
    }

    [Fact]
    public void Without_a_leaderboard_service_the_screen_runs_and_says_why()
    {
        using var w = new LeaderboardWorld(install: false);
        w.Open();
        Assert.True(w.Host.ClickButton(LeaderboardWorld.Button));
        w.Host.Step();
        Assert.Equal(1, w.Host.Log.Count("unsuccessful"));
        Assert.Contains(w.Host.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("scrLeaderboard: this world has no leaderboard service", StringComparison.Ordinal));
        // A missing service is reported as a warning; an error in the log would fail this test.
        Assert.DoesNotContain(w.Host.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_screen_closes_with_its_button_and_otherwise_stays_across_a_scene_load()
    {
        using var w = new LeaderboardWorld(banner: true);
        w.Open();
        Assert.True(w.Host.ClickButton(LeaderboardWorld.Button));
        // The banner once drew over the screen and took presses meant for it.
        var banner = w.Host.FindUi<Panel>("AdBannerStrip")!;
        Assert.True(banner.IsVisible);
        // The banner is still visible, so the hit at its centre shows that the panel lies above
        // it.
        Assert.Equal("LeaderboardPanel", UiSystem.For(w.World).HitTest(banner.ScreenRect.Center).Element?.Name);

        w.Host.LoadScene(LeaderboardWorld.Scene);
        w.Host.Step();
        Assert.True(w.Board!.IsScreenOpen);
        Assert.True(w.Host.ClickButton("BtnCloseLeaderboard"));
        Assert.False(w.Board.IsScreenOpen);
    }
}
