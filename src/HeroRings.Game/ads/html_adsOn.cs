using HeroRings.Engine;

namespace HeroRings.Game.Ads;

/// <summary>Tells the page hosting a web build to switch its own video ads on.</summary>
public sealed class html_adsOn : Behaviour
{
    public const string Function = "onVideoAds";
    public const string Argument = "onVideo";

    protected override void Start() => AdsSetup.HostPage(World).Call(Function, Argument);
}
