using HeroRings.Engine;

namespace HeroRings.Game.Ads;

/// <summary>
/// The match's full-screen ad as the room connection uses it: made and loaded when the match
/// scene starts, shown at the exit button only if it has loaded by then.
/// </summary>
public static class FullScreenAd
{
    /// <summary>A new full-screen ad of the interstitial unit, loading; null (with a warning) when the world has no ads.</summary>
    public static IInterstitialAd? CreateAndLoad(World world, string who)
    {
        if (!AdsSetup.TryFind(world, who, out var ads, out var settings)) return null;
        var ad = ads.CreateInterstitial(settings.InterstitialUnitId);
        ad.LoadAd(AdRequest.Empty());
        return ad;
    }

    /// <summary>Shows the ad if it has loaded; otherwise nothing happens and the caller carries on. True when shown.</summary>
    public static bool ShowIfLoaded(IInterstitialAd? ad)
    {
        if (ad == null || !ad.IsLoaded()) return false;
        ad.Show();
        return true;
    }
}
