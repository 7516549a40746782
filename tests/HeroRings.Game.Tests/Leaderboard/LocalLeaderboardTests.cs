/*
 * Checks the file-backed leaderboard: which score it keeps, how it ranks and shows entries, and
 * how it behaves with damaged files, failed writes, a missing sign-in and unusable settings.
 * LeaderboardWorld gives each test its own folder and a clock that stands still, so report times
 * and file names are predictable. A board must be signed in with Authenticate before it accepts
 * scores, which SignedIn takes care of. Report then sends a score and steps one frame, because the
 * answer arrives only in a later frame.
 */
using HeroRings.Engine.Hosting;
using HeroRings.Engine.Logging;
using HeroRings.Engine.Rendering;
using HeroRings.Engine.UI;
using HeroRings.Game.Leaderboard;

namespace HeroRings.Game.Tests.Leaderboard;

public class LocalLeaderboardTests
{
    private static LeaderboardWorld SignedIn(int maxRows = 10)
    {
        var w = new LeaderboardWorld(maxRows: maxRows);
        w.Host.Run(() => w.Board!.Authenticate(_ => { }));
        return w;
    }

    /// <summary>Reports a score and returns what the completion handler said once the next frame has run.</summary>
    private static bool Report(LeaderboardWorld w, long score, string board = LeaderboardSettings.DefaultBoard)
    {
        // Three states are needed: null means that the handler has not run yet, which is not the
        // same as a report that failed.
        bool? result = null;
        w.Host.Run(() => w.Board!.ReportScore(score, board, ok => result = ok));
        Assert.Null(result); // answered in a later frame, never inside the call
        w.Host.Step();
        return result ?? throw new InvalidOperationException("the completion handler did not run");
    }

    /// <summary>
    /// The best is the highest number, also below zero, where -3 beats -9. 5,000,000,000 does not
    /// fit in 32 bits and so shows that scores are kept as long.
    /// </summary>
    [Theory]
    [InlineData(new long[] { 50 }, 50)]
    [InlineData(new long[] { 50, 30 }, 50)]
    [InlineData(new long[] { 50, 30, 70 }, 70)]
    [InlineData(new long[] { 5_000_000_000, 7 }, 5_000_000_000)]
    [InlineData(new long[] { -3, -9 }, -3)]
    public void A_board_keeps_each_players_best_report(long[] reports, long best)
    {
        using var w = SignedIn();
        foreach (var score in reports) Assert.True(Report(w, score));
        // Single also requires that repeated reports by one player leave one entry and not one for
        // each report.
        Assert.Equal(best, Assert.Single(w.Ranked()).Score);
    }

    [Fact]
    public void A_lower_report_keeps_the_best_but_takes_the_players_new_name()
    {
        using var w = SignedIn();
        Report(w, 50);
        w.World.Store.SetString("name", "Renamed");
        w.Clock.Now = w.Clock.Now.AddHours(1);
        Report(w, 10);
        var entry = Assert.Single(w.Ranked());
        // The report time belongs to the best score, so it stays at the first report although the
        // clock has moved on an hour; only the name is new.
        Assert.Equal(("Renamed", 50L, new DateTimeOffset(2026, 12, 23, 4, 5, 6, TimeSpan.Zero)), (entry.Name, entry.Score, entry.ReportedAt));
    }

