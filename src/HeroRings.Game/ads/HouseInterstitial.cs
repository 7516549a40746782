using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Rendering;
using HeroRings.Engine.UI;

namespace HeroRings.Game.Ads;

/// <summary>
/// A house full-screen ad. Showing it uses up the load and puts a panel over everything that stays
/// across scene loads until the player presses its close button, as a real overlay would.
/// </summary>
internal sealed class HouseInterstitial(HouseAds ads, string unitId) : HouseFullScreen(ads, unitId, "full-screen ad"), IInterstitialAd
{
    public const string ObjectName = "AdFullScreen";
    public const string CloseButtonName = "BtnCloseAd";

    public void Show() => ShowOverlay(Build);

    private GameObject Build(HouseAdContent content)
    {
        var world = Ads.World;
        var root = AdUi.Canvas(world, ObjectName, HouseAds.FullScreenSortOrder, visible: true);
        world.DontDestroyOnLoad(root);
        // The backdrop takes the pointer, so nothing underneath can be pressed through the ad.
        var panel = AdUi.Panel(root, "AdFullScreenPanel", RectLayout.Fill, content.Background).GameObject;
        AdUi.AdMark(panel, "AdFullScreenMark", content.Accent);
        AdUi.Label(panel, "AdFullScreenTitle", content.Title,
            RectLayout.At(Anchor.Center, new Vector2(0, -60), new Vector2(900, 70)), 48f, content.Accent);
        AdUi.Label(panel, "AdFullScreenText", content.Text,
            RectLayout.At(Anchor.Center, new Vector2(0, 20), new Vector2(1000, 40)), 24f, Color.White);
        AdUi.Button(panel, CloseButtonName, "Close",
            RectLayout.At(Anchor.TopRight, new Vector2(-16, 16), new Vector2(120, 44)), Close);
        return root;
    }
}
