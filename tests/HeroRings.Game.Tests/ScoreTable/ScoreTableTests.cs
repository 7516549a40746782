/*
 * Checks how the score table gathers, ranks and prints players and computer opponents on a single
 * device. The tests build a table inside a test world, set scores through the world's room, then
 * step the world, because rows change only when the table refreshes. The first step fills the
 * table and later refreshes come three seconds apart, so a test that changes scores again must
 * step past that period before it reads the rows.
 */
using HeroRings.Engine;
using HeroRings.Engine.Logging;
using HeroRings.Engine.UI;
using HeroRings.Game.Rooms.Score;

namespace HeroRings.Game.Tests.ScoreTable;

public class ScoreTableTests
{
    /// <summary>The bare scene's table on the offline room: the local player A and further players B, C.</summary>
    private static (InMatchWorld W, Table Table, Dictionary<string, int> Actors) Room(int rows, int top)
    {
        // A is the local player and B and C join after it, in that order; ties between players are
        // printed in the same order.
        var w = new InMatchWorld(nickName: "A");
        var actors = new Dictionary<string, int> { ["A"] = w.Net.LocalPlayer.ActorNumber };
        foreach (var nick in new[] { "B", "C" }) actors[nick] = w.Net.AddPlayer(nick).ActorNumber;
        var table = w.Run(() =>
        {
            var t = ScoreTableUi.Build(w.Canvas);
            var rowObjects = t.info_player_obj;
            // Fewer or more rows than the shipped table, each starting with a stale text.
            var all = new GameObject?[rows];
            for (int i = 0; i < rows; i++)
            {
                // Rows beyond those the built table has are created here, and a label is added
                // where one is missing, so every row starts with a text that the table must
                // overwrite.
                all[i] = i < rowObjects.Length ? rowObjects[i] : w.World.CreateObject("Extra" + i, t.Transform);
                (all[i]!.GetComponent<Label>() ?? all[i]!.AddComponent(new Label())).Text = "stale";
            }
            // Rows and limit are replaced before the world steps, so the table's first refresh
            // already uses them.
            t.info_player_obj = all;
            t.top = top;
            return t;
        });
        return (w, table, actors);
    }

    private static string[] Rows(Table t) => t.info_player_obj.Select(r => r!.GetComponent<Label>()!.Text).ToArray();

    private static void Scores(InMatchWorld w, Dictionary<string, int> actors, int a, int b, int c)
    {
        w.Net.ScoreProperties[actors["A"]] = a;
        w.Net.ScoreProperties[actors["B"]] = b;
        w.Net.ScoreProperties[actors["C"]] = c;
    }

    /// <summary>
    /// The four entries rank B, C, CPU, A. With 4 rows and a top of 3, A is cut and the last row is
    /// blanked; a top of 0 blanks all rows. With 2 rows and a top of 8 the row count is the limit,
    /// and a top of -1 sets no limit, so all 3 rows fill.
    /// </summary>
    [Theory]
    [InlineData(8, 8, new[] { " B - 120", " C - 120", "CPU - 120", " A - 40", "", "", "", "" })]
    [InlineData(4, 3, new[] { " B - 120", " C - 120", "CPU - 120", "" })]
    [InlineData(5, 0, new[] { "", "", "", "", "" })]
    [InlineData(2, 8, new[] { " B - 120", " C - 120" })]
    [InlineData(3, -1, new[] { " B - 120", " C - 120", "CPU - 120" })]
    public void Rows_rank_players_then_opponents_by_score_with_ties_in_source_order(int rows, int top, string[] expected)
    {
        var (w, table, actors) = Room(rows, top);
        Scores(w, actors, 40, 120, 120);
        w.Opponent("CPU", 120);
        w.Step();
        Assert.Equal(expected, Rows(table));
    }

