namespace HeroRings.Game.Rooms.Score;

/// <summary>One line of the score table: a player's label and score, made anew on every refresh.</summary>
public readonly record struct Table_score(string info_player, int score);
