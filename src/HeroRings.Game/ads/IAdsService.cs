namespace HeroRings.Game.Ads;

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition
{
    Top,
    Bottom,
}

/// <summary>A banner's size in layout pixels.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard banner.</summary>
    public static readonly AdSize Banner = new(320, 50);
}

/// <summary>What a load asks for. The game only ever sends an empty one (no keywords, no targeting), so it carries nothing.</summary>
public sealed class AdRequest
{
    private AdRequest() { }

    public static AdRequest Empty() => new();
}

/// <summary>Where an ad is in its life. A shown full-screen ad is used up and needs a new load.</summary>
public enum AdLoadState
{
    NotLoaded,
    Loading,
    Loaded,
    Failed,
}

/// <summary>A banner: drawn once it has loaded, until destroyed.</summary>
public interface IBannerView
{
    string UnitId { get; }
    AdSize Size { get; }
    AdPosition Position { get; }
    AdLoadState State { get; }

    /// <summary>True while the banner is on screen.</summary>
    bool IsShown { get; }

    void LoadAd(AdRequest request);
    void Destroy();
}

/// <summary>A full-screen ad: load it, ask whether it has loaded, show it once.</summary>
public interface IInterstitialAd
{
    string UnitId { get; }
    AdLoadState State { get; }

    /// <summary>True while the ad covers the screen (until the player closes it).</summary>
    bool IsShowing { get; }

    void LoadAd(AdRequest request);
    bool IsLoaded();

    /// <summary>Shows a loaded ad; one that has not loaded is not shown (a warning is logged).</summary>
    void Show();

    void Destroy();
}

/// <summary>
/// A rewarded full-screen ad: load it, show it once; the reward is earned only when the player
/// watched it to the end.
/// </summary>
public interface IRewardedAd
{
    string UnitId { get; }
    AdLoadState State { get; }

    /// <summary>True while the ad covers the screen.</summary>
    bool IsShowing { get; }

    void LoadAd(AdRequest request);
    bool IsLoaded();

    /// <summary>
    /// Shows a loaded ad; <paramref name="onEarned"/> runs once, in a later frame, when it has played
    /// to the end. Closed early it earns nothing. One that has not loaded is not shown (a warning is logged).
    /// </summary>
    void Show(Action onEarned);

    void Destroy();
}

/// <summary>
/// The ads network as the game uses it. Completion handlers and load results arrive on the main
/// thread in a later frame, never inside the call that asked.
/// </summary>
public interface IAdsService
{
    bool IsInitialized { get; }

    void Initialize(Action onComplete);
    IBannerView CreateBanner(string unitId, AdSize size, AdPosition position);
    IInterstitialAd CreateInterstitial(string unitId);
    IRewardedAd CreateRewarded(string unitId);
}
