namespace HeroRings.Game.Ads;

/// <summary>
/// Deployment settings of the ads layer. The unit ids name our own house-ad placements; none of
/// them is a secret, and an account of a real ads network would come here too, never into code.
/// </summary>
public sealed record AdsSettings
{
    public string BannerUnitId { get; init; } = "house-banner";
    public string InterstitialUnitId { get; init; } = "house-interstitial";
    public string RewardedUnitId { get; init; } = "house-rewarded";

    /// <summary>Game seconds a rewarded ad plays before its reward is earned and it can be closed.</summary>
    public float RewardedSeconds { get; init; } = 5f;

    /// <summary>Game seconds between a load request and the ad being ready (or failing).</summary>
    public float LoadDelaySeconds { get; init; } = 1.5f;

    /// <summary>Every load fails: a network without fill, so "not loaded: skipped" can be played and tested.</summary>
    public bool FailToLoad { get; init; }

    /// <summary>Throws naming the field that is unusable.</summary>
    /// <exception cref="ArgumentException">A unit id is blank, or the delay is negative or not a number.</exception>
    public void Validate()
    {
        if (string.IsNullOrWhiteSpace(BannerUnitId))
            throw new ArgumentException("ads setting BannerUnitId is empty; give the banner's unit id", nameof(BannerUnitId));
        if (string.IsNullOrWhiteSpace(InterstitialUnitId))
            throw new ArgumentException("ads setting InterstitialUnitId is empty; give the full-screen ad's unit id", nameof(InterstitialUnitId));
        if (string.IsNullOrWhiteSpace(RewardedUnitId))
            throw new ArgumentException("ads setting RewardedUnitId is empty; give the rewarded ad's unit id", nameof(RewardedUnitId));
        if (!float.IsFinite(RewardedSeconds) || RewardedSeconds < 0f)
            throw new ArgumentException($"ads setting RewardedSeconds must be a number of seconds of 0 or more, got {RewardedSeconds}", nameof(RewardedSeconds));
        if (!float.IsFinite(LoadDelaySeconds) || LoadDelaySeconds < 0f)
            throw new ArgumentException($"ads setting LoadDelaySeconds must be a number of seconds of 0 or more, got {LoadDelaySeconds}", nameof(LoadDelaySeconds));
    }
}
