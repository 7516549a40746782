namespace HeroRings.Game.Leaderboard;

/// <summary>Where our own leaderboard keeps its scores, and which boards exist.</summary>
public sealed record LeaderboardSettings
{
    public const string DefaultBoard = "zirprank";

    /// <summary>The JSON file of scores, an absolute path in the player's data folder.</summary>
    public required string FilePath { get; init; }

    /// <summary>Who the local player is on the board; one entry per player id (the store profile).</summary>
    public string PlayerId { get; init; } = "default";

    /// <summary>The boards that exist; a report to any other id fails, as on a real platform.</summary>
    public IReadOnlyList<string> Boards { get; init; } = [DefaultBoard];

    /// <summary>The board the leaderboard screen shows.</summary>
    public string ShownBoard { get; init; } = DefaultBoard;

    /// <summary>How many places the screen lists.</summary>
    public int MaxRows { get; init; } = 10;

    /// <exception cref="ArgumentException">A field is unusable; the message names it.</exception>
    public void Validate()
    {
        if (string.IsNullOrWhiteSpace(FilePath) || !Path.IsPathFullyQualified(FilePath))
            throw new ArgumentException($"leaderboard setting FilePath must be an absolute file path, got \"{FilePath}\"", nameof(FilePath));
        if (string.IsNullOrWhiteSpace(PlayerId))
            throw new ArgumentException("leaderboard setting PlayerId is empty", nameof(PlayerId));
        if (Boards is not { Count: > 0 } || Boards.Any(string.IsNullOrWhiteSpace))
            throw new ArgumentException("leaderboard setting Boards must list at least one board id, none of them empty", nameof(Boards));
        if (!Boards.Contains(ShownBoard, StringComparer.Ordinal))
            throw new ArgumentException($"leaderboard setting ShownBoard \"{ShownBoard}\" is not one of Boards ({string.Join(", ", Boards)})", nameof(ShownBoard));
        if (MaxRows is < 1 or > 50)
            throw new ArgumentException($"leaderboard setting MaxRows must be 1 to 50, got {MaxRows}", nameof(MaxRows));
    }
}
