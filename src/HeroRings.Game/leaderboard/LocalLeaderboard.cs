using HeroRings.Engine;
using HeroRings.Engine.Timing;

namespace HeroRings.Game.Leaderboard;

/// <summary>
/// Our own leaderboard platform: boards kept in a JSON file in the player's data folder, one best
/// score per player id. Signing in checks that the file can be used. The file is read afresh for
/// every operation, so a second game on the same file is seen; two games reporting in the same
/// instant can still lose one report (the last write wins).
/// </summary>
public sealed class LocalLeaderboard : ILeaderboardService, IWorldSystem
{
    private readonly World _world;
    private readonly LeaderboardSettings _settings;
    private readonly LeaderboardFile _file;
    private readonly Func<string> _displayName;
    private readonly TimeProvider _clock;
    private readonly NextFrameQueue _calls = new("Leaderboard");
    private LeaderboardScreen? _screen;

    /// <param name="displayName">The local player's name as the board shows it, read at each report.</param>
    /// <exception cref="ArgumentException">A setting is unusable; the message names it.</exception>
    public LocalLeaderboard(World world, LeaderboardSettings settings, Func<string> displayName, TimeProvider? clock = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(settings);
        settings.Validate();
        _world = world;
        _settings = settings;
        _displayName = displayName ?? throw new ArgumentNullException(nameof(displayName));
        _clock = clock ?? TimeProvider.System;
        _file = new LeaderboardFile(settings.FilePath, world.Log, _clock);
        world.AddSystem(this, SystemOrder.Services);
    }

    public bool IsAuthenticated { get; private set; }

    /// <summary>True while the leaderboard screen is open.</summary>
    public bool IsScreenOpen => _screen is { IsOpen: true };

    public void Authenticate(Action<bool> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        bool ok = Attempt("sign-in", () => _file.Open());
        if (ok && !IsAuthenticated)
        {
            IsAuthenticated = true;
            _world.Log.Info($"Leaderboard: signed in as \"{_settings.PlayerId}\"");
        }
        Post(() => onComplete(ok));
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        bool ok = Report(score, leaderboardId);
        Post(() => onComplete(ok));
    }

    public void ShowLeaderboardUI()
    {
        if (!IsScreenOpen) _screen = new LeaderboardScreen(_world, "Best scores", _settings.MaxRows);
        Refresh();
    }

    /// <summary>The board's places, best first, as the file holds them now.</summary>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public IReadOnlyList<LeaderboardEntry> Ranked(string leaderboardId) =>
        _file.Read().TryGetValue(leaderboardId, out var board) ? board.Ranked() : [];

    private bool Report(long score, string leaderboardId)
    {
        if (!IsAuthenticated)
        {
            _world.Log.Warning($"Leaderboard: score {score} for \"{leaderboardId}\" not reported: not signed in");
            return false;
        }
        if (!_settings.Boards.Contains(leaderboardId, StringComparer.Ordinal))
        {
            _world.Log.Warning($"Leaderboard: score {score} not reported: there is no board \"{leaderboardId}\" (boards: {string.Join(", ", _settings.Boards)})");
            return false;
        }
        bool ok = Attempt($"reporting {score} to \"{leaderboardId}\"", () =>
        {
            var boards = _file.Read();
            if (!boards.TryGetValue(leaderboardId, out var board)) boards[leaderboardId] = board = new ScoreBoard();
            if (board.Report(_settings.PlayerId, PlayerName(), score, _clock.GetUtcNow()))
                _world.Log.Info($"Leaderboard: new best {score} on \"{leaderboardId}\"");
            _file.Write(boards);
        });
        if (ok && IsScreenOpen) Refresh();
        return ok;
    }

    private void Refresh()
    {
        var screen = _screen!;
        IReadOnlyList<LeaderboardEntry> ranked = [];
        bool read = Attempt("reading the board for the screen", () => ranked = Ranked(_settings.ShownBoard));
        string status = !IsAuthenticated ? "Not signed in"
            : !read ? "Leaderboard unavailable"
            : ranked.Count == 0 ? "No scores yet"
            : "";
        screen.Fill(ranked, _settings.PlayerId, status);
    }

    private string PlayerName()
    {
        var name = _displayName();
        return string.IsNullOrWhiteSpace(name) ? _settings.PlayerId : name;
    }

    // Disk trouble fails the operation with a warning naming the file; anything else is a bug and is thrown.
    private bool Attempt(string what, Action work)
    {
        try
        {
            work();
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _world.Log.Warning($"Leaderboard: {what} failed: cannot use \"{_settings.FilePath}\": {ex.Message}");
            return false;
        }
    }

    private void Post(Action call) => _calls.Post(call);

    void IWorldSystem.EarlyUpdate(World world) => _calls.Drain(world.Log);

    void IWorldSystem.LateFrame(World world) { }
}
