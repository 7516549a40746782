using System.Numerics;
using HeroRings.Engine;
using HeroRings.Engine.Rendering;
using HeroRings.Engine.UI;

namespace HeroRings.Game.Ads;

/// <summary>
/// A house full-screen ad. Showing it uses up the load and puts a panel over everything that stays
/// across scene loads until the player presses its close button, as a real overlay would.
/// </summary>
internal sealed class HouseInterstitial : IInterstitialAd
{
    public const string ObjectName = "AdFullScreen";
    public const string CloseButtonName = "BtnCloseAd";

    private readonly HouseAds _ads;
    private readonly AdLoad _load;
    private GameObject? _shown;

    public HouseInterstitial(HouseAds ads, string unitId)
    {
        _ads = ads;
        UnitId = unitId;
        _load = new AdLoad(OnSettled);
    }

    public string UnitId { get; }
    public AdLoadState State => _load.State;
    public bool IsShowing => EngineObject.Exists(_shown);

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        _ads.BeginLoad(_load);
    }

    public bool IsLoaded() => _load.State == AdLoadState.Loaded;

    public void Show()
    {
        if (!IsLoaded())
        {
            _ads.World.Log.Warning($"Ads: full-screen ad \"{UnitId}\" is not loaded ({_load.State}); not shown");
            return;
        }
        _load.State = AdLoadState.NotLoaded;
        _shown = Build(_ads.NextContent());
        _ads.World.Log.Info($"Ads: full-screen ad \"{UnitId}\" shown");
    }

    public void Destroy()
    {
        _ads.CancelLoad(_load);
        _load.State = AdLoadState.NotLoaded;
        Close();
    }

    private void Close()
    {
        if (EngineObject.Exists(_shown)) _ads.World.Destroy(_shown);
        _shown = null;
    }

    private void OnSettled(bool loaded)
    {
        _ads.World.Log.Info(loaded
            ? $"Ads: full-screen ad \"{UnitId}\" loaded"
            : $"Ads: full-screen ad \"{UnitId}\" failed to load: no fill");
    }

    private GameObject Build(HouseAdContent content)
    {
        var world = _ads.World;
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
