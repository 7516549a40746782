namespace HeroRings.Game.Ads;

/// <summary>
/// Deployment settings of the ads layer. The unit ids name our own house-ad placements; none of
/// them is a secret, and an account of a real ads network would come here too, never into code.
/// </summary>
public sealed record AdsSettings
{
    public string BannerUnitId { get; init; } = "house-banner";
    public string InterstitialUnitId { get; init; } = "house-interstitial";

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
        if (!float.IsFinite(LoadDelaySeconds) || LoadDelaySeconds < 0f)
            throw new ArgumentException($"ads setting LoadDelaySeconds must be a number of seconds of 0 or more, got {LoadDelaySeconds}", nameof(LoadDelaySeconds));
    }
}
