using HeroRings.Engine.UI;
using HeroRings.Game.Rooms.Score;

namespace HeroRings.Game.Tests.ScoreTable;

/// <summary>The shipped table of eight rows: the local player always finds their own row.</summary>
public class OwnRowTests
{
    private static (InMatchWorld W, Table Table) Room(int myScore, params int[] opponentScores)
    {
        var w = new InMatchWorld(nickName: "me");
        w.Net.ScoreProperties[w.Net.LocalPlayer.ActorNumber] = myScore;
        var table = w.Run(() => ScoreTableUi.Build(w.Canvas));
        for (int i = 0; i < opponentScores.Length; i++) w.Opponent("gust" + (100 + i), opponentScores[i]);
        w.Step();
        return (w, table);
    }



    [Theory]
    // Ten in the room, the local player last: the eight rows stay the table's, the own row follows with its rank.
    [InlineData(5, new[] { 90, 80, 70, 60, 50, 40, 30, 20, 10 }, "10.  me - 5", -1)]
    // Ninth of nine: just out of the rows.
    [InlineData(15, new[] { 90, 80, 70, 60, 50, 40, 30, 20 }, "9.  me - 15", -1)]
    // Among the rows: no extra row, the own row is marked where it stands.
    [InlineData(65, new[] { 90, 80, 70, 60, 50, 40, 30, 20, 10 }, "", 3)]
    [InlineData(0, new int[0], "", 0)]
    public void The_own_row_is_marked_in_the_table_or_shown_below_it(int myScore, int[] others, string ownRow, int markedRow)
    {
        var (_, table) = Room(myScore, others);
        var rows = table.info_player_obj.Select(r => r!.GetComponent<Label>()!).ToArray();
        Assert.Equal(ScoreTableUi.Rows, rows.Length);
        var own = table.own_row!.GetComponent<Label>()!;
        Assert.Equal(ownRow, own.Text);

        var mark = table.own_mark!;
        Assert.True(mark.ActiveSelf);
        var markedLayout = mark.GetComponent<Panel>()!.Layout;
        var expected = markedRow >= 0 ? rows[markedRow] : own;
        Assert.Equal(expected.Layout, markedLayout);
        if (markedRow >= 0) Assert.Equal(" me - " + myScore, rows[markedRow].Text);
        else Assert.DoesNotContain(rows, r => r.Text.Contains(" me "));
    }
}
