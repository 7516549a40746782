using System.Globalization;
using HeroRings.Engine;
using HeroRings.Engine.UI;
using HeroRings.Game.Rooms.Connection;

namespace HeroRings.Game.Match.Feedback;

/// <summary>
/// Under the "YOU ARE OUT" panel, once the own character is out: the match in figures and what
/// the exit button will pay now (the room connection pays it then, as before).
/// </summary>
public sealed class OutSummary : Behaviour
{
    public Label? text;
    public ConnectAndJoinRandom? room;
    public MatchStats? stats;

    private MatchFeed _feed = null!;

    protected override void Start()
    {
        if (text != null) text.Text = "";
        _feed = MatchFeed.Of(World);
        _feed.Killed += OnKilled;
    }

    protected override void OnDestroy()
    {
        if (_feed != null) _feed.Killed -= OnKilled;
    }

    private void OnKilled(GameObject victim, GameObject? killer)
    {
        if (!FeedbackText.IsOwn(victim) || !EngineObject.Exists(text)) return;
        int points = room != null ? room.Points() : 0;
        var reward = MatchReward.ForPoints(points);
        text.Text = string.Create(CultureInfo.InvariantCulture,
            $"SCORE {points}   KILLS {stats?.Kills ?? 0}   BOXES EARNED {stats?.BoxesEarned ?? 0}\npress EXIT to collect {reward.Gold} gold");
    }
}
