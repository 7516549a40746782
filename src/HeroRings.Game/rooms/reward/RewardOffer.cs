using HeroRings.Engine;
using HeroRings.Engine.UI;
using HeroRings.Game.Ads;

namespace HeroRings.Game.Rooms.Reward;

/// <summary>
/// The lobby's rewarded-ad button: it loads a house rewarded ad, and one watched to the end sets
/// "reward" = 1, the bonus of the next match. While a bonus is waiting it offers nothing more.
/// </summary>
public sealed class RewardOffer : Behaviour
{
    /// <summary>The lobby button's object name.</summary>
    public const string ButtonName = "BtnRewardAd";

    public const string WatchText = "WATCH AD: +500 BOXES";
    public const string ReadyText = "BONUS READY FOR NEXT MATCH";
    public const string LoadingText = "LOADING AD...";
    public const string NoAdText = "NO AD RIGHT NOW";

    /// <summary>Game seconds before a failed load is tried again.</summary>
    public const float RetrySeconds = 10f;

    public Button? button;
    public Label? caption;

    private IRewardedAd? _ad;
    private float _retryAt = float.PositiveInfinity;

    /// <summary>The ad this offer shows (null without an ads service).</summary>
    public IRewardedAd? Ad => _ad;

    public static bool BonusWaiting(Engine.Storage.IPlayerStore store) =>
        store.HasKey(PlayerStoreKeys.Reward) && store.GetInt(PlayerStoreKeys.Reward) == 1;

    protected override void Start()
    {
        if (button != null) button.OnClick.AddListener(Watch);
        if (!AdsSetup.TryFind(World, nameof(RewardOffer), out var ads, out var settings)) return;
        _ad = ads.CreateRewarded(settings.RewardedUnitId);
        if (!BonusWaiting(Store)) _ad.LoadAd(AdRequest.Empty());
    }

    protected override void Update()
    {
        bool waiting = BonusWaiting(Store);
        if (_ad != null && !waiting && _ad.State == AdLoadState.NotLoaded && !_ad.IsShowing) _ad.LoadAd(AdRequest.Empty());
        if (_ad is { State: AdLoadState.Failed } && float.IsPositiveInfinity(_retryAt)) _retryAt = Time.Time + RetrySeconds;
        if (_ad is { State: AdLoadState.Failed } && Time.Time >= _retryAt)
        {
            _retryAt = float.PositiveInfinity;
            _ad.LoadAd(AdRequest.Empty());
        }

        string text = waiting ? ReadyText
            : _ad == null || _ad.State == AdLoadState.Failed ? NoAdText
            : _ad.IsLoaded() ? WatchText
            : LoadingText;
        if (caption != null && !ReferenceEquals(caption.Text, text)) caption.Text = text;
        if (button != null) button.Interactable = !waiting && _ad != null && _ad.IsLoaded();
    }

    /// <summary>The button's handler: shows the ad when it has loaded and no bonus is waiting.</summary>
    public void Watch()
    {
        if (_ad == null || !_ad.IsLoaded() || BonusWaiting(Store)) return;
        _ad.Show(Earned);
    }

    private void Earned()
    {
        Store.SetInt(PlayerStoreKeys.Reward, 1);
        Log.Info("rewarded ad watched: the next match starts with the bonus");
    }

    protected override void OnDestroy() => _ad?.Destroy();
}