    [Fact]
    public void The_screen_lists_the_best_first_earlier_among_equals_at_most_max_rows_and_picks_out_the_player()
    {
        using var w = SignedIn(maxRows: 4);
        var t0 = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
        // The other players are written straight to the file, as the board itself reports only for
        // its own player. They are out of order on purpose, so the ranking has to come from the
        // board.
        new LeaderboardFile(w.FilePath, w.Host.Log).Write(new Dictionary<string, ScoreBoard>
        {
            [LeaderboardSettings.DefaultBoard] = new(
            [
                new("b", "Bea", 90, t0.AddMinutes(5)),
                new("a", "Al", 90, t0.AddMinutes(1)),
                new("c", "Cy", 10, t0),
                new("d", "Di", 200, t0.AddMinutes(9)),
                new("e", "Ed", 40, t0),
            ]),
        });
        Report(w, 40); // ties Ed's 40, but later
        w.Host.Run(w.Board!.ShowLeaderboardUI);

        Assert.Equal(["1. Di 200", "2. Al 90", "3. Bea 90", "4. Ed 40"], w.Rows);
        // The player's own entry is fifth and falls off the four-row screen, but Ranked is not cut
        // and still lists it.
        Assert.Equal(["d", "a", "b", "e", "me", "c"], w.Ranked().Select(e => e.PlayerId));

        w.Clock.Now = w.Clock.Now.AddDays(1);
        Report(w, 95); // the screen follows a report made while it is open
        Assert.Equal(["1. Di 200", "2. gust417 95", "3. Al 90", "4. Bea 90"], w.Rows);
        // With 95 the player moves up to the second place, index 1, whose score takes the
        // highlight colour while the others stay white.
        Assert.Equal(new Color(253, 219, 0), w.Host.FindUi<Label>("LeaderboardScore1")!.Color);
        Assert.Equal(Color.White, w.Host.FindUi<Label>("LeaderboardScore0")!.Color);
    }

    /// <summary>
    /// The rows run from text that cannot be parsed, through valid JSON of the wrong shape or
    /// version, to single entries with a missing field, a wrong type or a repeated player. One bad
    /// entry condemns the whole file.
    /// </summary>
    [Theory]
    [InlineData("{", "not valid JSON")]
    [InlineData("", "not valid JSON")]
    [InlineData("null", "it holds null")]
    [InlineData("{\"version\":2,\"boards\":{}}", "version 2, expected 1")]
    [InlineData("{\"version\":1}", "no \"boards\"")]
    [InlineData("{\"version\":1,\"boards\":{\"zirprank\":[{\"playerId\":\"a\",\"score\":3,\"reportedAt\":\"2026-01-01T00:00:00Z\"}]}}", "entry 0 lacks")]
    [InlineData("{\"version\":1,\"boards\":{\"zirprank\":[{\"playerId\":\"a\",\"name\":\"A\",\"score\":\"lots\",\"reportedAt\":\"2026-01-01T00:00:00Z\"}]}}", "not valid JSON")]
    [InlineData("{\"version\":1,\"boards\":{\"zirprank\":[{\"playerId\":\"a\",\"name\":\"A\",\"score\":1,\"reportedAt\":\"2026-01-01T00:00:00Z\"},{\"playerId\":\"a\",\"name\":\"A\",\"score\":2,\"reportedAt\":\"2026-01-01T00:00:00Z\"}]}}", "lists player \"a\" twice")]
    public void A_damaged_file_is_moved_aside_untouched_with_a_warning_and_the_board_starts_afresh(string content, string problem)
    {
        using var w = new LeaderboardWorld();
        Directory.CreateDirectory(Path.GetDirectoryName(w.FilePath)!);
        File.WriteAllText(w.FilePath, content);

        bool? signedIn = null;
        w.Host.Run(() => w.Board!.Authenticate(ok => signedIn = ok));
        w.Host.Step();
        // Signing in succeeds in spite of the damage, because the board goes on with an empty
        // file.
        Assert.True(signedIn);

        // The suffix is the clock's UTC time to the second, known here because the clock stands
        // still.
        var aside = w.FilePath + ".corrupt-20261223-040506";
        Assert.Equal(content, File.ReadAllText(aside));
        var warning = Assert.Single(w.Host.Log.Texts(LogLevel.Warning));
        Assert.Contains(problem, warning);
        Assert.Contains(aside, warning);

        Assert.True(Report(w, 12));
        Assert.Equal(12L, Assert.Single(w.Ranked()).Score);
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Fact]
    public void A_second_damaged_file_in_the_same_second_does_not_overwrite_the_first_moved_aside()
    {
        using var w = new LeaderboardWorld();
        Directory.CreateDirectory(Path.GetDirectoryName(w.FilePath)!);
        File.WriteAllText(w.FilePath, "first");
        w.Host.Run(() => w.Board!.Authenticate(_ => { }));
        File.WriteAllText(w.FilePath, "second");
        // The clock has not moved, so the second file would get the same name; a counter starting
        // at 2 keeps both.
        w.Host.Run(() => w.Board!.Authenticate(_ => { }));

        Assert.Equal("first", File.ReadAllText(w.FilePath + ".corrupt-20261223-040506"));
        Assert.Equal("second", File.ReadAllText(w.FilePath + ".corrupt-20261223-040506-2"));
    }

