using HeroRings.Engine;

namespace HeroRings.Game.Ads;

/// <summary>Puts a banner at the bottom of the screen it is on.</summary>
public sealed class ads_banner : Behaviour
{
    public IBannerView? bannerView;

    protected override void Start()
    {
        if (!AdsSetup.TryFind(World, nameof(ads_banner), out var ads, out _)) return;
        ads.Initialize(static () => { });
        RequestBanner();
    }

    public void RequestBanner()
    {
        if (!AdsSetup.TryFind(World, nameof(ads_banner), out var ads, out var settings)) return;
        // A second request would otherwise leave the first banner on screen with nothing able to remove it.
        bannerView?.Destroy();
        bannerView = ads.CreateBanner(settings.BannerUnitId, AdSize.Banner, AdPosition.Bottom);
        bannerView.LoadAd(AdRequest.Empty());
    }

    public void DelAds()
    {
        bannerView?.Destroy();
        bannerView = null;
    }
}
