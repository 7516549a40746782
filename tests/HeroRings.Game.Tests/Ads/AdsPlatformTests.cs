/*
 * Checks the parts of the ads code that surround the ads themselves: start-up, the pop-up counter,
 * the host page switches and the validation of settings. Most tests build an AdsWorld, act through
 * Host.Run and step frames before reading the outcome from the store or the log.
 */
using HeroRings.Engine;
using HeroRings.Game.Ads;

namespace HeroRings.Game.Tests.Ads;

public class AdsPlatformTests
{
    [Fact]
    public void The_initialise_handler_runs_in_a_later_frame_not_inside_the_call()
    {
        var w = new AdsWorld(new AdsSettings());
        int calls = 0;
        w.Host.Run(() => w.Ads!.Initialize(() => calls++));
        // The count is still zero right after the call, becomes one on the next frame and stays
        // there, so the handler is deferred and runs once.
        Assert.Equal(0, calls);
        w.Host.Step();
        Assert.Equal(1, calls);
        w.Host.Step(3);
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData(null, 1)]
    [InlineData(41, 42)]
    public void Each_pop_up_trigger_counts_one_in_the_store(int? before, int after)
    {
        var w = new AdsWorld(new AdsSettings());
        // A null row leaves the key unset, which must count as zero: the first trigger stores 1.
        if (before is int b) w.World.Store.SetInt("adshow", b);
        var popup = w.Host.Run(() => w.World.CreateObject("popup").AddComponent<ads_popup>());
        w.Host.Run(popup.adshow);
        Assert.Equal(after, w.World.Store.GetInt("adshow"));
        w.Host.Run(popup.adshow);
        Assert.Equal(after + 1, w.World.Store.GetInt("adshow"));
    }

    [Theory]
    [InlineData(typeof(html_adsOff), "Host page: not a web build, so offVideoAds(\"offVideo\") is not run")]
    [InlineData(typeof(html_adsOn), "Host page: not a web build, so onVideoAds(\"onVideo\") is not run")]
    public void The_web_host_switches_only_log_outside_a_web_build(Type behaviour, string line)
    {
        var w = new AdsWorld(new AdsSettings());
        w.Host.Run(() =>
        {
            var go = w.World.CreateObject("html");
            if (behaviour == typeof(html_adsOff)) go.AddComponent<html_adsOff>();
            else go.AddComponent<html_adsOn>();
        });
        w.Host.Step(2);
        Assert.Equal(1, w.Host.Log.Count(line));
    }

    /// <summary>
    /// Quotes and backslashes inside an argument get a backslash in front, so the closing quote of
    /// c\ cannot be taken for an escaped one.
    /// </summary>
    [Fact]
    public void A_host_page_call_quotes_its_arguments_so_the_log_line_reads_unambiguously() =>
        Assert.Equal("f(\"a\\\"b\", \"c\\\\\")", NoHostPage.Describe("f", ["a\"b", "c\\"]));

    [Theory]
    [InlineData("", "x", 1f, "BannerUnitId")]
    [InlineData("x", " ", 1f, "InterstitialUnitId")]
    [InlineData("x", "y", -0.5f, "LoadDelaySeconds")]
    [InlineData("x", "y", float.NaN, "LoadDelaySeconds")]
    public void Unusable_settings_are_refused_naming_the_field(string banner, string interstitial, float delay, string field)
    {
        // Each row spoils one field and keeps the others valid, so the reported name is
        // unambiguous. NaN has its own row because a plain "less than zero" test is false for it.
        var settings = new AdsSettings { BannerUnitId = banner, InterstitialUnitId = interstitial, LoadDelaySeconds = delay };
        var ex = Assert.Throws<ArgumentException>(() => AdsSetup.Install(new World(), settings));
        Assert.Equal(field, ex.ParamName);
        Assert.Contains(field, ex.Message);
    }
}
