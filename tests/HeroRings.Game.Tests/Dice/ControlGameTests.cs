/*
 * Drives Control_Game through a whole turn on the physics-free board of DiceBoardFixture: start,
 * await roll, rolled, showing, walking and back to start. Some tests let the clock carry the
 * controller from state to state, others write status and dice_sun directly to begin in the state
 * they need. Status checks come about a second apart, so the time limits allow for one check on
 * top of the step being measured. The token moves on its own, so the state can be back at start
 * before the token has arrived.
 */
using System.Numerics;
using HeroRings.Engine;
using HeroRings.Game.Dice;

namespace HeroRings.Game.Tests.Dice;

public class ControlGameTests
{
    [Fact]
    public void The_first_roll_panel_opens_at_the_third_status_check()
    {
        var board = new DiceBoardFixture(frame: 0.05f);
        Assert.Equal(Control_Game.StatusStart, board.Game.status);
        // The fixture has already run one 0.05 s frame, so these steps reach about 2.95 s and then
        // 3.15 s, either side of the third one-second check.
        board.Host.StepSeconds(2.9f);
        Assert.False(board.RollPanel.ActiveSelf);
        board.Host.StepSeconds(0.2f);
        Assert.True(board.RollPanel.ActiveSelf);
        Assert.Equal(Control_Game.StatusAwaitRoll, board.Game.status);
        // The repeating check has to stay scheduled after the panel opens, or a later change of
        // state would go unnoticed.
        Assert.True(board.Game.IsInvoking(nameof(Control_Game.get_Status)));
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void The_result_opens_only_with_exactly_three_settled_dice(int dice, bool opens)
    {
        var board = new DiceBoardFixture();
        // Rolled settles the dice by hand, so the number of dice is the one thing that differs
        // between the rows.
        board.Rolled(Enumerable.Repeat(4, dice).ToArray());
        board.Host.StepSeconds(1.05f);
        Assert.Equal(opens, board.ResultPanel.ActiveSelf);
        Assert.Equal(opens ? Control_Game.StatusShowing : Control_Game.StatusRolled, board.Game.status);
    }

    [Fact]
    public void An_unsettled_die_holds_the_result_back_until_it_settles()
    {
        var board = new DiceBoardFixture();
        var first = board.AddDie(1);
        // The state is set by hand because Rolled would settle all its dice at once, and this test
        // needs them to settle at different times.
        board.Game.status = Control_Game.StatusRolled;
        board.Host.StepSeconds(2f);
        var late = board.AddDie(2);
        board.AddDie(3);
        // The first die is now 5.5 s old and the later two 3.5 s, which puts the settling time
        // between those ages.
        board.Host.StepSeconds(3.5f);
        // The first die has settled, the two thrown later have not.
        Assert.True(first.stop_dice);
        Assert.False(late.stop_dice);
        Assert.Equal(Control_Game.StatusRolled, board.Game.status);
        Assert.True(board.StepUntil(() => board.Game.status == Control_Game.StatusShowing, 3f));
        Assert.Equal((1, 2, 3), (board.Game.dice1, board.Game.dice2, board.Game.dice3));
    }

    [Fact]
    public void A_turn_shows_the_faces_for_3_seconds_then_walks_their_sum_and_starts_over()
    {
        // Sixteen squares are more than the sum of 13, so this walk does not wrap.
        var board = new DiceBoardFixture(squares: 16);
        board.Rolled(2, 5, 6);
        Assert.True(board.StepUntil(() => board.Game.status == Control_Game.StatusShowing, 1.1f));
        Assert.Equal(new[] { 2, 5, 6 }, board.Pictures.Select(p => p.point));
        Assert.Equal(3f, board.Slider.MaxValue);
        Assert.Equal("13", board.SumLabel.Text);
        // The label already shows 13, but dice_sun stays 0 until the display time is over, which
        // leaves room for a picture to be changed first.
        Assert.Equal(0, board.Game.dice_sun);

        board.Host.StepSeconds(1.5f);
        Assert.InRange(board.Slider.Value, 1.4f, 1.6f);
        Assert.Equal(Control_Game.StatusShowing, board.Game.status);

        // Together with the 1.5 s above this makes 3.05 s, just past the slider's maximum of 3.
        board.Host.StepSeconds(1.55f);
        Assert.Equal(Control_Game.StatusWalking, board.Game.status);
        Assert.False(board.ResultPanel.ActiveSelf);
        // The thrown dice are gone one frame after the walk begins; left in place they would count
        // towards the next throw.
        board.Host.Step();
        Assert.Empty(board.Host.World.FindGameObjectsWithTag(Control_Game.DiceTag));

        Assert.True(board.StepUntil(() => board.Game.status == Control_Game.StatusStart));
        // Start is reached when the last step is handed out, so the token gets a further second to
        // arrive on square 13.
        Assert.True(board.StepUntil(() => board.SquareOfToken() == 13, 1f));
        Assert.True(board.StepUntil(() => board.RollPanel.ActiveSelf, 1.1f));
        Assert.Equal(Control_Game.StatusAwaitRoll, board.Game.status);
    }

    [Fact]
    public void A_face_changed_on_a_picture_counts_with_its_new_value()
    {
        var board = new DiceBoardFixture(squares: 16);
        board.Rolled(0, 3, 6);
        Assert.True(board.StepUntil(() => board.Game.status == Control_Game.StatusShowing, 1.1f));
        Assert.Equal("9", board.SumLabel.Text);

        board.Host.Run(board.Pictures[0].btn_Dice); // 0 -> 1
        board.Host.Run(board.Pictures[2].btn_Dice); // 6 -> 1
        // One frame lets the label pick up the new faces: 0 + 3 + 6 = 9 has become 1 + 3 + 1 = 5.
        board.Host.Step();
        Assert.Equal("5", board.SumLabel.Text);

        Assert.True(board.StepUntil(() => board.Game.status == Control_Game.StatusWalking, 3.1f));
        Assert.Equal((1, 3, 1, 5), (board.Game.dice1, board.Game.dice2, board.Game.dice3, board.Game.dice_sun));
    }

    [Fact]
    public void A_sum_of_0_returns_to_start_at_once_without_moving()
    {
        // Starting on square 4 makes an unwanted move back to square 0 visible.
        var board = new DiceBoardFixture(tokenAt: 4);
        board.Rolled(0, 0, 0);
        // Up to a second for the check that opens the result, then three seconds of display.
        Assert.True(board.StepUntil(() => board.Game.status == Control_Game.StatusWalking, 4.5f));
        var before = board.Token.Transform.Position;
        board.Host.Step();
        Assert.Equal(Control_Game.StatusStart, board.Game.status);
        board.Host.StepSeconds(1f);
        Assert.Equal(before, board.Token.Transform.Position);
        Assert.Equal(4, board.Game.Num_Home);
    }

    [Fact]
    public void Eighteen_steps_on_a_ten_square_board_from_square_5_wrap_round_and_stop_on_square_3()
    {
        var board = new DiceBoardFixture(squares: 10, tokenAt: 5);
        // Skips the throw and begins walking with 18 steps to go: (5 + 18) % 10 = 3, passing from
        // square 9 to 0 twice.
        board.Game.dice_sun = 18;
        board.Game.status = Control_Game.StatusWalking;

        var targets = new List<int>();
        bool startedBeforeArriving = false;
        board.StepUntil(() =>
        {
            // The condition doubles as a recorder: it runs repeatedly during the walk and notes
            // Num_Home when it changes, so the list holds the starting square and one entry for
            // each of the 18 steps.
            if (targets.Count == 0 || targets[^1] != board.Game.Num_Home) targets.Add(board.Game.Num_Home);
            if (board.Game.status == Control_Game.StatusStart && board.SquareOfToken() != 3) startedBeforeArriving = true;
            return board.Game.status == Control_Game.StatusStart && board.SquareOfToken() == 3;
        });

        Assert.Equal(new[] { 5, 6, 7, 8, 9, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 0, 1, 2, 3 }, targets);
        Assert.Equal(0, board.Game.dice_sun);
        // The state is back at start as soon as the last step is taken; the token then finishes its move.
        Assert.True(startedBeforeArriving);
        board.Host.StepSeconds(1f);
        Assert.Equal(3, board.SquareOfToken());
    }

    [Fact]
    public void The_token_first_moves_to_square_0_at_10_units_a_second_without_overshooting()
    {
        var board = new DiceBoardFixture(frame: 0.1f);
        board.Host.Run(() => board.Token.Transform.Position = new Vector3(-5, 0, 0));
        board.Host.Step();
        // One 0.1 s frame at 10 units a second covers one unit, from -5 to -4.
        Assert.Equal(-4f, board.Token.Transform.Position.X, 1e-4f);
        board.Host.StepSeconds(1f);
        // The last 4 units need 0.4 s, so the rest of the second would reveal an overshoot. The
        // comparison is exact because the token must land on the square itself.
        Assert.Equal(Vector3.Zero, board.Token.Transform.Position);
    }

    [Fact]
    public void A_board_without_squares_or_token_leaves_the_walk_alone()
    {
        var board = new DiceBoardFixture(squares: 0);
        board.Game.dice_sun = 3;
        board.Game.status = Control_Game.StatusWalking;
        board.Host.Step(5);
        // The steps stay unspent: with no squares there is nowhere to go, and a remainder by a
        // count of 0 would throw.
        Assert.Equal(3, board.Game.dice_sun);
        Assert.DoesNotContain(board.Host.Log.Lines, l => l.Level == Engine.Logging.LogLevel.Error);
    }
}
