/*
 * Checks the full-screen ad from loading to closing, mostly through AdsWorld's MatchExit, which
 * loads an ad at start and offers it when the match is left. Match loads that scene and steps one
 * frame so that Start has run and the load is under way. The tests then choose how long to play
 * before calling Exit, which shows the ad only if it is loaded and changes scene in either case.
 * The ad's object outlives the scene change, so it is counted on the next screen.
 */
using HeroRings.Engine.Hosting;
using HeroRings.Engine.Logging;
using HeroRings.Game.Ads;

namespace HeroRings.Game.Tests.Ads;

public class FullScreenAdTests
{
    private static (AdsWorld W, AdsWorld.MatchExit Exit) Match(AdsSettings settings)
    {
        var w = new AdsWorld(settings);
        w.Host.LoadScene(AdsWorld.MatchScene);
        w.Host.Step();
        return (w, w.Find<AdsWorld.MatchExit>()!);
    }

    /// <summary>
    /// Rows give the load delay, whether loading fails, the time played and whether an ad is
    /// expected. With a delay of 2 s, leaving after 1.5 s is too early and after 2.5 s is late
    /// enough.
    /// </summary>
    [Theory]
    [InlineData(2f, false, 1.5f, false)] // exit before the ad has loaded
    [InlineData(2f, false, 2.5f, true)]
    [InlineData(0f, false, 0.1f, true)] // no delay still settles in a later frame
    [InlineData(0f, true, 5f, false)] // no fill
    public void At_the_exit_a_loaded_ad_is_shown_and_one_not_loaded_is_skipped_while_the_exit_goes_on(
        float delay, bool fails, float playSeconds, bool shown)
    {
        var (w, exit) = Match(new AdsSettings { LoadDelaySeconds = delay, FailToLoad = fails });
        w.Host.StepSeconds(playSeconds);
        w.Host.Run(exit.Exit);
        w.Host.Step();

        Assert.Equal(shown, exit.shownAtExit);
        Assert.Equal(AdsWorld.PlainScene, w.World.SceneName);
        // The scene has already changed, so a count of one also shows that the ad was not removed
        // with the match.
        Assert.Equal(shown ? 1 : 0, w.CountObjects("AdFullScreen"));
        Assert.DoesNotContain(w.Host.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_shown_ad_stays_over_the_next_screen_until_the_player_closes_it_and_is_shown_only_once()
    {
        var (w, exit) = Match(new AdsSettings { LoadDelaySeconds = 0.5f });
        w.Host.StepSeconds(1f);
        var ad = exit.interstitial!;
        w.Host.Run(exit.Exit);
        w.Host.Step(3);

        Assert.True(ad.IsShowing);
        // Showing uses the ad up: it no longer counts as loaded, so a second attempt returns false
        // and adds no second panel.
        Assert.False(ad.IsLoaded());
        Assert.False(FullScreenAd.ShowIfLoaded(ad));
        Assert.Equal(1, w.CountObjects("AdFullScreen"));

        Assert.True(w.Host.ClickButton("BtnCloseAd"));
        Assert.False(ad.IsShowing);
        Assert.Equal(0, w.CountObjects("AdFullScreen"));
    }

    [Fact]
    public void Nothing_underneath_can_be_pressed_through_a_shown_ad()
    {
        var w = new AdsWorld(new AdsSettings { LoadDelaySeconds = 0f });
        w.Host.LoadScene(AdsWorld.MenuScene);
        var ad = w.Host.Run(() => w.Ads!.CreateInterstitial("house-interstitial"));
        ad.LoadAd(AdRequest.Empty());
        // Even without a delay the load finishes in a later frame, so the world must be stepped
        // before Show.
        w.Host.Step(2);
        w.Host.Run(ad.Show);
        w.Host.Step();

        Assert.False(w.Host.ClickButton(AdsWorld.MenuButton));
        // The click must fail because the ad's panel covers the button, not because the button is
        // missing; the logged reason tells the two apart.
        Assert.Contains(w.Host.Log.Texts(LogLevel.Error), t => t.StartsWith("ClickButton: button \"BtnPlay\" is covered by \"AdFullScreenPanel\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Showing_an_ad_that_has_not_loaded_shows_nothing_and_says_so()
    {
        var (w, exit) = Match(new AdsSettings { LoadDelaySeconds = 10f });
        // Show is called directly, past the check that ShowIfLoaded makes, so the ad itself must
        // refuse.
        w.Host.Run(exit.interstitial!.Show);
        w.Host.Step();
        Assert.False(exit.interstitial.IsShowing);
        Assert.Contains("Ads: full-screen ad \"house-interstitial\" is not loaded (Loading); not shown", w.Host.Log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void Without_an_ads_service_the_match_has_no_ad_and_its_exit_still_works()
    {
        var w = new AdsWorld(settings: null);
        w.Host.LoadScene(AdsWorld.MatchScene);
        w.Host.Step();
        var exit = w.Find<AdsWorld.MatchExit>()!;
        // The ad is null here, and Exit hands it to ShowIfLoaded all the same; the scene change
        // must still follow.
        w.Host.Run(exit.Exit);
        w.Host.Step();
        Assert.Null(exit.interstitial);
        Assert.Equal(AdsWorld.PlainScene, w.World.SceneName);
    }
}
