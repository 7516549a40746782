namespace HeroRings.Game.Rooms.Connection;

/// <summary>What a match is worth at the exit: gold for the player and a candidate for the best score.</summary>
public readonly record struct MatchReward(int Gold, int BestCandidate)
{
    public const int GoldCap = 300;
    public const int PointsForCap = 3000;

    public static MatchReward ForPoints(int points) =>
        new(points >= PointsForCap ? GoldCap : points / 10, points / 10);
}
