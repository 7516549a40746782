using HeroRings.Engine;

namespace HeroRings.Game.Ads;

/// <summary>Tells the page hosting a web build to switch its own video ads off.</summary>
public sealed class html_adsOff : Behaviour
{
    public const string Function = "offVideoAds";
    public const string Argument = "offVideo";

    protected override void Start() => AdsSetup.HostPage(World).Call(Function, Argument);
}
