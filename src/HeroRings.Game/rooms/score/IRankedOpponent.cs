namespace HeroRings.Game.Rooms.Score;

/// <summary>A computer opponent as the score table ranks it beside the room's players.</summary>
public interface IRankedOpponent
{
    string player_name { get; }
    int player_score { get; }
}
