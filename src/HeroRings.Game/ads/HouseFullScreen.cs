using HeroRings.Engine;

namespace HeroRings.Game.Ads;

/// <summary>
/// What the house full-screen ads share: one load that showing uses up, the overlay while shown,
/// and the log lines, which name the ad's kind.
/// </summary>
internal abstract class HouseFullScreen
{
    private readonly AdLoad _load;
    private readonly string _kind;
    private GameObject? _shown;

    protected HouseFullScreen(HouseAds ads, string unitId, string kind)
    {
        Ads = ads;
        UnitId = unitId;
        _kind = kind;
        _load = new AdLoad(OnSettled);
    }

    protected HouseAds Ads { get; }
    public string UnitId { get; }
    public AdLoadState State => _load.State;
    public bool IsShowing => EngineObject.Exists(_shown);

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        Ads.BeginLoad(_load);
    }

    public bool IsLoaded() => _load.State == AdLoadState.Loaded;

    public void Destroy()
    {
        Ads.CancelLoad(_load);
        _load.State = AdLoadState.NotLoaded;
        Close();
    }

    /// <summary>Uses the load up and shows what <paramref name="build"/> makes; a warning instead when not loaded.</summary>
    protected void ShowOverlay(Func<HouseAdContent, GameObject> build)
    {
        if (!IsLoaded())
        {
            Ads.World.Log.Warning($"Ads: {_kind} \"{UnitId}\" is not loaded ({_load.State}); not shown");
            return;
        }
        _load.State = AdLoadState.NotLoaded;
        _shown = build(Ads.NextContent());
        Ads.World.Log.Info($"Ads: {_kind} \"{UnitId}\" shown");
    }

    protected void Close()
    {
        if (EngineObject.Exists(_shown)) Ads.World.Destroy(_shown);
        _shown = null;
    }

    private void OnSettled(bool loaded)
    {
        Ads.World.Log.Info(loaded
            ? $"Ads: {_kind} \"{UnitId}\" loaded"
            : $"Ads: {_kind} \"{UnitId}\" failed to load: no fill");
    }
}
