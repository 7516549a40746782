using HeroRings.Engine;
using HeroRings.Engine.Timing;

namespace HeroRings.Game.Ads;

/// <summary>
/// Our own ads network: house ads drawn by the game through the engine's UI model. A load settles
/// after <see cref="AdsSettings.LoadDelaySeconds"/> of game time, or fails when
/// <see cref="AdsSettings.FailToLoad"/> is set. Handlers and load results are delivered at the start
/// of a later frame, as a real network's callbacks would arrive.
/// </summary>
public sealed class HouseAds : IAdsService, IWorldSystem
{
    /// <summary>Ads draw over every game canvas.</summary>
    public const int BannerSortOrder = 1000;
    public const int FullScreenSortOrder = 1001;

    private readonly List<AdLoad> _loads = new();
    private readonly NextFrameQueue _calls = new("Ads");
    private int _served;

    public HouseAds(World world, AdsSettings settings)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(settings);
        settings.Validate();
        World = world;
        Settings = settings;
        world.AddSystem(this, SystemOrder.Services);
    }

    public World World { get; }
    public AdsSettings Settings { get; }
    public bool IsInitialized { get; private set; }

    public void Initialize(Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        IsInitialized = true;
        Post(onComplete);
    }

    public IBannerView CreateBanner(string unitId, AdSize size, AdPosition position)
    {
        CheckUnitId(unitId);
        return new HouseBanner(this, unitId, size, position);
    }

    public IInterstitialAd CreateInterstitial(string unitId)
    {
        CheckUnitId(unitId);
        return new HouseInterstitial(this, unitId);
    }

    public IRewardedAd CreateRewarded(string unitId)
    {
        CheckUnitId(unitId);
        return new HouseRewarded(this, unitId);
    }

    /// <summary>The next house ad in turn.</summary>
    internal HouseAdContent NextContent() => HouseAdContent.All[_served++ % HouseAdContent.All.Count];

    /// <summary>Starts (or restarts) a load; it settles in a later frame.</summary>
    internal void BeginLoad(AdLoad load)
    {
        load.State = AdLoadState.Loading;
        load.DueAt = World.Time.TimeAsDouble + Settings.LoadDelaySeconds;
        if (!_loads.Contains(load)) _loads.Add(load);
    }

    internal void CancelLoad(AdLoad load)
    {
        _loads.Remove(load);
        if (load.State == AdLoadState.Loading) load.State = AdLoadState.NotLoaded;
    }

    internal void Post(Action call) => _calls.Post(call);

    void IWorldSystem.EarlyUpdate(World world)
    {
        _calls.Drain(world.Log);

        double now = world.Time.TimeAsDouble;
        for (int i = 0; i < _loads.Count; i++)
        {
            var load = _loads[i];
            if (load.DueAt > now) continue;
            _loads.RemoveAt(i--);
            bool loaded = !Settings.FailToLoad;
            Run(() => load.Settle(loaded), "a load result");
        }
    }

    void IWorldSystem.LateFrame(World world) { }

    private void Run(Action call, string what)
    {
        try { call(); }
        catch (Exception ex) { World.Log.Error($"Ads: {what} failed: {ex.GetType().Name}: {ex.Message}", ex); }
    }

    private static void CheckUnitId(string unitId)
    {
        if (string.IsNullOrWhiteSpace(unitId))
            throw new ArgumentException("an ad needs a unit id; it was empty", nameof(unitId));
    }
}