    [Fact]
    public void Writes_replace_the_file_whole_and_leave_no_temporary_file()
    {
        using var w = SignedIn();
        Report(w, 1);
        Report(w, 2);
        var folder = Path.GetDirectoryName(w.FilePath)!;
        Assert.Equal([w.FilePath], Directory.GetFiles(folder));
        // A new LeaderboardFile reads the score back from disk, so nothing held in memory by the
        // board can answer for it.
        Assert.Equal(2L, new LeaderboardFile(w.FilePath, w.Host.Log).Read()[LeaderboardSettings.DefaultBoard].Entries.Single().Score);
    }

    [Fact]
    public void A_report_that_cannot_be_written_fails_keeps_nothing_half_written_and_says_where()
    {
        using var w = SignedIn();
        Directory.CreateDirectory(w.FilePath); // the file's name is taken by a folder: the rename must fail
        Assert.False(Report(w, 5));
        // The blocking folder is the only entry left, so the failed write has also cleared away
        // its temporary file.
        Assert.Equal([w.FilePath], Directory.GetFileSystemEntries(Path.GetDirectoryName(w.FilePath)!));
        Assert.Contains(w.Host.Log.Texts(LogLevel.Warning), t => t.StartsWith("Leaderboard: reporting 5 to \"zirprank\" failed: cannot use \"" + w.FilePath + "\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Reports_fail_while_signed_out_and_to_a_board_that_does_not_exist()
    {
        using var w = new LeaderboardWorld();
        Assert.False(Report(w, 5));
        Assert.Contains("Leaderboard: score 5 for \"zirprank\" not reported: not signed in", w.Host.Log.Texts(LogLevel.Warning));

        w.Host.Run(() => w.Board!.Authenticate(_ => { }));
        Assert.False(Report(w, 5, "zirprnak"));
        Assert.Contains("Leaderboard: score 5 not reported: there is no board \"zirprnak\" (boards: zirprank)", w.Host.Log.Texts(LogLevel.Warning));
        // Neither refusal, signed out or unknown board, may get as far as creating the file.
        Assert.False(File.Exists(w.FilePath));
    }

    /// <summary>
    /// A null path stands for a usable absolute one, so that each row has a single bad field and
    /// ParamName must name exactly that one.
    /// </summary>
    [Theory]
    [InlineData("relative/leaderboard.json", "me", "zirprank", 10, "FilePath")]
    [InlineData("", "me", "zirprank", 10, "FilePath")]
    [InlineData(null, "", "zirprank", 10, "PlayerId")]
    [InlineData(null, "me", "other", 10, "ShownBoard")]
    [InlineData(null, "me", "zirprank", 0, "MaxRows")]
    public void Unusable_settings_are_refused_naming_the_field(string? path, string player, string shown, int rows, string field)
    {
        var settings = new LeaderboardSettings
        {
            FilePath = path ?? Path.Combine(Path.GetTempPath(), "lb.json"),
            PlayerId = player,
            ShownBoard = shown,
            MaxRows = rows,
        };
        var ex = Assert.Throws<ArgumentException>(() => LeaderboardSetup.Install(new HeroRings.Engine.World(), settings));
        Assert.Equal(field, ex.ParamName);
    }
}
