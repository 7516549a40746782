/*
 * Follows the house banner from request to removal on the menu screen of AdsWorld. Menu loads that
 * screen and steps one frame, after which the banner behaviour has made its request and holds a
 * view that is still loading. The tests then step past the load delay of one second, or stop short
 * of it, and check both the view's state and the number of "AdBanner" objects in the world.
 * Replacement, removal, failure and a world without ads are covered too.
 */
using HeroRings.Engine.Hosting;
using HeroRings.Engine.Logging;
using HeroRings.Engine.UI;
using HeroRings.Game.Ads;

namespace HeroRings.Game.Tests.Ads;

public class BannerTests
{
    /// <summary>
    /// The delay is long enough to leave a window in which the banner is still loading; the waits
    /// below are chosen around it.
    /// </summary>
    private static readonly AdsSettings Settings = new() { LoadDelaySeconds = 1f };

    private static (AdsWorld W, ads_banner Banner) Menu(AdsSettings? settings = null)
    {
        var w = new AdsWorld(settings ?? Settings);
        w.Host.LoadScene(AdsWorld.MenuScene);
        w.Host.Step();
        return (w, w.Find<ads_banner>()!);
    }

    [Fact]
    public void A_screen_with_the_banner_shows_one_standard_banner_at_the_bottom_once_it_has_loaded()
    {
        var (w, banner) = Menu();
        Assert.True(w.Ads!.IsInitialized);
        var view = banner.bannerView!;
        Assert.Equal(("house-banner", AdSize.Banner, AdPosition.Bottom), (view.UnitId, view.Size, view.Position));
        Assert.Equal(AdLoadState.Loading, view.State);
        Assert.False(view.IsShown);

        // 0.85 s stops short of the one second delay, and the further 0.2 s makes 1.05 s, just
        // past it.
        w.Host.StepSeconds(0.85f);
        Assert.False(view.IsShown);
        w.Host.StepSeconds(0.2f);
        Assert.True(view.IsShown);
        Assert.Equal(1, w.CountObjects("AdBanner"));

        var strip = w.Host.FindUi<Panel>("AdBannerStrip")!.ScreenRect;
        var screen = w.World.Screen;
        // The strip is centred across the screen and sits flush with its bottom edge.
        Assert.Equal(new Rect((screen.Width - 320) / 2f, screen.Height - 50, 320, 50), strip);
        Assert.Equal("Summon a ring of heroes!", w.Host.FindUi<Label>("AdBannerText")!.Text);
    }

    // Labels do not wrap: a longer line spilled out of the 320-pixel strip across the screen.
    [Fact]
    public void Every_house_banner_line_fits_the_standard_strip()
    {
        const int charactersThatFit = 26; // about 10 pixels a character at the banner's 18-pixel font, inside the margins
        Assert.All(HouseAdContent.All, ad => Assert.InRange(ad.BannerLine.Length, 1, charactersThatFit));
    }

    [Fact]
    public void A_banner_that_fails_to_load_never_appears()
    {
        // The with expression copies the shared settings, so the delay is kept and other tests are
        // unaffected; 3 s is well past it.
        var (w, banner) = Menu(Settings with { FailToLoad = true });
        w.Host.StepSeconds(3f);
        Assert.Equal(AdLoadState.Failed, banner.bannerView!.State);
        Assert.False(banner.bannerView.IsShown);
        Assert.Contains("Ads: banner \"house-banner\" failed to load: no fill", w.Host.Log.Texts());
    }

    [Fact]
    public void DelAds_removes_the_banner_even_while_it_is_still_loading()
    {
        var (w, banner) = Menu();
        // The view is kept here because DelAds clears the behaviour's field.
        var view = banner.bannerView!;
        w.Host.Run(banner.DelAds);
        // Waiting beyond the load delay shows that a load already under way does not bring the
        // banner back.
        w.Host.StepSeconds(2f);
        Assert.Null(banner.bannerView);
        Assert.False(view.IsShown);
        Assert.Equal(0, w.CountObjects("AdBanner"));
    }

    [Fact]
    public void The_banner_leaves_with_its_screen()
    {
        var (w, banner) = Menu();
        w.Host.StepSeconds(1.2f);
        var view = banner.bannerView!;
        Assert.True(view.IsShown);
        w.Host.LoadScene(AdsWorld.PlainScene);
        w.Host.Step();
        Assert.False(view.IsShown);
        Assert.Equal(0, w.CountObjects("AdBanner"));
    }

    // Each request used to leave the previous banner on screen with nothing able to remove it.
    [Fact]
    public void Requesting_again_replaces_the_banner_instead_of_stacking_a_second()
    {
        var (w, banner) = Menu();
        w.Host.StepSeconds(1.2f);
        var first = banner.bannerView!;
        w.Host.Run(banner.RequestBanner);
        // The second request has its own load delay, so it needs another 1.2 s before its banner
        // can be shown.
        w.Host.StepSeconds(1.2f);
        Assert.False(first.IsShown);
        Assert.True(banner.bannerView!.IsShown);
        Assert.Equal(1, w.CountObjects("AdBanner"));
    }

    [Fact]
    public void The_banner_covers_only_its_strip_so_the_screen_stays_usable()
    {
        var (w, _) = Menu();
        w.Host.StepSeconds(1.2f);
        // ClickButton refuses a button covered by another element, so success means the banner
        // leaves the centre of the screen free.
        Assert.True(w.Host.ClickButton(AdsWorld.MenuButton));
    }

    [Fact]
    public void Without_an_ads_service_the_screen_runs_and_says_why_there_is_no_banner()
    {
        // With null settings AdsWorld installs no ads service, and the behaviour must answer with
        // a warning, not an error.
        var w = new AdsWorld(settings: null);
        w.Host.LoadScene(AdsWorld.MenuScene);
        w.Host.Step(3);
        Assert.Null(w.Find<ads_banner>()!.bannerView);
        Assert.Contains(w.Host.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("ads_banner: this world has no ads service", StringComparison.Ordinal));
        Assert.DoesNotContain(w.Host.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
