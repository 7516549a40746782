namespace HeroRings.Game.Leaderboard;

/// <summary>
/// The platform's leaderboards as the game uses them: sign the local player in, report a score to
/// a board, show the leaderboard screen. Completion handlers run on the main thread in a later frame.
/// </summary>
public interface ILeaderboardService
{
    bool IsAuthenticated { get; }

    void Authenticate(Action<bool> onComplete);

    /// <summary>Reports a score to the board; a board keeps each player's best. Fails while signed out or for an unknown board.</summary>
    void ReportScore(long score, string leaderboardId, Action<bool> onComplete);

    /// <summary>Opens the leaderboard screen at once (over everything, until the player closes it).</summary>
    void ShowLeaderboardUI();
}
