namespace HeroRings.Game.Leaderboard;

/// <summary>One player's place on a board.</summary>
public sealed record LeaderboardEntry(string PlayerId, string Name, long Score, DateTimeOffset ReportedAt);

/// <summary>
/// The scores of one board, a best per player. Ranked highest first; among equal scores whoever
/// reached it first ranks higher, then by player id so the order never depends on file order.
/// </summary>
public sealed class ScoreBoard
{
    private readonly List<LeaderboardEntry> _entries;

    public ScoreBoard(IEnumerable<LeaderboardEntry>? entries = null) => _entries = entries?.ToList() ?? new();

    public IReadOnlyList<LeaderboardEntry> Entries => _entries;

    /// <summary>Records a score: it replaces the player's entry only when higher; the name is always brought up to date.</summary>
    /// <returns>True when the score is the player's new best.</returns>
    public bool Report(string playerId, string name, long score, DateTimeOffset at)
    {
        int i = _entries.FindIndex(e => e.PlayerId == playerId);
        if (i < 0)
        {
            _entries.Add(new LeaderboardEntry(playerId, name, score, at));
            return true;
        }
        var old = _entries[i];
        if (score > old.Score)
        {
            _entries[i] = new LeaderboardEntry(playerId, name, score, at);
            return true;
        }
        _entries[i] = old with { Name = name };
        return false;
    }

    public List<LeaderboardEntry> Ranked() => _entries
        .OrderByDescending(e => e.Score)
        .ThenBy(e => e.ReportedAt)
        .ThenBy(e => e.PlayerId, StringComparer.Ordinal)
        .ToList();
}