    /// <summary>
    /// Players are listed before opponents ahead of the sort, so B at 70 stays above gust202 at 70.
    /// A negative score is a valid entry, ranks below zero and prints its own sign after the dash,
    /// as in "gust555 - -3".
    /// </summary>
    [Fact]
    public void Opponents_are_ranked_among_players_in_creation_order_and_only_tagged_ones_count()
    {
        var (w, table, actors) = Room(rows: 6, top: 6);
        Scores(w, actors, 5, 70, 0);
        w.Opponent("gust301", 90);
        w.Opponent("gust202", 70);
        w.Opponent("gust555", -3);
        w.Run(() =>
        {
            // Neither an untagged opponent behaviour nor a tagged character without one is a row.
            w.World.CreateObject("Untagged").AddComponent(new AI_Control { player_name = "ghost", player_score = 1000 });
            w.World.Instantiate("Test/Opponent");
        });
        w.Step();
        Assert.Equal(["gust301 - 90", " B - 70", "gust202 - 70", " A - 5", " C - 0", "gust555 - -3"], Rows(table));
    }

    [Fact]
    public void The_table_refreshes_every_three_seconds()
    {
        var (w, table, actors) = Room(rows: 3, top: 3);
        Scores(w, actors, 1, 2, 3);
        w.Step();
        Assert.Equal([" C - 3", " B - 2", " A - 1"], Rows(table));

        Scores(w, actors, 30, 2, 3);
        var removed = w.Opponent("CPU", 10);
        // At 2.9 seconds the old rows must still stand; the next 0.2 seconds cross the
        // three-second mark. B, with 2 points, is then fourth and falls off the three rows.
        w.StepSeconds(2.9f);
        Assert.Equal([" C - 3", " B - 2", " A - 1"], Rows(table));
        w.StepSeconds(0.2f);
        Assert.Equal([" A - 30", "CPU - 10", " C - 3"], Rows(table));

        // A player who leaves and an opponent that is gone drop out at the next refresh.
        w.Run(() => w.Net.CloseConnection(w.Net.PlayerList[2]));
        w.Run(() => w.World.Destroy(removed.GameObject));
        w.StepSeconds(3f);
        Assert.Equal([" A - 30", " B - 2", ""], Rows(table));
    }

    /// <summary>
    /// Only B has published a score. A and C, without the property, tie at zero and keep their join
    /// order.
    /// </summary>
    [Fact]
    public void A_player_without_a_score_yet_counts_as_zero()
    {
        var (w, table, actors) = Room(rows: 3, top: 3);
        w.Net.ScoreProperties[actors["B"]] = 7;
        w.Step();
        Assert.Equal([" B - 7", " A - 0", " C - 0"], Rows(table));
    }

    [Fact]
    public void A_row_without_a_label_is_reported_at_start_and_the_others_still_fill()
    {
        var w = new InMatchWorld(nickName: "A");
        var table = w.Run(() =>
        {
            var t = ScoreTableUi.Build(w.Canvas);
            // The object without a label goes in the middle, so a usable row stands on each side
            // of it.
            t.info_player_obj = [t.info_player_obj[0], w.World.CreateObject("Bare"), t.info_player_obj[1]];
            return t;
        });
        w.Net.ScoreProperties[w.Net.LocalPlayer.ActorNumber] = 9;
        w.Net.ScoreProperties[w.Net.AddPlayer("B").ActorNumber] = 4;
        // Announced before the step, because the table reports the row when it starts.
        w.Host.ExpectErrors("row 1 of info_player_obj");
        w.Step();
        Assert.Contains(w.Host.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("row 1 of info_player_obj"));
        // B with 4 points ranks second, which is the row without a label. Its entry is not moved
        // down, so the third row is blank.
        Assert.Equal([" A - 9", ""], new[] { 0, 2 }.Select(i => table.info_player_obj[i]!.GetComponent<Label>()!.Text));
    }

    [Fact]
    public void The_shipped_computer_opponent_is_read_by_its_name_and_score()
    {
        var w = new InMatchWorld(nickName: "A");
        // The name reaches the opponent through its instantiation data, and the table must print
        // that name.
        var ai = w.Run(() => w.Net.InstantiateOwnedBy(null, "AI001", new System.Numerics.Vector3(20, 0, 0), System.Numerics.Quaternion.Identity, ["gust123"])!
            .GetComponent<HeroRings.Game.Heroes.Opponents.AI_Control>()!);
        w.Step();
        var table = w.Run(() => ScoreTableUi.Build(w.Canvas));
        // Set before the table's first step, so the first refresh already reads 321.
        ai.player_score = 321;
        w.Step();
        Assert.Equal(["gust123 - 321", " A - 0", ""], Rows(table).Take(3));
        Assert.DoesNotContain(w.Host.Log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Table:"));
    }
}
