namespace HeroRings.Game.Ads;

/// <summary>One ad's load: asked for at a game time, settled by <see cref="HouseAds"/> once its delay has passed.</summary>
internal sealed class AdLoad
{
    private readonly Action<bool> _settled;

    public AdLoad(Action<bool> settled) => _settled = settled;

    public AdLoadState State { get; set; } = AdLoadState.NotLoaded;
    public double DueAt { get; set; }

    public void Settle(bool loaded)
    {
        State = loaded ? AdLoadState.Loaded : AdLoadState.Failed;
        _settled(loaded);
    }
}
