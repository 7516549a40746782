using HeroRings.Engine;

namespace HeroRings.Game.Match.Feedback;

/// <summary>The own character's match in figures, counted from the feed: kills credited and boxes earned.</summary>
public sealed class MatchStats : Behaviour
{
    private MatchFeed _feed = null!;

    /// <summary>Kills credited to the own character (each "AddScore" it received).</summary>
    public int Kills { get; private set; }

    /// <summary>Boxes the own character gained (spending does not count against it).</summary>
    public int BoxesEarned { get; private set; }

    protected override void Awake()
    {
        _feed = MatchFeed.Of(World);
        _feed.OwnKill += OnKill;
        _feed.OwnCredited += OnCredited;
    }

    protected override void OnDestroy()
    {
        _feed.OwnKill -= OnKill;
        _feed.OwnCredited -= OnCredited;
    }

    private void OnKill(GameObject own)
    {
        if (FeedbackText.IsOwn(own)) Kills++;
    }

    private void OnCredited(GameObject own, int boxes, int score) => BoxesEarned += boxes;
}
